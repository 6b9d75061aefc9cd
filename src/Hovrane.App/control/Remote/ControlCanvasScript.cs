using System.Numerics;
using Hovrane.ActionLibrary;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Control;

/// <summary>The joystick's direction as the transform command reports it.</summary>
public enum JoypadDirection
{
    None = 0,
    Forward = 1,
    Backward = 5,
}

/// <summary>The remote control: walks the robot in eight directions, transforms it, sets its volume and plays three preset actions.</summary>
/// <remarks>
/// <para>The joystick is sampled once every 13 fixed steps and the direction is sent again at each
/// sample while held; letting go (both axes exactly zero after a deflection) sends the stop five
/// times 0.2 s apart. Its axes come from the on-screen stick while it is dragged, else from the
/// arrow keys and WASD held (not while a text field has the focus or a window is open over the
/// page), else from a gamepad's left stick, whose small dead zone makes a resting stick read zero
/// and so stop the robot.</para>
/// <para>The volume slider sends its value 0.5 s after the last move, so a drag sends one command;
/// a state report moves it without sending. The battery gauge shows the last state report at once
/// on opening.</para>
/// <para>The camera preview films the robot while it is driven (see the recording part of this class).</para>
/// </remarks>
public sealed partial class ControlCanvasScript : CanvasPage
{
    /// <summary>Fixed steps in one joystick cycle, less one (the counter runs 0..12).</summary>
    public const int JoystickSkipVariable = 12;

    /// <summary>Left end of the volume marker's range beside the handle.</summary>
    public const float IconXMin = -50;

    /// <summary>Right end of the volume marker's range.</summary>
    public const float IconXMax = 0;

    /// <summary>Pause between the frames of a stop burst, seconds.</summary>
    public const double StopInterval = 0.2;

    /// <summary>Stop frames in one burst.</summary>
    public const int StopFrames = 5;

    /// <summary>Delay before the volume is sent, seconds.</summary>
    public const double VolumeDelay = 0.5;

    /// <summary>Delay before the transform is sent, seconds.</summary>
    public const double TransformDelay = 0.2;

    private readonly List<Button> _actionButtons = new();
    private float _lastHor;
    private float _lastVer;
    private RoutineHandle? _stopBurst;
    private RoutineHandle? _ayncVolume;
    private RoutineHandle? _transform;
    private bool _settingVolumeFromReport;
    private MainScript? _main;

    /// <summary>The page of the live main scene, or null.</summary>
    public static ControlCanvasScript? Instance { get; private set; }

    /// <summary>The on-screen stick.</summary>
    public JoystickWidget Joystick { get; private set; } = null!;

    /// <summary>The volume slider (0..100).</summary>
    public Slider VolumeSlider { get; private set; } = null!;

    /// <summary>The arrow marker beside the volume handle.</summary>
    public Widget VolumeJianTouIcon { get; private set; } = null!;

    /// <summary>The battery gauge (0..100), not pressable.</summary>
    public Slider PowerSlider { get; private set; } = null!;

    /// <summary>The three preset action buttons.</summary>
    public List<ActionPreinstallBtnScript> ActionNameBtnList { get; } = new();

    /// <summary>The preset setting panel.</summary>
    public Widget SetActionPlane { get; private set; } = null!;

    /// <summary>The three labels of the setting panel.</summary>
    public List<Label> TempActionNameText { get; } = new();

    /// <summary>The presets in use.</summary>
    public PreActionBtnInfo CurrentPreActionBtnInfo { get; private set; } = PreActionBtnInfo.Defaults(ServicesType.Chinese);

    /// <summary>The presets being edited in the setting panel.</summary>
    public PreActionBtnInfo TempPreActionBtnInfo { get; private set; } = PreActionBtnInfo.Defaults(ServicesType.Chinese);

    /// <summary>The joystick cycle counter, 0..12; the stick is sampled when it is 0.</summary>
    public int JoystickCount { get; private set; }

    /// <summary>The direction of the last sample, reported by the transform command.</summary>
    public JoypadDirection DirectionState { get; private set; }

    /// <summary>True while a stop burst runs.</summary>
    public bool IsStopping => _stopBurst is { IsRunning: true };

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("ControlCanvas", sortOrder: 10);
        var page = canvas.AddBehaviour(new ControlCanvasScript());
        canvas.Add(new Panel("ControlBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();

        var back = Theme.ReturnButton(canvas, "ControlCanvasReturnBtn");
        canvas.Add(Theme.KeyLabel("Remote", 56, Theme.Accent)).Anchor(0.5f, 1, 0, -80, 700, 100);
        canvas.Add(Theme.TextButton("ToSettingButton", "RemoteSettings", 36, Theme.SurfaceLight)).Anchor(1, 1, -160, -80, 240, 90);

        canvas.Add(Theme.KeyLabel("RemoteBattery", 34, Theme.TextDim)).Anchor(1, 1, -520, -190, 200, 60);
        page.PowerSlider = canvas.Add(new Slider("PowerSlider", 0, 100) { Interactable = false, FillColor = new Color(80, 200, 120), HandleColor = new Color(0, 0, 0, 0) });
        page.PowerSlider.Anchor(1, 1, -260, -190, 280, 40);

        page.Joystick = canvas.Add(new JoystickWidget("JoystickArea", 460));
        page.Joystick.Anchor(0, 0, 400, 400, 460, 460);
        canvas.Add(Theme.KeyLabel("RemoteKeysHint", 30, Theme.TextDim)).Anchor(0, 0, 400, 120, 760, 60);

        BuildCamera(canvas, page);

        canvas.Add(Theme.TextButton("TransformButton", "RemoteTransform", 42, Theme.Primary)).Anchor(0.5f, 0, 0, 160, 360, 110);

        canvas.Add(Theme.KeyLabel("RemoteVolume", 34, Theme.TextDim)).Anchor(0.5f, 1, -420, -230, 200, 60);
        page.VolumeSlider = canvas.Add(new Slider("VolumeSlider", 0, 100, 50) { WholeNumbers = true });
        page.VolumeSlider.Anchor(0.5f, 1, 0, -230, 600, 50);
        page.VolumeJianTouIcon = page.VolumeSlider.Add(new Label("VolumeJianTouIcon", "▶", 34) { Color = Theme.Accent });
        page.VolumeJianTouIcon.Anchor(0, 0.5f, 0, 0, 40, 40);

        for (var i = 1; i <= 3; i++)
        {
            var button = canvas.Add(Theme.TextButton($"ActionNameBtn{i}", null, 40, Theme.Surface));
            button.Anchor(1, 0, -300, 700 - 150 * i, 420, 120);
            page.ActionNameBtnList.Add(button.AddBehaviour(new ActionPreinstallBtnScript()));
        }
        page._actionButtons.Add(canvas.Add(Theme.TextButton("ChangeActionNameBtn", "RemoteChangePresets", 34, Theme.SurfaceLight)));
        page._actionButtons[0].Anchor(1, 0, -300, 100, 420, 90);

        page.SetActionPlane = canvas.Add(BuildSettingPanel(page));
        page.SetActionPlane.Visible = false;
        canvas.Visible = false;
        return canvas;
    }

    private static Widget BuildSettingPanel(ControlCanvasScript page)
    {
        var root = Theme.Blocker("SetActionPlane");
        var window = root.Add(new Panel("SetActionWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 900, 760);
        window.Add(Theme.KeyLabel("RemotePresetTitle", 46, Theme.Accent)).Anchor(0.5f, 1, 0, -70, 700, 80);
        for (var i = 1; i <= 3; i++)
        {
            var button = window.Add(Theme.TextButton($"TempSetButton{i}", null, 38, Theme.SurfaceLight));
            button.Place(0, 260 - 130 * i, 640, 100);
            page.TempActionNameText.Add(button.Descendants().OfType<Label>().First());
            page._actionButtons.Add(button);
        }
        var buttons = new[] { ("SetNormalActionButton", "RemotePresetDefaults", -240, Theme.SurfaceLight), ("SetActionCancelButton", "RemotePresetCancel", 0, Theme.SurfaceLight), ("SetActionConfirmButton", "RemotePresetConfirm", 240, Theme.Primary) };
        foreach (var (name, key, x, color) in buttons)
        {
            var button = window.Add(Theme.TextButton(name, key, 34, color));
            button.Place(x, -290, 220, 90);
            page._actionButtons.Add(button);
        }
        root.CancelButton = page._actionButtons.Single(b => b.Name == "SetActionCancelButton");
        root.SubmitButton = page._actionButtons.Single(b => b.Name == "SetActionConfirmButton");
        return root;
    }

    protected override void Awake()
    {
        Instance = this;
        PageDirectory.Register(PageDirectory.RemoteControl, _ => Open());
    }

    protected override void Start()
    {
        ActionPreinstallBtnScript.IsPlaying = false;
        Texts.AddRange(Widget.Descendants().OfType<Label>().Where(l => I18nTextDatas.HasKey(l.Name)));
        Buttons.AddRange(Widget.Descendants().OfType<Button>().Where(b => !_actionButtons.Contains(b) && !ActionNameBtnList.Any(p => p.Widget == b)));
        WireButtons();
        foreach (var b in _actionButtons)
        {
            var name = b.Name;
            b.Clicked += _ => MActionBtnsClick(name);
        }
        VolumeSlider.ValueChanged += VolumeSlider_ValueChanged;
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
        _main = MainScript.Instance;
        if (_main is not null) _main.RobotStateReceived += SetCurrentState;
    }

    protected override void OnDestroy()
    {
        if (_main is not null) _main.RobotStateReceived -= SetCurrentState;
        if (Instance != this) return;
        Instance = null;
        PageDirectory.Unregister(PageDirectory.RemoteControl);
    }

    /// <summary>Shows the page with the presets from their file and the last battery and volume the robot reported.</summary>
    public override void Open()
    {
        SetActionPlane.Visible = false;
        ResetCamera();
        LoadPresets();
        base.Open();
        if (MainScript.Instance?.LatestRobotState is { } state) SetCurrentState(state);
        Challenges.UserUseRecordScript.CurrentRecordType = Challenges.UseTimeType.BleControl;
    }

    /// <summary>Hides the page, stops the robot and forgets a playing preset.</summary>
    public override void Close()
    {
        base.Close();
        SetActionPlane.Visible = false;
        Challenges.UserUseRecordScript.CurrentRecordType = Challenges.UseTimeType.Main;
        EndRecordingMode();
        StartStopBurst();
        ActionPreinstallBtnScript.IsPlaying = false;
    }

    /// <summary>Takes a state report: the volume moves without being sent back, and the battery gauge follows.</summary>
    public void SetCurrentState(RobotStateMSG state)
    {
        _settingVolumeFromReport = true;
        try { VolumeSlider.Value = state.volume; }
        finally { _settingVolumeFromReport = false; }
        PlaceVolumeMarker(VolumeSlider.Value);
        SetBatteryValue(state.battery);
    }

    /// <summary>Sets the battery gauge.</summary>
    public void SetBatteryValue(int value) => PowerSlider.Value = value;

    /// <summary>The marker's x beside the handle: <see cref="IconXMax"/> at either end of the range, <see cref="IconXMin"/> in the middle.</summary>
    /// <remarks>Measured from the slider's minimum, so a range that does not start at 0 places it
    /// the same way; a range of zero width puts it at <see cref="IconXMin"/>.</remarks>
    public static float VolumeMarkerX(float value, float min, float max)
    {
        var half = (max - min) / 2;
        if (half <= 0) return IconXMin;
        return Math.Abs(value - min - half) / half * (IconXMax - IconXMin) + IconXMin;
    }

    /// <summary>The volume byte for a slider value: truncated and kept inside 0..255.</summary>
    public static byte VolumeByte(float value) => (byte)Math.Clamp((int)value, 0, 255);

    protected override void FixedUpdate()
    {
        if (MainScript.Instance?.IsConnected != true || !IsShown || ActionPreinstallBtnScript.IsPlaying) return;
        if (JoystickCount == 0) Sample(ReadAxes());
        JoystickCount = JoystickCount + 1 > JoystickSkipVariable ? 0 : JoystickCount + 1;
    }

    /// <summary>The joystick axes now: the on-screen stick while dragged, else held keys, else the gamepad.</summary>
    private Vector2 ReadAxes()
    {
        if (Joystick.IsDragging) return Joystick.Axes;
        var input = Host.Input;
        if (input.FrontModal is null && input.Focused is not InputField)
        {
            float Held(Key a, Key b) => input.IsKeyHeld(a) || input.IsKeyHeld(b) ? 1 : 0;
            var keys = new Vector2(Held(Key.Right, Key.D) - Held(Key.Left, Key.A), Held(Key.Up, Key.W) - Held(Key.Down, Key.S));
            if (keys != Vector2.Zero) return keys;
        }
        return input.GamepadStick;
    }

    private void Sample(Vector2 axes)
    {
        var (h, v) = (axes.X, axes.Y);
        var command = MoveFor(h, v);
        if (command is { } move)
        {
            DirectionState = move switch
            {
                BLECommand.CommandType.MoveNorth => JoypadDirection.Forward,
                BLECommand.CommandType.MoveSouth => JoypadDirection.Backward,
                _ => JoypadDirection.None,
            };
            MainScript.Instance?.SendCommand(move);
        }
        else if (h == 0 && v == 0 && (_lastHor != 0 || _lastVer != 0))
        {
            DirectionState = JoypadDirection.None;
            StartStopBurst();
        }
        _lastHor = h;
        _lastVer = v;
    }

    /// <summary>The move command for a stick position, or null inside the dead zone (which includes ±0.5).</summary>
    public static BLECommand.CommandType? MoveFor(float h, float v)
    {
        bool hOut = Math.Abs(h) > 0.5f, vOut = Math.Abs(v) > 0.5f;
        return (hOut, vOut) switch
        {
            (false, false) => null,
            (false, true) => v > 0 ? BLECommand.CommandType.MoveNorth : BLECommand.CommandType.MoveSouth,
            (true, false) => h > 0 ? BLECommand.CommandType.MoveEast : BLECommand.CommandType.MoveWest,
            _ => (h > 0, v > 0) switch
            {
                (true, true) => BLECommand.CommandType.MoveNE,
                (false, false) => BLECommand.CommandType.MoveSW,
                (true, false) => BLECommand.CommandType.MoveSE,
                (false, true) => BLECommand.CommandType.MoveNW,
            },
        };
    }

    /// <summary>Starts a stop burst, replacing one that runs.</summary>
    private void StartStopBurst()
    {
        _stopBurst?.Stop();
        _stopBurst = StartRoutine(StopBurst());
    }

    private IEnumerator<Wait> StopBurst()
    {
        for (var i = 0; i < StopFrames; i++)
        {
            MainScript.Instance?.SendCommand(BLECommand.CommandType.StopMove);
            yield return Wait.Seconds(StopInterval);
        }
        _stopBurst = null;
    }

    /// <summary>Sends the transform with the direction of the moment, after a short pause; ignored while the robot is being stopped.</summary>
    public void TransformBtnClick()
    {
        if (IsStopping) return;
        _transform?.Stop();
        _transform = StartRoutine(SendTransform((byte)DirectionState));
    }

    private static IEnumerator<Wait> SendTransform(byte direction)
    {
        yield return Wait.Seconds(TransformDelay);
        MainScript.Instance?.SendCommand(BLECommand.CommandType.Transform, [direction]);
    }

    /// <summary>Called on the robot's transform reply; nothing to do.</summary>
    public void OnRobotTranDone() { }

    private void VolumeSlider_ValueChanged(float value)
    {
        if (_settingVolumeFromReport) return;
        PlaceVolumeMarker(value);
        if (MainScript.Instance?.IsConnected != true) return;
        _ayncVolume?.Stop();
        _ayncVolume = StartRoutine(SendVolume(VolumeByte(value)));
    }

    private static IEnumerator<Wait> SendVolume(byte volume)
    {
        yield return Wait.Seconds(VolumeDelay);
        MainScript.Instance?.SendCommand(BLECommand.CommandType.VoiceControl, [volume]);
    }

    private void PlaceVolumeMarker(float value)
    {
        var handleX = VolumeSlider.SizeDelta.X * VolumeSlider.Normalized;
        VolumeJianTouIcon.AnchoredPosition = new Vector2(handleX - VolumeSlider.SizeDelta.Y / 2 + VolumeMarkerX(value, VolumeSlider.Min, VolumeSlider.Max), 0);
    }

    private void LoadPresets()
    {
        CurrentPreActionBtnInfo = PresetFile.Load(AppConfigInfo.DataDirectory, AppConfigInfo.NowServices);
        ShowPresets(CurrentPreActionBtnInfo);
    }

    private void ShowPresets(PreActionBtnInfo info)
    {
        var paths = info.ToArray();
        for (var i = 0; i < ActionNameBtnList.Count; i++) ActionNameBtnList[i].SetValue(paths[i]);
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "ControlCanvasReturnBtn": Close(); break;
            case "ToSettingButton":
                StartStopBurst();
                ActionPreinstallBtnScript.IsPlaying = false;
                if (!PageDirectory.Open(PageDirectory.UserSettings, 0)) ViewToolsCanvasScript.ShowErrorOrMsg("ComingSoon");
                break;
            case "TransformButton": TransformBtnClick(); break;
            case "OpenRecordButton": CameraBtnClick(); break;
            case "RecordButton": RecordBtnClick(); break;
            case "RecordConfirmButton": ShowToHubQuestion(); break;
            case "ToUploadOzmiraHubButton": PostRecording(); break;
            case "RecordCancelButton" or "RecordReturnButton" or "RecordDoneConfirmButton" or "RecordDoneTipPlaneCloseBtn": RecordAgain(); break;
            default: Log.Info("未定义按钮:" + name); break;
        }
        MainScript.PlayClick();
    }

    /// <summary>The preset setting panel's buttons, by object name.</summary>
    public void MActionBtnsClick(string name)
    {
        switch (name)
        {
            case "ChangeActionNameBtn":
                TempPreActionBtnInfo = new PreActionBtnInfo(ActionNameBtnList[0].ActionFullName, ActionNameBtnList[1].ActionFullName, ActionNameBtnList[2].ActionFullName);
                ShowTempLabels();
                SetActionPlane.Visible = true;
                break;
            case "TempSetButton1": PickPreset(0); break;
            case "TempSetButton2": PickPreset(1); break;
            case "TempSetButton3": PickPreset(2); break;
            case "SetNormalActionButton":
                TempPreActionBtnInfo = PreActionBtnInfo.Defaults(AppConfigInfo.NowServices);
                ShowTempLabels();
                break;
            case "SetActionCancelButton": SetActionPlane.Visible = false; break;
            case "SetActionConfirmButton":
                CurrentPreActionBtnInfo = TempPreActionBtnInfo;
                ShowPresets(CurrentPreActionBtnInfo);
                if (!PresetFile.Save(AppConfigInfo.DataDirectory, CurrentPreActionBtnInfo)) ViewToolsCanvasScript.ShowErrorOrMsg("RemotePresetNotSaved");
                SetActionPlane.Visible = false;
                break;
        }
    }

    private void PickPreset(int index) =>
        ViewToolsCanvasScript.Instance?.OpenAndSelectActionPlane(SelectActionOpenType.LoadRobotAction, picked =>
        {
            var path = ActionCanvasScript.UserActionDirectory + picked;
            TempPreActionBtnInfo = index switch
            {
                0 => TempPreActionBtnInfo with { Btn1Str = path },
                1 => TempPreActionBtnInfo with { Btn2Str = path },
                _ => TempPreActionBtnInfo with { Btn3Str = path },
            };
            ShowTempLabels();
        });

    private void ShowTempLabels()
    {
        var paths = TempPreActionBtnInfo.ToArray();
        for (var i = 0; i < TempActionNameText.Count; i++)
            TempActionNameText[i].Text = RichText.Escape(paths[i][(paths[i].LastIndexOf('/') + 1)..]);
    }
}
