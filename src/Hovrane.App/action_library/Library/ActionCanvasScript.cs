using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.ActionLibrary;

/// <summary>The action library: the robot's user actions, played and stopped with a progress ring, and the saved programs, renamed and deleted.</summary>
/// <remarks>
/// <para>Three tabs: robot actions (from the catalogue fetched on connecting, rebuilt at every
/// opening so a changed catalogue shows), manual programs and block programs (one entry per file,
/// made once when the page starts and kept up to date by save, rename, delete and download). The
/// page also owns the program storage that the editors and the download page use.</para>
/// <para>One robot action plays at a time: pressing another while one plays does nothing, pressing
/// the playing one stops it, and a progress report of 100 ends it. Changing tabs, closing the page
/// and losing the link stop or forget it.</para>
/// <para>The options panel of a program highlights its entry while it is open; the entry returns to
/// normal when the panel closes. Renaming, deleting and saving that fail on disk show a tip and
/// leave the entry as it was. A manual program, and the new-program tile of the manual tab, open the
/// manual editor, a block program and the block tab's tile the block editor. Signed in, a program's upload opens the upload page with it attached, and the robot tab's record button the recorder over the robot's actions.</para>
/// </remarks>
public sealed class ActionCanvasScript : CanvasPage
{
    /// <summary>The robot's folder of user actions, prefix of play and delete paths.</summary>
    public const string UserActionDirectory = "Action/";

    /// <summary>The robot's folder of official actions.</summary>
    public const string ProActionDirectory = "ProAction/";

    /// <summary>The robot's action file extension.</summary>
    public const string robotActionExtension = ".sh";

    /// <summary>Smallest height of the list's content.</summary>
    public const float ShowRectMinHeight = 590;

    /// <summary>Smallest cell of the list grid.</summary>
    public static readonly Vector2 OneVideoRectMinSize = new(320, 160);

    private const float ListWidth = 1760;
    private const float ListHeight = 620;

    private int _tab = -1;
    private Widget _leftSide = null!;
    private Widget _rightSide = null!;
    private BtnLongLight[] _tabLights = [];

    /// <summary>The page of the live main scene, or null.</summary>
    public static ActionCanvasScript? Instance { get; private set; }

    /// <summary>Raised each time the page opens; the usage keeper counts the library's time from it.</summary>
    public static event Action? Opened;

    /// <summary>The robot tab's entries, in catalogue order; empty while the page is closed.</summary>
    public List<ActionRectScript> RobotActions { get; } = new();

    /// <summary>The manual tab's entries.</summary>
    public List<ActionRectScript> manualActionBtnList { get; } = new();

    /// <summary>The block tab's entries.</summary>
    public List<ActionRectScript> visualActionBtnList { get; } = new();

    /// <summary>The scrolling grid of entries.</summary>
    public ScrollView ShowScrollRect { get; private set; } = null!;

    /// <summary>The new-program tile, first on the program tabs.</summary>
    public Button AddNewActionBtnObj { get; private set; } = null!;

    /// <summary>The options panel of a program: rename, delete, upload.</summary>
    public Widget ActionReSetPlane { get; private set; } = null!;

    /// <summary>The record button, on the robot tab only.</summary>
    public Button ToRecordBtn { get; private set; } = null!;

    /// <summary>Deletes a robot action; shown only in debug builds.</summary>
    public Button Delete3DActionButton { get; private set; } = null!;

    /// <summary>The open tab: 0 robot actions, 1 manual programs, 2 block programs; -1 before the first opening.</summary>
    public int CurrentTab => _tab;

    /// <summary>True once the program entries of both folders exist.</summary>
    public bool ProgramsLoaded { get; private set; }

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("ActionCanvas", sortOrder: 10);
        var page = canvas.AddBehaviour(new ActionCanvasScript());
        canvas.Add(new Panel("ActionBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();

        Theme.ReturnButton(canvas, "ActionCanvasReturnBtn");
        var title = canvas.Add(Theme.KeyLabel("ActionLibrary", 56, Theme.Accent));
        title.Anchor(0.5f, 1, 0, -80, 700, 100);

        page._tabLights = Theme.TabRow(canvas, ("RobotActionButton", "RobotActionTab"), ("ManualActionBtn", "ManualActionTab"), ("VisualActionBtn", "VisualActionTab"));

        var list = canvas.Add(new ScrollView("ActionScrollRect") { ClipChildren = true });
        list.Anchor(0.5f, 0, 0, 170 + ListHeight / 2, ListWidth, ListHeight);
        page.ShowScrollRect = list;
        page._leftSide = ViewTool.AddMarker(list.Content, "RectLeftSide", 0);
        page._rightSide = ViewTool.AddMarker(list.Content, "RectRightSide", ListWidth);

        var add = list.Content.Add(new Button("AddNewActionBtn", Theme.Surface) { CornerRadius = 20, OutlineWidth = 3 });
        add.SizeDelta = ActionRectScript.EntrySize;
        add.Add(new Label("AddNewActionPlus", "+", 64) { Color = Theme.Accent }).Anchor(0.5f, 0.5f, 0, 18, 280, 70);
        add.Add(Theme.KeyLabel("NewProgram", 32, Theme.TextDim)).Anchor(0.5f, 0.5f, 0, -38, 280, 50);
        add.Visible = false;
        page.AddNewActionBtnObj = add;

        page.ToRecordBtn = canvas.Add(Theme.TextButton("ToRecordBtn", "RecordRobotAction", 40, Theme.Primary));
        page.ToRecordBtn.Anchor(1, 0, -220, 70, 360, 96);
        page.Delete3DActionButton = canvas.Add(Theme.TextButton("Delete3DActionButton", "DeleteRobotAction", 40, Theme.Danger));
        page.Delete3DActionButton.Anchor(0, 0, 220, 70, 360, 96);

        page.ActionReSetPlane = canvas.Add(BuildOptionPanel());
        page.ActionReSetPlane.Visible = false;
        canvas.Visible = false;
        return canvas;
    }

    private static Widget BuildOptionPanel()
    {
        var root = Theme.Blocker("ActionReSetPlane");
        var window = root.Add(new Panel("ActionReSetWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 700, 620);
        window.Add(Theme.KeyLabel("ProgramOptions", 48, Theme.Accent)).Anchor(0.5f, 1, 0, -70, 500, 80);
        var close = Theme.CornerCloseButton(window, "ActionResetValuePlaneCloseButton");
        var buttons = new[] { ("RenameButton", "Rename", Theme.Primary), ("DeleteButton", "Delete", Theme.Danger), ("UploadButton", "UploadProgram", Theme.SurfaceLight) };
        for (var i = 0; i < buttons.Length; i++)
            window.Add(Theme.TextButton(buttons[i].Item1, buttons[i].Item2, 42, buttons[i].Item3)).Place(0, 90 - 140 * i, 460, 110);
        root.CancelButton = close;
        return root;
    }

    protected override void Awake()
    {
        Instance = this;
        PageDirectory.Register(PageDirectory.ActionLibrary, Open);
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
        if (MainScript.Instance is { } main)
        {
            main.ActionProgressReceived += MainScript_ActionProgressReceived;
            main.ConnectedLookChanged += MainScript_ConnectedLookChanged;
        }
        ProgramStorage.Prepare(AppConfigInfo.DataDirectory);
        StartRoutine(LoadPrograms());
    }

    protected override void OnDestroy()
    {
        if (MainScript.Instance is { } main)
        {
            main.ActionProgressReceived -= MainScript_ActionProgressReceived;
            main.ConnectedLookChanged -= MainScript_ConnectedLookChanged;
        }
        if (Instance != this) return;
        Instance = null;
        PageDirectory.Unregister(PageDirectory.ActionLibrary);
    }

    // One entry a frame, manual programs first, so a full folder does not stall a frame.
    private IEnumerator<Wait> LoadPrograms()
    {
        foreach (var kind in new[] { ActionRectType.ManualAction, ActionRectType.VisualAction })
            foreach (var path in ProgramStorage.List(kind))
            {
                ListOf(kind).Add(CreateEntry(kind, path));
                yield return Wait.NextFrame;
            }
        ProgramsLoaded = true;
        if (IsShown && _tab > 0) ShowTab(_tab);
    }

    /// <summary>Shows the page on a tab: 0 robot actions, 1 manual programs, 2 block programs.</summary>
    public void Open(int type)
    {
        Widget.Visible = true;
        Delete3DActionButton.Visible = AppConfigInfo.IsDebug;
        ActionReSetPlane.Visible = false;
        ToRecordBtn.Visible = false;
        SelectTab(Math.Clamp(type, 0, 2));
        SetNormalText();
        Opened?.Invoke();
    }

    /// <inheritdoc/>
    public override void Open() => Open(0);

    /// <summary>Stops a playing action, forgets the robot entries (rebuilt at the next opening) and hides the page.</summary>
    public override void Close()
    {
        StopPlaying();
        DestroyRobotEntries();
        ActionReSetPlane.Visible = false;
        Widget.Visible = false;
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "RobotActionButton": SelectTab(0); break;
            case "ManualActionBtn": SelectTab(1); break;
            case "VisualActionBtn": SelectTab(2); break;
            case "AddNewActionBtn" when _tab == 1 && PoseProgramming.ManualCanvasMainScripts.Instance is { } editor:
                editor.Open();
                break;
            case "AddNewActionBtn" when _tab == 2 && BlockProgramming.VisualEditorCanvasControl.Instance is { } blockEditor:
                blockEditor.Open();
                break;
            case "AddNewActionBtn":
                ViewToolsCanvasScript.ShowErrorOrMsg("ComingSoon");
                break;
            case "ToRecordBtn" when !AppConfigInfo.OnLine: MainCanvasScript.AskToSignIn(); break;
            case "ToRecordBtn":
                StopPlaying();
                ViewToolsCanvasScript.Instance?.OpenAndRecord(RecordPlaneOpenType.RobotAction, () => { }, "");
                break;
            case "RenameButton": RenameBtnClick(); break;
            case "DeleteButton": DeleteBtnClick(); break;
            case "UploadButton":
                var program = ActionRectScript.CurrentAction?.ActionPathOrName ?? "";
                CloseOptions();
                if (!AppConfigInfo.OnLine) MainCanvasScript.AskToSignIn();
                else Community.UpLoadVideoCanvasScript.Instance?.Open("", program);
                break;
            case "ActionResetValuePlaneCloseButton": CloseOptions(); break;
            case "Delete3DActionButton":
                ViewToolsCanvasScript.Instance?.OpenAndSelectActionPlane(SelectActionOpenType.LoadRobotAction, DeleteRobotAction);
                break;
            case "ActionCanvasReturnBtn": Close(); break;
        }
        MainScript.PlayClick();
    }

    private void SelectTab(int tab)
    {
        StopPlaying();
        _tab = tab;
        _tabLights[tab].OnClick();
        if (tab == 0 && RobotActions.Count == 0)
            foreach (var name in AppConfigInfo.UserActionNames)
                RobotActions.Add(CreateEntry(ActionRectType.RobotAction, name));
        if (tab == 1) MainScript.Instance?.LoadRobot();
        ToRecordBtn.Visible = tab == 0;
        ShowTab(tab);
    }

    // Shows one tab's entries (the new-program tile first on program tabs) in the grid, scrolled to the top.
    private void ShowTab(int tab)
    {
        var shown = new List<Widget>();
        if (tab > 0) shown.Add(AddNewActionBtnObj);
        var lists = new[] { RobotActions, manualActionBtnList, visualActionBtnList };
        for (var i = 0; i < lists.Length; i++)
            foreach (var entry in lists[i])
            {
                entry.Widget.Visible = i == tab;
                if (i == tab) shown.Add(entry.Widget);
            }
        AddNewActionBtnObj.Visible = tab > 0;
        ViewTool.RectViewToNormal(ShowScrollRect, shown, _rightSide, _leftSide,
            OneVideoRectMinSize.X, OneVideoRectMinSize.Y, ShowRectMinHeight, 0, reset: true);
    }

    private ActionRectScript CreateEntry(ActionRectType kind, string pathOrName)
    {
        var entry = ActionRectScript.Create(ShowScrollRect.Content, kind, pathOrName, inSelect: false, EntryPressed);
        entry.MoreButton.Clicked += _ => { MoreBtnClick(entry); MainScript.PlayClick(); };
        entry.Widget.Visible = false;
        return entry;
    }

    private void EntryPressed(ActionRectScript entry)
    {
        if (entry.mActionType == ActionRectType.RobotAction) RobotEntryPressed(entry);
        else if (entry.mActionType == ActionRectType.ManualAction && PoseProgramming.ManualCanvasMainScripts.Instance is { } editor) editor.OpenAndLoad(entry.ActionPathOrName);
        else if (entry.mActionType == ActionRectType.VisualAction && BlockProgramming.VisualEditorCanvasControl.Instance is { } blockEditor) blockEditor.OpenAndLoad(entry.ActionPathOrName);
        else ViewToolsCanvasScript.ShowErrorOrMsg("ComingSoon");
        MainScript.PlayClick();
    }

    private static void RobotEntryPressed(ActionRectScript entry)
    {
        var current = ActionRectScript.CurrentAction;
        if (current is null)
        {
            ActionRectScript.CurrentAction = entry;
            entry.SetHLView();
            MainScript.Instance?.SendCommand(BLECommand.CommandType.FolderActionNameMovesOrActionProgress,
                MainScript.MEncoding.GetBytes(UserActionDirectory + entry.ActionPathOrName));
        }
        else if (current == entry) StopPlaying();
    }

    /// <summary>Sends the stop when an entry is current, returns it to normal and clears it.</summary>
    public static void StopPlaying()
    {
        if (ActionRectScript.CurrentAction is not { } current) return;
        if (current.mActionType == ActionRectType.RobotAction) MainScript.Instance?.SendCommand(BLECommand.CommandType.StopMove);
        current.SetNormalView();
        ActionRectScript.CurrentAction = null;
    }

    /// <summary>Fills the playing entry's ring from a progress report (0..100); ignored while nothing plays.</summary>
    public void SetCurrentActionPlayProgress(int progress) => ActionRectScript.CurrentAction?.SetProgress(progress);

    private void MainScript_ActionProgressReceived(byte progress) => SetCurrentActionPlayProgress(progress);

    // A lost link ends any playing: the entry must not stay lit waiting for a report that cannot come.
    private void MainScript_ConnectedLookChanged(bool connected)
    {
        if (connected || ActionRectScript.CurrentAction is not { mActionType: ActionRectType.RobotAction } current) return;
        current.SetNormalView();
        ActionRectScript.CurrentAction = null;
    }

    private void MoreBtnClick(ActionRectScript entry)
    {
        ActionRectScript.CurrentAction?.SetNormalView();
        ActionRectScript.CurrentAction = entry;
        entry.SetHLView();
        ActionReSetPlane.Visible = true;
    }

    private void CloseOptions()
    {
        ActionReSetPlane.Visible = false;
        if (ActionRectScript.CurrentAction is { mActionType: not ActionRectType.RobotAction } current)
        {
            current.SetNormalView();
            ActionRectScript.CurrentAction = null;
        }
    }

    private void RenameBtnClick()
    {
        if (ActionRectScript.CurrentAction is not { } entry) return;
        CloseOptions();
        ViewToolsCanvasScript.Instance?.OpenAndGetString(text => RenameResult(entry, text), entry.DisplayName, I18nTextDatas.GetTextStr("Rename"));
    }

    private static void RenameResult(ActionRectScript entry, string text)
    {
        if (entry.IsDestroyed) return;
        if (SafeName.Clean(text).Length == 0) ViewToolsCanvasScript.ShowErrorOrMsg("ActionNameEmpty");
        else if (!entry.ChangeActionFileName(text)) ViewToolsCanvasScript.ShowErrorOrMsg("RenameFailed");
    }

    private void DeleteBtnClick()
    {
        var entry = ActionRectScript.CurrentAction;
        CloseOptions();
        if (entry is null) return;
        var kind = ProgramStorage.KindOf(entry.ActionPathOrName);
        if (kind == ActionRectType.None) return;
        if (!ProgramStorage.Delete(entry.ActionPathOrName))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("DeleteFailed");
            return;
        }
        ListOf(kind).Remove(entry);
        entry.Widget.Destroy();
        ShowTab(kind == ActionRectType.ManualAction ? 1 : 2);
    }

    /// <summary>Deletes a user action from the robot, drops it from the catalogue and shows the robot tab again.</summary>
    /// <remarks>The robot does not answer a deletion. A name that is not a plain file name is refused, so
    /// the path sent never leaves the robot's action folder.</remarks>
    public void DeleteRobotAction(string name)
    {
        if (name.Length == 0 || SafeName.Clean(name) != name)
        {
            Log.Info("action library: refused to delete a robot action whose name is not a plain file name");
            return;
        }
        App2BTCommandControl.Instance?.SendData((int)BLECommand.CommandType.DeleteActionByFilePath,
            MainScript.MEncoding.GetBytes(UserActionDirectory + name + robotActionExtension));
        AppConfigInfo.UserActionNames.Remove(name);
        DestroyRobotEntries();
        Open(0);
    }

    private void DestroyRobotEntries()
    {
        foreach (var entry in RobotActions) entry.Widget.Destroy();
        RobotActions.Clear();
    }

    private List<ActionRectScript> ListOf(ActionRectType kind) => kind == ActionRectType.VisualAction ? visualActionBtnList : manualActionBtnList;

    /// <summary>Saves a new manual program under a free name and lists it; the path written, or null (with a tip).</summary>
    public string? SaveAndAddOneManualAction(string name, string text) => SaveAndAdd(ActionRectType.ManualAction, name, text);

    /// <summary>Saves a new block program under a free name and lists it; the path written, or null (with a tip).</summary>
    public string? SaveAndAddOneVisualAction(string name, string text) => SaveAndAdd(ActionRectType.VisualAction, name, text);

    /// <summary>Saves a manual program under its own name, replacing it; a new file is listed first. False (with a tip) when nothing was written.</summary>
    public bool AutoSaveOneManualAction(string name, string text) => AutoSave(ActionRectType.ManualAction, name, text);

    /// <summary>Saves a block program under its own name, replacing it; a new file is listed first. False (with a tip) when nothing was written.</summary>
    public bool AutoSaveOneVisualAction(string name, string text) => AutoSave(ActionRectType.VisualAction, name, text);

    /// <summary>Lists a manual program file first in its tab (after a download).</summary>
    public void AddOneManualActionToUI(string path) => AddFirst(ActionRectType.ManualAction, path);

    /// <summary>Lists a block program file first in its tab (after a download).</summary>
    public void AddOneVisualActionToUI(string path) => AddFirst(ActionRectType.VisualAction, path);

    private string? SaveAndAdd(ActionRectType kind, string name, string text)
    {
        if (SafeName.Clean(name).Length == 0)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("ActionNameEmpty");
            return null;
        }
        var path = ProgramStorage.Save(kind, name, text);
        if (path is null)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("SaveFailed");
            return null;
        }
        ListOf(kind).Add(CreateEntry(kind, path));
        RefreshIfShown(kind);
        ViewToolsCanvasScript.ShowErrorOrMsg("SaveDone");
        return path;
    }

    private bool AutoSave(ActionRectType kind, string name, string text)
    {
        if (SafeName.Clean(name).Length == 0)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("ActionNameEmpty");
            return false;
        }
        if (ProgramStorage.AutoSave(kind, name, text) is not { } path)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("SaveFailed");
            return false;
        }
        if (ListOf(kind).All(e => e.ActionPathOrName != path)) AddFirst(kind, path);
        ViewToolsCanvasScript.ShowErrorOrMsg("AutoSaveDone");
        return true;
    }

    private void AddFirst(ActionRectType kind, string path)
    {
        ListOf(kind).Insert(0, CreateEntry(kind, path));
        RefreshIfShown(kind);
    }

    private void RefreshIfShown(ActionRectType kind)
    {
        var tab = kind == ActionRectType.ManualAction ? 1 : 2;
        if (IsShown && _tab == tab) ShowTab(tab);
    }
}
