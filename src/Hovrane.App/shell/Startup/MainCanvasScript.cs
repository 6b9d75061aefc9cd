using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;

namespace Hovrane.Shell;

/// <summary>The main menu: entries gated on sign-in and connection, the connect button or battery gauge, the busy flag.</summary>
public sealed class MainCanvasScript : CanvasPage
{
    private readonly List<CanvasPage> _coveringPages = new();

    public static MainCanvasScript? Instance { get; private set; }

    public Widget ToConnectBtnObj { get; private set; } = null!;
    public Widget PowerPlane { get; private set; } = null!;
    public Panel PowerIcon { get; private set; } = null!;
    public Texture PowerFullTexture { get; } = BatteryPicture(1f, new Color(70, 200, 90));
    public Texture PowerHalfFullTexture { get; } = BatteryPicture(0.55f, new Color(240, 190, 50));
    public Texture PowerLowTexture { get; } = BatteryPicture(0.2f, new Color(230, 60, 60));

    /// <summary>The running state poll, or null.</summary>
    public RoutineHandle? SelectRobotMsgHandle { get; private set; }

    /// <summary>Builds the state poll routine; set by the robot link.</summary>
    public Func<IEnumerator<Wait>>? StatePoll { get; set; }

    public bool isBusy { get; private set; }
    public bool lastBusyMod { get; private set; }

    /// <summary>When the busy flag last changed (frame-clock seconds); the state poll waits 4 s after it.</summary>
    public double lastStopDate { get; private set; }

    /// <summary>Raised with the new busy value when it changes: the backdrop camera goes off while busy.</summary>
    public event Action<bool>? BusyChanged;

    /// <summary>Builds the menu's layer.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("MainCanvas", sortOrder: 0);
        var page = canvas.AddBehaviour(new MainCanvasScript());
        // Nothing drawn, so the backdrop's robot behind the menu shows; drags and taps on it go to the backdrop.
        canvas.Add(new Widget("MainBackground")).Stretch().AddBehaviour(new MainPageBgScript());
        var title = canvas.Add(new Label("MainTitle", "Q7", 96) { Color = Theme.Accent });
        title.Anchor(0.5f, 1, 0, -110, 600, 140);

        var entries = new (string name, string key, Color color)[]
        {
            ("ToBTControlButton", "Remote", new Color(52, 120, 220)),
            ("ToActionButton", "ActionLibrary", new Color(40, 160, 130)),
            ("ToProgrammingButton", "Programming", new Color(140, 90, 210)),
            ("ToDownloadActionFileBtn", "DownloadAction", new Color(220, 120, 40)),
            ("ToOzmiraHubButton", "Community", new Color(210, 70, 110)),
            ("ToUserInfoButton", "UserInfo", new Color(60, 150, 200)),
        };
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, key, color) = entries[i];
            // A little see-through, so the backdrop's robot shows behind the middle column.
            var b = canvas.Add(Theme.TextButton(name, key, 54, color.WithAlpha(0.8f)));
            b.CornerRadius = 36;
            b.Place(-520 + 520 * (i % 3), 110 - 300 * (i / 3), 460, 250);
        }
        var settings = canvas.Add(Theme.TextButton("ToSettingButton", "Setting", 40, Theme.SurfaceLight));
        settings.Anchor(1, 1, -170, -80, 260, 100);
        var course = canvas.Add(Theme.TextButton("ToMyCourseButton", "MyCourse", 40, Theme.SurfaceLight));
        course.Anchor(1, 0, -250, 80, 420, 100);
        course.Clicked += _ => page.ToMyCourseBtnClick();

        var connect = canvas.Add(Theme.TextButton("ToConnectButton", "ConnectRobot", 40, Theme.Accent));
        connect.Anchor(0, 1, 230, -80, 380, 100);
        page.ToConnectBtnObj = connect;

        var power = canvas.Add(new Panel("PowerPlane", Theme.Surface) { CornerRadius = 20 });
        power.Anchor(0, 1, 170, -80, 260, 100);
        page.PowerIcon = power.Add(new Panel("PowerIcon"));
        page.PowerIcon.Place(0, 0, 150, 70);
        page.PowerIcon.Texture = page.PowerFullTexture;
        page.PowerPlane = power;
        power.Visible = false;

        return canvas;
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        CollectWidgets();
        Buttons.RemoveAll(b => b.Name == "ToMyCourseButton");
        WireButtons();
        SetNormalText();
        lastStopDate = Host.Clock.Seconds;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Counts a full-screen page in the busy flag.</summary>
    public void RegisterCoveringPage(CanvasPage page) => _coveringPages.Add(page);

    protected override void FixedUpdate()
    {
        isBusy = _coveringPages.Any(p => !p.IsDestroyed && p.IsShown);
        if (!isBusy) Challenges.UserUseRecordScript.CurrentRecordType = Challenges.UseTimeType.Main;
        if (isBusy == lastBusyMod) return;
        lastBusyMod = isBusy;
        lastStopDate = Host.Clock.Seconds;
        BusyChanged?.Invoke(isBusy);
    }

    /// <summary>The not-connected look: connect button shown, battery hidden, no state poll.</summary>
    public void SetViewNormal()
    {
        PowerPlane.Visible = false;
        ToConnectBtnObj.Visible = true;
        SelectRobotMsgHandle?.Stop();
        SelectRobotMsgHandle = null;
    }

    /// <summary>The connected look: battery shown, connect button hidden, state poll (re)started.</summary>
    public void SetViewConnected()
    {
        ToConnectBtnObj.Visible = false;
        PowerPlane.Visible = true;
        SelectRobotMsgHandle?.Stop();
        SelectRobotMsgHandle = StatePoll is null ? null : StartRoutine(StatePoll());
    }

    /// <summary>Shows the battery picture for a level: low below 30, half below 60, else full.</summary>
    public void SetBatteryValue(int value) =>
        PowerIcon.Texture = value < 30 ? PowerLowTexture : value < 60 ? PowerHalfFullTexture : PowerFullTexture;

    protected override void MBtnClick(string name)
    {
        var connected = MainScript.Instance?.IsConnected == true;
        var signedIn = AppConfigInfo.OnLine;
        switch (name)
        {
            case "ToBTControlButton":
                if (connected) OpenPage(PageDirectory.RemoteControl); else OpenRobotPicker();
                break;
            case "ToActionButton":
                if (connected) OpenPage(PageDirectory.ActionLibrary, 0); else OpenRobotPicker();
                break;
            case "ToProgrammingButton":
                if (!signedIn) AskToSignIn();
                else if (connected) OpenPage(PageDirectory.ProgrammingHub, 0);
                else OpenRobotPicker();
                break;
            case "ToDownloadActionFileBtn":
                if (!signedIn) AskToSignIn();
                else if (ServerCheck())
                {
                    if (connected) OpenPage(PageDirectory.ActionDownload); else OpenRobotPicker();
                }
                break;
            case "ToOzmiraHubButton":
                if (!signedIn) AskToSignIn();
                else if (ServerCheck()) OpenPage(PageDirectory.CommunityFeed);
                break;
            case "ToUserInfoButton":
                if (!signedIn) AskToSignIn();
                else if (ServerCheck()) OpenPage(PageDirectory.Profile);
                break;
            case "ToSettingButton":
                OpenPage(PageDirectory.UserSettings, 0);
                break;
            case "ToConnectButton":
                OpenRobotPicker();
                break;
        }
        MainScript.PlayClick();
    }

    /// <summary>Opens the tutorial videos.</summary>
    public void ToMyCourseBtnClick()
    {
        if (ServerCheck()) OpenPage(Community.TutorialVideoPlaneScript.PageName);
        MainScript.PlayClick();
    }

    /// <summary>Server check, then the settings page when signed in, else the sign-in scene.</summary>
    public void ToJiaoXueVideoBtnClick()
    {
        if (!ServerCheck()) return;
        if (AppConfigInfo.OnLine) OpenPage(PageDirectory.UserSettings, 0);
        else Host.Scenes.Load(AppConfigInfo.LoginScene, Engine.Scenes.SceneLoadMode.Replace);
    }

    /// <summary>Opens a page, or tells the user it is coming soon when this build has no such page.</summary>
    private static void OpenPage(string page, int mode = 0)
    {
        if (!PageDirectory.Open(page, mode)) ViewToolsCanvasScript.ShowErrorOrMsg("ComingSoon");
    }

    private void OpenRobotPicker()
    {
        var picker = ViewToolsCanvasScript.Instance?.OpenConnectRobotPlane();
        if (MainScript.Instance is { } main) main.ConnectBleScript = picker;
    }

    /// <summary>True when the online entry may go on: the version is known and not frozen.</summary>
    /// <remarks>The first time in a run it only starts the version check (the user taps again).</remarks>
    private bool ServerCheck()
    {
        if (!AppConfigInfo.IsCheckUseWebAPIVersion)
        {
            ShowMsgCanvasScript.Instance?.ShowWaiting();
            HovraneClientNetBase.ConnectAndWait(Host.Routines, NetUrls.GetWebAPICurrentVersionUrl, null, AppConfigInfo.GetWebAPICurrentVersionResult);
            return false;
        }
        if (AppConfigInfo.IsFrozen)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("UpDateApp");
            return false;
        }
        return true;
    }

    /// <summary>Asks the user to sign in; the question's right button opens the sign-in page.</summary>
    public static void AskToSignIn() =>
        ViewToolsCanvasScript.Instance?.OpenWindowTipPlane2(
            I18nTextDatas.GetTextStr("NotSignInTip"), I18nTextDatas.GetTextStr("PleaseSignIn"),
            null, I18nTextDatas.GetTextStr("SignIn"),
            null, () => Engine.Hosting.AppHost.Current?.Scenes.Load(AppConfigInfo.LoginScene, Engine.Scenes.SceneLoadMode.Replace));

    /// <summary>A battery icon: an outlined body with a level bar.</summary>
    private static Texture BatteryPicture(float level, Color fill)
    {
        const int w = 150, h = 70;
        var t = new Texture(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var inBody = x < w - 14;
                var border = inBody && (x < 6 || x >= w - 20 || y < 6 || y >= h - 6);
                var cap = !inBody && y >= h / 3 && y < h * 2 / 3;
                var bar = inBody && !border && x >= 12 && x < 12 + (w - 38) * level && y >= 12 && y < h - 12;
                t.SetPixel(x, y, border || cap ? Color.White : bar ? fill : Color.Transparent);
            }
        return t;
    }
}
