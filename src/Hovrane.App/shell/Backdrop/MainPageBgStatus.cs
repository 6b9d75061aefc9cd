using System.Globalization;
using System.Numerics;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>A line at the bottom of the window telling what the backdrop does, so a script can check it sit, stand, orbit and spring back.</summary>
/// <remarks>Shown only on request (the automation opener "backdrop-status"), e.g.
/// "backdrop: standing, yaw -60, tilt 0, camera on"; the yaw is the camera's turn about the robot
/// from straight in front (negative: the camera went left), the tilt the accumulated vertical turn.</remarks>
public sealed class MainPageBgStatus : Behaviour
{
    private Label _label = null!;

    /// <summary>Shows the line over every page, or does nothing when the overlay is not there.</summary>
    public static void Show()
    {
        if (ViewToolsCanvasScript.Instance?.Widget is not { } overlay) return;
        var label = overlay.Add(new Label("BackdropStatus", "", 28) { Color = Theme.TextDim, RichText = false });
        label.Anchor(0.5f, 0, 0, 24, 1000, 44, 0.5f, 0);
        label.AddBehaviour(new MainPageBgStatus { _label = label });
    }

    protected override void Update()
    {
        if (MainPageBgControl.Instance is not { } bg)
        {
            _label.Text = "backdrop: none";
            return;
        }
        var state = bg.IsSpringingBack ? "springing back"
            : bg.IsSittingOrStanding ? (bg.mAnimator.Standing ? "standing up" : "sitting down")
            : bg.mAnimator.Standing ? "standing" : "sitting";
        var offset = bg.RotateObj.Position - bg.RotateCentre;
        var yaw = MathF.Atan2(offset.X, offset.Z) * 180 / MathF.PI;
        _label.Text = string.Create(CultureInfo.InvariantCulture,
            $"backdrop: {state}, yaw {yaw:0}, tilt {bg.RotateVSum:0}, camera {(bg.mCamera.Enabled ? "on" : "off")}");
    }
}
