using System.Numerics;
using Hovrane.ActionLibrary;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.PoseProgramming;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.BlockProgramming;

/// <summary>The block editor page: four palettes to drag blocks from, the workspace, running on the robot, saving and opening block programs, music, dances bought with stars, and undo and redo.</summary>
/// <remarks>
/// <para>The page opens empty (<see cref="Open"/>) or on a file (<see cref="OpenAndLoad"/>); each
/// opening enters the robot's joint-editing mode afresh (the session stops a leave still under way
/// first), and closing leaves it and returns to the action library's block-program tab.</para>
/// <para>Every edit of the workspace is one undo step: the page records the program once an edit
/// has ended (a pointer let go, a key pressed, with no text field being typed into) and a state
/// equal to the last is no step. Ctrl+Z undoes; Ctrl+Shift+Z and Ctrl+Y redo; Delete and
/// Backspace delete the selected free-standing block while no text field has the focus. A loaded
/// file starts a fresh history; saving keeps it.</para>
/// <para>Whenever the program is about to be lost (opening a file, choosing music, closing), a
/// program whose Start block holds something is saved under "AutoSave"; never while the
/// opened-file panel shows (the file is on disk already) or a file is still loading.</para>
/// </remarks>
public sealed partial class VisualEditorCanvasControl : CanvasPage
{
    /// <summary>Name of the folder of temporary music copies under the data directory.</summary>
    public const string AudioFileTempFolder = "VisualTempAudioPath";

    private const float PaletteWidth = 380;
    private const float ProgressWidth = 600;

    private readonly BlockEditHistory _history = new();
    private readonly List<Widget> _palettes = new();
    private BtnLongLight[] _tabLights = [];
    private JointEditingSession? _session;
    private BlockProgramRunner? _runner;
    private RoutineHandle? _loader;
    private bool _editEnded;
    private int _pointersLastFrame;
    private EditorMusic _bgm = null!;
    private Panel _progressFill = null!;
    private Widget _paletteColumn = null!;

    /// <summary>The page of the live main scene, or null.</summary>
    public static VisualEditorCanvasControl? Instance { get; private set; }

    /// <summary>The workspace the program is built in.</summary>
    public BlockWorkspaceView Workspace { get; private set; } = null!;

    /// <summary>The undo and redo history of the workspace.</summary>
    public BlockEditHistory History => _history;

    /// <summary>The runner of the program on the robot, once the page has been opened.</summary>
    public BlockProgramRunner? Runner => _runner;

    /// <summary>The opened-file panel: run the program now, or close the panel.</summary>
    public Widget LoadTipPlane { get; private set; } = null!;

    /// <summary>The panel naming the music, with its delete button.</summary>
    public Widget ShowBgmPlane { get; private set; } = null!;

    /// <summary>The progress bar shown while the program runs.</summary>
    public Widget RunningPlane { get; private set; } = null!;

    /// <summary>The run button (it shows ■ while running).</summary>
    public Button RunButton { get; private set; } = null!;

    /// <summary>Path of the attached recording, or "".</summary>
    public string CurrentAudioFilePath => _bgm.FilePath;

    /// <summary>The attached music's built-in key or recording name, or "".</summary>
    public string CurrentAudioFileKey => _bgm.Key;

    /// <summary>The file the program was last saved to or opened from, or "".</summary>
    public string currentSaveFilePath { get; private set; } = "";

    /// <summary>The folder of temporary music copies.</summary>
    public string AudioFileTempPath => Path.Combine(AppConfigInfo.DataDirectory, AudioFileTempFolder);

    /// <summary>True while a program file is being read into the workspace.</summary>
    public bool IsLoading => _loader is { IsRunning: true };

    /// <summary>True while the program runs on the robot.</summary>
    public bool IsRunning => _runner?.IsRunning == true;

    // Palettes, saving, opening and music wait for the run to end. They do not wait for the robot:
    // a program can be built and saved with no robot connected, only running needs one.
    private bool IsBusy => IsRunning;

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("VisualEditorCanvas", sortOrder: 12);
        var page = canvas.AddBehaviour(new VisualEditorCanvasControl());
        canvas.Add(new Panel("VisualEditorBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        Theme.ReturnButton(canvas, "VisualEditorCanvasButton");

        var area = canvas.Add(new Panel("VisualWorkspaceArea", Theme.Backdrop));
        area.Anchor(0, 0, PaletteWidth + 60, 30, 1920 - PaletteWidth - 90, 1080 - 200, 0, 0);
        page.Workspace = new BlockWorkspaceView(area, new Vector2(-450, 330));
        var zone = canvas.Add(new DeleteZone(page.Workspace));
        zone.Anchor(1, 0, -60, 60, 160, 160, 1, 0);

        page._paletteColumn = canvas.Add(new Panel("CreatBoxTransform", Theme.Surface) { CornerRadius = 24, BlocksPointer = true });
        page._paletteColumn.Anchor(0, 0, 30, 30, PaletteWidth, 1080 - 200, 0, 0);
        page.BuildTabs();
        page.BuildFixedPalettes();

        BuildButtonRow(canvas, page);
        page.ShowBgmPlane = BuildMusicPanel(canvas, page);
        page.RunningPlane = BuildRunningPlane(canvas, page);
        page.LoadTipPlane = BuildLoadPanel(canvas);
        page.BuildStarPanels(canvas);
        canvas.Visible = false;
        return canvas;
    }

    private static void BuildButtonRow(Canvas canvas, VisualEditorCanvasControl page)
    {
        var buttons = new (string name, string key, Color color)[]
        {
            ("SaveDataBtn", "BlockEditorSave", Theme.SurfaceLight),
            ("LoadDatabtn", "BlockEditorOpen", Theme.SurfaceLight),
            ("ToGetBGMBtn", "BlockEditorMusic", Theme.SurfaceLight),
            ("ToRecordingButton", "BlockEditorFilm", Theme.Danger),
            ("UndoButton", "BlockEditorUndo", Theme.SurfaceLight),
            ("RedoButton", "BlockEditorRedo", Theme.SurfaceLight),
        };
        for (var i = 0; i < buttons.Length; i++)
            canvas.Add(Theme.TextButton(buttons[i].name, buttons[i].key, 32, buttons[i].color)).Anchor(0, 1, 260 + 200 * i, -80, 180, 90, 0);
        page.RunButton = canvas.Add(Button.WithLabel("ExeVisualEditorBtn", "▶", 48, Theme.Primary));
        page.RunButton.CornerRadius = 45;
        page.RunButton.Anchor(1, 1, -280, -80, 90, 90);
        canvas.Add(Theme.TextButton("CloseEditorButton", "BlockEditorClose", 32, Theme.SurfaceLight)).Anchor(1, 1, -120, -80, 180, 90);
    }

    private static Widget BuildMusicPanel(Canvas canvas, VisualEditorCanvasControl page)
    {
        var panel = canvas.Add(new Panel("ShowBgmPlane", Theme.Surface) { CornerRadius = 24 });
        panel.Anchor(1, 1, -420, -80, 520, 80, 1);
        var name = panel.Add(new Label("BgmNameText", "", 30) { Align = HorizontalAlign.Left, Wrap = false });
        name.Anchor(0, 0.5f, 24, 0, 400, 70, 0);
        var delete = panel.Add(Button.WithLabel("DeleteBgmButton", "✕", 36, Theme.Danger));
        delete.CornerRadius = 28;
        delete.Anchor(1, 0.5f, -44, 0, 60, 60);
        panel.Visible = false;
        page._bgm = new EditorMusic(panel, name, () => page.Host);
        return panel;
    }

    private static Widget BuildRunningPlane(Canvas canvas, VisualEditorCanvasControl page)
    {
        var plane = canvas.Add(new Panel("RunningPlane", Theme.Surface) { CornerRadius = 20 });
        plane.Anchor(0.5f, 1, PaletteWidth / 2, -170, ProgressWidth + 300, 56);
        plane.Add(Theme.KeyLabel("BlockEditorRunning", 28)).Anchor(0, 0.5f, 24, 0, 240, 50, 0);
        var track = plane.Add(new Panel("RunProgressTrack", Theme.SurfaceLight) { CornerRadius = 8 });
        track.Anchor(1, 0.5f, -24, 0, ProgressWidth, 16, 1);
        page._progressFill = track.Add(new Panel("RunProgress", Theme.Accent) { CornerRadius = 8 });
        page._progressFill.AnchorMin = page._progressFill.AnchorMax = new Vector2(0, 0.5f);
        page._progressFill.Pivot = new Vector2(0, 0.5f);
        page._progressFill.SizeDelta = new Vector2(0, 16);
        plane.Visible = false;
        return plane;
    }

    private static Widget BuildLoadPanel(Canvas canvas)
    {
        var panel = canvas.Add(new Panel("LoadTipPlane", Theme.Surface) { CornerRadius = 24, BlocksPointer = true });
        panel.Anchor(1, 0, -260, 60, 560, 240, 1, 0);
        panel.Add(Theme.KeyLabel("BlockEditorOpenedFile", 34)).Anchor(0.5f, 1, 0, -50, 520, 60);
        panel.Add(Theme.TextButton("LoadTipPlaneExeButton", "BlockEditorRunNow", 32, Theme.Primary)).Anchor(0.5f, 0, -130, 60, 220, 84);
        panel.Add(Theme.TextButton("LoadTipPlaneCloseButton", "BlockEditorClose", 32, Theme.SurfaceLight)).Anchor(0.5f, 0, 130, 60, 220, 84);
        panel.Visible = false;
        return panel;
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
        Host.Input.KeyPressed += Input_KeyPressed;
        try { Directory.CreateDirectory(AudioFileTempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Engine.Logging.Log.Error("could not create the block music folder", e); }
    }

    protected override void OnDestroy()
    {
        Host.Input.KeyPressed -= Input_KeyPressed;
        _runner?.Dispose();
        StopMusic();
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (!IsShown) return;
        // An edit ends when the last pointer is let go; it is recorded once no field is being typed into.
        var pointers = Host.Input.ActivePointers.Count;
        if (pointers == 0 && _pointersLastFrame > 0) _editEnded = true;
        _pointersLastFrame = pointers;
        if (_editEnded && pointers == 0 && Host.Input.Focused is not InputField) RecordEdit();
        if (IsRunning && _runner is not null) SetProgress(_runner.Progress);
    }

    /// <summary>Opens an empty editor.</summary>
    public override void Open()
    {
        OpenCommon();
        LoadTipPlane.Visible = false;
        _history.Reset(CaptureState());
    }

    /// <summary>Opens the editor on a block program file; its blocks appear over the next frames.</summary>
    public void OpenAndLoad(string path)
    {
        OpenCommon();
        LoadTipPlane.Visible = true;
        currentSaveFilePath = path;
        _loader = StartRoutine(LoadFile(path));
    }

    private void OpenCommon()
    {
        Widget.Visible = true;
        _loader?.Stop();
        _loader = null;
        _runner?.Stop();
        RunningPlane.Visible = false;
        UseUpStarTipPlane.Visible = false;
        NoStarLockTipPlane.Visible = false;
        DropMusic();
        currentSaveFilePath = "";
        Workspace.ClearEditorUI();
        ShowPalette(0);
        BeginEditing();
        RebuildDancePalette();
        SetNormalText();
        foreach (var block in Workspace.AllBlocks) block.RefreshShowText();
        UserUseRecordScript.CurrentRecordType = UseTimeType.Visual;
    }

    private void BeginEditing()
    {
        if (_session is null)
        {
            _session = new JointEditingSession(Host);
            _runner = new BlockProgramRunner(Host, Workspace, _session) { PlayMusic = PlayMusic, StopMusic = StopMusic };
            _runner.RunningDone += Runner_RunningDone;
        }
        _session.Enter();
    }

    /// <summary>Stops a run, leaves editing mode, auto-saves a program with blocks (unless it was just opened), empties the workspace and returns to the action library's block-program tab.</summary>
    public override void Close()
    {
        _runner?.Stop();
        _session?.Exit();
        if (!LoadTipPlane.Visible) AutoSave();
        _loader?.Stop();
        _loader = null;
        currentSaveFilePath = "";
        Workspace.ClearEditorUI();
        DropMusic();
        LoadTipPlane.Visible = false;
        Widget.Visible = false;
        // Opened from the programming hub, the editor closes back to it; otherwise to the library's block tab.
        if (Challenges.ProgrammingCanvasScript.Instance is not { IsShown: true }) PageDirectory.Open(PageDirectory.ActionLibrary, 2);
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "AddActionButton": ShowPalette(0); break;
            case "MotionActionButton": ShowPalette(1); break;
            case "PreActionButton": ShowPalette(2); break;
            case "TempCommandPlaneButton": ShowPalette(3); break;
            case "ExeVisualEditorBtn": RunOrStop(); break;
            case "LoadTipPlaneExeButton":
                if (RunOrStop()) LoadTipPlane.Visible = false;
                break;
            case "LoadTipPlaneCloseButton":
                _runner?.Stop();
                LoadTipPlane.Visible = false;
                break;
            case "SaveDataBtn": SaveDataBtnClick(); break;
            case "LoadDatabtn": LoadDataBtnClick(); break;
            case "ToGetBGMBtn": ToGetBgmBtnClick(); break;
            case "DeleteBgmButton" when !IsBusy:
                DropMusic();
                RecordEdit();
                break;
            case "ToRecordingButton": ToRecordingBtnClick(); break;
            case "UndoButton": Undo(); break;
            case "RedoButton": Redo(); break;
            case "UseUpStarPlaneConfirmButton": ConfirmPurchase(); break;
            case "UseUpStarPlaneCloseBtn": UseUpStarTipPlane.Visible = false; break;
            case "NoStarLockTipPlaneCloseBtn": NoStarLockTipPlane.Visible = false; break;
            case "ToProgrammingCanvasBtn":
                NoStarLockTipPlane.Visible = false;
                // The levels live in the programming hub; until it is there the editor stays open.
                if (PageDirectory.Open(PageDirectory.ProgrammingHub, 1)) Close();
                break;
            case "CloseEditorButton":
            case "VisualEditorCanvasButton":
                Close();
                break;
        }
        MainScript.PlayClick();
    }

    // ---- palettes ----

    private void BuildTabs()
    {
        var tabs = new (string name, string key)[]
        {
            ("AddActionButton", "BlockEditorTabBlocks"), ("MotionActionButton", "BlockEditorTabJoints"),
            ("PreActionButton", "BlockEditorTabDances"), ("TempCommandPlaneButton", "BlockEditorTabCommands"),
        };
        _tabLights = new BtnLongLight[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = _paletteColumn.Add(Theme.TextButton(tabs[i].name, tabs[i].key, 28, Theme.SurfaceLight));
            tab.Anchor(0, 1, 10 + 180 * (i % 2), -12 - 74 * (i / 2), 170, 64, 0, 1);
            var line = tab.Add(new Panel("TabLine", Theme.Accent));
            line.Anchor(0.5f, 0, 0, 3, 150, 6);
            _tabLights[i] = tab.AddBehaviour(new BtnLongLight { mImage = line, mText = tab.Label, mTextNormalColor = Theme.TextDim, mTextLightColor = Theme.Accent });
            var list = _paletteColumn.Add(new ScrollView(new[] { "AddBtnPlane", "MotionBtnPlane", "ActionBtnPlane", "CommandTempPlane" }[i]) { ClipChildren = true });
            list.Anchor(0, 0, 0, 70, PaletteWidth, 1080 - 200 - 250, 0, 0);
            _palettes.Add(list);
        }
    }

    private Widget PaletteContent(int tab) => ((ScrollView)_palettes[tab]).Content;

    // The joints in the order a body is read, head to feet, each left before right.
    private static readonly int[] JointOrder = [16, 6, 7, 12, 14, 13, 15, 8, 10, 0, 3, 1, 4, 2, 5, 9, 11];

    // The movement commands offered, with whether each shows its duration (firing is not offered).
    private static readonly (SingleCommandType command, bool useTime)[] Commands =
    [
        (SingleCommandType.前进, true), (SingleCommandType.后退, true), (SingleCommandType.左转, true), (SingleCommandType.右转, true),
        (SingleCommandType.左移, true), (SingleCommandType.右移, true), (SingleCommandType.初始位置, false),
    ];

    private void BuildFixedPalettes()
    {
        var blocks = new List<PaletteItem>
        {
            Item("CreatActionUI", "BlockAction", BlockType.ActionBlock),
            Item("CreatLoopUI", "BlockLoop", BlockType.LoopBlock),
        };
        LayOut(PaletteContent(0), blocks);
        LayOut(PaletteContent(1), JointOrder.Select(joint => Item($"CreatJoint{joint}", JointNames.Key(joint), BlockType.ActionBlockChild,
            b => b.SetMSaveDataModel(new ActionBlockChildModel { jointNum = joint, LocalPosX = b.Position.X, LocalPosY = b.Position.Y }))).ToList());
        LayOut(PaletteContent(3), Commands.Select((c, i) => Item($"CreatCommand{i}", c.command.ToString(), BlockType.SingleCommand,
            b => ((CommandBlockView)b).SetValue(c.command, c.useTime))).ToList());
    }

    private PaletteItem Item(string name, string captionKey, BlockType type, Action<BlockView>? setUp = null)
    {
        var item = new PaletteItem(name, captionKey, Workspace, type, setUp)
        {
            // A block let go over the palette was never taken out of it.
            InCreateBox = p => _paletteColumn.CanvasRect.Contains(p),
        };
        item.Released += RecordEdit;
        return item;
    }

    /// <summary>Lays palette items out in one column of cells 120 high and sizes the list to them.</summary>
    private static void LayOut(Widget content, IReadOnlyList<Widget> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Parent != content) content.Add(items[i]);
            items[i].Anchor(0.5f, 1, 0, -120 * (i + 0.5f), 300, 96);
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, 120 * items.Count);
    }

    private void ShowPalette(int tab)
    {
        if (IsRunning) return;
        for (var i = 0; i < _palettes.Count; i++)
        {
            if (i == tab && !_palettes[i].Visible) ((ScrollView)_palettes[i]).ScrollToTop();
            _palettes[i].Visible = i == tab;
        }
        _tabLights[tab].OnClick();
    }

    // ---- running ----

    private bool RunOrStop()
    {
        if (_runner is null || IsLoading) return false;
        if (!_runner.EditorBeginRun()) return false;
        if (_runner.IsRunning)
        {
            RunButton.Label!.Text = "■";
            Workspace.PinchEnabled = false;
            RunningPlane.Visible = true;
            SetProgress(0);
        }
        return true;
    }

    private void Runner_RunningDone()
    {
        RunButton.Label!.Text = "▶";
        Workspace.PinchEnabled = true;
        RunningPlane.Visible = false;
    }

    private void SetProgress(float progress) => _progressFill.SizeDelta = new Vector2(ProgressWidth * Math.Clamp(progress, 0, 1), 16);

    // ---- undo and redo ----

    /// <summary>The program and music shown now, as an undo state.</summary>
    public BlockEditState CaptureState() =>
        new(BlockProgramFiles.CreatSaveBlockModleStr(Workspace.ToWorkspace(), null, ""), CurrentAudioFilePath, CurrentAudioFileKey);

    /// <summary>Records the state after an edit as one undo step (nothing when it did not change, while a file loads or a program runs).</summary>
    public void RecordEdit()
    {
        _editEnded = false;
        if (IsLoading || IsRunning || Workspace.AllBlocks.Any(b => b.IsDragging)) return;
        _history.Record(CaptureState());
    }

    /// <summary>Goes back one edit; false when there is none (or a program runs).</summary>
    public bool Undo()
    {
        if (IsRunning || IsLoading) return false;
        RecordEdit();
        return Apply(_history.Undo());
    }

    /// <summary>Goes forward one undone edit; false when there is none (or a program runs).</summary>
    public bool Redo()
    {
        if (IsRunning || IsLoading) return false;
        RecordEdit();
        return Apply(_history.Redo());
    }

    private bool Apply(BlockEditState? state)
    {
        if (state is null) return false;
        Workspace.Restore(state.Program);
        if (state.MusicPath != CurrentAudioFilePath || state.MusicKey != CurrentAudioFileKey) RestoreMusic(state.MusicPath, state.MusicKey);
        return true;
    }

    /// <summary>Deletes the selected free-standing block (not the Start block) as one undo step; false when none is selected.</summary>
    public bool DeleteSelected()
    {
        if (IsRunning || Workspace.Selected is not { ParentBlock: null } block || block == Workspace.Start) return false;
        Workspace.WorkSpaceDeleteBlock(block);
        RecordEdit();
        return true;
    }

    private void Input_KeyPressed(Key key, KeyModifiers modifiers)
    {
        // Keys belong to a text field being typed into, and to a window in front of the page.
        if (!IsShown || Host.Input.Focused is InputField || Host.Input.FrontModal is not null) return;
        var ctrl = (modifiers & KeyModifiers.Control) != 0;
        var shift = (modifiers & KeyModifiers.Shift) != 0;
        if (ctrl && key == Key.Z && !shift) Undo();
        else if (ctrl && (key == Key.Y || (key == Key.Z && shift))) Redo();
        else if (!ctrl && key is Key.Delete or Key.Backspace) DeleteSelected();
    }

    // ---- saving and opening ----

    private void SaveDataBtnClick()
    {
        if (IsBusy || IsLoading) return;
        ViewToolsCanvasScript.Instance?.OpenAndGetString(SaveNameResult, "", "");
    }

    private void SaveNameResult(string text)
    {
        var name = text.Trim();
        if (name.Length == 0 || !IsShown) return;
        SaveCurrentUIData(name, isAuto: false);
    }

    /// <summary>Saves the workspace under a name: explicitly as a new file (which becomes the page's file), or automatically replacing the last auto-save.</summary>
    /// <returns>Whether a file was written; a failed write shows the library's error tip.</returns>
    /// <remarks>A recording whose file can no longer be read is left out, key and all, so the program never names music it does not hold.</remarks>
    public bool SaveCurrentUIData(string name, bool isAuto)
    {
        var (music, key) = _bgm.ForSaving();
        var text = BlockProgramFiles.CreatSaveBlockModleStr(Workspace.ToWorkspace(), music, key);
        if (isAuto)
        {
            if (ActionCanvasScript.Instance is { } lib) return lib.AutoSaveOneVisualAction(name, text);
            return ProgramStorage.AutoSave(ActionRectType.VisualAction, name, text) is not null;
        }
        var path = ActionCanvasScript.Instance is { } library
            ? library.SaveAndAddOneVisualAction(name, text)
            : ProgramStorage.Save(ActionRectType.VisualAction, name, text);
        if (path is null) return false;
        currentSaveFilePath = path;
        return true;
    }

    /// <summary>Saves under "AutoSave" when the Start block holds a block and no file is loading; true when a file was written.</summary>
    public bool AutoSave()
    {
        if (IsLoading || Workspace.Start.ChildBlocks.Count == 0) return false;
        return SaveCurrentUIData(I18nTextDatas.GetTextStr("AutoSave"), isAuto: true);
    }

    private void LoadDataBtnClick()
    {
        if (IsBusy) return;
        AutoSave();
        ViewToolsCanvasScript.Instance?.OpenAndSelectActionPlane(SelectActionOpenType.LoadVisual, OpenAndLoad);
    }

    private IEnumerator<Wait> LoadFile(string path)
    {
        for (var step = Workspace.Load(path, SetLoadAudio); step.MoveNext();) yield return step.Current;
        _loader = null;
        _history.Reset(CaptureState());
    }

    // ---- filming ----

    private void ToRecordingBtnClick()
    {
        if (!AppConfigInfo.OnLine)
        {
            MainCanvasScript.AskToSignIn();
            return;
        }
        if (IsBusy) return;
        // The recorder's run button starts the program, and stops it when the recorder closes mid-run.
        ViewToolsCanvasScript.Instance?.OpenAndRecord(RecordPlaneOpenType.VisualAction, () => RunOrStop(), currentSaveFilePath);
    }
}
