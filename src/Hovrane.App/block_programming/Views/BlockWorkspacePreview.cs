using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Engine.Widgets;
using Hovrane.PoseProgramming;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.BlockProgramming;

/// <summary>A workspace with a palette over the whole screen, for scripts to build programs in before the editor page exists.</summary>
/// <remarks>With a robot connected it enters joint-editing mode and its run button runs the
/// program on the robot (and stops it); closing it leaves editing mode.</remarks>
public static class BlockWorkspacePreview
{
    /// <summary>The dances its Dance blocks offer without a robot: with one, the robot's official actions.</summary>
    public static readonly string[] SampleDances = ["Happy", "Wave", "Bow"];

    /// <summary>Opens the preview over <paramref name="parent"/>; its close button removes it.</summary>
    public static BlockWorkspaceView Open(Widget parent)
    {
        var root = parent.Add(Theme.Blocker("BlockWorkspacePreview", Theme.Backdrop));
        var column = root.Add(new Panel("BlockPalette", Theme.Surface) { BlocksPointer = true });
        column.Anchor(0, 0.5f, 0, 0, 300, 1080, 0, 0.5f);
        var area = root.Add(new Panel("WorkspaceArea", Theme.Backdrop));
        area.Anchor(0, 0.5f, 300, 0, 1620, 1080, 0, 0.5f);
        var dances = AppConfigInfo.ProActionNames.Count > 0 ? AppConfigInfo.ProActionNames : [.. SampleDances];
        var workspace = new BlockWorkspaceView(area, new Vector2(-450, 380)) { DanceChoices = [.. dances] };
        BlockPalette.Fill(column, workspace, 3, 12, 16);
        var zone = root.Add(new DeleteZone(workspace));
        zone.Anchor(1, 0, -40, 40, 160, 160, 1, 0);
        var close = root.Add(Button.WithLabel("CloseButton", "✕", 44, Theme.SurfaceLight));
        close.CornerRadius = 40;
        close.Anchor(1, 1, -30, -30, 80, 80, 1, 1);
        var run = root.Add(Button.WithLabel("RunButton", "▶", 44, Theme.Primary));
        run.CornerRadius = 40;
        run.Anchor(1, 1, -130, -30, 80, 80, 1, 1);
        JointEditingSession? session = null;
        BlockProgramRunner? runner = null;
        if (App2BTCommandControl.Instance is { IsConnected: true } && parent.Host is { } host)
        {
            session = new JointEditingSession(host);
            session.Enter();
            runner = new BlockProgramRunner(host, workspace, session);
            runner.RunningDone += () => run.Label!.Text = "▶";
        }
        run.Interactable = runner is not null;
        run.Clicked += _ =>
        {
            if (runner?.EditorBeginRun() == true && runner.IsRunning) run.Label!.Text = "■";
        };
        close.Clicked += _ =>
        {
            runner?.Stop();
            runner?.Dispose();
            session?.Exit();
            root.Destroy();
        };
        return workspace;
    }
}
