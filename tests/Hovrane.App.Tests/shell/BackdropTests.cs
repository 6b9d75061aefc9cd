/*
 * Checks the home page's backdrop, where a robot figure sits while no robot is linked and stands
 * up when one links, as the camera rig travels between a seated and a standing reference pose. The
 * tests link or drop a robot through LinkFixture, let the host's clock play the movement and then
 * read the pose, tilt limit and animator from MainPageBgControl. Dragging and tapping are mostly
 * tested by calling its pointer methods directly; the last test sends a drag through the input
 * driver. Such tests first wait for the opening sit-down, because drags are off while the figure
 * changes its pose.
 */
using System.Numerics;
using Hovrane.App.Tests.RobotLink;
using Hovrane.Cloud;
using Hovrane.Engine.Scenes;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

public class BackdropTests : IDisposable
{
    private readonly LinkFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on each use, because replacing the main scene creates a new instance.
    /// </summary>
    private MainPageBgControl Bg => MainPageBgControl.Instance!;

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the absolute value of the dot
    /// product is compared with 1.
    /// </summary>
    private static void AssertAt(RigPose expected, RigPose actual)
    {
        Assert.True(Vector3.Distance(expected.Position, actual.Position) < 1e-3, $"rig at {actual.Position}, expected {expected.Position}");
        Assert.True(Math.Abs(Quaternion.Dot(expected.Rotation, actual.Rotation)) > 0.99999f, "rig turned otherwise");
    }

    // The angle about the vertical between the camera's place now and where it started, around the centre.
    private float OrbitDegrees(RigPose from) =>
        MathF.Atan2(Bg.RotateObj.Position.X - Bg.RotateCentre.X, Bg.RotateObj.Position.Z - Bg.RotateCentre.Z) * 180 / MathF.PI
        - MathF.Atan2(from.Position.X - Bg.RotateCentre.X, from.Position.Z - Bg.RotateCentre.Z) * 180 / MathF.PI;

    /// <summary>
    /// The angle above the horizontal through the centre: the arcsine of height difference over
    /// distance, in degrees.
    /// </summary>
    private float Elevation() =>
        MathF.Asin((Bg.RotateObj.Position.Y - Bg.RotateCentre.Y) / Vector3.Distance(Bg.RotateObj.Position, Bg.RotateCentre)) * 180 / MathF.PI;

    /// <summary>
    /// Waits for both conditions, as either alone could already hold before the sit-down is over.
    /// The pose check gives the tests a known starting point.
    /// </summary>
    private void SitDownFirst()
    {
        _f.Host.RunUntil(() => !Bg.IsSittingOrStanding && !Bg.mAnimator.Standing, 6, "sitting down");
        AssertAt(Bg.SitDownNormalPos, Bg.RotateObj);
    }

    [Fact]
    public void Unlinked_it_sits_down_at_once_and_stands_up_when_a_robot_links()
    {
        _f.Host.RunFrames(2);
        Assert.True(Bg.IsSittingOrStanding);
        Assert.False(Bg.CanDrag);
        _f.Host.RunFor(4.6);
        // Seated means blend 0 and a tilt limit of 30°; standing, further down, means blend 1 and
        // 45°. Dragging comes back only when the movement has ended.
        Assert.Equal((false, 0.0, 30f, true), (Bg.mAnimator.Standing, Bg.mAnimator.Blend, Bg.RotateVMax, Bg.CanDrag));
        AssertAt(Bg.SitDownNormalPos, Bg.RotateObj);

        _f.ConnectThroughPicker();
        _f.Host.RunFrames(2);
        Assert.True(Bg.mAnimator.Standing);
        _f.Host.RunFor(4.6);
        Assert.Equal((1.0, 45f, true), (Bg.mAnimator.Blend, Bg.RotateVMax, Bg.CanDrag));
        AssertAt(Bg.StandNormalPos, Bg.RotateObj);
        // The figure stands: its head is higher than seated.
        Assert.True(Bg.Figure.Pieces.Single(p => p.Name == "Head").Shapes.First().Transform.Translation.Y > 3);
    }

    [Fact]
    public void The_link_dropping_during_a_stand_up_sits_down_from_the_standing_reference()
    {
        SitDownFirst();
        _f.ConnectThroughPicker();
        _f.Host.RunFor(1);
        Assert.True(Bg.IsSittingOrStanding);
        _f.Link.DisConnect();
        _f.Host.RunUntil(() => !Bg.mAnimator.Standing, 2, "the sit-down");
        _f.Host.RunFrames(1);
        // One frame into the sit-down the rig is next to the standing pose, although the stand-up
        // was cut short: the movement starts from the reference, not from where the camera
        // happened to be.
        Assert.True(Vector3.Distance(Bg.StandNormalPos.Position, Bg.RotateObj.Position) < 0.05f);
        _f.Host.RunFor(4.6);
        AssertAt(Bg.SitDownNormalPos, Bg.RotateObj);
        Assert.Equal(30f, Bg.RotateVMax);
    }

    [Fact]
    public void Created_while_linked_it_stands_at_once()
    {
        _f.ConnectThroughPicker();
        _f.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _f.Host.RunFrames(3);
        // After three frames there is no movement under way and the blend is already 1, so the
        // figure was placed standing without playing the stand-up.
        Assert.False(Bg.IsSittingOrStanding);
        Assert.Equal((true, 1.0), (Bg.mAnimator.Standing, Bg.mAnimator.Blend));
        AssertAt(Bg.StandNormalPos, Bg.RotateObj);
    }

    [Fact]
    public void Dragging_orbits_across_without_limit_and_tilts_until_the_limit_then_springs_back()
    {
        SitDownFirst();
        var start = Bg.RotateObj;
        Bg.OnBeginDrag();
        Bg.OnDrag(500, 500, 600, 510);
        // Across: 0.4° a unit, the camera going left round the robot, so the robot turns with the pointer.
        Assert.Equal(-40, OrbitDegrees(start), 2);
        for (var i = 0; i < 10; i++) Bg.OnDrag(0, 0, 100, 0);
        // Ten drags of 100 units add 400° to the first 40°. The angle is measured within one turn,
        // so -440° reads as -80°.
        Assert.Equal(-440 + 360, OrbitDegrees(start), 2);

        // Down: 0.2° a unit, the camera rising; seated the tilt stops at 30° in all.
        var level = Elevation();
        Bg.OnDrag(500, 500, 500, 600);
        Assert.Equal(level + 20, Elevation(), 1);
        var beforeStep = Bg.RotateObj;
        // 60 units would add 12° to the 20° already tilted, and 32° is over the seated limit of
        // 30°. The step is not counted, so the sum stays at 20, and the rig springs back.
        Bg.OnDrag(500, 500, 500, 560);
        Assert.True(Bg.IsSpringingBack);
        Assert.Equal(20f, Bg.RotateVSum, 3);
        // Both the drag and the tap fall into the spring-back and must be ignored. The 0.45 s that
        // follow outlast its 400 ms and also the 300 ms after which a tap would wave.
        Bg.OnDrag(500, 500, 900, 500);
        Bg.OnPointerClick();
        _f.Host.RunFor(0.45);
        Assert.False(Bg.IsSpringingBack);
        Assert.True(Bg.CanDrag);
        AssertAt(beforeStep, Bg.RotateObj);
        Assert.Null(Bg.mAnimator.Reaction);
        Bg.OnEndDrag();
    }

    [Fact]
    public void Sitting_down_stops_a_spring_back_under_way()
    {
        SitDownFirst();
        _f.ConnectThroughPicker();
        _f.Host.RunUntil(() => !Bg.IsSittingOrStanding && Bg.mAnimator.Standing, 6, "standing up");
        // Each drag tilts by 20°, so the third would reach 60°, past the standing limit of 45°,
        // and sets off the spring-back.
        for (var i = 0; i < 3; i++) Bg.OnDrag(0, 0, 0, 100);
        Assert.True(Bg.IsSpringingBack);
        _f.Link.DisConnect();
        _f.Host.RunUntil(() => Bg.IsSittingOrStanding, 2, "the sit-down");
        Assert.False(Bg.IsSpringingBack);
        // Past the spring-back's 400 ms the rig is still on the sit-down's path, and drags stay off.
        _f.Host.RunFor(0.6);
        Assert.False(Bg.CanDrag);
        _f.Host.RunFor(4);
        AssertAt(Bg.SitDownNormalPos, Bg.RotateObj);
    }

    /// <summary>
    /// Lists the reactions in the order they start to show. The same reaction twice in a row gives
    /// one entry, even with a pause between, so this cannot count repeats.
    /// </summary>
    private List<string> ReactionsDuring(double seconds)
    {
        var seen = new List<string>();
        var end = _f.Host.Clock.Seconds + seconds;
        while (_f.Host.Clock.Seconds < end)
        {
            _f.Host.RunFrame();
            if (Bg.mAnimator.Reaction is { } r && (seen.Count == 0 || seen[^1] != r)) seen.Add(r);
        }
        return seen;
    }

    [Fact]
    public void A_tap_waves_after_300_ms_and_two_taps_200_ms_apart_only_cheer()
    {
        SitDownFirst();
        Bg.OnPointerClick();
        _f.Host.RunFor(0.25);
        Assert.Null(Bg.mAnimator.Reaction);
        Assert.Equal([MainPageBgControl.Key1], ReactionsDuring(1));
        // Lets the wave run out, so that it is not picked up in the second half.
        _f.Host.RunFor(1.5);

        Bg.OnPointerClick();
        _f.Host.RunFor(0.2);
        Bg.OnPointerClick();
        // The second tap comes before the first one's 300 ms are over; a wave that was not
        // cancelled would appear in this list.
        Assert.Equal([MainPageBgControl.Key2], ReactionsDuring(2));
    }

    [Fact]
    public void A_drag_on_the_bare_background_reaches_the_backdrop_and_a_covering_page_turns_its_camera_off()
    {
        SitDownFirst();
        var start = Bg.RotateObj;
        var background = _f.Host.Driver.FindInteractive("MainBackground")!;
        // Below the menu's tiles, where nothing covers the background.
        _f.Host.Run(_f.Host.Driver.Drag(background, 100, 0, from: new Vector2(0, 450)));
        // The full 100 units would turn the camera by 40°; the range also accepts a drag of which
        // only part reaches the backdrop.
        Assert.InRange(OrbitDegrees(start), -40.5, -20);
        Assert.True(Bg.mCamera.Enabled);

        var library = Hovrane.ActionLibrary.ActionCanvasScript.Instance!;
        library.Widget.Visible = true;
        _f.Host.RunFor(0.1);
        Assert.False(Bg.mCamera.Enabled);
        library.Widget.Visible = false;
        _f.Host.RunFor(0.1);
        Assert.True(Bg.mCamera.Enabled);
    }
}
