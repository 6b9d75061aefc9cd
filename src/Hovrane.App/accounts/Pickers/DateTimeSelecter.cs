using Hovrane.Engine.Input;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>Which wheel of the date picker a drag turns.</summary>
public enum DragPlane
{
    None = 0,
    Year = 1,
    Month = 2,
    Day = 3,
}

/// <summary>The date wheel: year, month and day wheels of five values each, turned by dragging; answers "yyyy-MM-dd".</summary>
/// <remarks>
/// Every <see cref="rang"/> units of vertical drag turn the wheel under the pointer by one step:
/// upward to the next value, downward to the previous; months and days wrap around, and the day
/// is lowered when the new month is shorter. The mouse wheel turns the wheel under it one step
/// per notch, scrolling down to the next value as a drag upward does. It starts at today's date
/// from the app's clock.
/// Years stay within 1..9999, the calendar's range.
/// </remarks>
public sealed class DateTimeSelecter : AccountPage, ISelectDatePlane
{
    /// <summary>Values shown per wheel.</summary>
    public const int OneListCount = 5;

    /// <summary>Drag distance per step.</summary>
    public const float rang = 50;

    public DragPlane dragTarget { get; private set; }
    public int year { get; private set; }
    public int month { get; private set; }
    public int day { get; private set; }

    /// <summary>Days in the chosen month.</summary>
    public int maxDayNum { get; private set; }

    public int[] years { get; } = new int[OneListCount];
    public int[] months { get; } = new int[OneListCount];
    public int[] days { get; } = new int[OneListCount];
    public List<Label> yearTextList { get; } = new();
    public List<Label> monthTextList { get; } = new();
    public List<Label> dayTextList { get; } = new();

    /// <summary>Drag distance collected since the last step.</summary>
    public float distance { get; private set; }

    private float _notches;

    /// <summary>Gets the chosen date text; cleared once answered or closed.</summary>
    public Action<string>? SureBtnClick { get; private set; }

    /// <summary>Builds a fresh picker over a dimming blocker.</summary>
    public static Widget Build()
    {
        var root = Theme.Blocker("SelectDatePlane");
        var page = root.AddBehaviour(new DateTimeSelecter());
        var window = AddCard(root, "SelectDateWindow", 1000, 760);
        page.AddText(window, "ChooseBirthday", 0, 310, 600, 90, 48, Theme.Accent);
        page.AddWheel(window, "YEAR", -260, page.yearTextList);
        page.AddWheel(window, "MONTH", 0, page.monthTextList);
        page.AddWheel(window, "DAY", 260, page.dayTextList);
        root.SubmitButton = page.AddButton(window, "SureButton", "Confirm", 0, -290, 420, 110);
        var close = Theme.CornerCloseButton(window, "CloseButton");
        page.Buttons.Add(close);
        root.CancelButton = close;
        return root;
    }

    private void AddWheel(Widget window, string name, float x, List<Label> texts)
    {
        var wheel = window.Add(new Panel(name, Theme.SurfaceLight) { CornerRadius = 20, ClipChildren = true });
        wheel.Place(x, 20, 220, 450);
        var highlight = wheel.Add(new Panel(name + "Highlight", Theme.Primary) { CornerRadius = 14 });
        highlight.Place(0, 0, 200, 84);
        for (var i = 0; i < OneListCount; i++)
        {
            var label = wheel.Add(new Label(name + "Text" + i, "", i == OneListCount / 2 ? 48 : 36)
            {
                Color = i == OneListCount / 2 ? Theme.Text : Theme.TextDim,
            });
            label.Place(0, (OneListCount / 2 - i) * 86, 200, 84);
            texts.Add(label);
        }
        wheel.PointerDown += _ => PointerDownOn(name);
        wheel.Dragged += e => Drag(-e.Delta.Y);
        wheel.Scrolled += e => Turn(name, e.Delta.Y);
    }

    /// <summary>Turns the wheel of this object name by wheel notches (positive upward): one step per whole notch, part notches collected.</summary>
    public void Turn(string objectName, float notchesUp)
    {
        var target = objectName switch { "YEAR" => DragPlane.Year, "MONTH" => DragPlane.Month, "DAY" => DragPlane.Day, _ => DragPlane.None };
        if (target != dragTarget) _notches = 0;
        dragTarget = target;
        _notches += notchesUp;
        while (Math.Abs(_notches) >= 1)
        {
            var up = Math.Sign(_notches);
            _notches -= up;
            Step(-up);
        }
    }

    /// <summary>Keeps the callback, applies the texts and starts at today's date.</summary>
    public void Open(Action<string> result)
    {
        SureBtnClick = result;
        SetNormalText();
        var today = Hovrane.Engine.Hosting.AppHost.Current?.Clock.Now ?? DateTime.Today;
        SetDate(today.Year, today.Month, today.Day);
    }

    /// <summary>Shows a date (the day lowered to the month's length), filling and drawing the wheels.</summary>
    public void SetDate(int newYear, int newMonth, int newDay)
    {
        year = Math.Clamp(newYear, 1, 9999);
        month = Math.Clamp(newMonth, 1, 12);
        maxDayNum = DateTime.DaysInMonth(year, month);
        day = Math.Clamp(newDay, 1, maxDayNum);
        FillAndDraw();
    }

    /// <summary>The date text the picker answers with.</summary>
    public string DateText => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}-{1:00}-{2:00}", year, month, day);

    /// <summary>Chooses the wheel by the name of the object pressed ("YEAR", "MONTH", "DAY"; anything else: none) and resets the drag.</summary>
    public void PointerDownOn(string objectName)
    {
        distance = 0;
        dragTarget = objectName switch
        {
            "YEAR" => DragPlane.Year,
            "MONTH" => DragPlane.Month,
            "DAY" => DragPlane.Day,
            _ => DragPlane.None,
        };
    }

    /// <summary>Collects vertical drag (positive upward) and turns the chosen wheel once per <see cref="rang"/>.</summary>
    public void Drag(float upward)
    {
        distance += upward;
        while (Math.Abs(distance) >= rang)
        {
            var direction = Math.Sign(distance);
            distance -= direction * rang;
            Step(direction);
        }
    }

    private void Step(int direction)
    {
        switch (dragTarget)
        {
            case DragPlane.Year:
                year = Math.Clamp(year + direction, 1, 9999);
                break;
            case DragPlane.Month:
                month = Wrap(month + direction, 12);
                break;
            case DragPlane.Day:
                day = Wrap(day + direction, maxDayNum);
                break;
            default:
                return;
        }
        maxDayNum = DateTime.DaysInMonth(year, month);
        if (day > maxDayNum) day = maxDayNum;
        FillAndDraw();
    }

    private void FillAndDraw()
    {
        for (var i = 0; i < OneListCount; i++)
        {
            var offset = i - OneListCount / 2;
            years[i] = year + offset;
            months[i] = Wrap(month + offset, 12);
            days[i] = Wrap(day + offset, maxDayNum);
        }
        for (var i = 0; i < OneListCount && i < yearTextList.Count; i++)
        {
            yearTextList[i].Text = years[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            monthTextList[i].Text = months[i].ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            dayTextList[i].Text = days[i].ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The value brought into 1..<paramref name="count"/>, wrapping at both ends.</summary>
    private static int Wrap(int value, int count) => ((value - 1) % count + count) % count + 1;

    protected override void Start() => WireButtons();

    protected override void MBtnClick(string name)
    {
        var answer = SureBtnClick;
        SureBtnClick = null;
        Widget.Destroy();
        if (name == "SureButton") answer?.Invoke(DateText);
    }
}
