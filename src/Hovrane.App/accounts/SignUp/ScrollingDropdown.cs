using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Widgets;

namespace Hovrane.Accounts;

/// <summary>A drop-down whose open list shows at most <see cref="VisibleRows"/> rows and scrolls, for long lists such as the dialling codes.</summary>
/// <remarks>The list opens under the button with the chosen row in view; the wheel or a drag scrolls
/// it, a tap on a row chooses it, a tap anywhere else closes it.</remarks>
public sealed class ScrollingDropdown : Dropdown
{
    private Widget? _popup;

    public ScrollingDropdown(string name, float fontSize = 36) : base(name, fontSize) { }

    /// <summary>Rows shown before the list scrolls.</summary>
    public int VisibleRows { get; set; } = 8;

    /// <summary>Width of the open list; the button's width when that is wider.</summary>
    public float ListWidth { get; set; } = 560;

    /// <summary>True while the list is open.</summary>
    public new bool IsOpen => _popup is { IsDestroyed: false };

    /// <summary>The open list, or null.</summary>
    public ScrollView? List { get; private set; }

    protected override void OnClick(PointerEvent e)
    {
        if (IsOpen) Close(); else Open();
    }

    private void Open()
    {
        var me = CanvasRect;
        // A modal blocker, as in the engine's dropdown: the keyboard stays in the list, Esc closes it.
        var blocker = Root.Add(new Panel(Name + "Blocker", Color.Transparent) { BlocksPointer = true, Modal = true });
        blocker.Stretch();
        blocker.Clicked += _ => Close();
        blocker.CancelButton = blocker;
        var rows = Math.Min(Options.Count, VisibleRows);
        var width = Math.Max(me.Width, ListWidth);
        var list = blocker.Add(new ScrollView(Name + "List"));
        list.Anchor(0, 1, me.X, -me.Bottom, width, rows * RowHeight, 0, 1);
        list.Add(new Panel(Name + "ListBackground", new Color(250, 250, 252))).Stretch();
        list.Content.BringToFront();
        list.Content.SizeDelta = new Vector2(0, Options.Count * RowHeight);
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var row = list.Content.Add(Button.WithLabel(Name + "Item" + i, Options[i], FontSize, i == Value ? new Color(200, 220, 250) : new Color(250, 250, 252)));
            row.Label!.Color = Color.Black;
            row.Label.Align = HorizontalAlign.Left;
            row.Label.Wrap = false;
            row.Label.Stretch(16);
            row.Anchor(0, 1, 0, -RowHeight * i, width, RowHeight, 0, 1);
            row.Clicked += _ => { Value = index; Close(); };
        }
        list.ScrollBy(new Vector2(0, (Value - rows / 2) * RowHeight));
        List = list;
        _popup = blocker;
    }

    private void Close()
    {
        _popup?.Destroy();
        _popup = null;
        List = null;
    }

    protected override void OnDestroyed()
    {
        Close();
        base.OnDestroyed();
    }
}
