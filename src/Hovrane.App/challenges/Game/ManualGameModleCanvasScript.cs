using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.PoseProgramming;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Challenges;

/// <summary>The pose challenge: the player bends the robot into each target pose of a level, checks it, plays the poses back and earns one to three stars.</summary>
/// <remarks>
/// <para>The page holds a joint-editing session while open. For each pose the robot is brought to
/// the previous one and only the joints that change are freed; a check within ±15° on the 17 joints
/// records the pose with a picture into the next of the level's slots, a wrong one counts as an
/// error, the robot names the first wrong joint and the model shows the wrong joints red.</para>
/// <para>Only the level's pose slots count: the locked fillers after them are never searched for the
/// next pose. A level without a valid pose has no slots, and Start does nothing on it.</para>
/// <para>Start after a result begins a new attempt: slots, errors and time start over, so every
/// attempt is scored and uploaded once; playing the slots again without Start shows them only.</para>
/// <para>The live pose coach (on by default, the switch beside the model) reads the robot a few
/// times a second while the player bends it and shows the pose coloured against the target's ghost.
/// It never touches the check, the errors or the time. With it off the model shows the target.</para>
/// </remarks>
public sealed partial class ManualGameModleCanvasScript : CanvasPage
{
    /// <summary>Seconds between two editing-mode requests while the reference pose is awaited.</summary>
    public const double EnterInterval = 1.2;

    /// <summary>Ranking rows on the result panel; entries beyond them are not shown.</summary>
    public const int RankingRows = 5;

    private static readonly float[] ColumnX = [90, 270, 450, 630, 810];
    private const float GridWidth = 900;
    private const float GridHeight = 620;

    /// <summary>The page of the live main scene, or null.</summary>
    public static ManualGameModleCanvasScript? Instance { get; private set; }

    /// <summary>The level being played, or null.</summary>
    public OneCheckPointScript? CurrentCp { get; private set; }

    /// <summary>The slots: one per pose of the level, then locked fillers.</summary>
    public List<OneManualActionRectScript> ManualActionRectList { get; } = new();

    /// <summary>The slots of the level's poses, without the fillers.</summary>
    public IEnumerable<OneManualActionRectScript> PoseSlots => ManualActionRectList.Take(PoseCount);

    /// <summary>Column anchors of the slot grid.</summary>
    public List<Widget> StandPosList { get; } = new();

    /// <summary>The scrolling slot grid.</summary>
    public ScrollView ShowScrollRect { get; private set; } = null!;

    /// <summary>Where the 3D model is shown.</summary>
    public Widget ModelArea { get; private set; } = null!;

    public Button StartButton { get; private set; } = null!;
    public Button ReadButton { get; private set; } = null!;
    public Button PlayButton { get; private set; } = null!;

    /// <summary>The pointer that shows the player which button to press next.</summary>
    public Widget HintAnim { get; private set; } = null!;

    /// <summary>The tips panel: conditions and the pose preview.</summary>
    public Widget TipPlane { get; private set; } = null!;

    /// <summary>The result panel.</summary>
    public Widget TotalPlane { get; private set; } = null!;

    /// <summary>The coach's switch.</summary>
    public Toggle CoachToggle { get; private set; } = null!;

    /// <summary>The coach's line naming the joint furthest off.</summary>
    public Label CoachText { get; private set; } = null!;

    private Label _title = null!;
    private Label _tipTitle = null!;
    private Label _waitingHint = null!;
    private Label _progress = null!;

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("ManualGameModleCanvas", sortOrder: 13);
        var page = canvas.AddBehaviour(new ManualGameModleCanvasScript());
        canvas.Add(new Panel("ManualGameBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        Theme.ReturnButton(canvas, "ManualGameModleCanvasReturnBtn");
        page._title = canvas.Add(new Label("GameTitleText", "", 56) { Color = Theme.Accent });
        page._title.Anchor(0.5f, 1, 0, -80, 1000, 100);

        page.ModelArea = canvas.Add(new Panel("GameModelArea", Theme.Surface) { CornerRadius = 28 });
        page.ModelArea.Anchor(0.5f, 0.5f, -480, -10, 820, 620);
        page._waitingHint = canvas.Add(Theme.KeyLabel("ManualWaitingForRobot", 32, Theme.TextDim));
        page._waitingHint.Anchor(0.5f, 0.5f, -480, -280, 780, 60);
        page.CoachText = canvas.Add(new Label("CoachText", "", 32) { Color = Theme.TextDim });
        page.CoachText.Anchor(0.5f, 0.5f, -480, 270, 780, 56);
        page.CoachToggle = canvas.Add(new Toggle("CoachToggle", isOn: true) { Color = Theme.SurfaceLight, CornerRadius = 10 });
        page.CoachToggle.Anchor(0.5f, 0.5f, -860, -350, 52, 52);
        var coachLabel = canvas.Add(Theme.KeyLabel("PoseCoach", 30));
        coachLabel.Align = HorizontalAlign.Left;
        coachLabel.Anchor(0.5f, 0.5f, -820, -350, 360, 56, 0);

        var grid = canvas.Add(new ScrollView("GameScrollRect") { ClipChildren = true });
        grid.Anchor(0.5f, 0.5f, 440, -10, GridWidth, GridHeight);
        page.ShowScrollRect = grid;
        foreach (var x in ColumnX) page.StandPosList.Add(ViewTool.AddMarker(grid.Content, "StandPos", x));
        page._progress = canvas.Add(new Label("GameProgressText", "", 32) { Color = Theme.TextDim });
        page._progress.Anchor(0.5f, 0.5f, 440, 330, 900, 50);

        var buttons = new (string name, string key, Color color)[]
        {
            ("StartButton", "GameStart", Theme.Accent),
            ("RTCReadRobotDataBtn", "GameCheckPose", Theme.Primary),
            ("RTCExeManualEditor", "GamePlay", Theme.Primary),
            ("ToTipPlaneButton", "GameTips", Theme.SurfaceLight),
        };
        var row = new List<Button>();
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = canvas.Add(Theme.TextButton(buttons[i].name, buttons[i].key, 34, buttons[i].color));
            b.Anchor(0.5f, 0, -345 + 230 * i, 80, 210, 96);
            row.Add(b);
        }
        (page.StartButton, page.ReadButton, page.PlayButton) = (row[0], row[1], row[2]);
        page.HintAnim = canvas.Add(new Label("HintAnim", "▼", 48) { Color = Theme.Accent });
        page.HintAnim.SizeDelta = new Vector2(80, 60);
        page.HintAnim.Visible = false;

        page.TipPlane = page.BuildTipPlane(canvas);
        page.TotalPlane = page.BuildResultPanel(canvas);
        canvas.Visible = false;
        return canvas;
    }

    private Widget BuildTipPlane(Canvas canvas)
    {
        var panel = canvas.Add(new Panel("TipPlane", Theme.Surface) { CornerRadius = 24, BlocksPointer = true });
        panel.Anchor(0.5f, 0.5f, 440, -10, 900, 620);
        _tipTitle = panel.Add(new Label("TipTitleText", "", 44) { Color = Theme.Accent });
        _tipTitle.Anchor(0.5f, 1, 0, -60, 820, 70);
        for (var i = 0; i < 3; i++)
        {
            var caption = panel.Add(new Label("TipCondition" + i, "", 34) { Align = HorizontalAlign.Left });
            caption.Anchor(0, 1, 60, -150 - 70 * i, 780, 60, 0);
            _tipConditions.Add(caption);
        }
        panel.Add(Theme.TextButton("ToSwapShowTypeBtn", "SplitPlay", 32, Theme.Primary)).Anchor(0.5f, 0, 0, 80, 260, 84);
        _lastPos = panel.Add(Theme.TextButton("ToLastPosBtn", null, 40, Theme.SurfaceLight, "◀"));
        _lastPos.Anchor(0.5f, 0, -240, 80, 120, 84);
        _nextPos = panel.Add(Theme.TextButton("ToNextPosBtn", null, 40, Theme.SurfaceLight, "▶"));
        _nextPos.Anchor(0.5f, 0, 240, 80, 120, 84);
        _previewIndexText = panel.Add(new Label("PreviewIndexText", "", 34));
        _previewIndexText.Anchor(0.5f, 0, 0, 200, 400, 60);
        panel.Visible = false;
        return panel;
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        CoachToggle.ValueChanged += _ => CoachSwitched();
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
        // The level map opens a level by its place in the map, its poses already read.
        PageDirectory.Register(PageDirectory.PoseGame, index =>
        {
            if (ProgrammingCanvasScript.Instance?.AllManualCheckPoint is { } levels && index >= 0 && index < levels.Count) Open(levels[index]);
        });
    }

    protected override void Update()
    {
        if (!IsShown) return;
        _waitingHint.Visible = IsWaitingForReference;
        _coach.FollowTurn();
    }

    protected override void OnDestroy()
    {
        PageDirectory.Unregister(PageDirectory.PoseGame);
        if (Instance == this) Instance = null;
    }

    /// <summary>The level after <paramref name="level"/>, its poses read, or null: the hub's map order, or the level's own link for a level the map does not hold.</summary>
    public static OneCheckPointScript? NextLevel(OneCheckPointScript level)
    {
        if (ProgrammingCanvasScript.Instance is { } hub && hub.Map.IndexOf(level) >= 0) return hub.GetNextLevel(level);
        level.NextCheckPoint?.ResolvingPointData();
        return level.NextCheckPoint;
    }

    /// <summary>Opens the page again on its level; the level is given with <see cref="Open(OneCheckPointScript)"/>.</summary>
    public override void Open()
    {
        if (CurrentCp is { } level) Open(level);
    }

    /// <summary>Starts a level: slots for its poses, the robot into editing mode, the clock from now.</summary>
    public void Open(OneCheckPointScript level)
    {
        StopAllRoutines();
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        CurrentCp = level;
        Widget.Visible = true;
        RemoveAllSlots();
        TipPlane.Visible = false;
        TotalPlane.Visible = false;
        HintAnim.Visible = false;
        PlayButton.Visible = false;
        StartButton.Visible = true;
        ResetAttempt();
        _started = false;
        _title.Text = RichText.Escape(I18nTextDatas.GetTextStr(level.MNameKey));
        _tipTitle.Text = _title.Text;
        ShowModelNormal();
        PoseCount = level.NormalDatas.Count;
        for (var i = 0; i < PoseCount; i++) AddSlot(i + 1, locked: false);
        if (PoseCount > 0)
            for (var i = 0; i < PoseGameRules.FillerSlots(PoseCount); i++) AddSlot(PoseCount + i + 1, locked: true);
        LayoutSlots();
        UpdateProgress();
        SetNormalText();
        BeginEditing();
        UserUseRecordScript.CurrentRecordType = UseTimeType.ManualGame;
    }

    /// <summary>Leaves the page: the robot out of editing mode, slots removed, the model back to normal.</summary>
    public override void Close()
    {
        StopAllRoutines();
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        _session?.Exit();
        _coach.Hide();
        RemoveAllSlots();
        if (MoveModel.Instance is { } model)
        {
            model.StopOtherAnim();
            model.SetAllNormalMaterialJoint();
        }
        RobotModelScene.Hide();
        HintAnim.Visible = false;
        Widget.Visible = false;
        UserUseRecordScript.CurrentRecordType = UseTimeType.None;
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "StartButton": StartBtnClick(); break;
            case "RTCReadRobotDataBtn": ReadBtnClick(); break;
            case "RTCExeManualEditor": PlayBtnClick(); break;
            case "NextLevelButton": NextLevelBtnClick(); break;
            case "ToTipPlaneButton": OpenTipPlane(); break;
            case "ToSwapShowTypeBtn": SwapPreview(); break;
            case "ToLastPosBtn": StepPreview(-1); break;
            case "ToNextPosBtn": StepPreview(1); break;
            case "ManualGameModleCanvasReturnBtn": ReturnBtnClick(); break;
        }
        MainScript.PlayClick();
    }

    // ---- slots ----

    /// <summary>The number of the level's pose slots.</summary>
    public int PoseCount { get; private set; }

    private void AddSlot(int number, bool locked)
    {
        var slot = OneManualActionRectScript.Create(ShowScrollRect.Content);
        // A press on a slot does nothing here: the check fills them.
        slot.AddClickListener(number, _ => { }, _ => { }, _ => { });
        slot.SlotButton.Name = "GameSlot" + number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        slot.SetLock(locked);
        ManualActionRectList.Add(slot);
    }

    private void RemoveAllSlots()
    {
        foreach (var slot in ManualActionRectList) slot.Widget.Destroy();
        ManualActionRectList.Clear();
        PoseCount = 0;
        ShowScrollRect.ScrollToTop();
    }

    private void LayoutSlots()
    {
        ManualSlotGrid.Layout(ManualActionRectList, StandPosList, ShowScrollRect);
    }

    /// <summary>Index of the first pose slot without a pose, or -1 when every pose is recorded.</summary>
    public int NextPoseIndex()
    {
        for (var i = 0; i < PoseCount && i < ManualActionRectList.Count; i++)
            if (!ManualActionRectList[i].IsHaveData) return i;
        return -1;
    }

    private void UpdateProgress()
    {
        var done = PoseSlots.Count(s => s.IsHaveData);
        _progress.Text = PoseCount == 0 ? "" : Translate("GamePoseProgress", done, PoseCount);
    }

    private void PlaceHint(Widget? on)
    {
        HintAnim.Visible = on is not null;
        if (on is null) return;
        HintAnim.AnchorMin = HintAnim.AnchorMax = on.AnchorMin;
        HintAnim.AnchoredPosition = on.AnchoredPosition + new Vector2(0, 90);
    }

    /// <summary>A translation formatted with arguments; a translation whose format is broken is shown as written.</summary>
    public static string Translate(string key, params object[] args)
    {
        var text = I18nTextDatas.GetTextStr(key);
        try { return string.Format(System.Globalization.CultureInfo.CurrentCulture, text, args); }
        catch (FormatException) { return text; }
    }
}
