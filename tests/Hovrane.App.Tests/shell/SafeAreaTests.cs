/*
 * Drives safe-area panels in a headless host and compares their anchors with the fake screen's
 * numbers. The constructor registers a FakeScreen as the IScreen service, then loads a scene
 * holding one SafeAreaManager, a panel that follows both axes and one with ConformX off. Each test
 * edits the fake screen, calls NextFixedStep so the change is noticed, and reads the anchors back.
 * An expected anchor is an edge of the safe area divided by the screen size on that axis.
 */
using System.Numerics;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

/// <summary>The safe-area adapter: marked panels follow the screen's safe area, checked every fixed step.</summary>
public sealed class SafeAreaTests
{
    private sealed class FakeScreen : IScreen
    {
        public int Width { get; set; } = 1000;
        public int Height { get; set; } = 500;
        public RectF SafeArea { get; set; } = new(0, 0, 1000, 500);
        public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    }

    private readonly HeadlessHost _host = new();
    private readonly FakeScreen _screen = new();
    private readonly SafeAreaPlaneScript _panel;
    private readonly SafeAreaPlaneScript _fullWidth;

    public SafeAreaTests()
    {
        _host.Services.Set<IScreen>(_screen);
        SafeAreaPlaneScript? panel = null, fullWidth = null;
        // The panels go through locals because a lambda may not assign readonly fields; the fields
        // are filled once the scene has been built.
        _host.Scenes.Register("Safe", scene =>
        {
            scene.AddObject("SafeAreaManager", new SafeAreaManager());
            var canvas = scene.AddRoot(new Canvas("SafeCanvas"));
            panel = canvas.Add(new Widget("Content")).AddBehaviour(new SafeAreaPlaneScript { Logging = true });
            panel.Panel.Stretch();
            // With ConformX off the horizontal anchors stay at 0 and 1 whatever the safe area
            // does; only Y follows.
            fullWidth = canvas.Add(new Widget("Wide")).AddBehaviour(new SafeAreaPlaneScript { ConformX = false });
            fullWidth.Panel.Stretch();
        });
        _host.Scenes.Load("Safe", SceneLoadMode.Replace);
        _host.RunFrames(3);
        (_panel, _fullWidth) = (panel!, fullWidth!);
    }

    // Enough frames for at least one fixed step.
    private void NextFixedStep() => _host.RunFor(AppHost.FixedStep * 2);

    [Fact]
    public void A_resized_window_and_a_turned_screen_are_applied_to_every_panel_in_the_next_fixed_step()
    {
        Assert.Equal(Vector2.Zero, _panel.anchorMin);
        Assert.Equal(Vector2.One, _panel.anchorMax);

        // A larger screen whose safe area stayed where it was.
        _screen.Width = 2000;
        // The size alone changes here, so the far corner becomes 1000/2000 and 500/1000, which is
        // 0.5 on both axes.
        _screen.Height = 1000;
        NextFixedStep();
        Assert.Equal(new Vector2(0.5f, 0.5f), _panel.anchorMax);

        // A notch on the left and a bar at the bottom of a larger window.
        _screen.Width = 2000;
        _screen.Height = 1000;
        // Near corner: 100/2000 and 50/1000, both 0.05. Far corner: (100 + 1800)/2000 = 0.95 and
        // (50 + 950)/1000 = 1.
        _screen.SafeArea = new RectF(100, 50, 1800, 950);
        NextFixedStep();
        Assert.Equal(new Vector2(0.05f, 0.05f), _panel.anchorMin);
        Assert.Equal(new Vector2(0.95f, 1f), _panel.anchorMax);
        Assert.Equal(new Vector2(0, 0.05f), _fullWidth.anchorMin);
        Assert.Equal(new Vector2(1, 1f), _fullWidth.anchorMax);

        // The same size held the other way round.
        _screen.Orientation = ScreenOrientation.LandscapeRight;
        _screen.SafeArea = new RectF(0, 0, 1900, 1000);
        NextFixedStep();
        Assert.Equal(Vector2.Zero, _panel.anchorMin);
        Assert.Equal(new Vector2(0.95f, 1f), _panel.anchorMax);
    }

    [Fact]
    public void A_zero_size_window_applies_nothing_and_the_next_size_is_applied_again()
    {
        _screen.SafeArea = new RectF(100, 0, 900, 500);
        NextFixedStep();
        // The anchors are now inset, with 100/1000 = 0.1 on the left, so a reset to full size
        // would show as a difference.
        var before = (_panel.anchorMin, _panel.anchorMax);
        var lines = new List<string>();
        using (Hovrane.Engine.Logging.Log.Listen(lines.Add))
        {
            // Dividing by this size would give 0/0, which is NaN in floating point; hence the
            // IsNaN check below.
            _screen.Width = _screen.Height = 0;
            _screen.SafeArea = default;
            NextFixedStep();
        }
        Assert.Equal(before, (_panel.anchorMin, _panel.anchorMax));
        Assert.Empty(lines.Where(l => l.StartsWith("New safe area")));
        Assert.False(float.IsNaN(_panel.anchorMin.X));

        _screen.Width = 1000;
        _screen.Height = 500;
        _screen.SafeArea = new RectF(0, 0, 1000, 500);
        NextFixedStep();
        Assert.Equal((Vector2.Zero, Vector2.One), (_panel.anchorMin, _panel.anchorMax));
    }

    [Fact]
    public void A_panel_made_later_takes_the_last_safe_area_at_once_and_a_destroyed_one_leaves_the_registry()
    {
        _screen.SafeArea = new RectF(100, 0, 900, 500);
        NextFixedStep();
        // The screen does not change after this point, so the 0.1 (100/1000) asserted below can
        // only come from the area applied earlier.
        var late = _panel.Panel.Parent!.Add(new Widget("Late")).AddBehaviour(new SafeAreaPlaneScript());
        late.Panel.Stretch();
        _host.RunFrames(1);
        Assert.Equal(new Vector2(0.1f, 0), late.anchorMin);
        late.Panel.Destroy();
        _host.RunFrames(1);
        Assert.DoesNotContain(late, SafeAreaManager.SafeAreaRects);
    }
}
