using System.Globalization;
using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.RobotLink;

/// <summary>The robot picker: scans, lists the robots found as a grid of buttons, connects to the one tapped and shows the progress.</summary>
/// <remarks>
/// <para>A fresh copy is built for every opening (<see cref="Build"/> is the overlay's template) and
/// destroys itself when it closes. The session controller hands it the robots that pass the name
/// filter, tells it when the robot answered, and closes it once the robot is connected.</para>
/// <para>The grid has one column per marker in <see cref="devBtnStandPos"/> and rows of
/// <see cref="OneRectHeight"/>; one or two robots sit centred in the first row.</para>
/// <para>Closing the page does not end a connection under way; opening it again shows that
/// connection's stage, and the connecting view offers <see cref="CancelBtn"/>, which ends the
/// attempt, frees the robot and lists the robots again. On a machine without Bluetooth (no
/// adapter, no Bluetooth service) the page says so at once instead of scanning in vain.</para>
/// </remarks>
public sealed class ConnectBleScript : CanvasPage, IConnectRobotPlane
{
    /// <summary>Height of one grid row, layout units.</summary>
    public const float OneRectHeight = 120;

    /// <summary>Smallest height of the robot list, layout units.</summary>
    public const float ShowRectMinHeight = 300;

    /// <summary>Seconds of scanning without a robot before the "NoDeviceTip" message.</summary>
    public const double NoDeviceSeconds = 90;

    public const string FineLocationPermission = "android.permission.ACCESS_FINE_LOCATION";
    public const string CoarseLocationPermission = "android.permission.ACCESS_COARSE_LOCATION";

    private const float ListWidth = 1200;
    private const int Columns = 3;

    private Widget _listLeftEdge = null!;
    private Widget _listRightEdge = null!;
    private Label _scanningText = null!;
    private bool _noBluetooth;

    /// <summary>Ends the connection under way; shown only while connecting.</summary>
    public Button CancelBtn { get; private set; } = null!;

    /// <summary>Builds the template of one robot button: a button with a text label.</summary>
    public Func<Button> DevBtnPre { get; set; } = () =>
    {
        var b = Button.WithLabel("DevBtn", "", 40, Theme.Primary, labelName: "DevBtnText");
        b.CornerRadius = 24;
        b.SizeDelta = new Vector2(360, 100);
        return b;
    };

    /// <summary>Column markers: their x positions in the list are the column centres.</summary>
    public List<Widget> devBtnStandPos { get; } = new();

    /// <summary>The scrolling list of robot buttons.</summary>
    public ScrollView devsScrollRect { get; private set; } = null!;

    /// <summary>The robot buttons shown, in the order added.</summary>
    public List<Button> devBtnObjList { get; } = new();

    /// <summary>The robot being connected and the stage reached.</summary>
    public Label ConnectingTip { get; private set; } = null!;

    /// <summary>How many robots were found.</summary>
    public Label devicesNumTipText { get; private set; } = null!;

    /// <summary>The scanning progress ring.</summary>
    public ProgressLoop mProgressLoop { get; private set; } = null!;

    /// <summary>The running no-robot timer, or null.</summary>
    public RoutineHandle? NoDeviceTimerHandle { get; private set; }

    private ILocationAccess Location => Host.Services.Get<ILocationAccess>() ?? new GrantedLocation();

    private static App2BTCommandControl? Link => App2BTCommandControl.Instance;

    private static int Phase => MainScript.Instance?.InitializePhase ?? -1;

    /// <summary>Builds a fresh picker page over a dimming blocker.</summary>
    public static Widget Build()
    {
        var root = Theme.Blocker("ConnectRobotPlane");
        var page = root.AddBehaviour(new ConnectBleScript());
        var window = root.Add(new Panel("ConnectRobotWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 1500, 900);

        var title = window.Add(Theme.KeyLabel("ConnectRobot", 56, Theme.Accent));
        title.Anchor(0.5f, 1, 0, -70, 900, 90);
        var back = Theme.CornerCloseButton(window, "ConnectCanvasReturnButton", "ConnectCanvasReturnButtonText");

        var ring = window.Add(new Panel("ScanProgressLoop", Theme.Accent));
        ring.Anchor(0, 1, 110, -70, 70, 70);
        page.mProgressLoop = ring.AddBehaviour(new ProgressLoop { ProgressImg = ring, Duration = 1.5 });
        page._scanningText = window.Add(Theme.KeyLabel("ScanningTip", 38, Theme.TextDim));
        page._scanningText.Anchor(0.5f, 1, 0, -150, 900, 60);

        var list = window.Add(new ScrollView("DevsScrollRect"));
        list.Place(0, -30, ListWidth, 520);
        page.devsScrollRect = list;
        page._listLeftEdge = ViewTool.AddMarker(list.Content, "DevListLeftEdge", 0);
        page._listRightEdge = ViewTool.AddMarker(list.Content, "DevListRightEdge", ListWidth);
        for (var i = 0; i < Columns; i++)
            page.devBtnStandPos.Add(ViewTool.AddMarker(list.Content, $"DevBtnStandPos{i + 1}", ListWidth / Columns * (i + 0.5f)));

        page.ConnectingTip = window.Add(new Label("ConnectingTip", "", 48));
        page.ConnectingTip.Place(0, -20, 1200, 240);
        page.devicesNumTipText = window.Add(new Label("DevicesNumTip", "", 38) { Color = Theme.TextDim });
        page.devicesNumTipText.Anchor(0.5f, 0, 0, 70, 900, 60);
        page.CancelBtn = window.Add(Theme.TextButton("CancelConnectButton", "CancelConnect", 44, Theme.Primary));
        page.CancelBtn.Place(0, -230, 360, 100);
        page.CancelBtn.Visible = false;

        page.Buttons.Add(back);
        page.Buttons.Add(page.CancelBtn);
        page.Texts.Add(page.CancelBtn.Label!);
        page.Texts.Add(title);
        page.Texts.Add(page._scanningText);
        return root;
    }

    protected override void Start() => WireButtons();

    protected override void Update()
    {
        var connecting = ConnectingTip.Text.Length > 0;
        _scanningText.Visible = !connecting && !_noBluetooth;
        mProgressLoop.ProgressImg.Visible = !_noBluetooth;
        CancelBtn.Visible = connecting && Link?.ConnectingAddress is not null && Phase != 3;
    }

    /// <summary>Prepares the page for the current phase: scans when not connected, else shows the connection's stage.</summary>
    public override void Open()
    {
        Widget.Visible = true;
        switch (Phase)
        {
            case -1 when Link?.ConnectingAddress is not null:
                ShowConnecting("BeginConnect");
                devicesNumTipText.Text = "";
                break;
            case -1:
                if (!ReportNoBluetooth()) StartRoutine(PrepareAndScan());
                break;
            case 0:
                ShowConnecting("BeginConnect");
                devicesNumTipText.Text = "";
                break;
            case 1:
            case 2:
                ShowConnecting("ConnectReceive");
                devicesNumTipText.Text = "";
                break;
        }
        SetNormalText();
    }

    private IEnumerator<Wait> PrepareAndScan()
    {
        ConnectingTip.Text = "";
        devicesNumTipText.Text = "";
        RemoveDevButtons();
        RestartNoDeviceTimer();
        mProgressLoop.ReStart();
        Location.StartLocationService();
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        RequestLocationPermissions();
        if (!Location.IsLocationServiceEnabled) ViewToolsCanvasScript.ShowErrorOrMsg("OpenLocationServiceTip");
        yield return Wait.Seconds(0.1);
        App2BTCommandControl.OpenBluetooth();
        yield return Wait.Seconds(2);
        yield return Wait.NextFrame;
        if (ReportNoBluetooth()) yield break;
        Link?.ScanDevs();
    }

    // Without Bluetooth no robot can ever be found: tell the user now rather than after the 90 s search.
    private bool ReportNoBluetooth()
    {
        if (Link is { IsBluetoothUnavailable: false }) return false;
        _noBluetooth = true;
        StopNoDeviceTimer();
        ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("NoBluetoothTip"), I18nTextDatas.GetTextStr("NoBluetoothTitle"));
        // Asks again, so an adapter plugged in meanwhile is found when the page is next opened.
        App2BTCommandControl.Init();
        return true;
    }

    /// <summary>Adds a button for one robot, lays the grid out again and stops the no-robot timer.</summary>
    /// <remarks>Every report adds a button: the same robot reported twice is listed twice.</remarks>
    public void AddOneBleDev(BTDevice device)
    {
        var button = devsScrollRect.Content.Add(DevBtnPre());
        if (button.Label is { } label) label.Text = device.name;
        button.Clicked += _ => ConnectTo(device);
        devBtnObjList.Add(button);
        LayoutDevButtons();
        devicesNumTipText.Text = string.Format(CultureInfo.InvariantCulture, I18nTextDatas.GetTextStr("DeviceNumTip"), devBtnObjList.Count);
        StopNoDeviceTimer();
    }

    /// <summary>Places the robot buttons: one or two centred in the first row, more in a grid of one column per marker.</summary>
    public void LayoutDevButtons()
    {
        var n = devBtnObjList.Count;
        if (n >= 3)
        {
            var cellWidth = (_listRightEdge.AnchoredPosition.X - _listLeftEdge.AnchoredPosition.X) / devBtnStandPos.Count;
            ViewTool.RectViewToNormal(devsScrollRect, devBtnObjList, _listRightEdge, _listLeftEdge,
                cellWidth, OneRectHeight, ShowRectMinHeight, 0, reset: false);
            return;
        }
        var content = devsScrollRect.Content;
        content.SizeDelta = new Vector2(content.SizeDelta.X, ShowRectMinHeight);
        var x = devBtnStandPos.Select(m => m.AnchoredPosition.X).ToArray();
        var positions = n == 1 ? new[] { x[1] } : new[] { (x[0] + x[1]) / 2, (x[1] + x[2]) / 2 };
        for (var i = 0; i < n; i++)
        {
            var b = devBtnObjList[i];
            b.AnchorMin = b.AnchorMax = new Vector2(0, 1);
            b.AnchoredPosition = new Vector2(positions[i], -OneRectHeight / 2);
        }
    }

    /// <summary>The robot answered the handshake: the second line tells that the action list is loading.</summary>
    public void OnBleReceive() => ShowConnecting("ConnectReceive");

    /// <summary>The link was lost: the page empties and scans again, with a fresh no-robot timer.</summary>
    public void OnDisconnect()
    {
        ConnectingTip.Text = "";
        devicesNumTipText.Text = "";
        RemoveDevButtons();
        RequestLocationPermissions();
        Link?.ScanDevs();
        RestartNoDeviceTimer();
        mProgressLoop.ReStart();
    }

    /// <summary>Stops the scan, unregisters the page and destroys it; a connection under way goes on without it.</summary>
    public override void Close()
    {
        if (Widget.IsDestroyed) return;
        Link?.StopScanDevs();
        if (MainScript.Instance is { } main && ReferenceEquals(main.ConnectBleScript, this)) main.ConnectBleScript = null;
        Location.StopLocationService();
        Widget.Destroy();
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "ConnectCanvasReturnButton":
                Close();
                break;
            case "CancelConnectButton":
                MainScript.Instance?.CancelConnection();
                break;
        }
        MainScript.PlayClick();
    }

    private void ConnectTo(BTDevice device)
    {
        Link?.StopScanDevs();
        App2BTCommandControl.SelectDevice = device;
        Link?.ConnectDev();
        RemoveDevButtons();
        ConnectingTip.Text = "";
        devicesNumTipText.Text = "";
        ShowConnecting("BeginConnect");
    }

    private void ShowConnecting(string stageKey) =>
        ConnectingTip.Text = (App2BTCommandControl.SelectDevice?.name ?? "") + "\n" + I18nTextDatas.GetTextStr(stageKey);

    private void RequestLocationPermissions()
    {
        var location = Location;
        foreach (var permission in new[] { FineLocationPermission, CoarseLocationPermission })
            if (!location.HasPermission(permission)) location.RequestPermission(permission);
    }

    private void RemoveDevButtons()
    {
        foreach (var b in devBtnObjList) b.Destroy();
        devBtnObjList.Clear();
        LayoutDevButtons();
    }

    private void RestartNoDeviceTimer()
    {
        StopNoDeviceTimer();
        NoDeviceTimerHandle = StartRoutine(NoDeviceTimer());
    }

    private void StopNoDeviceTimer()
    {
        NoDeviceTimerHandle?.Stop();
        NoDeviceTimerHandle = null;
    }

    private IEnumerator<Wait> NoDeviceTimer()
    {
        yield return Wait.Seconds(NoDeviceSeconds);
        NoDeviceTimerHandle = null;
        if (devBtnObjList.Count == 0)
            ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("NoDeviceTip"), I18nTextDatas.GetTextStr("ConnecteTimeOut"));
    }
}
