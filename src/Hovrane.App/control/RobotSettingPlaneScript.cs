using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Control;

/// <summary>The robot settings section: three switches for automatic standing-up, automatic shut-down and the walking speed.</summary>
/// <remarks>
/// <para>Each switch shows one of its two faces from the state report the panel holds
/// (<see cref="CurrentRobotStateMSG"/>); a value other than 0 or 1 shows neither. A press sends
/// one command and changes the face and the held report at once, since the robot does not answer
/// these commands.</para>
/// <para>The switches take presses only while the robot is connected and the panel holds a report
/// that arrived on this connection: a command sent without a link is dropped, and a face that
/// changed anyway would claim a setting the robot never got. The panel listens to the main
/// scene's state reports and connection changes itself, so it comes alive when the first report
/// arrives after it was opened and goes inert when the link is lost.</para>
/// </remarks>
public sealed class RobotSettingPlaneScript : CanvasPage
{
    public const string AutoUpButtonName = "AutomaticStandingUpButton";
    public const string AutoShutDownButtonName = "AutomaticShutDownButton";
    public const string WalkButtonName = "WalkStateBtn";

    // True once a report arrived on the current connection; a lost link clears it.
    private bool _reportIsLive;
    private MainScript? _main;

    public static RobotSettingPlaneScript? Instance { get; private set; }

    public Button AutoUpButton { get; private set; } = null!;
    public Button AutoShutDownButton { get; private set; } = null!;
    public Button WalkButton { get; private set; } = null!;
    public Widget AutoUpOff { get; private set; } = null!;
    public Widget AutoUpOn { get; private set; } = null!;
    public Widget AutoShutDownOff { get; private set; } = null!;
    public Widget AutoShutDownOn { get; private set; } = null!;
    public Widget WalkSlow { get; private set; } = null!;
    public Widget WalkQuick { get; private set; } = null!;

    /// <summary>The report shown; the panel's presses change its fields, so a host that shares it sees them.</summary>
    public RobotStateMSG? CurrentRobotStateMSG { get; private set; }

    /// <summary>Builds the section's panel; the host places it and calls <see cref="Open"/>.</summary>
    public static Panel Build()
    {
        var panel = new Panel("RobotSettingPlane", Theme.Surface) { CornerRadius = 24 };
        panel.SizeDelta = new Vector2(1000, 480);
        var s = panel.AddBehaviour(new RobotSettingPlaneScript());
        var title = panel.Add(Theme.KeyLabel("RobotSettingTitle", 48));
        title.Anchor(0.5f, 1, 0, -50, 900, 70);

        (s.AutoUpButton, s.AutoUpOff, s.AutoUpOn) = AddRow(panel, 0, "AutomaticStandingUp", AutoUpButtonName, "AutoUp", "SwitchOffText", "SwitchOnText");
        (s.AutoShutDownButton, s.AutoShutDownOff, s.AutoShutDownOn) = AddRow(panel, 1, "AutomaticShutDown", AutoShutDownButtonName, "AutoShutDown", "SwitchOffText", "SwitchOnText");
        (s.WalkButton, s.WalkSlow, s.WalkQuick) = AddRow(panel, 2, "WalkingSpeed", WalkButtonName, "Walk", "WalkSlowText", "WalkQuickText");
        s.WalkSlow.Name = "WalkSlow";
        s.WalkQuick.Name = "WalkQuick";
        return panel;
    }

    // One row: the setting's name on the left, its switch on the right with an off and an on face.
    private static (Button button, Widget off, Widget on) AddRow(Panel panel, int row, string key, string buttonName, string face, string offKey, string onKey)
    {
        var y = 70 - row * 120f;
        var label = panel.Add(Theme.KeyLabel(key, 44));
        label.Align = HorizontalAlign.Left;
        label.Place(-170, y, 560, 90);
        var button = panel.Add(new Button(buttonName, Theme.SurfaceLight) { CornerRadius = 45 });
        button.Place(300, y, 300, 90);
        var off = FaceOf(button, face + "Off", offKey, Theme.SurfaceLight);
        var on = FaceOf(button, face + "On", onKey, Theme.Accent);
        return (button, off, on);
    }

    private static Widget FaceOf(Button button, string name, string key, Color color)
    {
        var face = button.Add(new Panel(name, color) { CornerRadius = 45 });
        face.Stretch();
        face.Add(Theme.KeyLabel(key, 40)).Stretch(8);
        face.Visible = false;
        return face;
    }

    // Listening starts as soon as the panel is in a live scene, so no report between opening and the first frame is missed.
    protected override void Awake()
    {
        Instance = this;
        _main = MainScript.Instance;
        if (_main is null) return;
        _main.RobotStateReceived += SetCurrentRobotState;
        _main.ConnectedLookChanged += MainScript_ConnectedLookChanged;
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        SetNormalText();
    }

    protected override void OnDestroy()
    {
        if (_main is not null)
        {
            _main.RobotStateReceived -= SetCurrentRobotState;
            _main.ConnectedLookChanged -= MainScript_ConnectedLookChanged;
        }
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the panel with the host's latest report, or inert without one.</summary>
    /// <remarks>A report handed over while the robot is not connected is shown but leaves the switches inert.</remarks>
    public void Open(RobotStateMSG? state)
    {
        Widget.Visible = true;
        _reportIsLive = state is not null && IsConnected;
        if (state is not null) ShowState(state);
        UpdateInteractable();
        SetNormalText();
    }

    /// <inheritdoc cref="Open(RobotStateMSG?)"/>
    public override void Open() => Open(MainScript.Instance?.LatestRobotState);

    /// <summary>Shows a report received while the panel exists; the switches come alive.</summary>
    public void SetCurrentRobotState(RobotStateMSG state)
    {
        _reportIsLive = IsConnected;
        ShowState(state);
        UpdateInteractable();
    }

    private static bool IsConnected => MainScript.Instance?.IsConnected == true;

    private void MainScript_ConnectedLookChanged(bool connected)
    {
        if (!connected) _reportIsLive = false;
        UpdateInteractable();
    }

    private void UpdateInteractable()
    {
        var alive = _reportIsLive && IsConnected;
        foreach (var button in new[] { AutoUpButton, AutoShutDownButton, WalkButton })
        {
            button.Interactable = alive;
            button.Alpha = alive ? 1 : 0.45f;
        }
    }

    private void ShowState(RobotStateMSG state)
    {
        CurrentRobotStateMSG = state;
        ShowFaces(AutoUpOff, AutoUpOn, state.Gyros);
        ShowFaces(AutoShutDownOff, AutoShutDownOn, state.AutoOff);
        ShowFaces(WalkSlow, WalkQuick, state.Speed);
    }

    private static void ShowFaces(Widget off, Widget on, int value)
    {
        off.Visible = value == 0;
        on.Visible = value == 1;
    }

    protected override void MBtnClick(string name)
    {
        if (CurrentRobotStateMSG is not { } state || !_reportIsLive || !IsConnected) return;
        switch (name)
        {
            case AutoUpButtonName:
                state.Gyros = Toggle(BLECommand.CommandType.GyrosOfforOn, AutoUpOff.Visible, "RobotAutoUpTip", "AutomaticStandingUp");
                break;
            case AutoShutDownButtonName:
                state.AutoOff = Toggle(BLECommand.CommandType.RobotAutoOff, AutoShutDownOff.Visible, "RobotAutomaticShutDownTip", "AutomaticShutDown");
                break;
            case WalkButtonName:
                // The robot swaps its walking speed on this one byte, whichever way it goes.
                MainScript.Instance?.SendCommand(BLECommand.CommandType.RegularMoves, [3]);
                state.Speed = state.Speed == 0 ? 1 : 0;
                break;
        }
        ShowState(state);
        MainScript.PlayClick();
    }

    // Turns a switch on when its off face shows (with the tip that explains the setting), else off; returns the new value.
    private static int Toggle(BLECommand.CommandType type, bool offShown, string tipKey, string titleKey)
    {
        var value = offShown ? (byte)1 : (byte)0;
        MainScript.Instance?.SendCommand(type, [value]);
        if (value == 1) ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr(tipKey), I18nTextDatas.GetTextStr(titleKey));
        return value;
    }
}
