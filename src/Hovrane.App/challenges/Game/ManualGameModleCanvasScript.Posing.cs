using Hovrane.Accounts;
using Hovrane.ActionLibrary;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Text;
using Hovrane.PoseProgramming;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Challenges;

// The robot side of the game: editing mode, preparing each pose, checking, recording, playing back, and the coach's reads.
public sealed partial class ManualGameModleCanvasScript
{
    /// <summary>Seconds between two of the coach's reads.</summary>
    public const double CoachInterval = 0.25;

    /// <summary>Seconds a check waits for the robot's pose before the read button takes presses again.</summary>
    public const double ReadTimeout = 2;

    private static readonly Color NoCaptureColor = new(200, 204, 210);

    private JointEditingSession? _session;
    private readonly PoseCoach _coach = new();
    private RoutineHandle? _preparation, _recording, _player, _readWait, _coachReads;
    private bool _started, _scored, _coachReadPending;
    private double _openTime;

    /// <summary>The editing session while the page is open.</summary>
    public JointEditingSession? Session => _session;

    /// <summary>The last pose the check read, relative to the reference pose.</summary>
    public int[] CurrentData { get; private set; } = new int[JointEditingSession.Slots];

    /// <summary>Wrong readings in this attempt.</summary>
    public int errorTimes { get; private set; }

    /// <summary>The wrong-joint flags of the last wrong check (17 joints), or null.</summary>
    public int[]? LastWrongFlags { get; private set; }

    /// <summary>The live pose coach.</summary>
    public PoseCoach Coach => _coach;

    /// <summary>True while the robot's reference pose is awaited.</summary>
    public bool IsWaitingForReference => _session is not { HasReference: true } || _session.IsWaitingForReference;

    /// <summary>True while the recorded poses play.</summary>
    public bool inExe => _player is { IsRunning: true };

    /// <summary>True while the robot is brought to a step's start and its joints freed.</summary>
    public bool IsPreparing => _preparation is { IsRunning: true };

    /// <summary>True while a check waits for the robot's pose.</summary>
    public bool IsReading => _readWait is { IsRunning: true };

    /// <summary>True while a checked pose is stored into its slot.</summary>
    public bool IsRecording => _recording is { IsRunning: true };

    /// <summary>True after Start in this attempt.</summary>
    public bool IsStarted => _started;

    /// <summary>Seconds since the attempt began (the level opened, or Start after a result).</summary>
    public double ElapsedSeconds => Host.Clock.Seconds - _openTime;

    private void ResetAttempt()
    {
        _openTime = Host.Clock.Seconds;
        CurrentData = new int[JointEditingSession.Slots];
        errorTimes = 0;
        LastWrongFlags = null;
        _scored = false;
    }

    private void BeginEditing()
    {
        _session ??= NewSession();
        _session.Enter();
    }

    private JointEditingSession NewSession()
    {
        var session = new JointEditingSession(Host, EnterInterval);
        session.PoseRead += Session_PoseRead;
        return session;
    }

    private void ShowModelNormal()
    {
        RobotModelScene.Show(ModelArea);
        if (MoveModel.Instance is not { } model) return;
        _coach.Hide();
        model.StopOtherAnim();
        FaceThreeQuarters(model);
        model.SetAllNormalMaterialJoint();
        model.ModleReset();
    }

    /// <summary>Degrees the model is turned from facing the viewer, so poses forward and back read as well as sideways ones.</summary>
    public const float ModelYaw = 20;

    private static void FaceThreeQuarters(MoveModel model)
    {
        model.SetRobotNormalState();
        model.RotateModle(ModelYaw, 0);
    }

    private static void ShowOnModel(IReadOnlyList<int> pose) =>
        MoveModel.Instance?.ShowPose(RobotJoints.ToModel(pose.Take(JointEditingSession.Slots).Select(a => (float)a).ToArray()));

    // The target of the pose under way, or null when none is (before Start, every pose recorded).
    private int[]? CurrentTarget => _started && NextPoseIndex() is >= 0 and var a ? CurrentCp!.NormalDatas[a] : null;

    // ---- start and preparing a pose ----

    private void StartBtnClick()
    {
        if (IsWaitingForReference || inExe || PoseCount == 0 || IsPreparing || IsRecording) return;
        if (TotalPlane.Visible || PoseSlots.Any(s => s.IsHaveData))
        {
            // A new attempt: slots, errors and the clock start over.
            foreach (var slot in PoseSlots) slot.ClearData();
            TotalPlane.Visible = false;
            PlayButton.Visible = false;
            ResetAttempt();
            UpdateProgress();
        }
        _started = true;
        StartButton.Visible = false;
        PlaceHint(ReadButton);
        PrepareNextPose();
    }

    /// <summary>Brings the robot to the step's start and frees the joints that change; false when every pose is recorded.</summary>
    private bool PrepareNextPose()
    {
        var a = NextPoseIndex();
        if (a < 0) return false;
        var rows = CurrentCp!.NormalDatas;
        var previous = a == 0 ? new int[JointEditingSession.Slots] : rows[a - 1];
        _preparation?.Stop();
        _preparation = StartRoutine(Prepare(previous[..JointEditingSession.Slots], rows[a], PoseGameRules.LockFlags(previous, rows[a])));
        return true;
    }

    private IEnumerator<Wait> Prepare(int[] previous, int[] target, byte[] locks)
    {
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        try
        {
            _coach.Hide();
            yield return Wait.Seconds(0.2);
            if (MoveModel.Instance is { } model)
            {
                FaceThreeQuarters(model);
                model.SetAllNormalMaterialJoint();
                model.ModleReset();
            }
            ShowOnModel(target);
            _session!.LockAll();
            yield return Wait.Seconds(2.1);
            _session.Move(previous);
            yield return Wait.NextFrame;
            var sent = Host.Clock.Seconds;
            yield return Wait.Until(() => !_session.IsMoving || Host.Clock.Seconds - sent >= 1.5, 1.6);
            yield return Wait.Seconds(0.21);
            for (var i = 0; i < locks.Length; i++) _session.SetLock(i, locks[i] == 1);
            yield return Wait.Until(() => !_session.IsLockSendPending, 1);
            Log.Info($"pose game: pose {NextPoseIndex() + 1} prepared, {locks.Count(l => l == 0)} joints freed");
        }
        finally
        {
            ShowMsgCanvasScript.Instance?.CloseWaiting();
        }
        _preparation = null;
        StartCoach();
    }

    // ---- checking ----

    private void ReadBtnClick()
    {
        if (!_started || IsWaitingForReference || inExe || IsReading || IsRecording || IsPreparing) return;
        if (NextPoseIndex() < 0 || _session is null) return;
        if (!_session.Read()) return;
        _coachReadPending = false;
        foreach (var slot in ManualActionRectList) slot.SetNormal();
        MoveModel.Instance?.SetAllNormalMaterialJoint();
        _readWait = StartRoutine(Pause(ReadTimeout));
    }

    private static IEnumerator<Wait> Pause(double seconds)
    {
        yield return Wait.Seconds(seconds);
    }

    private void Session_PoseRead(int[] pose)
    {
        if (!IsShown) return;
        if (IsReading)
        {
            _readWait!.Stop();
            _readWait = null;
            CurrentData = pose;
            CheckPose(pose);
        }
        else if (_coachReadPending)
        {
            _coachReadPending = false;
            if (CoachActive && CurrentTarget is { } target && MoveModel.Instance is { } model) ShowCoach(model, pose, target);
        }
    }

    private void CheckPose(int[] pose)
    {
        var a = NextPoseIndex();
        if (a < 0) return;
        var target = CurrentCp!.NormalDatas[a];
        var flags = PoseGameRules.WrongJoints(pose, target);
        var title = I18nTextDatas.GetTextStr(CurrentCp.MNameKey);
        if (PoseGameRules.WrongJointSound(flags) is not { } sound)
        {
            LastWrongFlags = null;
            ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("Excellent"), title);
            _recording = StartRoutine(Record(a, pose));
            return;
        }
        errorTimes++;
        LastWrongFlags = flags;
        Log.Info($"pose game: pose {a + 1} wrong, {sound}");
        ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("YourNeedMorePractice"), title);
        Send(BLECommand.CommandType.PlayFolderAudio, MainScript.MEncoding.GetBytes(sound));
        MoveModel.Instance?.SetErrorMaterialJoint(flags);
    }

    private IEnumerator<Wait> Record(int a, int[] pose)
    {
        yield return Wait.NextFrame;
        yield return Wait.EndOfFrame;
        var slot = ManualActionRectList[a];
        var (picture, png) = CapturePose(pose);
        slot.SetJointValueData(picture, png, pose);
        UpdateProgress();
        _recording = null;
        if (PrepareNextPose())
        {
            Send(BLECommand.CommandType.PlayAudioControl, [PoseGameRules.PoseAcceptedCue]);
            yield break;
        }
        Send(BLECommand.CommandType.PlayAudioControl, [PoseGameRules.AllPosesCue]);
        _coach.Hide();
        CoachText.Text = "";
        StartRoutine(RevealPlayButton());
    }

    // The picture shows the pose read, without the coach's colours and ghost; a plain tile when nothing can be drawn.
    private (Texture picture, byte[] png) CapturePose(int[] pose)
    {
        const int size = OneManualActionRectScript.PictureSize;
        _coach.Hide();
        ShowOnModel(pose);
        if (MoveModel.Instance?.CapturePng(size, size) is { } png && PictureFiles.Decode(png) is { } picture) return (picture, png);
        return (Texture.Solid(size, size, NoCaptureColor), []);
    }

    private IEnumerator<Wait> RevealPlayButton()
    {
        PlayButton.Visible = true;
        PlayButton.Interactable = false;
        PlaceHint(null);
        yield return Wait.Seconds(4);
        PlayButton.Interactable = true;
        PlaceHint(PlayButton);
    }

    // ---- playing back ----

    private void PlayBtnClick()
    {
        if (IsWaitingForReference || inExe || !PlayButton.Visible || !PlayButton.Interactable || NextPoseIndex() >= 0) return;
        _player = StartRoutine(PlayBack());
    }

    private IEnumerator<Wait> PlayBack()
    {
        StopCoach();
        foreach (var slot in ManualActionRectList) slot.SetNormal();
        ShowScrollRect.ScrollToTop();
        PlaceHint(null);
        yield return Wait.Seconds(0.2);
        _session!.LockAll();
        yield return Wait.Seconds(0.5);
        var rest = new int[JointEditingSession.Slots];
        _session.Move(rest);
        yield return Wait.Until(() => !_session.IsMoving);
        yield return Wait.Seconds(0.2);
        for (var i = 0; i < ManualActionRectList.Count; i++)
        {
            var slot = ManualActionRectList[i];
            if (!slot.IsHaveData) continue;
            if (ManualActionRectList.Count - i > 12)
                ShowScrollRect.Content.AnchoredPosition = new System.Numerics.Vector2(0, -(slot.Widget.AnchoredPosition.Y + ManualSlotGrid.OneRectHeight / 2));
            slot.OnRuning();
            ShowOnModel(slot.MData);
            _session.Move(slot.MData);
            yield return Wait.Until(() => !_session.IsMoving);
            slot.SetNormal();
            yield return Wait.NextFrame;
        }
        _player = null;
        StartButton.Visible = true;
        ShowScrollRect.ScrollToTop();
        if (!_scored)
        {
            _scored = true;
            Score();
        }
        Send(BLECommand.CommandType.PlayAudioControl, [PoseGameRules.SequencePlayedCue]);
        yield return Wait.Seconds(0.2);
        _session.Move(rest);
    }

    // ---- the coach ----

    private bool CoachActive => CoachToggle.IsOn && IsShown && _started && !inExe && !IsPreparing && !TipPlane.Visible;

    private void CoachSwitched()
    {
        if (CoachToggle.IsOn) StartCoach();
        else StopCoach();
    }

    private void StartCoach()
    {
        if (_coachReads is { IsRunning: true } || !CoachToggle.IsOn) return;
        _coachReads = StartRoutine(CoachReads());
    }

    private void StopCoach()
    {
        _coachReads?.Stop();
        _coachReads = null;
        _coachReadPending = false;
        _coach.Hide();
        CoachText.Text = "";
        if (CurrentTarget is { } target && !inExe) ShowOnModel(target);
    }

    // Reads the pose a few times a second while a pose is under way; a check read takes precedence.
    private IEnumerator<Wait> CoachReads()
    {
        while (true)
        {
            yield return Wait.Seconds(CoachInterval);
            if (!CoachActive || CurrentTarget is null || IsReading || IsRecording) continue;
            if (_session?.Read() == true) _coachReadPending = true;
        }
    }

    private void ShowCoach(MoveModel model, int[] pose, int[] target)
    {
        var reading = _coach.Show(model, pose, target);
        // The wrong joints of the last check stay red until the next check.
        if (LastWrongFlags is { } flags) model.SetErrorMaterialJoint(flags);
        CoachText.Text = reading.WorstJoint < 0
            ? I18nTextDatas.GetTextStr("CoachAllWithin")
            : Translate("CoachWorstJoint", I18nTextDatas.GetTextStr("ManualJoint" + reading.WorstJoint), reading.WorstError);
    }

    private static void Send(BLECommand.CommandType type, byte[]? data = null) =>
        App2BTCommandControl.Instance?.SendData((int)type, data);
}
