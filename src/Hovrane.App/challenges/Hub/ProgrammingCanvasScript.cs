using System.Globalization;
using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Challenges;

/// <summary>The programming hub: block or manual programming, then the manual pose editor or the challenge levels.</summary>
/// <remarks>
/// <para>Three panels, one shown at a time: the programming choice, the manual choice and the level
/// map. The return button goes back one panel (level map → manual choice → programming choice)
/// and closes the page from the first.</para>
/// <para>The level map lists the packaged levels (<see cref="LevelListing"/>) in three classes,
/// each a scrolling list of rows with the level's lock and best stars. The user's star records
/// come from the server when the page starts (signed in), when it opens and when a choice needs
/// them; best stars outside 0..3 are taken as the nearest of them.</para>
/// <para>A level opens the game page through <see cref="PageDirectory"/>:
/// <c>PageDirectory.Open(PageDirectory.PoseGame, index)</c> with the level's place in
/// <see cref="AllManualCheckPoint"/>, its poses already read. While no game page is registered the
/// press shows "ComingSoon". The block tile opens the block editor once the star records are in.</para>
/// <para>The manual editor opens over the hub; when it closes with the hub still shown, the user is
/// back here rather than in the action library. The hub itself shows no robot model: the game page
/// and the editor show it when they open, so opening the hub loads no 3D scene.</para>
/// </remarks>
public sealed class ProgrammingCanvasScript : CanvasPage
{
    private const float ListWidth = 1500;
    private const float ListHeight = 640;

    private LevelMap _map = new([]);
    private BtnLongLight[] _classLights = [];
    private RoutineHandle? _starCall;
    private RoutineHandle? _versionCall;
    private bool _quietFetch;

    /// <summary>The page of the live main scene, or null.</summary>
    public static ProgrammingCanvasScript? Instance { get; private set; }

    /// <summary>Where the levels are read from; the content folder of the running app by default.</summary>
    public static string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Choose block or manual programming.</summary>
    public Widget ChooseProgrammingPlane { get; private set; } = null!;

    /// <summary>Choose the manual editor or the challenge levels.</summary>
    public Widget ManualChoosePlane { get; private set; } = null!;

    /// <summary>The level map.</summary>
    public Widget ManualCheckPointPlane { get; private set; } = null!;

    /// <summary>The class lists: simple, general, difficult.</summary>
    public ScrollView[] ClassPlaneRects { get; private set; } = [];

    /// <summary>The earned stars shown on the level map.</summary>
    public Label StarTotalText { get; private set; } = null!;

    /// <summary>The rows of the level map, in play order.</summary>
    public List<LevelButtonView> LevelViews { get; } = new();

    /// <summary>Every level in play order across the three classes.</summary>
    public IReadOnlyList<OneCheckPointScript> AllManualCheckPoint => _map.AllManualCheckPoint;

    /// <summary>The levels with their links and stars.</summary>
    public LevelMap Map => _map;

    /// <summary>Whether the star records were fetched since the last request.</summary>
    public bool IsGetSaves { get; private set; }

    /// <summary>The extra stars the server reports; the game page adds each upload's share.</summary>
    public int Game_str_sum
    {
        get => _map.Game_str_sum;
        set { _map.Game_str_sum = value; ShowStarTotal(); }
    }

    /// <summary>The earned stars: every level's best plus <see cref="Game_str_sum"/>.</summary>
    public int StarNum => _map.StarNum;

    /// <summary>The purchases of the last star records, for the block editor's dance prices.</summary>
    public IReadOnlyList<UserUseStarInfo> UseUpStarList { get; private set; } = [];

    /// <summary>The class shown on the level map: 0 simple, 1 general, 2 difficult.</summary>
    public int CurrentClass { get; private set; }

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("ProgrammingCanvas", sortOrder: 11);
        var page = canvas.AddBehaviour(new ProgrammingCanvasScript());
        canvas.Add(new Panel("ProgrammingBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        Theme.ReturnButton(canvas, "ProgrammingCanvasReturnButton");
        canvas.Add(Theme.KeyLabel("Programming", 56, Theme.Accent)).Anchor(0.5f, 1, 0, -80, 800, 100);

        page.ChooseProgrammingPlane = canvas.Add(ChoicePanel("ChooseProgrammingPlane",
            ("ToVisualProgrammingButton", "VisualProgramming", "HubVisualCaption", new Color(60, 150, 110)),
            ("ToManualProgrammingButton", "ManualProgramming", "HubManualCaption", new Color(140, 90, 210))));
        page.ManualChoosePlane = canvas.Add(ChoicePanel("ManualChoosePlane",
            ("ToManualEditor", "HubManualEditor", "HubManualEditorCaption", new Color(50, 130, 235)),
            ("ToManualGame", "HubManualGame", "HubManualGameCaption", new Color(230, 120, 40))));
        page.ManualCheckPointPlane = canvas.Add(page.BuildLevelMapPanel());
        canvas.Visible = false;
        return canvas;
    }

    private static Widget ChoicePanel(string name, params (string button, string key, string caption, Color color)[] tiles)
    {
        var panel = new Widget(name);
        panel.Stretch();
        for (var i = 0; i < tiles.Length; i++)
        {
            var tile = panel.Add(new Button(tiles[i].button, tiles[i].color) { CornerRadius = 36 });
            tile.Anchor(0.5f, 0.5f, -380 + 760 * i, -40, 640, 520);
            tile.Add(Theme.KeyLabel(tiles[i].key, 60)).Anchor(0.5f, 0.5f, 0, 60, 560, 120);
            var caption = tile.Add(Theme.KeyLabel(tiles[i].caption, 34, new Color(235, 238, 245)));
            caption.Anchor(0.5f, 0.5f, 0, -100, 540, 160);
        }
        panel.Visible = false;
        return panel;
    }

    private Widget BuildLevelMapPanel()
    {
        var panel = new Widget("ManualCheckPointPlane");
        panel.Stretch();
        _classLights = Theme.TabRow(panel, ("SimpleButton", "HubSimpleClass"), ("GeneralBtn", "HubGeneralClass"), ("DifficultBtn", "HubDifficultClass"));
        ClassPlaneRects = new ScrollView[LevelListing.ClassCount];
        string[] names = ["Class1PlaneRect", "Class2PlaneRect", "Class3PlaneRect"];
        for (var c = 0; c < ClassPlaneRects.Length; c++)
        {
            var list = panel.Add(new ScrollView(names[c]));
            list.Anchor(0.5f, 0, 0, 110 + ListHeight / 2, ListWidth, ListHeight);
            list.Visible = false;
            ClassPlaneRects[c] = list;
        }
        StarTotalText = panel.Add(new Label("StarTotal", "", 40) { Color = new Color(255, 200, 40), Align = HorizontalAlign.Right, Wrap = false });
        StarTotalText.Anchor(1, 1, -260, -80, 460, 80);
        panel.Visible = false;
        return panel;
    }

    /// <summary>The highlight of the simple class's button.</summary>
    public BtnLongLight SimpleBtnBLL => _classLights[0];

    protected override void Awake()
    {
        Instance = this;
        PageDirectory.Register(PageDirectory.ProgrammingHub, Open);
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
        var contentDirectory = InternationalizationControl.Instance?.ContentDirectory ?? ContentDirectory;
        _map = new LevelMap(LevelListing.Load(contentDirectory));
        BuildRows();
        Widget.Visible = false;
        ChooseProgrammingPlane.Visible = false;
        if (AppConfigInfo.OnLine) FetchStarRecords(quiet: true);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        PageDirectory.Unregister(PageDirectory.ProgrammingHub);
    }

    private void BuildRows()
    {
        foreach (var level in _map.AllManualCheckPoint)
        {
            var list = ClassPlaneRects[level.ClassIndex];
            var index = list.Content.Children.Count;
            var view = LevelButtonView.Build(list.Content, level, ListWidth - 40);
            view.mButton.Anchor(0.5f, 1, 0, -LevelButtonView.RowHeight * (index + 0.5f), ListWidth - 40, LevelButtonView.RowHeight - 20);
            level.AddClickListener(() => LevelClick(level));
            // A game that raises a level's best raises the total shown too.
            level.Changed += ShowStarTotal;
            LevelViews.Add(view);
        }
        foreach (var list in ClassPlaneRects)
            list.Content.SizeDelta = new Vector2(list.Content.SizeDelta.X, LevelButtonView.RowHeight * list.Content.Children.Count);
    }

    /// <summary>Shows the page: 0 the programming choice, 1 the level map.</summary>
    public void Open(int openType)
    {
        Widget.Visible = true;
        if (openType == 1) ShowLevelMap();
        else
        {
            ShowPanel(ChooseProgrammingPlane);
            if (!IsGetSaves) GetUserStarSaves();
        }
        SetNormalText();
        UserUseRecordScript.CurrentRecordType = UseTimeType.None;
    }

    /// <inheritdoc/>
    public override void Open() => Open(0);

    /// <summary>Hides the page and its panels.</summary>
    public override void Close()
    {
        Widget.Visible = false;
        ChooseProgrammingPlane.Visible = ManualChoosePlane.Visible = ManualCheckPointPlane.Visible = false;
    }

    /// <summary>Sets the captions, the level titles and the star total from the current language.</summary>
    public override void SetNormalText()
    {
        base.SetNormalText();
        foreach (var view in LevelViews) view.SetCurrentNameText();
        ShowStarTotal();
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "ToVisualProgrammingButton":
                if (!IsGetSaves) GetUserStarSaves();
                else BlockProgramming.VisualEditorCanvasControl.Instance?.Open();
                break;
            case "ToManualProgrammingButton":
                if (!IsGetSaves) GetUserStarSaves();
                ShowPanel(ManualChoosePlane);
                break;
            case "ToManualEditor":
                PoseProgramming.ManualCanvasMainScripts.Instance?.Open();
                break;
            case "ToManualGame":
                ShowLevelMap();
                break;
            case "SimpleButton": ShowClass(0); break;
            case "GeneralBtn": ShowClass(1); break;
            case "DifficultBtn": ShowClass(2); break;
            case "ProgrammingCanvasReturnButton":
                if (ManualCheckPointPlane.Visible) ShowPanel(ManualChoosePlane);
                else if (ManualChoosePlane.Visible) ShowPanel(ChooseProgrammingPlane);
                else Close();
                break;
        }
        RobotLink.MainScript.PlayClick();
    }

    private void ShowLevelMap()
    {
        if (!IsGetSaves) GetUserStarSaves();
        ShowPanel(ManualCheckPointPlane);
        ShowClass(0);
    }

    private void ShowPanel(Widget panel)
    {
        ChooseProgrammingPlane.Visible = panel == ChooseProgrammingPlane;
        ManualChoosePlane.Visible = panel == ManualChoosePlane;
        ManualCheckPointPlane.Visible = panel == ManualCheckPointPlane;
    }

    /// <summary>Shows one class's list alone, scrolled to the top.</summary>
    public void ShowClass(int classIndex)
    {
        CurrentClass = Math.Clamp(classIndex, 0, ClassPlaneRects.Length - 1);
        for (var c = 0; c < ClassPlaneRects.Length; c++) ClassPlaneRects[c].Visible = c == CurrentClass;
        ClassPlaneRects[CurrentClass].ScrollToTop();
        _classLights[CurrentClass].OnClick();
    }

    /// <summary>Asks the server for the user's star records behind the waiting cover; the level map follows the answer.</summary>
    public void GetUserStarSaves() => FetchStarRecords(quiet: false);

    // The fetch at the page's start is quiet: no cover over the menu and no tip when it fails
    // (opening the hub fetches again and tells then).
    private void FetchStarRecords(bool quiet)
    {
        _starCall?.Stop();
        IsGetSaves = false;
        _quietFetch = quiet;
        if (!quiet) ShowMsgCanvasScript.Instance?.ShowWaiting();
        _starCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GameStarRecordURL,
            TransmissionInfo.GetGeneralTransmissionInfo(), StarRecordsArrived));
    }

    /// <summary>The server's answer with the star records.</summary>
    public void StarRecordsArrived(ResultInfo? info)
    {
        var quiet = _quietFetch;
        _quietFetch = false;
        if (!quiet) ShowMsgCanvasScript.Instance?.CloseWaiting();
        var code = info?.code ?? UrlResultCode.NoAnswer;
        if (code != UrlResultCode.URLResultSUCCESS)
        {
            Log.Info($"star records: {info?.msg ?? "no answer"}");
            if (!quiet) ViewToolsCanvasScript.ShowErrorOrMsg(code);
            return;
        }
        IsGetSaves = true;
        _map.ApplyStarRecords(info!);
        UseUpStarList = info!.CostList;
        ShowStarTotal();
    }

    /// <summary>The level after <paramref name="current"/> with its poses read, or null after the last.</summary>
    public OneCheckPointScript? GetNextLevel(OneCheckPointScript? current) => _map.GetNextLevel(current);

    /// <summary>Shows the earned stars again (after a game raised them).</summary>
    public void ShowStarTotal()
    {
        if (StarTotalText is null) return;
        var format = I18nTextDatas.GetTextStr("HubStarTotal");
        // A translation with a broken placeholder shows its text as it is rather than failing.
        string text;
        try { text = string.Format(CultureInfo.InvariantCulture, format, StarNum); }
        catch (FormatException) { text = format; }
        StarTotalText.Text = "★ " + RichText.Escape(text);
    }

    // A locked level does nothing; an open one needs the version check, a current app and a signed-in user.
    private void LevelClick(OneCheckPointScript level)
    {
        if (level.IsLock()) return;
        RobotLink.MainScript.PlayClick();
        if (!AppConfigInfo.IsCheckUseWebAPIVersion)
        {
            ShowMsgCanvasScript.Instance?.ShowWaiting();
            _versionCall?.Stop();
            _versionCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetWebAPICurrentVersionUrl, null, AppConfigInfo.GetWebAPICurrentVersionResult));
            return;
        }
        if (AppConfigInfo.IsFrozen) { ViewToolsCanvasScript.ShowErrorOrMsg("UpDateApp"); return; }
        if (!AppConfigInfo.OnLine)
        {
            Host.Scenes.Load(AppConfigInfo.LoginScene, Engine.Scenes.SceneLoadMode.Replace);
            return;
        }
        level.ResolvingPointData();
        if (!PageDirectory.Open(PageDirectory.PoseGame, _map.IndexOf(level)))
        {
            Log.Info($"level {level.MNameKey}: no game page in this build");
            ViewToolsCanvasScript.ShowErrorOrMsg("ComingSoon");
        }
    }
}
