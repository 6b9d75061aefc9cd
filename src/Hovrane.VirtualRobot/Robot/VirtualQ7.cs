using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.VirtualRobot.Actions;
using Hovrane.VirtualRobot.Files;
using Hovrane.VirtualRobot.Protocol;

namespace Hovrane.VirtualRobot.Robot;

/// <summary>A simulated Q7: it takes the robot's frames, keeps its files, battery, settings and joints, and answers.</summary>
/// <remarks>
/// <para>Time moves only through <see cref="Update"/>, called once per frame with the frame clock's
/// time (the <see cref="Link.VirtualBleCentral"/> does this for the robots it holds); timed work
/// (moves, playing, walking) runs as routines on the robot's own scheduler, so a manual clock
/// makes every reply happen at an exact frame.</para>
/// <para>Choices this robot makes where its behaviour is its own: the handshake reply and the
/// end of the reference report carry the byte 0, a finished joint move the byte 1; a timed
/// movement command (forward, turn, side-step) reports its end with a handshake-type frame
/// carrying the command's type byte; playing an action that does not exist reports 100 at
/// once, so the app never waits for it; joint commands other than entering editing mode are
/// ignored outside editing mode; a received joint move makes every joint hold; files can be
/// created, written and deleted only in "Action/"; with automatic shut-down on, the robot
/// switches itself off after <see cref="VirtualQ7Options.AutoOffIdleSeconds"/> without a
/// connection and without commands.</para>
/// </remarks>
public sealed class VirtualQ7
{
    /// <summary>Joint slots in every pose array.</summary>
    public const int Slots = 24;

    /// <summary>Real joints (slots 0..16); the other slots are spare.</summary>
    public const int JointCount = 17;

    private const int CommandLogLimit = 10_000;

    private readonly VirtualQ7Options _options;
    private readonly RoutineScheduler _scheduler = new();
    private readonly RoutineOwner _routines;
    private readonly RobotFrameReader _reader = new();
    private readonly List<ReceivedCommand> _commands = new();
    private readonly byte[] _reference = new byte[Slots];
    private readonly double[] _joints = new double[Slots];
    private readonly bool[] _locked = new bool[Slots];
    private IRobotLink? _link;
    private RoutineHandle? _body;
    private string? _writeTarget;
    private double _now;
    private double _lastUpdate = double.NaN;
    private double _lastActivity;
    private double _lastBytes;
    private double _battery;

    /// <summary>Creates a switched-on robot holding the stock actions of its region.</summary>
    public VirtualQ7(VirtualQ7Options? options = null)
    {
        _options = options ?? new VirtualQ7Options();
        _routines = new RoutineOwner(_scheduler);
        for (var i = 0; i < Slots && i < _options.ReferencePose.Count; i++) _reference[i] = _options.ReferencePose[i];
        _battery = Math.Clamp(_options.BatteryPercent, 0, 100);
        Volume = _options.Volume;
        AutoOff = _options.AutoOff;
        Files = new RobotFileSystem(_options.UserActionsDirectory);
        StockActions.Install(Files, _options.Region, userActions: !Files.HasStoredUserActions);
        StandAtRest();
        IsPoweredOn = _battery > 0;
    }

    /// <summary>The advertised name.</summary>
    public string Name => _options.Name;

    /// <summary>The BLE address.</summary>
    public string Address => _options.Address;

    /// <summary>The region the stock actions are named for.</summary>
    public RobotRegion Region => _options.Region;

    /// <summary>The robot's folders and files.</summary>
    public RobotFileSystem Files { get; }

    /// <summary>Whether the robot is switched on.</summary>
    public bool IsPoweredOn { get; private set; }

    /// <summary>Whether a central holds a link to the robot.</summary>
    public bool IsConnected => _link is not null;

    /// <summary>Whether the robot advertises itself: on and not connected.</summary>
    public bool IsAdvertising => IsPoweredOn && _link is null;

    /// <summary>Battery level, percent (0..100, fractional).</summary>
    public double Battery => _battery;

    /// <summary>Whether the charger is plugged in.</summary>
    public bool IsCharging { get; private set; }

    /// <summary>Speaker volume as last set.</summary>
    public byte Volume { get; private set; }

    /// <summary>Automatic standing-up after a fall.</summary>
    public bool AutoStandUp { get; private set; } = true;

    /// <summary>Walking speed: false slow, true quick.</summary>
    public bool QuickWalk { get; private set; }

    /// <summary>Automatic shut-down.</summary>
    public bool AutoOff { get; private set; }

    /// <summary>Whether the robot is in joint-editing mode.</summary>
    public bool IsEditing { get; private set; }

    /// <summary>What the body is doing.</summary>
    public RobotActivity Activity { get; private set; }

    /// <summary>The move command the robot is walking by, while walking.</summary>
    public RobotCommand? WalkCommand { get; private set; }

    /// <summary>The path of the action being played, or null.</summary>
    public string? PlayingAction { get; private set; }

    /// <summary>The last progress reported for the action being played (0 when none plays).</summary>
    public byte PlayProgress { get; private set; }

    /// <summary>The sound last played: a path such as "AppSysMS/203", or "#n" for built-in sound n.</summary>
    public string? LastSound { get; private set; }

    /// <summary>The eye-light mode last asked for, or null.</summary>
    public RobotCommand? EyeLight { get; private set; }

    /// <summary>Frames received that were dropped for a bad length or checksum.</summary>
    public int DamagedFrames => _reader.DamagedFrames;

    /// <summary>Every frame received, oldest first (the oldest are dropped beyond 10 000).</summary>
    public IReadOnlyList<ReceivedCommand> ReceivedCommands => _commands;

    /// <summary>The servo positions of the rest pose, one per slot.</summary>
    public IReadOnlyList<byte> ReferencePose => _reference;

    /// <summary>The current servo position of each slot.</summary>
    public byte[] GetJointPositions() => _joints.Select(ToServo).ToArray();

    /// <summary>Each slot's angle against the rest pose, degrees (current position − reference).</summary>
    public int[] GetRelativeAngles() => _joints.Select((p, i) => ToServo(p) - _reference[i]).ToArray();

    /// <summary>Whether a joint slot holds its position (false: it can be bent by hand).</summary>
    public bool IsJointLocked(int slot) => slot is >= 0 and < Slots && _locked[slot];

    /// <summary>Bends a free joint by hand, as a user does in editing mode, by whole degrees.</summary>
    /// <remarks>The servo stops at the ends of its range 0..255: a bend beyond them leaves the
    /// joint at the end. A held joint resists (every joint holds outside editing mode).</remarks>
    /// <returns>False when the robot is off, the slot is not a joint, the joint holds, or the body is moving.</returns>
    public bool Bend(int slot, int degrees)
    {
        if (!IsPoweredOn || slot is < 0 or >= JointCount || _locked[slot]) return false;
        if (Activity is RobotActivity.Playing or RobotActivity.MovingJoints) return false;
        _joints[slot] = Math.Clamp(Math.Round(_joints[slot]) + degrees, 0, 255);
        return true;
    }

    /// <summary>Plugs the charger in or out.</summary>
    public void SetCharging(bool charging) => IsCharging = charging;

    /// <summary>Sets the battery level, percent.</summary>
    public void SetBattery(double percent) => _battery = Math.Clamp(percent, 0, 100);

    /// <summary>Switches the robot on; false when the battery is empty and no charger is in.</summary>
    public bool PowerOn()
    {
        if (IsPoweredOn) return true;
        if (_battery < 1 && !IsCharging) return false;
        IsPoweredOn = true;
        _lastActivity = _now;
        StandAtRest();
        Log.Info($"virtual robot {Name}: powered on");
        return true;
    }

    /// <summary>Switches the robot off at once, as when its switch is pressed; a link drops without notice.</summary>
    public void PowerOff() => SwitchOff(cleanly: false);

    /// <summary>Loses the radio link, as when the robot walks out of range; the robot stays on.</summary>
    public void DropLink() => _link?.End(clean: false);

    /// <summary>Moves the robot's time on: battery, automatic shut-down and every timed activity.</summary>
    public void Update(double now)
    {
        var elapsed = double.IsNaN(_lastUpdate) ? 0 : Math.Max(0, now - _lastUpdate);
        _lastUpdate = now;
        SetTime(now);
        UpdateBattery(elapsed);
        if (!IsPoweredOn) return;
        _scheduler.StepFrame();
        if (_reader.PendingCount > 0 && now - _lastBytes >= _options.StalledFrameSeconds)
        {
            _lastBytes = now;
            foreach (var frame in _reader.SkipStalledFrame()) Handle(frame);
        }
        if (AutoOff && _link is null && now - _lastActivity >= _options.AutoOffIdleSeconds)
        {
            Log.Info($"virtual robot {Name}: idle, switching off");
            SwitchOff(cleanly: false);
        }
    }

    /// <summary>Takes bytes written to the robot's characteristic.</summary>
    internal void Receive(ReadOnlySpan<byte> bytes, double now)
    {
        if (!IsPoweredOn) return;
        SetTime(now);
        _lastBytes = now;
        foreach (var frame in _reader.Push(bytes)) Handle(frame);
    }

    private void Handle(RobotFrame frame)
    {
        try { Obey(frame); }
        catch (Exception e) { Log.Error($"virtual robot {Name}: command {frame.Type} failed", e); }
    }

    /// <summary>Accepts a central's link; false when the robot is off or already linked.</summary>
    internal bool Attach(IRobotLink link, double now)
    {
        if (!IsAdvertising) return false;
        _link = link;
        _lastActivity = now;
        _reader.Clear();
        return true;
    }

    /// <summary>Forgets the link after it ended, from either side.</summary>
    internal void Detach(double now)
    {
        _link = null;
        _lastActivity = now;
        _reader.Clear();
    }

    private void SetTime(double now)
    {
        _now = now;
        _scheduler.SetTime(now);
    }

    private void UpdateBattery(double elapsed)
    {
        if (IsCharging) _battery = Math.Min(100, _battery + _options.ChargePerMinute * elapsed / 60);
        else if (IsPoweredOn) _battery = Math.Max(0, _battery - _options.DrainPerMinute * elapsed / 60);
        if (IsPoweredOn && _battery <= 0)
        {
            Log.Info($"virtual robot {Name}: battery empty, switching off");
            SwitchOff(cleanly: false);
        }
    }

    private void SwitchOff(bool cleanly)
    {
        if (!IsPoweredOn) return;
        _routines.StopAll();
        _link?.End(cleanly);
        IsPoweredOn = false;
        IsEditing = false;
        _writeTarget = null;
        _reader.Clear();
        Log.Info($"virtual robot {Name}: powered off");
    }

    private void StandAtRest()
    {
        for (var i = 0; i < Slots; i++)
        {
            _joints[i] = _reference[i];
            _locked[i] = true;
        }
    }

    private void Send(RobotCommand type, params byte[] payload)
    {
        var frame = RobotFrame.Encode(type, payload);
        if (frame is not null) _link?.Transmit(frame);
    }

    private void Obey(RobotFrame frame)
    {
        if (_commands.Count >= CommandLogLimit) _commands.RemoveAt(0);
        _commands.Add(new ReceivedCommand(_now, frame.Type, frame.Payload));
        _lastActivity = _now;
        var payload = frame.Payload;
        var first = payload.Length > 0 ? payload[0] : (byte)0;
        switch ((RobotCommand)frame.Type)
        {
            case RobotCommand.HandShake: Send(RobotCommand.HandShake, 0); break;
            case RobotCommand.States: Send(RobotCommand.States, StateReport()); break;
            case RobotCommand.GetUserActionName:
                SendNames(RobotCommand.GetUserActionName, Files.ActionNames(RobotFileSystem.UserActions), NameListEnd.UserNames);
                break;
            case RobotCommand.GetFolderActionNames:
                SendNames(RobotCommand.GetFolderActionNames, NamesIn(RobotText.GetString(payload).Trim().TrimEnd('/')), NameListEnd.FolderNames);
                break;
            case RobotCommand.FolderActionNameMovesOrActionProgress: Play(RobotText.GetString(payload)); break;
            case RobotCommand.StopMove: StopBody(); break;
            case RobotCommand.VoiceControl when payload.Length > 0: Volume = first; break;
            case RobotCommand.GyrosOfforOn when first is 0 or 1 && payload.Length > 0: AutoStandUp = first == 1; break;
            case RobotCommand.RobotAutoOff when first is 0 or 1 && payload.Length > 0: AutoOff = first == 1; break;
            case RobotCommand.RegularMoves when first == 3: QuickWalk = !QuickWalk; break;
            case RobotCommand.Transform: StartBody(Transform()); break;
            case >= RobotCommand.MoveNorth and <= RobotCommand.MoveNW: StartBody(Walk((RobotCommand)frame.Type)); break;
            case RobotCommand.前进 or RobotCommand.后退 or RobotCommand.左转 or RobotCommand.右转 or RobotCommand.左移 or RobotCommand.右移:
                StartBody(TimedWalk((RobotCommand)frame.Type, first));
                break;
            case RobotCommand.PlayFolderAudio:
                var sound = RobotText.GetString(payload);
                if (Files.Exists(sound)) LastSound = sound;
                break;
            case RobotCommand.PlayAudioControl when payload.Length > 0: LastSound = $"#{first}"; break;
            case >= RobotCommand.眼灯常亮 and <= RobotCommand.跑马灯: EyeLight = (RobotCommand)frame.Type; break;
            case RobotCommand.CreatNewRobotActionFileAndDone: CreateFile(RobotText.GetString(payload)); break;
            case RobotCommand.WriteDataToNewFileAndWriteSuccess:
                if (_writeTarget is not null && Files.Append(_writeTarget, payload)) Send(RobotCommand.WriteDataToNewFileAndWriteSuccess);
                break;
            case RobotCommand.DeleteActionByFilePath: DeleteFile(RobotText.GetString(payload)); break;
            case RobotCommand.InEditor: EnterEditing(); break;
            case RobotCommand.GetNameDoneOrRobotShutDown: SwitchOff(cleanly: true); break;
            case >= RobotCommand.ExitEditor and <= RobotCommand.JointLockControl when IsEditing: HandleEditing((RobotCommand)frame.Type, payload); break;
        }
    }

    private byte[] StateReport() =>
    [
        (byte)Activity,
        (byte)Math.Round(_battery),
        Volume,
        PlayProgress,
        (byte)(AutoStandUp ? 1 : 0),
        (byte)(QuickWalk ? 1 : 0),
        (byte)(IsCharging ? 1 : 0),
        (byte)(AutoOff ? 1 : 0),
    ];

    private IReadOnlyList<string> NamesIn(string folder) =>
        folder == RobotFileSystem.SystemSounds ? Files.FileNames(folder) : Files.ActionNames(folder);

    private void SendNames(RobotCommand type, IEnumerable<string> names, byte end)
    {
        foreach (var name in names) Send(type, RobotText.GetBytes(name));
        Send(RobotCommand.GetNameDoneOrRobotShutDown, end);
    }

    private void StartBody(IEnumerator<Wait> activity)
    {
        StopBody();
        _body = _routines.Start(activity);
    }

    private void StopBody()
    {
        _body?.Stop();
        _body = null;
    }

    private void Play(string path)
    {
        var file = Files.TrySplit(path, out var folder, out _) && folder != RobotFileSystem.SystemSounds
            ? Files.ResolveAction(path)
            : null;
        var content = file is null ? null : Files.Read(file);
        if (content is null)
        {
            StopBody();
            Send(RobotCommand.FolderActionNameMovesOrActionProgress, 100);
            return;
        }
        StartBody(PlayAction(path, ActionTimeline.FromFile(content)));
    }

    private IEnumerator<Wait> PlayAction(string path, ActionTimeline timeline)
    {
        Activity = RobotActivity.Playing;
        PlayingAction = path;
        var start = _now;
        try
        {
            ReportProgress(0);
            var lastReport = _now;
            while (_now - start < timeline.TotalSeconds)
            {
                HoldPose(timeline.PoseAt(_now - start));
                var progress = (byte)Math.Min(99, (int)(100 * (_now - start) / timeline.TotalSeconds));
                if (progress != PlayProgress && _now - lastReport >= _options.ProgressInterval - 1e-9)
                {
                    ReportProgress(progress);
                    lastReport = _now;
                }
                yield return Wait.NextFrame;
            }
            StandAtRest();
            ReportProgress(100);
        }
        finally
        {
            Activity = RobotActivity.Idle;
            PlayingAction = null;
            PlayProgress = 0;
        }
    }

    private void ReportProgress(byte progress)
    {
        PlayProgress = progress;
        Send(RobotCommand.FolderActionNameMovesOrActionProgress, progress);
    }

    private void HoldPose(int[] relative)
    {
        for (var i = 0; i < Slots; i++)
        {
            _joints[i] = Math.Clamp(_reference[i] + relative[i], 0, 255);
            _locked[i] = true;
        }
    }

    private IEnumerator<Wait> Walk(RobotCommand direction)
    {
        Activity = RobotActivity.Walking;
        WalkCommand = direction;
        try { yield return Wait.Seconds(_options.WalkStepSeconds); }
        finally
        {
            Activity = RobotActivity.Idle;
            WalkCommand = null;
        }
    }

    private IEnumerator<Wait> TimedWalk(RobotCommand movement, byte duration)
    {
        Activity = RobotActivity.Walking;
        WalkCommand = movement;
        try { yield return Wait.Seconds(duration * _options.SecondsPerDurationUnit); }
        finally
        {
            Activity = RobotActivity.Idle;
            WalkCommand = null;
        }
        Send(RobotCommand.HandShake, (byte)movement);
    }

    private IEnumerator<Wait> Transform()
    {
        Activity = RobotActivity.Transforming;
        try { yield return Wait.Seconds(_options.TransformSeconds); }
        finally { Activity = RobotActivity.Idle; }
        Send(RobotCommand.Transform);
    }

    private void CreateFile(string path)
    {
        if (!Files.TrySplit(path, out var folder, out _) || folder != RobotFileSystem.UserActions || !Files.Write(path, []))
        {
            Log.Info($"virtual robot {Name}: refused to create \"{path}\"");
            return;
        }
        _writeTarget = path;
        Send(RobotCommand.CreatNewRobotActionFileAndDone);
    }

    private void DeleteFile(string path)
    {
        if (!Files.TrySplit(path, out var folder, out _) || folder != RobotFileSystem.UserActions) return;
        if (Files.Delete(path) && path == _writeTarget) _writeTarget = null;
    }

    private void EnterEditing()
    {
        if (Activity == RobotActivity.MovingJoints) StopBody();
        if (!IsEditing) StandAtRest();
        IsEditing = true;
        Send(RobotCommand.InEditor, ReportedPose(_reference.Select(b => (double)b).ToArray()));
        Send(RobotCommand.InEditor, 0);
    }

    private void HandleEditing(RobotCommand type, byte[] payload)
    {
        switch (type)
        {
            case RobotCommand.ExitEditor:
                if (Activity == RobotActivity.MovingJoints) StopBody();
                IsEditing = false;
                StandAtRest();
                break;
            case RobotCommand.MoveJoint: StartBody(MoveJoints(payload)); break;
            case RobotCommand.RobotUpJoint: Send(RobotCommand.RobotUpJoint, ReportedPose(_joints)); break;
            case RobotCommand.UnLockAllJoint: Array.Fill(_locked, false); break;
            case RobotCommand.LockAllJoint: Array.Fill(_locked, true); break;
            case RobotCommand.JointLockControl:
                for (var i = 0; i < payload.Length && i < Slots; i++) _locked[i] = payload[i] != 0;
                break;
        }
    }

    /// <summary>Moves every joint in a straight line to the pose in bytes 0..23, over a time set by byte 24.</summary>
    /// <remarks>The move takes speed × (0.5 × speed + 5) ms, the timing of an action file's step
    /// value; a missing speed byte counts as 30. Slots the payload leaves out keep their position.</remarks>
    private IEnumerator<Wait> MoveJoints(byte[] payload)
    {
        var from = (double[])_joints.Clone();
        var to = (double[])_joints.Clone();
        for (var i = 0; i < Slots && i < payload.Length; i++) to[i] = payload[i];
        var seconds = ActionTimeline.MoveSeconds(payload.Length > Slots ? payload[Slots] : 30);
        var start = _now;
        Array.Fill(_locked, true);
        Activity = RobotActivity.MovingJoints;
        try
        {
            while (_now - start < seconds - 1e-9)
            {
                var f = (_now - start) / seconds;
                for (var i = 0; i < Slots; i++) _joints[i] = from[i] + (to[i] - from[i]) * f;
                yield return Wait.NextFrame;
            }
            Array.Copy(to, _joints, Slots);
        }
        finally { Activity = RobotActivity.Idle; }
        Send(RobotCommand.MoveJoint, 1);
    }

    private byte[] ReportedPose(double[] positions) =>
        positions.Take(Math.Clamp(_options.ReportedSlots, 2, Slots)).Select(ToServo).ToArray();

    private static byte ToServo(double position) => (byte)Math.Clamp(Math.Round(position), 0, 255);
}
