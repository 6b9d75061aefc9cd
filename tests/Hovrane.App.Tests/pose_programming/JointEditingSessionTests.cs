/*
 * Checks the joint-editing session by running it against a virtual robot and reading the link tap,
 * the host clock and the robot's joints. Entering asks for a reference pose; after that, poses are
 * offsets from it in 24 slots, and the session either holds the joints, lets them be posed by hand
 * or plays a sequence. In the raw frames 230 enters and brings the reference, 231 leaves, 232
 * moves, 233 brings joints read back, 234 frees all, 235 holds all and 237 carries the lock mask.
 * One session is active at a time through a static reference, and much of its work runs on timers,
 * so tests advance the host before they look.
 */
using Hovrane.App.Tests.RobotLink;
using Hovrane.PoseProgramming;
using Hovrane.RobotLink;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.App.Tests.PoseProgramming;

/// <summary>The joint-editing session between the app and the virtual robot as its real peer.</summary>
public class JointEditingSessionTests : IDisposable
{
    private readonly LinkFixture _f = new(new VirtualRobot.Link.VirtualLinkSettings { Latency = 0.015 });

    /// <summary>
    /// Runs before each test, so every session below starts on a link that is already up.
    /// </summary>
    public JointEditingSessionTests() => _f.ConnectThroughPicker();

    public void Dispose() => _f.Dispose();

    private VirtualQ7 Robot => _f.Robot;

    /// <summary>
    /// Puts an encoded frame into the app's receive buffer as if the robot had sent it. The frame
    /// is handled within the call, so tests check the outcome on the next line without running the
    /// host.
    /// </summary>
    private static void Receive(int type, params byte[] payload) =>
        BLEProtocol.Shared.CommandPicsAddInBuff(BLEProtocol.TransferCommandToData(new BLECommand(type, payload)));

    /// <summary>
    /// Gives the host time of each write of a type. Writes that the tap drops are recorded as well,
    /// which lets a test count requests the robot did not hear.
    /// </summary>
    private double[] WriteTimes(byte type) => _f.Tap.Writes.Where(w => w.Type == type).Select(w => w.Time).ToArray();

    private JointEditingSession Entered()
    {
        var session = new JointEditingSession(_f.Host);
        session.Enter();
        // Enter returns before the robot has answered, and freeing, reading or moving needs the
        // reference, so the wait belongs to entering.
        _f.Host.RunUntil(() => session.HasReference, 5, "reference pose");
        return session;
    }

    private JointEditingSession Posing()
    {
        var session = Entered();
        Assert.True(session.FreeAll());
        // Leaves time for the command to reach the robot; until it does, the joints still hold and
        // cannot be bent.
        _f.Host.RunFor(0.1);
        return session;
    }

    private int[] ReadBack(JointEditingSession session)
    {
        int[]? read = null;
        // The handler is attached before the request, and the null tells "no answer yet" apart
        // from a pose of zeros.
        session.PoseRead += p => read = p;
        Assert.True(session.Read());
        _f.Host.RunUntil(() => read is not null, 2, "pose read back");
        return read!;
    }

    [Fact]
    public void Entering_asks_every_two_seconds_until_the_reference_comes_and_a_lone_end_marker_is_no_reference()
    {
        _f.Tap.Drop(230);
        var session = new JointEditingSession(_f.Host);
        session.Enter();
        _f.Host.RunFor(1);
        Receive(230, 0); // the end marker alone
        // With the one second before it this makes five, so requests have gone out at about 0, 2
        // and 4 seconds, all of them dropped.
        _f.Host.RunFor(4);
        Assert.True(session.IsWaitingForReference);
        Assert.False(session.HasReference);
        Assert.False(session.FreeAll(), "nothing needing the reference works before it");
        Assert.Equal(0, _f.Tap.Count(234));

        // A drop count of 0 lets frames through again. The request at about 6 seconds is the
        // fourth and the first to be answered.
        _f.Tap.Drop(230, 0);
        _f.Host.RunUntil(() => session.HasReference, 3, "reference pose");
        var asked = WriteTimes(230);
        Assert.Equal(4, asked.Length);
        Assert.All(asked.Zip(asked.Skip(1)), p => Assert.Equal(2, p.Second - p.First, 2));
        Assert.Equal(JointEditingState.Holding, session.State);
        // The robot reports its joints, and the remaining slots up to 24 are filled with zeros.
        var expected = Robot.ReferencePose.Take(VirtualQ7.JointCount).Select(b => (int)b).Concat(new int[7]);
        Assert.Equal(expected, session.Reference);

        _f.Host.RunFor(5);
        Assert.Equal(4, _f.Tap.Count(230)); // no more requests once it came
    }

    [Fact]
    public void A_joint_bent_by_hand_is_read_back_relative_to_the_reference_and_the_rest_pose_reads_all_zeros()
    {
        var session = Posing();
        // A pose read back is raw position minus reference, so an untouched robot gives zero in
        // all slots.
        Assert.All(ReadBack(session), a => Assert.Equal(0, a));

        Assert.True(Robot.Bend(6, 20));
        Assert.True(Robot.Bend(16, -15));
        var read = ReadBack(session);
        Assert.Equal(20, read[6]);
        Assert.Equal(-15, read[16]);
        // Exactly two non-zero values: no other joint moved, and the slots without a joint stay at
        // zero.
        Assert.Equal(2, read.Count(a => a != 0));
        Assert.Equal(read, session.CurrentPose);
    }

    [Theory]
    [InlineData(120, -30, 90)]
    [InlineData(250, 10, 255)] // clamped at the servo's end, never wrapped round to 4
    [InlineData(10, -20, 0)]   // never 246
    [InlineData(0, 0, 0)]
    [InlineData(255, 0, 255)]
    [InlineData(100, 400, 255)]
    public void A_raw_position_is_the_sum_clamped_to_the_servo_range(int reference, int relative, byte raw)
    {
        // ToRaw takes the relative value first, while the rows list the reference first.
        Assert.Equal(raw, JointEditingSession.ToRaw(relative, reference));
        var payload = JointEditingSession.MovePayload([relative], [reference], speed: 44);
        // The payload is 24 positions followed by the speed at index 24. The one-slot pose given
        // here is still sent at full length.
        Assert.Equal(25, payload.Length);
        Assert.Equal(raw, payload[0]);
        Assert.Equal(44, payload[24]);
    }

    [Fact]
    public void A_move_beyond_the_servo_range_stops_the_joint_at_its_end_on_the_robot()
    {
        var session = Entered();
        // Slots left at 0 mean "at the reference", so joint 0 must end where it began.
        var pose = new int[JointEditingSession.Slots];
        pose[12] = 40; // reference 220: the arm goes to 255, not to 4 at the far side
        pose[14] = -50; // reference 35: it goes to 0
        pose[6] = -30;
        // Nullable, so that a reported byte of 0 still counts as the event having come.
        byte? done = null;
        session.MoveDone += b => done = b;
        Assert.True(session.Move(pose));
        Assert.True(session.IsMoving);
        _f.Host.RunUntil(() => done is not null, 3, "move done");
        Assert.False(session.IsMoving);

        var raw = Robot.GetJointPositions();
        Assert.Equal(255, raw[12]);
        Assert.Equal(0, raw[14]);
        Assert.Equal(Robot.ReferencePose[6] - 30, raw[6]);
        Assert.Equal(Robot.ReferencePose[0], raw[0]);
        // Four bytes come before the payload in a frame, and the speed is at payload index 24.
        Assert.Equal(JointEditingSession.EditorSpeed, _f.Tap.Writes.Last(w => w.Type == 232).Bytes[4 + 24]);
    }

    [Fact]
    public void Frames_longer_than_the_24_slots_are_cut_and_a_pose_before_the_reference_is_ignored()
    {
        // Keeps the real robot from answering, so the reference comes from the frames injected
        // below and nowhere else.
        _f.Tap.Drop(230);
        var session = new JointEditingSession(_f.Host);
        var reads = 0;
        session.PoseRead += _ => reads++;
        session.Enter();
        _f.Host.RunFor(0.5);

        Receive(233, Enumerable.Repeat((byte)99, 17).ToArray());
        Assert.Equal(0, reads);
        Assert.All(session.CurrentPose, a => Assert.Equal(0, a));
        Assert.Contains(_f.LogLines, l => l.Contains("before the reference"));

        var longReference = Enumerable.Range(0, 30).Select(i => (byte)(100 + i)).ToArray();
        Receive(230, longReference);
        // The pose frame alone does not set the reference; the end marker after it completes it.
        Receive(230, 0);
        Assert.True(session.HasReference);
        Assert.Equal(longReference[..24].Select(b => (int)b), session.Reference);

        Receive(233, Enumerable.Range(0, 30).Select(i => (byte)(110 + i)).ToArray());
        Assert.Equal(1, reads);
        // Slot i reads 110 + i against a reference of 100 + i, which leaves 10 in each of the 24
        // slots.
        Assert.All(session.CurrentPose, a => Assert.Equal(10, a));
        // One cut is logged for the reference and one for the pose, both 30 bytes long.
        Assert.Equal(2, _f.LogLines.Count(l => l.Contains("bytes beyond 24 slots")));
    }

    [Fact]
    public void A_burst_of_lock_switches_sends_one_mask_half_a_second_after_the_last()
    {
        var session = Posing();
        var start = _f.Host.Clock.Seconds;
        session.SetLock(6, true);
        _f.Host.RunFor(0.2);
        session.SetLock(7, true);
        _f.Host.RunFor(0.2);
        // Joint 6 was locked at the start and is released within the same burst, so it must be
        // missing from the mask.
        session.SetLock(6, false);
        session.SetLock(16, true);
        Assert.True(session.IsLockSendPending);
        _f.Host.RunFor(1.2);

        var sent = _f.Tap.Writes.Where(w => w.Type == 237).ToArray();
        // Strips the four leading bytes and the final one, leaving the mask with one byte per
        // slot, where 1 holds the joint.
        var mask = Assert.Single(sent).Bytes[4..^1];
        // Each switch restarts the delay. The last came at 0.4 seconds, so the mask is due
        // LockSendDelay after that, not after the first switch.
        Assert.Equal(start + 0.4 + JointEditingSession.LockSendDelay, sent[0].Time, 1);
        Assert.Equal(JointEditingSession.Slots, mask.Length);
        Assert.Equal(new[] { 7, 16 }, mask.Select((b, i) => (b, i)).Where(p => p.b == 1).Select(p => p.i));
        Assert.False(Robot.Bend(7, 5), "the held joint resists");
        Assert.True(Robot.Bend(6, 5));
    }

    [Fact]
    public void Freeing_some_joints_of_a_holding_robot_starts_posing_by_hand()
    {
        var session = Entered();
        Assert.False(session.Read(), "no read while every joint holds");
        session.SetLock(0, false);
        // The state changes at once, though the mask goes out later; the 0.6 seconds below let it
        // reach the robot.
        Assert.Equal(JointEditingState.PosingByHand, session.State);
        _f.Host.RunFor(0.6);
        Assert.True(Robot.Bend(0, -8));
        Assert.False(Robot.Bend(1, 8));
        Assert.Equal(-8, ReadBack(session)[0]);
    }

    [Fact]
    public void Playing_holds_every_joint_drops_a_pending_mask_and_moves_through_the_poses_in_turn()
    {
        var session = Posing();
        session.SetLock(3, true); // pending when play is pressed: it must never go out
        var first = new int[24];
        first[6] = 25;
        var second = new int[24];
        second[7] = 40;
        var started = new List<int>();
        var finished = new List<int>();
        var done = 0;
        // If PlayStarted were not raised, NaN would make the timing check fail, where a default of
        // 0 could mislead.
        var musicAt = double.NaN;
        session.PoseStarted += started.Add;
        session.PoseFinished += finished.Add;
        session.RunningDone += () => done++;
        session.PlayStarted += () => musicAt = _f.Host.Clock.Seconds;
        var pressed = _f.Host.Clock.Seconds;

        // The null pose is skipped but keeps its place, so the events report 0 and 2 and two moves
        // are sent.
        Assert.True(session.TogglePlay([first, null, second]));
        Assert.True(session.IsRunning);
        Assert.False(session.Read(), "no read while playing");
        _f.Host.RunUntil(() => done > 0, 10, "sequence played");

        Assert.Equal(0, _f.Tap.Count(237));
        Assert.Equal(1, _f.Tap.Count(235));
        Assert.Equal(JointEditingSession.StepPause, musicAt - pressed, 1);
        Assert.Equal(new[] { 0, 2 }, started);
        Assert.Equal(new[] { 0, 2 }, finished);
        Assert.Equal(2, _f.Tap.Count(232));
        Assert.Equal(Robot.ReferencePose[7] + 40, Robot.GetJointPositions()[7]);
        // The second pose has 0 for joint 6, so the joint returns to its reference. Poses are
        // offsets from the reference and do not add up from one to the next.
        Assert.Equal(Robot.ReferencePose[6], Robot.GetJointPositions()[6]);
        Assert.Equal(JointEditingState.Holding, session.State);
        // Runs on for a second to show that the end of the sequence is not announced again.
        _f.Host.RunFor(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Play_pressed_while_playing_stops_at_once_without_a_command_and_a_silent_robot_keeps_the_pose_waiting()
    {
        var session = Entered();
        _f.Tap.Drop(232); // the robot never hears the move, so never reports it done
        var done = 0;
        session.RunningDone += () => done++;
        session.TogglePlay([new int[24], new int[24]]);
        _f.Host.RunFor(8);
        Assert.True(session.IsRunning);
        // The second pose waits for the robot's report on the first, however long that takes;
        // there is no timeout that moves on without it.
        Assert.Equal(1, _f.Tap.Count(232));

        // Counts the whole range of editing commands, so a hold, a mask or a further move sent on
        // stopping would show up.
        int EditingWrites() => _f.Tap.Writes.Count(w => w.Type is >= 230 and <= 237);
        var writes = EditingWrites();
        // While a sequence runs the call stops it, and the pose passed in is not played. Stopping
        // also raises RunningDone.
        Assert.True(session.TogglePlay([new int[24]]));
        Assert.False(session.IsRunning);
        Assert.Equal(1, done);
        _f.Host.RunFor(2);
        Assert.Equal(writes, EditingWrites());
    }

    [Fact]
    public void Leaving_holds_then_leaves_and_entering_again_meanwhile_stops_the_leave()
    {
        var first = Entered();
        var left = _f.Host.Clock.Seconds;
        first.Exit();
        // The session gives up its active place at once, while its commands follow on timers: hold
        // after 0.5 seconds, leave after 1.0.
        Assert.Null(JointEditingSession.Active);
        _f.Host.RunFor(1.5);
        Assert.Equal(new[] { 0.5, 1.0 }, new[] { WriteTimes(235).Single() - left, WriteTimes(231).Single() - left }.Select(t => Math.Round(t, 1)));
        Assert.False(Robot.IsEditing);

        var page = Entered();
        page.Exit();
        _f.Host.RunFor(0.7); // the leave has held the joints and is waiting to leave
        var reopened = new JointEditingSession(_f.Host);
        reopened.Enter();
        _f.Host.RunFor(3);
        Assert.True(reopened.HasReference);
        // The single leave is the one from the first exit above. The second exit had held the
        // joints at 0.5 seconds, and entering at 0.7 cancelled its leave.
        Assert.Equal(1, _f.Tap.Count(231));
        Assert.True(Robot.IsEditing, "the robot stays in editing mode for the page opened again");
    }

    [Fact]
    public void Replies_go_only_to_the_session_that_entered_last()
    {
        var earlier = Posing();
        var reads = 0;
        earlier.PoseRead += _ => reads++;
        // The earlier session is not exited; entering the later one closes it and takes over the
        // replies.
        var later = Posing();
        Assert.Equal(JointEditingState.Closed, earlier.State);
        Assert.Same(later, JointEditingSession.Active);

        Robot.Bend(0, 12);
        Assert.Equal(12, ReadBack(later)[0]);
        Assert.Equal(0, reads);
        // A closed session refuses to read, so it cannot send requests whose answers would go to
        // the other one.
        Assert.False(earlier.Read());
    }
}
