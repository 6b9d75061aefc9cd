/*
 * Runs block programs against a virtual robot and checks the commands it receives, their order and
 * the end of the run. The constructor connects, builds the workspace view and waits for the
 * reference pose before making the runner, because expected joint bytes are worked out from that
 * pose. Append and Action build a program by dropping blocks at points in the view; Run starts it,
 * advances the host until it ends and returns the start time, from which Sent picks the commands.
 */
using System.Numerics;
using Hovrane.App.Tests.RobotLink;
using Hovrane.BlockProgramming;
using Hovrane.Cloud;
using Hovrane.Engine.Widgets;
using Hovrane.PoseProgramming;
using Hovrane.RobotLink;

namespace Hovrane.App.Tests.BlockProgramming;

/// <summary>The runner against the virtual robot as its real peer: what it sends, in which order, and when a run ends.</summary>
public sealed class BlockProgramRunnerTests : IDisposable
{
    /// <summary>
    /// Command types as sent over the link. Sent looks for the first four; InEditor is left out
    /// there and serves the reference replies in the last test.
    /// </summary>
    private const byte MoveJoint = 232, Dance = 23, Forward = 51, StopMove = 12, InEditor = 230;

    private readonly LinkFixture _f = new(new VirtualRobot.Link.VirtualLinkSettings { Latency = 0.015 });
    private readonly BlockWorkspaceView _ws;
    private readonly JointEditingSession _session;
    private readonly BlockProgramRunner _runner;
    private int _done;

    public BlockProgramRunnerTests()
    {
        _f.ConnectThroughPicker();
        var area = new Canvas("BlockLayer").Add(new Panel("Area"));
        area.Stretch();
        _ws = new BlockWorkspaceView(area, new Vector2(-400, 300));
        _session = new JointEditingSession(_f.Host);
        _session.Enter();
        _f.Host.RunUntil(() => _session.HasReference, 5, "reference pose");
        _runner = new BlockProgramRunner(_f.Host, _ws, _session);
        _runner.RunningDone += () => _done++;
    }

    public void Dispose()
    {
        _runner.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Leaves out other traffic with the robot, so tests can compare the exact sequence of
    /// movement, dance and stop commands.
    /// </summary>
    private IEnumerable<(byte Type, byte[] Payload)> Sent(double since) =>
        _f.Robot.ReceivedCommands.Where(c => c.Time >= since && c.Type is MoveJoint or Dance or Forward or StopMove).Select(c => (c.Type, c.Payload));

    /// <summary>
    /// The drop point decides whether the container takes the block: under Start it lies 20 below
    /// the last child, or below Start itself when there is none; in a loop it lies 60 below the top
    /// edge. The closing assert catches a drop that missed, which would otherwise show up later as
    /// a missing command.
    /// </summary>
    private BlockView Append(BlockView container, BlockType type)
    {
        var block = _ws.CreatBlockUI(type, Vector2.Zero)!;
        var point = container switch
        {
            StartBlockView s => new Vector2(s.Position.X, (s.ChildBlocks.Count > 0 ? s.ChildBlocks[^1].Bottom : s.Bottom) - 20),
            LoopBlockView l => new Vector2(l.Position.X + 10, l.Top - 60),
            _ => new Vector2(container.Position.X + 10, container.Bottom + 10),
        };
        container.AddChild(block, point);
        Assert.Same(container, block.ParentBlock);
        return block;
    }

    private ActionBlockView Action(BlockView container, string speed, params (int joint, string move)[] rows)
    {
        var action = (ActionBlockView)Append(container, BlockType.ActionBlock);
        action.Speed.Text = speed;
        foreach (var (joint, move) in rows)
        {
            var row = (JointRowView)_ws.CreatBlockUI(BlockType.ActionBlockChild, Vector2.Zero)!;
            row.SetMSaveDataModel(new ActionBlockChildModel { jointNum = joint, moveNum = move });
            action.AddChild(row, new Vector2(action.Position.X + 10, action.Bottom + 10));
        }
        return action;
    }

    private double Run(double seconds = 30)
    {
        var start = _f.Host.Clock.Seconds;
        Assert.True(_runner.EditorBeginRun());
        _f.Host.RunUntil(() => !_runner.IsRunning, seconds, "the run's end");
        return start;
    }

    /// <summary>
    /// The joint's byte is the reference plus the offset, held within 0 to 255. With a reference of
    /// 150, an offset of -200 gives 0, where a plain cast of -50 would wrap to 206.
    /// </summary>
    private byte Raw(int joint, int offset) => (byte)Math.Clamp(_session.Reference[joint] + offset, 0, 255);

    [Fact]
    public void A_program_sends_its_poses_loop_rounds_and_dance_in_order_and_ends_once()
    {
        var dance = AppConfigInfo.ProActionNames.First();
        Action(_ws.Start, "40", (3, "-25"), (12, "-25"));
        var loop = (LoopBlockView)Append(_ws.Start, BlockType.LoopBlock);
        loop.Times.Text = "3";
        var walk = (CommandBlockView)Append(loop, BlockType.SingleCommand);
        walk.SetValue(SingleCommandType.前进, useTime: true);
        walk.Duration.Text = "1";
        ((DanceBlockView)Append(_ws.Start, BlockType.DanceBlock)).SetValue(dance);

        var since = Run(60);
        var sent = Sent(since).ToList();
        Assert.Equal(new[] { MoveJoint, Forward, Forward, Forward, Dance }, sent.Select(s => s.Type));
        var pose = sent[0].Payload;
        // The payload is indexed by joint number, and byte 24 carries the speed. Joint 0 has no
        // row and keeps its reference value.
        Assert.Equal((Raw(3, -25), Raw(12, -25), _session.Reference[0], (byte)40), (pose[3], pose[12], pose[0], pose[24]));
        Assert.Equal(new byte[] { 1 }, sent[1].Payload);
        Assert.Equal("ProAction/" + dance, MainScript.MEncoding.GetString(sent[4].Payload));
        Assert.Equal(1, _done);
        // Three blocks hang under Start, and the value stays at 2/3 after the run instead of going
        // to 1.
        Assert.Equal(2f / 3, _runner.Progress, 4);
        Assert.Equal(Vector2.Zero, _ws.Surface.AnchoredPosition);
    }

    [Fact]
    public void Poses_carry_over_between_action_blocks_and_a_return_to_the_initial_pose_resets_them()
    {
        Action(_ws.Start, "30", (16, "20"));
        Action(_ws.Start, "30", (12, "-200"));
        ((CommandBlockView)Append(_ws.Start, BlockType.SingleCommand)).SetValue(SingleCommandType.初始位置, useTime: false);
        Action(_ws.Start, "30", (12, "-10"));
        // Offsets past a servo's end stop there: never wrapped round to the other end.
        var poses = Sent(Run()).Where(s => s.Type == MoveJoint).Select(s => s.Payload).ToList();
        // Three Action blocks and the return to the initial pose each send one pose. The second
        // still carries joint 16 from the first block; the fourth has it back at the reference.
        Assert.Equal(4, poses.Count);
        Assert.Equal(Raw(16, 20), poses[1][16]);
        Assert.Equal(Raw(12, -200), poses[1][12]);
        Assert.Equal(_session.Reference.Take(24).Select(v => (byte)v), poses[2].Take(24));
        Assert.Equal((_session.Reference[16], Raw(12, -10)), (poses[3][16], poses[3][12]));
    }

    [Fact]
    public void Dances_that_cannot_play_end_their_block_at_once_and_an_empty_loop_runs_nothing()
    {
        foreach (var key in new[] { "../Action/x", "No such dance", AppConfigInfo.ProActionNames.First() + "\\x" })
            ((DanceBlockView)Append(_ws.Start, BlockType.DanceBlock)).SetValue(key);
        var loop = (LoopBlockView)Append(_ws.Start, BlockType.LoopBlock);
        // The time limit of Run below would be hit if the loop counted through its rounds with
        // nothing inside.
        loop.Times.Text = int.MaxValue.ToString();
        Action(_ws.Start, "30", (0, "5"));
        var sent = Sent(Run(10)).ToList();
        Assert.Equal(new[] { MoveJoint }, sent.Select(s => s.Type));
        Assert.Equal(1, _done);
    }

    [Fact]
    public void A_huge_loop_goes_round_a_frame_at_a_time_until_stopped_which_stops_the_robot_and_ends_once()
    {
        var loop = (LoopBlockView)Append(_ws.Start, BlockType.LoopBlock);
        loop.Times.Text = int.MaxValue.ToString();
        // Even without rows the Action block sends a pose each round, which lets the test count
        // rounds.
        var rowLess = Action(loop, "30");
        var since = _f.Host.Clock.Seconds;
        Assert.True(_runner.EditorBeginRun());
        _f.Host.RunFor(3);
        Assert.True(_runner.IsRunning);
        var moves = Sent(since).Count(s => s.Type == MoveJoint);
        Assert.True(moves >= 2, $"{moves} poses in 3 s");
        Assert.Same(rowLess, _runner.RunningBlock);
        // Calling EditorBeginRun during a run stops it, and it returns true in that case too.
        Assert.True(_runner.EditorBeginRun());
        _f.Host.RunFor(0.2);
        Assert.False(_runner.IsRunning);
        Assert.Equal(StopMove, Sent(since).Last().Type);
        Assert.Equal(1, _done);
    }

    [Fact]
    public void The_workspace_follows_the_running_block_at_its_zoom()
    {
        var loop = (LoopBlockView)Append(_ws.Start, BlockType.LoopBlock);
        loop.MoveTranform(new Vector2(600, -500));
        var action = Action(_ws.Start, "30");
        // Zooming around a point away from the centre changes both scale and offset, so the view
        // must allow for both to bring the block to the middle.
        _ws.ZoomAt(new Vector2(300, 200), 30);
        _f.Tap.Drop(MoveJoint);
        Assert.True(_runner.EditorBeginRun());
        _f.Host.RunUntil(() => _runner.RunningBlock == action, 5, "the action block's turn");
        _f.Host.RunFor(0.1);
        var centre = _ws.Area.CanvasRect.Center;
        Assert.Equal(centre.X, action.CanvasRect.Center.X, 2);
        Assert.Equal(centre.Y, action.CanvasRect.Center.Y, 2);
    }

    [Fact]
    public void A_reference_reply_shorter_than_the_joints_does_not_end_the_entry()
    {
        _f.Tap.Drop(InEditor);
        var session = new JointEditingSession(_f.Host);
        session.Enter();
        _f.Host.RunFor(0.5);
        void Receive(params byte[] payload) =>
            BLEProtocol.Shared.CommandPicsAddInBuff(BLEProtocol.TransferCommandToData(new BLECommand(InEditor, payload)));
        // Sixteen bytes cover joints 0 to 15, one short of the 17 needed, so the session must keep
        // waiting after the closing 0. The next reply carries 100 to 116, which puts 116 at joint
        // 16.
        Receive(new byte[16]);
        Receive(0);
        _f.Host.RunFor(0.5);
        Assert.True(session.IsWaitingForReference);
        Receive([.. Enumerable.Range(100, 17).Select(i => (byte)i)]);
        Receive(0);
        _f.Host.RunFor(0.5);
        Assert.True(session.HasReference);
        Assert.Equal(116, session.Reference[16]);
    }
}
