using Hovrane.Engine.Hosting;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.RobotLink;

namespace Hovrane.PoseProgramming;

/// <summary>Where a joint-editing session stands.</summary>
public enum JointEditingState
{
    /// <summary>Not entered, or left.</summary>
    Closed,
    /// <summary>Entering: the robot's reference pose has not come yet.</summary>
    WaitingForReference,
    /// <summary>Editing mode entered, every joint holds.</summary>
    Holding,
    /// <summary>The joints were freed (all or some) so the user can bend the robot by hand.</summary>
    PosingByHand,
    /// <summary>A pose sequence plays on the robot.</summary>
    Playing,
}

/// <summary>The exchange of the robot's joint-editing mode: enter, read the pose, move, free and lock joints, play a pose sequence, leave.</summary>
/// <remarks>
/// <para>Every page that edits poses on the robot (the manual editor, the block executor, the pose
/// game) holds one session while it is open: <see cref="Enter"/> when it opens, <see cref="Exit"/>
/// when it closes. The robot's replies reach the session that entered last (<see cref="Active"/>),
/// which <see cref="MainScript"/> passes them to; the others hear nothing.</para>
/// <para>Poses are kept as relative angles: raw servo position − the reference pose the robot
/// reported on entering. A raw position sent to the robot is the relative angle plus the reference,
/// clamped to the servo's range 0..255: a pose beyond the range stops at its end rather than
/// wrapping round to the other end (−20 on a joint whose reference is 10 is 0, never 246).</para>
/// <para>Reference and pose frames carry one byte per joint slot; bytes beyond the 24 slots are
/// cut off (and logged). A pose read back before the reference is known has nothing to be relative
/// to and is ignored.</para>
/// <para>Lock switches are sent together: each change restarts a 0.5 s delay, and one
/// <c>JointLockControl</c> with every switch goes out when it ends. Playing cancels a lock send
/// still waiting, since the sequence holds every joint and a late mask would free some of them
/// mid-play. Leaving waits 0.5 s, holds every joint, waits 0.5 s and leaves the mode; a session
/// entered meanwhile (the page opened again) stops that leave, so its <c>ExitEditor</c> never
/// lands after the new <c>InEditor</c>.</para>
/// </remarks>
public sealed class JointEditingSession
{
    /// <summary>Slots in every pose array (joints 0..16, then spare slots).</summary>
    public const int Slots = 24;

    /// <summary>Real joints, slots 0..16.</summary>
    public const int JointCount = 17;

    /// <summary>The move speed byte of the manual editor and the pose game.</summary>
    public const byte EditorSpeed = 30;

    /// <summary>Seconds between two <c>InEditor</c> requests while the reference is awaited, unless the holder asks otherwise.</summary>
    public const double DefaultEnterInterval = 2;

    /// <summary>Seconds after the last lock switch change before the lock mask is sent.</summary>
    public const double LockSendDelay = 0.5;

    /// <summary>Seconds before each of the two commands of leaving, and before a sequence's first pose.</summary>
    public const double StepPause = 0.5;

    private static RoutineHandle? s_leave;

    private readonly AppHost _host;
    private readonly RoutineOwner _routines;
    private readonly double _enterInterval;
    private readonly List<BLECommand> _entryFrames = new();
    private readonly int[] _reference = new int[Slots];
    private readonly int[] _current = new int[Slots];
    private readonly bool[] _locks = new bool[Slots];
    private RoutineHandle? _lockSend;
    private RoutineHandle? _player;

    /// <param name="host">The host whose frames step the session's waits.</param>
    /// <param name="enterInterval">Seconds between two <c>InEditor</c> requests while the reference is awaited.</param>
    public JointEditingSession(AppHost host, double enterInterval = DefaultEnterInterval)
    {
        _host = host;
        _routines = new RoutineOwner(host.Scheduler);
        _enterInterval = enterInterval;
    }

    /// <summary>The session that entered editing mode last and has not left: the one the robot's editing replies go to.</summary>
    public static JointEditingSession? Active { get; private set; }

    /// <summary>Where the session stands.</summary>
    public JointEditingState State { get; private set; }

    /// <summary>True while the reference pose is awaited.</summary>
    public bool IsWaitingForReference => State == JointEditingState.WaitingForReference;

    /// <summary>True while a pose sequence plays.</summary>
    public bool IsRunning => State == JointEditingState.Playing;

    /// <summary>True once the reference pose of this entry has come.</summary>
    public bool HasReference { get; private set; }

    /// <summary>The reference pose: the raw servo position of each slot that is angle 0.</summary>
    public IReadOnlyList<int> Reference => _reference;

    /// <summary>The last pose read from the robot, in relative angles; zeros before the first read.</summary>
    public IReadOnlyList<int> CurrentPose => _current;

    /// <summary>Each slot's lock switch (true: the joint holds), as last set.</summary>
    public IReadOnlyList<bool> Locks => _locks;

    /// <summary>True from the last move sent until the robot reported it finished.</summary>
    public bool IsMoving { get; private set; }

    /// <summary>True while a lock mask waits for its delay to end.</summary>
    public bool IsLockSendPending => _lockSend?.IsRunning == true;

    /// <summary>Raised when the reference pose has come and editing can begin.</summary>
    public event Action? ReferenceReceived;

    /// <summary>Raised with the relative pose of every read-back (a copy the subscriber may keep).</summary>
    public event Action<int[]>? PoseRead;

    /// <summary>Raised when the robot reports a move finished, with the byte it reported.</summary>
    public event Action<byte>? MoveDone;

    /// <summary>Raised when the switches were set without a send (freeing all, holding all), so a lock panel can show them.</summary>
    public event Action? LocksChanged;

    /// <summary>Raised when a played sequence has waited its lead-in: the moment to start its music.</summary>
    public event Action? PlayStarted;

    /// <summary>Raised with the index of each pose as its move is sent.</summary>
    public event Action<int>? PoseStarted;

    /// <summary>Raised with the index of each pose once the robot reported its move finished.</summary>
    public event Action<int>? PoseFinished;

    /// <summary>Raised when a played sequence ends or is stopped.</summary>
    /// <remarks>Its subscribers are dropped when the session leaves editing mode.</remarks>
    public event Action? RunningDone;

    /// <summary>The raw position for a relative angle on a joint with this reference: their sum clamped to 0..255.</summary>
    public static byte ToRaw(int relative, int reference) => (byte)Math.Clamp(relative + reference, 0, 255);

    /// <summary>The 25-byte <c>MoveJoint</c> payload of a relative pose: slots 0..23 raw (missing slots at their reference), then the speed.</summary>
    public static byte[] MovePayload(IReadOnlyList<int> pose, IReadOnlyList<int> reference, byte speed = EditorSpeed)
    {
        var payload = new byte[Slots + 1];
        for (var i = 0; i < Slots; i++)
            payload[i] = ToRaw(i < pose.Count ? pose[i] : 0, i < reference.Count ? reference[i] : 0);
        payload[Slots] = speed;
        return payload;
    }

    /// <summary>This session's move payload of a relative pose, against its reference.</summary>
    public byte[] MovePayload(IReadOnlyList<int> pose, byte speed = EditorSpeed) => MovePayload(pose, _reference, speed);

    /// <summary>Enters editing mode: asks for it now and every few seconds until the reference pose comes.</summary>
    /// <remarks>A leave still under way (of this or any session) is stopped first; entering again
    /// while entered starts over. The session becomes <see cref="Active"/>.</remarks>
    public void Enter()
    {
        s_leave?.Stop();
        s_leave = null;
        if (Active is { } other && other != this) other.Abandon();
        Active = this;
        _routines.StopAll();
        _entryFrames.Clear();
        Array.Clear(_reference);
        Array.Clear(_current);
        Array.Fill(_locks, true);
        HasReference = false;
        IsMoving = false;
        State = JointEditingState.WaitingForReference;
        _routines.Start(AskForEditing());
    }

    private IEnumerator<Wait> AskForEditing()
    {
        yield return Wait.NextFrame;
        while (IsWaitingForReference)
        {
            _entryFrames.Clear();
            Send(BLECommand.CommandType.InEditor);
            yield return Wait.Seconds(_enterInterval);
        }
    }

    /// <summary>Takes a type-230 reply: the reference pose frame, then a 1-byte frame that ends it.</summary>
    /// <remarks>An end frame that comes alone carries no reference, nor does one after a frame
    /// shorter than the joints: they are dropped and the next request follows on time. Ignored unless the reference is awaited.</remarks>
    public void OnInEditorStart(BLECommand command)
    {
        if (!IsWaitingForReference) return;
        _entryFrames.Add(command);
        if (command.Data.Length != 1) return;
        if (_entryFrames.Count == 1)
        {
            _entryFrames.Clear();
            return;
        }
        if (_entryFrames[0].Data.Length < JointCount)
        {
            // A reference without every joint cannot anchor a pose: keep asking.
            Log.Info($"joint editing: a reference frame of {_entryFrames[0].Data.Length} bytes, fewer than the {JointCount} joints; still waiting");
            _entryFrames.Clear();
            return;
        }
        var reference = Cut(_entryFrames[0].Data, "reference");
        Array.Clear(_reference);
        for (var i = 0; i < reference.Length; i++) _reference[i] = reference[i];
        _entryFrames.Clear();
        HasReference = true;
        State = JointEditingState.Holding;
        Log.Info("joint editing: reference pose received, editing by hand can begin");
        ReferenceReceived?.Invoke();
    }

    /// <summary>Frees every joint so the user can bend the robot by hand; every lock switch goes off without a send.</summary>
    /// <returns>False (nothing sent) while the reference is awaited, while playing, or when not entered.</returns>
    public bool FreeAll()
    {
        if (!HasReference || State is JointEditingState.Playing or JointEditingState.Closed) return false;
        CancelLockSend();
        Send(BLECommand.CommandType.UnLockAllJoint);
        Array.Fill(_locks, false);
        State = JointEditingState.PosingByHand;
        LocksChanged?.Invoke();
        return true;
    }

    /// <summary>Makes every joint hold; every lock switch goes on without a send, and a lock mask still waiting is dropped.</summary>
    /// <returns>False when not entered.</returns>
    public bool LockAll()
    {
        if (State == JointEditingState.Closed) return false;
        CancelLockSend();
        Send(BLECommand.CommandType.LockAllJoint);
        Array.Fill(_locks, true);
        if (State == JointEditingState.PosingByHand)
        {
            State = JointEditingState.Holding;
        }
        LocksChanged?.Invoke();
        return true;
    }

    /// <summary>Sets one joint's lock switch; the mask goes out 0.5 s after the last change.</summary>
    /// <remarks>Freeing a joint of a robot that holds every joint starts posing by hand, as the
    /// pose game does when it frees only the joints a level moves.</remarks>
    /// <returns>False when not entered or the slot is out of range.</returns>
    public bool SetLock(int slot, bool locked)
    {
        if (State == JointEditingState.Closed || slot is < 0 or >= Slots) return false;
        _locks[slot] = locked;
        if (!locked && State == JointEditingState.Holding) State = JointEditingState.PosingByHand;
        CancelLockSend();
        _lockSend = _routines.Start(SendLocksLater());
        return true;
    }

    private IEnumerator<Wait> SendLocksLater()
    {
        yield return Wait.Seconds(LockSendDelay);
        _lockSend = null;
        Send(BLECommand.CommandType.JointLockControl, _locks.Select(l => (byte)(l ? 1 : 0)).ToArray());
    }

    private void CancelLockSend()
    {
        _lockSend?.Stop();
        _lockSend = null;
    }

    /// <summary>Asks the robot for its current joint positions; the answer comes as <see cref="PoseRead"/>.</summary>
    /// <returns>False (nothing sent) unless the joints were freed for posing by hand and no sequence plays.</returns>
    public bool Read()
    {
        if (State != JointEditingState.PosingByHand) return false;
        Send(BLECommand.CommandType.RobotUpJoint);
        return true;
    }

    /// <summary>Takes a type-233 reply: the raw position of each slot, which becomes <see cref="CurrentPose"/>.</summary>
    /// <remarks>Ignored when not entered, before the reference is known, or for another type.</remarks>
    public void OnRobotUpJointData(BLECommand command)
    {
        if (State == JointEditingState.Closed || command.Type != (int)BLECommand.CommandType.RobotUpJoint) return;
        if (!HasReference)
        {
            Log.Info("joint editing: a pose came before the reference pose; ignored");
            return;
        }
        var raw = Cut(command.Data, "pose");
        Array.Clear(_current);
        for (var i = 0; i < raw.Length; i++) _current[i] = raw[i] - _reference[i];
        PoseRead?.Invoke((int[])_current.Clone());
    }

    /// <summary>Sends the robot to a relative pose at a speed.</summary>
    /// <returns>False (nothing sent) before the reference is known.</returns>
    public bool Move(IReadOnlyList<int> pose, byte speed = EditorSpeed)
    {
        if (!HasReference || State == JointEditingState.Closed) return false;
        IsMoving = true;
        Send(BLECommand.CommandType.MoveJoint, MovePayload(pose, speed));
        return true;
    }

    /// <summary>Takes the robot's report that a move finished.</summary>
    public void OnMoveJointDone(byte value)
    {
        if (State == JointEditingState.Closed) return;
        Log.Info($"joint editing: move done ({value})");
        IsMoving = false;
        MoveDone?.Invoke(value);
    }

    /// <summary>Plays a pose sequence when none plays, stops it when one does (the play button).</summary>
    /// <returns>False when nothing happened (the reference is awaited, or not entered).</returns>
    public bool TogglePlay(IReadOnlyList<int[]?> poses) => IsRunning ? StopPlaying() : Play(poses);

    /// <summary>Holds every joint and plays the poses in order, each once the robot finished the one before; null entries are skipped.</summary>
    /// <remarks>There is no time limit on a move: a robot that never reports one keeps the sequence
    /// on that pose until <see cref="StopPlaying"/>.</remarks>
    /// <returns>False (nothing sent) while the reference is awaited, while playing, or when not entered.</returns>
    public bool Play(IReadOnlyList<int[]?> poses, byte speed = EditorSpeed)
    {
        if (!HasReference || State is JointEditingState.Playing or JointEditingState.Closed) return false;
        LockAll();
        State = JointEditingState.Playing;
        _player = _routines.Start(PlayPoses(poses.ToArray(), speed));
        return true;
    }

    private IEnumerator<Wait> PlayPoses(int[]?[] poses, byte speed)
    {
        yield return Wait.Seconds(StepPause);
        PlayStarted?.Invoke();
        for (var i = 0; i < poses.Length; i++)
        {
            if (poses[i] is not { } pose) continue;
            PoseStarted?.Invoke(i);
            Move(pose, speed);
            yield return Wait.Until(() => !IsMoving);
            PoseFinished?.Invoke(i);
            yield return Wait.NextFrame;
        }
        _player = null;
        EndPlaying();
        Log.Info("joint editing: sequence played");
    }

    /// <summary>Stops a playing sequence at once; nothing is sent to the robot.</summary>
    /// <returns>False when none plays.</returns>
    public bool StopPlaying()
    {
        if (!IsRunning) return false;
        _player?.Stop();
        _player = null;
        EndPlaying();
        return true;
    }

    private void EndPlaying()
    {
        IsMoving = false;
        State = JointEditingState.Holding;
        RunningDone?.Invoke();
    }

    /// <summary>Leaves editing mode: stops everything, then holds every joint and leaves, 0.5 s apart.</summary>
    /// <remarks>The session stops hearing the robot at once and drops its <see cref="RunningDone"/> subscribers.</remarks>
    public void Exit()
    {
        if (State == JointEditingState.Closed) return;
        Abandon();
        s_leave?.Stop();
        s_leave = _host.Routines.Start(Leave());
    }

    private static IEnumerator<Wait> Leave()
    {
        yield return Wait.Seconds(StepPause);
        Send(BLECommand.CommandType.LockAllJoint);
        yield return Wait.Seconds(StepPause);
        Send(BLECommand.CommandType.ExitEditor);
        s_leave = null;
    }

    // Stops the session's work without a word to the robot: another session took over, or the leave follows.
    private void Abandon()
    {
        _routines.StopAll();
        _lockSend = null;
        _player = null;
        _entryFrames.Clear();
        IsMoving = false;
        State = JointEditingState.Closed;
        RunningDone = null;
        if (Active == this) Active = null;
    }

    /// <summary>Forgets the active session and any leave under way, for tests that start from a fresh app.</summary>
    internal static void ResetForTests()
    {
        s_leave?.Stop();
        s_leave = null;
        Active = null;
    }

    private static byte[] Cut(byte[] data, string what)
    {
        if (data.Length <= Slots) return data;
        Log.Info($"joint editing: a {what} frame of {data.Length} bytes; the bytes beyond {Slots} slots are dropped");
        return data[..Slots];
    }

    private static void Send(BLECommand.CommandType type, byte[]? data = null) =>
        App2BTCommandControl.Instance?.SendData((int)type, data);
}
