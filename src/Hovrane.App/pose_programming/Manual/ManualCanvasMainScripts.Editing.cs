using System.Numerics;
using Hovrane.Engine.Audio;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.PoseProgramming;

// The robot side of the editor: the joint-editing session, the lock panel, the player's look and the music.
public sealed partial class ManualCanvasMainScripts
{
    private JointEditingSession? _session;
    private List<OneManualActionRectScript> _playing = new();

    /// <summary>The last pose read from the robot (or taken from a marked slot), relative angles.</summary>
    public int[] CurrentData { get; private set; } = new int[ManualProgramFile.JointCount];

    /// <summary>One lock switch per joint, in joint order.</summary>
    public List<Toggle> JointToggleList { get; } = new();

    /// <summary>The editing session while the page is open.</summary>
    public JointEditingSession? Session => _session;

    /// <summary>True while the robot's reference pose is awaited.</summary>
    public bool IsWaitingForReference => _session is not { HasReference: true } || _session.IsWaitingForReference;

    /// <summary>True while the slots play on the robot.</summary>
    public bool IsRunning => _session?.IsRunning == true;

    /// <summary>True while the joints are free for posing by hand.</summary>
    public bool IsPosingByHand => _session?.State == JointEditingState.PosingByHand;

    /// <summary>The music attached, or null.</summary>
    public AudioClip? MusicClip => _bgm.Clip;

    /// <summary>True while the music plays.</summary>
    public bool IsMusicPlaying => _bgm.IsPlaying;

    /// <summary>Raised when a played sequence ends or is stopped; the video recorder listens.</summary>
    public static event Action? RunningDone;

    // Presses that need the reference or an idle robot are ignored while either is not so.
    private bool IsBusy => IsWaitingForReference || IsRunning;

    private void BeginEditing()
    {
        _session ??= NewSession();
        _session.Enter();
        CurrentData = new int[ManualProgramFile.JointCount];
        ShowModelAtRest();
    }

    private JointEditingSession NewSession()
    {
        var session = new JointEditingSession(Host);
        session.PoseRead += Session_PoseRead;
        session.LocksChanged += Session_LocksChanged;
        session.PlayStarted += PlayMusic;
        session.PoseStarted += Session_PoseStarted;
        session.PoseFinished += Session_PoseFinished;
        return session;
    }

    private void EndEditing()
    {
        RunningDone = null;
        _session?.Exit();
    }

    private void StartBtnClick()
    {
        if (IsBusy || _session is null) return;
        if (_session.FreeAll()) StartButton.Visible = false;
    }

    private void ReadRobotDataBtnClick()
    {
        if (!IsPosingByHand || IsBusy) return;
        _session!.Read();
    }

    private void Session_PoseRead(int[] pose)
    {
        if (!IsShown) return;
        CurrentData = pose;
        ShowPoseOnModel(pose);
        CoachPoseRead(pose);
    }

    // Freeing or holding every joint sets the switches without a send: their listeners stay quiet meanwhile.
    private void Session_LocksChanged()
    {
        for (var i = 0; i < JointToggleList.Count; i++)
        {
            var toggle = JointToggleList[i];
            toggle.ValueChanged -= _lockHandlers[i];
            toggle.IsOn = _session!.Locks[i];
            toggle.ValueChanged += _lockHandlers[i];
        }
    }

    private readonly List<Action<bool>> _lockHandlers = new();

    private void WireLockSwitches()
    {
        for (var i = 0; i < JointToggleList.Count; i++)
        {
            var joint = i;
            Action<bool> handler = on => _session?.SetLock(joint, on);
            _lockHandlers.Add(handler);
            JointToggleList[i].ValueChanged += handler;
        }
    }

    private static Widget BuildLockPanel(ManualCanvasMainScripts page)
    {
        var root = Theme.Blocker("JointSetLockPlane");
        var window = root.Add(new Panel("JointSetLockWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 1300, 760);
        window.Add(Theme.KeyLabel("ManualJointLockTitle", 46, Theme.Accent)).Anchor(0.5f, 1, 0, -60, 900, 80);
        window.Add(Theme.KeyLabel("ManualJointLockHint", 30, Theme.TextDim)).Anchor(0.5f, 1, 0, -130, 1100, 60);
        Theme.CornerCloseButton(window, "JointSetLockPlaneCloseButton");
        for (var j = 0; j < JointEditingSession.JointCount; j++)
        {
            var column = j % 3;
            var row = j / 3;
            var toggle = window.Add(new Toggle("JointToggle" + j, isOn: true) { Color = Theme.SurfaceLight, CornerRadius = 10 });
            toggle.Anchor(0, 1, 80 + 400 * column, -230 - 85 * row, 56, 56);
            var label = window.Add(Theme.KeyLabel("ManualJoint" + j, 32));
            label.Align = HorizontalAlign.Left;
            label.Anchor(0, 1, 130 + 400 * column, -230 - 85 * row, 300, 60, 0);
            page.JointToggleList.Add(toggle);
        }
        root.Visible = false;
        return root;
    }

    // ---- playing ----

    private void NormalExeCurrentActionBtnClick()
    {
        if (IsWaitingForReference) return;
        if (IsRunning) StopPlayer();
        else StartPlaying();
    }

    /// <summary>Plays the filled slots on the robot, with the music; nothing while the reference is awaited or a sequence plays.</summary>
    public void StartPlaying()
    {
        if (IsBusy || _session is null) return;
        _playing = FilledSlots.ToList();
        _session.RunningDone += Session_RunningDone;
        ShowScrollRect.ScrollToTop();
        if (!_session.Play(_playing.Select(s => (int[]?)s.MData).ToList()))
        {
            _session.RunningDone -= Session_RunningDone;
            return;
        }
        PlayingHint.Visible = true;
        SetProgress(0);
    }

    /// <summary>Stops the playing sequence and its music; a file still loading goes on loading.</summary>
    public void StopPlayer()
    {
        if (_session?.IsRunning == true) _session.StopPlaying();
        StopMusic();
    }

    private void Session_PoseStarted(int index)
    {
        if (index >= _playing.Count) return;
        var slot = _playing[index];
        // With 13 or more slots from this one to the end, its row goes to the top of the list.
        if (ManualActionRectList.Count - ManualActionRectList.IndexOf(slot) >= 13)
            ShowScrollRect.Content.AnchoredPosition = new Vector2(0, -(slot.Widget.AnchoredPosition.Y + ManualSlotGrid.OneRectHeight / 2));
        slot.OnRuning();
        ShowPoseOnModel(slot.MData);
    }

    private void Session_PoseFinished(int index)
    {
        if (index >= _playing.Count) return;
        _playing[index].SetNormal();
        SetProgress((index + 1) / (float)_playing.Count);
    }

    private void Session_RunningDone()
    {
        _session!.RunningDone -= Session_RunningDone;
        foreach (var slot in _playing.Where(s => !s.IsDestroyed)) slot.SetNormal();
        _playing.Clear();
        StopMusic();
        StartButton.Visible = !IsPosingByHand;
        ShowScrollRect.ScrollToTop();
        PlayingHint.Visible = false;
        RunningDone?.Invoke();
    }

    // ---- music ----

    private void OpenMusicChooser()
    {
        if (!ChooseAudioCanvasScript.Open(_bgm.Attach, MusicChooserClosed)) ViewToolsCanvasScript.ShowErrorOrMsg("ComingSoon");
    }

    private void PlayMusic() => _bgm.Play();

    private void StopMusic() => _bgm.Stop();
}
