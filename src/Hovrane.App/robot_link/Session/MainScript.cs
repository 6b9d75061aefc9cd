using System.Text;
using Hovrane.Cloud;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Shell;

namespace Hovrane.RobotLink;

/// <summary>The main scene's controller of the robot link: connection phase, handshake, catalogue fetch, state reports, the open picker.</summary>
/// <remarks>
/// <para>Phases: -1 no link; 0 link ready, handshake sent; 1 handshake answered, fetching the
/// user's action names; 2 fetching the official action names; 3 connected with the catalogue
/// complete. The rest of the app treats the robot as connected only in phase 3.</para>
/// <para>The user-name list is asked for at most three times, 4.2 s each. When all three go
/// unanswered the session does not wait in phase 1 for a marker that will never come: it moves
/// on to phase 2 with the names the last attempt collected (usually none), shows the
/// "UserActionNamesTimeOut" tip so the user knows their action list may be incomplete, and
/// finishes with the official list as usual. The official list is asked for at most three
/// times, 3 s each; without it the link is dropped and the user sees "DisconnectedTip".</para>
/// <para>A robot that does not answer the handshake within <see cref="HandshakeTimeout"/> (failure
/// commands re-send it meanwhile) is let go with the "HandshakeTimeOutTip" tip, so the app never
/// waits in phase 0 for good. A link that ends before it was ever ready is reported as
/// "ConnectFailedTip" (the robot could not be connected), not as a lost link; one the user
/// cancelled from the picker is reported not at all.</para>
/// <para>A main scene that finds the link up takes over the catalogue of the previous one only when
/// that catalogue was completed on this very link; otherwise (the scene was reloaded while the
/// names were still being fetched) it starts again with a fresh handshake.</para>
/// </remarks>
public sealed partial class MainScript : Behaviour
{
    /// <summary>Seconds to wait for the user-name list's end marker.</summary>
    public const double UserNamesTimeout = 4.2;

    /// <summary>Seconds to wait for the official-name list's end marker.</summary>
    public const double FolderNamesTimeout = 3.0;

    /// <summary>How often each name list is asked for.</summary>
    public const int NameAttempts = 3;

    /// <summary>The robot's folder of official actions.</summary>
    public const string ProActionFolder = "ProAction";

    /// <summary>The lowest battery level that counts as sufficient.</summary>
    public const int minPower = 15;

    /// <summary>Seconds between two state polls.</summary>
    public const double StatePollInterval = 4;

    /// <summary>Seconds the robot has to answer the handshake before the link is let go.</summary>
    public const double HandshakeTimeout = 8;

    // The link attempt whose catalogue was last completed; a later main scene resumes phase 3 only on it.
    private static int s_catalogueAttempt;

    // The tip for the next lost link: null chooses by phase, "" shows none.
    private string? _cutTip;
    private RoutineHandle? _handshakeWatch;

    public static MainScript? Instance { get; private set; }

    /// <summary>GB18030, the encoding of every name on the robot link.</summary>
    public static Encoding MEncoding => BLEProtocol.TextEncoding;

    /// <summary>The connection phase, -1..3.</summary>
    public int InitializePhase { get; set; } = -1;

    /// <summary>True in phase 3.</summary>
    public bool IsConnected => InitializePhase == 3;

    /// <summary>The robot picker while it is open.</summary>
    public IConnectRobotPlane? ConnectBleScript { get; set; }

    /// <summary>The click sound every page restarts after handling a click.</summary>
    public ISoundEffect AllBtnClickAudioPlayer { get; set; } = new SilentSound();

    /// <summary>The user's action names collected by the running fetch.</summary>
    public List<string> UserActionNames { get; } = new();

    /// <summary>The official action names collected by the running fetch.</summary>
    public List<string> FolderActionNames { get; } = new();

    /// <summary>Prefixes of the advertised names of robots the picker lists.</summary>
    public IReadOnlyList<string> keyWordList { get; } = ["Q7", "q7"];

    /// <summary>True while a name list is awaited.</summary>
    public bool OnGetActionNames { get; private set; }

    /// <summary>The running catalogue fetch, or null.</summary>
    public RoutineHandle? CheckGetNameHandle { get; private set; }

    /// <summary>True once the robot-model scene was loaded.</summary>
    public bool isLoadRobot { get; private set; }

    /// <summary>Raised when the robot finished a dance or an action (0), or answered a handshake while connected (its byte).</summary>
    public event Action<byte>? InEditorDanceDone;

    /// <summary>The last state report received on the current connection; null before the first and after a lost link.</summary>
    /// <remarks>Pages that show the robot's settings open with it, as the menu's poll pauses while they cover it.</remarks>
    public RobotStateMSG? LatestRobotState { get; private set; }

    /// <summary>Raised with every state report received while connected, before the menu shows it.</summary>
    /// <remarks>The pages that show the robot's settings, volume and battery subscribe here.</remarks>
    public event Action<RobotStateMSG>? RobotStateReceived;

    /// <summary>Raised with the first byte of every play-progress report (0..100).</summary>
    /// <remarks>The action library fills the playing entry's progress ring from it.</remarks>
    public event Action<byte>? ActionProgressReceived;

    /// <summary>Raised with true when the connected look is applied (phase 3) and false when a lost link resets the views.</summary>
    /// <remarks>The settings page enables its robot settings entry and switches its device section from it.</remarks>
    public event Action<bool>? ConnectedLookChanged;

    protected override void Awake()
    {
        Instance = this;
        AllBtnClickAudioPlayer = Host.Services.Get<ISoundEffect>() ?? AllBtnClickAudioPlayer;
    }

    protected override void Start()
    {
        if (MainCanvasScript.Instance is { } menu)
        {
            menu.StatePoll = StatePoll;
            menu.SetViewNormal();
        }
        App2BTCommandControl.EventClear();
        Subscribe();

        if (App2BTCommandControl.Instance is not { } link) App2BTCommandControl.Init();
        else if (link.IsReady && link.AttemptNumber == s_catalogueAttempt)
        {
            // The link outlived the previous main scene: the catalogue fetched then stays in use.
            InitializePhase = 3;
            SetConnectedValueOnView();
        }
        else if (link.IsReady)
        {
            // The previous main scene went before its catalogue was complete: start the session over.
            App2BTCommandControl_ConnectDone();
        }
        Host.Scenes.Load(AppConfigInfo.MainPageBgScene, SceneLoadMode.Additive);
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (Instance == this) Instance = null;
    }

    private void Subscribe()
    {
        App2BTCommandControl.ScanDevice += App2BTCommandControl_ScanDevice;
        App2BTCommandControl.ConnectDone += App2BTCommandControl_ConnectDone;
        App2BTCommandControl.ConnectCut += App2BTCommandControl_ConnectCut;
        App2BTCommandControl.ReciveHandShake += App2BTCommandControl_ReciveHandShake;
        App2BTCommandControl.ReciveFailureCommand += App2BTCommandControl_FailureCommand;
        App2BTCommandControl.UserActionNameRecive += App2BTCommandControl_UserActionNameRecive;
        App2BTCommandControl.FolderActionNamesRecive += App2BTCommandControl_FolderActionNamesRecive;
        App2BTCommandControl.ActionNameReciveDone += App2BTCommandControl_ActionNameReciveDone;
        App2BTCommandControl.ActionProgress += App2BTCommandControl_ActionProgress;
        App2BTCommandControl.RobotStates += App2BTCommandControl_RobotStates;
        App2BTCommandControl.ErrorEvent += App2BTCommandControl_ErrorEvent;
        SubscribeJointEditing();
    }

    // A destroyed main scene takes its handlers away, so it never reacts to the link from behind
    // another scene; the next main scene subscribes afresh.
    private void Unsubscribe()
    {
        App2BTCommandControl.ScanDevice -= App2BTCommandControl_ScanDevice;
        App2BTCommandControl.ConnectDone -= App2BTCommandControl_ConnectDone;
        App2BTCommandControl.ConnectCut -= App2BTCommandControl_ConnectCut;
        App2BTCommandControl.ReciveHandShake -= App2BTCommandControl_ReciveHandShake;
        App2BTCommandControl.ReciveFailureCommand -= App2BTCommandControl_FailureCommand;
        App2BTCommandControl.UserActionNameRecive -= App2BTCommandControl_UserActionNameRecive;
        App2BTCommandControl.FolderActionNamesRecive -= App2BTCommandControl_FolderActionNamesRecive;
        App2BTCommandControl.ActionNameReciveDone -= App2BTCommandControl_ActionNameReciveDone;
        App2BTCommandControl.ActionProgress -= App2BTCommandControl_ActionProgress;
        App2BTCommandControl.RobotStates -= App2BTCommandControl_RobotStates;
        App2BTCommandControl.ErrorEvent -= App2BTCommandControl_ErrorEvent;
        UnsubscribeJointEditing();
    }

    /// <summary>Restarts the shared click sound.</summary>
    public static void PlayClick()
    {
        if (Instance?.AllBtnClickAudioPlayer is not { } sound) return;
        if (sound.IsPlaying) sound.Stop();
        sound.Play();
    }

    /// <summary>Sends one command to the robot through the link controller.</summary>
    public void SendCommand(int type, byte[]? data) => App2BTCommandControl.Instance?.SendData(type, data);

    /// <inheritdoc cref="SendCommand(int, byte[])"/>
    public void SendCommand(BLECommand.CommandType type, byte[]? data = null) => SendCommand((int)type, data);

    /// <summary>Loads the robot-model scene on top of the main scene, once.</summary>
    public void LoadRobot()
    {
        if (isLoadRobot) return;
        isLoadRobot = true;
        Host.Scenes.Load(AppConfigInfo.RobotModleScene, SceneLoadMode.Additive);
    }

    private void App2BTCommandControl_ScanDevice(string address, string name)
    {
        if (InitializePhase != -1 || ConnectBleScript is not { } picker) return;
        foreach (var prefix in keyWordList)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            picker.AddOneBleDev(new BTDevice(address, name));
            return;
        }
    }

    /// <summary>Gives up the connection under way at the user's wish: no tip, and an open picker scans again.</summary>
    public void CancelConnection()
    {
        if (App2BTCommandControl.Instance is not { ConnectingAddress: not null } link) return;
        _cutTip = "";
        link.CancelConnect();
    }

    private void App2BTCommandControl_ConnectDone()
    {
        InitializePhase = 0;
        SendCommand(BLECommand.CommandType.HandShake);
        _handshakeWatch?.Stop();
        _handshakeWatch = StartRoutine(WatchHandshake());
    }

    private IEnumerator<Wait> WatchHandshake()
    {
        var wait = Wait.Until(() => InitializePhase != 0, timeout: HandshakeTimeout);
        yield return wait;
        _handshakeWatch = null;
        if (!wait.TimedOut || App2BTCommandControl.Instance is not { ConnectingAddress: not null } link) yield break;
        Log.Info("robot link: the robot never answered the handshake; letting it go");
        _cutTip = "HandshakeTimeOutTip";
        link.CancelConnect();
    }

    private void App2BTCommandControl_FailureCommand()
    {
        if (InitializePhase == 0) SendCommand(BLECommand.CommandType.HandShake);
    }

    private void App2BTCommandControl_ReciveHandShake(byte value)
    {
        switch (InitializePhase)
        {
            case 0:
                InitializePhase = 1;
                CheckGetNameHandle?.Stop();
                CheckGetNameHandle = StartRoutine(CheckAndGetActionName());
                break;
            case 3:
                InEditorDanceDone?.Invoke(value);
                break;
        }
    }

    private IEnumerator<Wait> CheckAndGetActionName()
    {
        try
        {
            ConnectBleScript?.OnBleReceive();
            var answered = false;
            for (var attempt = 0; attempt < NameAttempts && !answered; attempt++)
            {
                UserActionNames.Clear();
                SendCommand(BLECommand.CommandType.GetUserActionName);
                OnGetActionNames = true;
                var wait = Wait.Until(() => !OnGetActionNames, timeout: UserNamesTimeout);
                yield return wait;
                OnGetActionNames = false;
                answered = !wait.TimedOut;
            }
            if (!answered) AcceptMissingUserNames();

            for (var attempt = 0; attempt < NameAttempts; attempt++)
            {
                FolderActionNames.Clear();
                SendCommand(BLECommand.CommandType.GetFolderActionNames, MEncoding.GetBytes(ProActionFolder));
                OnGetActionNames = true;
                var wait = Wait.Until(() => !OnGetActionNames, timeout: FolderNamesTimeout);
                yield return wait;
                OnGetActionNames = false;
                if (!wait.TimedOut) yield break;
            }
            Log.Info("robot link: the official action names never came; disconnecting");
            App2BTCommandControl.Instance?.DisConnect();
        }
        finally
        {
            OnGetActionNames = false;
            CheckGetNameHandle = null;
        }
    }

    // The robot never ended its user-name list: go on without it rather than stall short of phase 3.
    private void AcceptMissingUserNames()
    {
        if (InitializePhase != 1) return;
        Log.Info("robot link: the user action names never came; going on without them");
        InitializePhase = 2;
        AppConfigInfo.UserActionNames = UserActionNames.ToList();
        ViewToolsCanvasScript.ShowErrorOrMsg("UserActionNamesTimeOut");
    }

    private void App2BTCommandControl_UserActionNameRecive(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        var name = MEncoding.GetString(bytes);
        if (name.Length > 0 && !UserActionNames.Contains(name)) UserActionNames.Add(name);
    }

    private void App2BTCommandControl_FolderActionNamesRecive(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        FolderActionNames.Add(MEncoding.GetString(bytes));
    }

    private void App2BTCommandControl_ActionNameReciveDone(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        switch (bytes[0])
        {
            case 250 when InitializePhase == 1:
                OnGetActionNames = false;
                InitializePhase = 2;
                AppConfigInfo.UserActionNames = UserActionNames.ToList();
                break;
            case 252:
                OnGetActionNames = false;
                if (InitializePhase != 2) break;
                InitializePhase = 3;
                s_catalogueAttempt = App2BTCommandControl.Instance?.AttemptNumber ?? 0;
                AppConfigInfo.ProActionNames = FolderActionNames.ToList();
                SetConnectedValueOnView();
                break;
        }
    }

    private void App2BTCommandControl_ActionProgress(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        ActionProgressReceived?.Invoke(bytes[0]);
        if (bytes[0] == 100) InEditorDanceDone?.Invoke(0);
    }

    private void App2BTCommandControl_RobotStates(RobotStateMSG state)
    {
        if (InitializePhase != 3) return;
        LatestRobotState = state;
        RobotStateReceived?.Invoke(state);
        MainCanvasScript.Instance?.SetBatteryValue(state.battery);
        if (state.battery >= minPower) ShowMsgCanvasScript.Instance?.ClosPowerWoring();
        else ShowMsgCanvasScript.Instance?.ShowPowerWoring();
    }

    private void App2BTCommandControl_ErrorEvent(string text) => Log.Info("Bluetooth is error : " + text);

    private void App2BTCommandControl_ConnectCut()
    {
        var tip = _cutTip ?? (InitializePhase == -1 ? "ConnectFailedTip" : "DisconnectedTip");
        _cutTip = null;
        InitializePhase = -1;
        LatestRobotState = null;
        _handshakeWatch?.Stop();
        _handshakeWatch = null;
        if (tip.Length > 0) ViewToolsCanvasScript.ShowErrorOrMsg(tip);
        SetSceneNormal();
    }

    /// <summary>The connected look: battery and state poll on the menu, the picker closed, the fetch ended.</summary>
    private void SetConnectedValueOnView()
    {
        MainCanvasScript.Instance?.SetViewConnected();
        ConnectBleScript?.Close();
        CheckGetNameHandle?.Stop();
        ConnectedLookChanged?.Invoke(true);
    }

    /// <summary>The not-connected look after a lost link: the picker scans again, the menu shows its connect button.</summary>
    private void SetSceneNormal()
    {
        ConnectBleScript?.OnDisconnect();
        MainCanvasScript.Instance?.SetViewNormal();
        ShowMsgCanvasScript.Instance?.ClosPowerWoring();
        OnGetActionNames = false;
        CheckGetNameHandle?.Stop();
        ConnectedLookChanged?.Invoke(false);
    }

    /// <summary>Polls the state report while connected: at once, then every 4 s unless a page covers the menu.</summary>
    /// <remarks>A poll is also skipped within 4 s of the menu's busy flag changing, so a page just
    /// closed gets the link to itself for a moment.</remarks>
    private IEnumerator<Wait> StatePoll()
    {
        yield return Wait.Seconds(0.1);
        SendCommand(BLECommand.CommandType.States);
        while (InitializePhase == 3)
        {
            yield return Wait.Seconds(StatePollInterval);
            if (InitializePhase != 3) yield break;
            if (MainCanvasScript.Instance is { } menu
                && (menu.isBusy || Host.Clock.Seconds - menu.lastStopDate < StatePollInterval)) continue;
            SendCommand(BLECommand.CommandType.States);
        }
    }
}
