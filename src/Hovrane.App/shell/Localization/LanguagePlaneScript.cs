using System.Numerics;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>The language chooser: one row per loaded language, the current one marked.</summary>
/// <remarks>Hosted by the user settings page. Rows are built one per frame, 180 units apart.</remarks>
public sealed class LanguagePlaneScript : Behaviour
{
    /// <summary>Row height in layout units.</summary>
    public const float RowHeight = 180;

    private RoutineHandle? _filling;

    /// <summary>The list the rows go into.</summary>
    public ScrollView List { get; private set; } = null!;

    /// <summary>Raised after the user picked another language, so open pages can re-apply their texts.</summary>
    public static event Action? LanguageApplied;

    /// <summary>Builds the chooser section: a scrolling list filling its parent.</summary>
    public static Widget Build()
    {
        var root = new Widget("LanguagePlane").Stretch();
        var plane = root.AddBehaviour(new LanguagePlaneScript());
        plane.List = root.Add(new ScrollView("LanguageList"));
        plane.List.Stretch(20);
        return root;
    }

    /// <summary>Fills the list: waits two frames, sizes the content, then adds one row per frame.</summary>
    public void Open()
    {
        _filling?.Stop();
        foreach (var row in List.Content.Children.ToArray()) row.Destroy();
        _filling = StartRoutine(Fill());
    }

    private IEnumerator<Wait> Fill()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        var names = I18nTextDatas.GetLanguageNames();
        List.Content.SizeDelta = new Vector2(List.Content.SizeDelta.X, RowHeight * names.Count);
        List.ScrollToTop();
        for (var i = 0; i < names.Count; i++)
        {
            var row = OneLanguageRect.Build(names[i]);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 0.5f);
            row.SizeDelta = new Vector2(-20, RowHeight - 20);
            row.AnchoredPosition = new Vector2(0, -(RowHeight * i + RowHeight / 2));
            List.Content.Add(row);
            yield return Wait.NextFrame;
        }
        _filling = null;
    }

    internal static void RaiseLanguageApplied()
    {
        MainCanvasScript.Instance?.SetNormalText();
        LanguageApplied?.Invoke();
    }
}

/// <summary>One row of the language chooser: the language's name and its selection mark.</summary>
public sealed class OneLanguageRect : Behaviour
{
    /// <summary>The marked row, or null.</summary>
    public static OneLanguageRect? currentChoose { get; private set; }

    public string LanguageName { get; private set; } = "";
    public Label NameText { get; private set; } = null!;
    public Panel SelectMark { get; private set; } = null!;

    /// <summary>True while this row shows its selection mark.</summary>
    public bool IsMarked => SelectMark.Visible;

    /// <summary>Builds a row for the language of this display name.</summary>
    public static Widget Build(string name)
    {
        var b = new Button("OneLanguageRect", Theme.SurfaceLight) { CornerRadius = 20 };
        var row = b.AddBehaviour(new OneLanguageRect { LanguageName = name });
        row.NameText = b.Add(new Label("LanguageNameText", name, 48) { Align = Hovrane.Engine.Drawing.HorizontalAlign.Left });
        row.NameText.Anchor(0, 0.5f, 40, 0, 900, 100, 0, 0.5f);
        row.SelectMark = b.Add(new Panel("SelectMark", Theme.Accent) { CornerRadius = 25 });
        row.SelectMark.Anchor(1, 0.5f, -60, 0, 50, 50);
        row.SelectMark.Visible = false;
        b.Clicked += _ => row.OnClick();
        return b;
    }

    protected override void Awake()
    {
        if (LanguageName == I18nTextDatas.CurrentLanguageTextData?.Name) Mark();
    }

    protected override void OnDestroy()
    {
        if (currentChoose == this) currentChoose = null;
    }

    /// <summary>Chooses this row's language, unless it is already marked.</summary>
    public void OnClick()
    {
        if (IsMarked) return;
        if (LanguageName != I18nTextDatas.CurrentLanguageTextData?.Name)
        {
            I18nTextDatas.SetCurrentLauguage(LanguageName);
            LanguagePlaneScript.RaiseLanguageApplied();
        }
        Mark();
    }

    private void Mark()
    {
        if (currentChoose is not null && currentChoose != this)
        {
            currentChoose.SelectMark.Visible = false;
        }
        currentChoose = this;
        SelectMark.Visible = true;
    }
}
