using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>The second overlay: the full-screen waiting cover and the robot's low-power warning.</summary>
/// <remarks>The waiting cover is not counted: one <see cref="CloseWaiting"/> hides it however often it was shown.</remarks>
public sealed class ShowMsgCanvasScript : Behaviour
{
    public static ShowMsgCanvasScript? Instance { get; private set; }

    /// <summary>The overlay's own layer.</summary>
    public Canvas ShowCanvas { get; private set; } = null!;
    public Widget WaitingPlane { get; private set; } = null!;
    public Widget RovotLowPowerWoringPlane { get; private set; } = null!;
    public Label RovotLowPowerWoringPlaneText { get; private set; } = null!;

    /// <summary>Builds the overlay's layer, drawn above the dialogs.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("ShowMsgCanvas", sortOrder: 110) { Visible = false };
        var s = canvas.AddBehaviour(new ShowMsgCanvasScript());
        s.ShowCanvas = canvas;
        var waiting = canvas.Add(Theme.Blocker("WaitingPlane", new Color(0, 0, 0, 120)));
        waiting.Visible = false;
        var spinner = waiting.Add(new Panel("WaitingSpinner", Theme.Accent) { RadialFill = true, FillAmount = 0.75f });
        spinner.Place(0, 0, 140, 140);
        spinner.AddBehaviour(new ImgLoopRotateScript { speed = 360 });
        s.WaitingPlane = waiting;
        var warning = canvas.Add(new Panel("RovotLowPowerWoringPlane", new Color(150, 30, 30, 235)) { CornerRadius = 20 });
        warning.Anchor(0.5f, 1, 0, -90, 1100, 110);
        warning.Visible = false;
        s.RovotLowPowerWoringPlaneText = warning.Add(Theme.KeyLabel("LowPowerTip", 42));
        s.RovotLowPowerWoringPlaneText.Stretch(10);
        s.RovotLowPowerWoringPlane = warning;
        return canvas;
    }

    protected override void Awake() => Instance = this;

    protected override void Start() => ShowCanvas.Visible = true;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the waiting cover.</summary>
    public void ShowWaiting() => WaitingPlane.Visible = true;

    /// <summary>Hides the waiting cover.</summary>
    public void CloseWaiting() => WaitingPlane.Visible = false;

    /// <summary>Shows the low-power warning with the text of its key.</summary>
    public void ShowPowerWoring()
    {
        RovotLowPowerWoringPlaneText.Text = I18nTextDatas.GetTextStr(RovotLowPowerWoringPlaneText.Name);
        RovotLowPowerWoringPlane.Visible = true;
    }

    /// <summary>Hides the low-power warning.</summary>
    public void ClosPowerWoring() => RovotLowPowerWoringPlane.Visible = false;
}
