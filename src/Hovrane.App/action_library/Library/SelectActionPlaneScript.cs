using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.ActionLibrary;

/// <summary>The action selector: lists programs or robot actions and answers the one pressed, then closes.</summary>
/// <remarks>
/// <para>A fresh copy is built for every opening (<see cref="Build"/> is the overlay's template) and
/// destroys itself when it closes. What it lists depends on why it was opened: manual programs,
/// block programs, both (with the two tabs), or the robot's user actions.</para>
/// <para>Whatever the reason, the chosen path or name goes to the opener's callback: an editor that
/// loads a program passes its loader, so the selector never needs to know the editors.</para>
/// </remarks>
public sealed class SelectActionPlaneScript : CanvasPage, ISelectActionPlane
{
    /// <summary>Smallest height of the list's content.</summary>
    public const float ShowRectMinHeight = 750;

    private const float ListWidth = 1500;

    private Widget _leftSide = null!;
    private Widget _rightSide = null!;
    private Button _manualTab = null!;
    private Button _visualTab = null!;
    private readonly Dictionary<string, Label> _hints = new();
    private List<ActionRectScript>? _shown;

    /// <summary>Why the selector was opened.</summary>
    public SelectActionOpenType CurrentOpenType { get; private set; }

    /// <summary>Gets the chosen path or name.</summary>
    public Action<string>? ReturnActionPath { get; private set; }

    /// <summary>The scrolling grid of entries.</summary>
    public ScrollView ShowScrollRect { get; private set; } = null!;

    /// <summary>Entries of manual programs.</summary>
    public List<ActionRectScript> ManualEntries { get; } = new();

    /// <summary>Entries of block programs.</summary>
    public List<ActionRectScript> VisualEntries { get; } = new();

    /// <summary>Entries of the robot's user actions.</summary>
    public List<ActionRectScript> RobotEntries { get; } = new();

    /// <summary>True once every entry exists.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Builds a fresh selector over a dimming blocker.</summary>
    public static Widget Build()
    {
        var root = Theme.Blocker("SelectActionPlane");
        var page = root.AddBehaviour(new SelectActionPlaneScript());
        var window = root.Add(new Panel("SelectActionWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 1640, 1000);
        var close = Theme.CornerCloseButton(window, "SelectActionPlaneReturnBtn");
        root.CancelButton = close;

        foreach (var key in new[] { "SelectManualHint", "SelectVisualHint", "SelectRobotHint" })
        {
            var hint = window.Add(Theme.KeyLabel(key, 46, Theme.Accent));
            hint.Anchor(0.5f, 1, 0, -70, 1000, 80);
            page._hints[key] = hint;
        }
        page._manualTab = window.Add(Theme.TextButton("ManualActionBtn", "ManualActionTab", 40, Theme.SurfaceLight));
        page._manualTab.Anchor(0.5f, 1, -220, -70, 400, 90);
        page._visualTab = window.Add(Theme.TextButton("VisualActionBtn", "VisualActionTab", 40, Theme.SurfaceLight));
        page._visualTab.Anchor(0.5f, 1, 220, -70, 400, 90);

        var list = window.Add(new ScrollView("SelectScrollRect") { ClipChildren = true });
        list.Anchor(0.5f, 0, 0, 40 + 400, ListWidth, 800);
        page.ShowScrollRect = list;
        page._leftSide = ViewTool.AddMarker(list.Content, "RectLeftSide", 0);
        page._rightSide = ViewTool.AddMarker(list.Content, "RectRightSide", ListWidth);
        return root;
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
    }

    /// <summary>Keeps the reason and the callback, shows the matching hint or tabs, and lists the entries over the next frames.</summary>
    public void Open(SelectActionOpenType openType, Action<string> result)
    {
        CurrentOpenType = openType;
        ReturnActionPath = result;
        SetNormalText();
        var tabs = openType == SelectActionOpenType.ReturnOneAction;
        _manualTab.Visible = _visualTab.Visible = tabs;
        _hints["SelectManualHint"].Visible = openType == SelectActionOpenType.LoadManual;
        _hints["SelectVisualHint"].Visible = openType == SelectActionOpenType.LoadVisual;
        _hints["SelectRobotHint"].Visible = openType == SelectActionOpenType.LoadRobotAction;
        StartRoutine(CreateEntries());
    }

    private IEnumerator<Wait> CreateEntries()
    {
        var manual = CurrentOpenType is SelectActionOpenType.LoadManual or SelectActionOpenType.ReturnOneAction;
        var visual = CurrentOpenType is SelectActionOpenType.LoadVisual or SelectActionOpenType.ReturnOneAction;
        var jobs = new List<(ActionRectType, string, List<ActionRectScript>)>();
        if (manual) jobs.AddRange(ProgramStorage.List(ActionRectType.ManualAction).Select(p => (ActionRectType.ManualAction, p, ManualEntries)));
        if (visual) jobs.AddRange(ProgramStorage.List(ActionRectType.VisualAction).Select(p => (ActionRectType.VisualAction, p, VisualEntries)));
        if (CurrentOpenType == SelectActionOpenType.LoadRobotAction)
            jobs.AddRange(AppConfigInfo.UserActionNames.Select(n => (ActionRectType.RobotAction, n, RobotEntries)));
        foreach (var (kind, pathOrName, list) in jobs)
        {
            var entry = ActionRectScript.Create(ShowScrollRect.Content, kind, pathOrName, inSelect: true, EntryPressed);
            entry.Widget.Visible = false;
            list.Add(entry);
            yield return Wait.NextFrame;
        }
        IsLoaded = true;
        Show(CurrentOpenType switch
        {
            SelectActionOpenType.LoadVisual => VisualEntries,
            SelectActionOpenType.LoadRobotAction => RobotEntries,
            _ => ManualEntries,
        });
    }

    private void Show(List<ActionRectScript> entries)
    {
        _shown = entries;
        foreach (var e in ManualEntries.Concat(VisualEntries).Concat(RobotEntries)) e.Widget.Visible = entries.Contains(e);
        _manualTab.Color = entries == ManualEntries ? Theme.Primary : Theme.SurfaceLight;
        _visualTab.Color = entries == VisualEntries ? Theme.Primary : Theme.SurfaceLight;
        ViewTool.RectViewToNormal(ShowScrollRect, entries.Select(e => e.Widget).ToList(), _rightSide, _leftSide,
            ActionCanvasScript.OneVideoRectMinSize.X, ActionCanvasScript.OneVideoRectMinSize.Y, ShowRectMinHeight, 0, reset: true);
    }

    private void EntryPressed(ActionRectScript entry)
    {
        var answer = ReturnActionPath;
        ReturnActionPath = null;
        Widget.Destroy();
        answer?.Invoke(entry.ActionPathOrName);
        Hovrane.RobotLink.MainScript.PlayClick();
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "ManualActionBtn" when IsLoaded && _shown != ManualEntries: Show(ManualEntries); break;
            case "VisualActionBtn" when IsLoaded && _shown != VisualEntries: Show(VisualEntries); break;
            case "SelectActionPlaneReturnBtn":
                ReturnActionPath = null;
                Widget.Destroy();
                break;
        }
        Hovrane.RobotLink.MainScript.PlayClick();
    }
}
