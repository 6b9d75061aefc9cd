using Hovrane.Engine.Audio;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Shell;

namespace Hovrane.PoseProgramming;

/// <summary>Records from the microphone for as long as asked, through a 2-second looping buffer copied out half by half.</summary>
/// <remarks>
/// <para>The microphone writes its ring on its own. The capture routine waits until the write
/// position is well inside the second half and copies the first half, then waits until it is back
/// in the first half and copies the second, and so on; a stop is honoured after each copy, adding
/// the samples from the last copied half up to the write position. So up to about one second of
/// sound after the stop still goes into the recording, and nothing is copied twice or skipped.</para>
/// <para>Every start ends in exactly one <see cref="ResultRecording"/>. Without a microphone (none
/// there, or it cannot be opened) the result comes at once, with no track, after the "NoMicrophone"
/// tip. A microphone that stops delivering (lost, or its position standing still for
/// <see cref="StallSeconds"/>) ends the recording with what was collected and the
/// "MicrophoneLost" tip: a recording never waits without end.</para>
/// </remarks>
public sealed class MicUnlimitedDuration : Behaviour
{
    /// <summary>Samples a second of every recording.</summary>
    public const int quency = 16000;

    /// <summary>Length of the microphone's looping buffer.</summary>
    public const int RingSeconds = 2;

    /// <summary>How long the write position may stand still before the microphone counts as lost.</summary>
    public const double StallSeconds = 3;

    private RoutineHandle? _capture;
    private MicrophoneRing? micClip;
    private IMicrophone? _microphone;

    /// <summary>The recorder of the live main scene, or null.</summary>
    public static MicUnlimitedDuration? Instance { get; private set; }

    /// <summary>The capture device; the first one when empty.</summary>
    public string micName { get; set; } = "";

    /// <summary>Every sample collected so far in this recording.</summary>
    public List<float> micDataList { get; } = new();

    /// <summary>True when idle or asked to stop.</summary>
    public bool isMicRecordFinished { get; private set; } = true;

    /// <summary>True from a start until its result.</summary>
    public bool IsRecording => _capture is { IsRunning: true };

    /// <summary>Raised once per recording with the finished track (mono, 16 kHz, named "RecordClip"), or null when nothing could be recorded.</summary>
    public event Action<AudioClip?>? ResultRecording;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (micClip is not null) _microphone?.End(micName);
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts a recording on <see cref="micName"/> (the first microphone when empty); a recording already running is dropped without a result.</summary>
    public void StartMicrophone()
    {
        _microphone = Host.Services.Get<IMicrophone>();
        if (micName.Length == 0) micName = _microphone?.Devices.FirstOrDefault() ?? "";
        if (_capture is { } running)
        {
            running.Stop();
            _capture = null;
            ReleaseRing();
        }
        var ring = micName.Length == 0 ? null : _microphone?.Start(micName, RingSeconds, quency);
        if (ring is null)
        {
            Log.Info("当前没有麦克风");
            micName = "";
            ViewToolsCanvasScript.ShowErrorOrMsg("NoMicrophone");
            ResultRecording?.Invoke(null);
            return;
        }
        micClip = ring;
        _capture = StartRoutine(Capture(ring));
    }

    /// <summary>Asks the recording to end at the next half of the buffer.</summary>
    public void StopMicrophone()
    {
        Log.Info("Stop mic");
        isMicRecordFinished = true;
    }

    private IEnumerator<Wait> Capture(MicrophoneRing ring)
    {
        Log.Info("Start Mic");
        micDataList.Clear();
        isMicRecordFinished = false;
        var length = ring.Length;
        while (true)
        {
            var lastMove = Host.Clock.Seconds;
            var lastPosition = ring.Position;
            bool Stalled()
            {
                var p = ring.Position;
                if (p != lastPosition) { lastPosition = p; lastMove = Host.Clock.Seconds; }
                return ring.IsLost || Host.Clock.Seconds - lastMove >= StallSeconds;
            }

            yield return Wait.Until(() => (6 * length / 10 < ring.Position && ring.Position < length) || Stalled());
            if (Stalled()) break;
            ring.CopyTo(micDataList, 0, length / 2);
            if (isMicRecordFinished) break;

            yield return Wait.Until(() => (length / 10 < ring.Position && ring.Position < length / 2) || Stalled());
            if (Stalled()) break;
            ring.CopyTo(micDataList, length / 2, length);
            if (isMicRecordFinished) break;
        }
        Finish(ring);
    }

    private void Finish(MicrophoneRing ring)
    {
        var lost = !isMicRecordFinished;
        if (!lost)
        {
            var p = ring.Position;
            if (p < ring.Length / 2) ring.CopyTo(micDataList, 0, p);
            else ring.CopyTo(micDataList, ring.Length / 2, p);
        }
        else
        {
            Log.Info("the microphone stopped delivering: the recording ends with what it has");
            ViewToolsCanvasScript.ShowErrorOrMsg("MicrophoneLost");
        }
        isMicRecordFinished = true;
        ReleaseRing();
        var clip = new AudioClip("RecordClip", micDataList.ToArray(), 1, quency);
        _capture = null;
        Log.Info("RecordEnd");
        ResultRecording?.Invoke(clip);
    }

    private void ReleaseRing()
    {
        if (micClip is null) return;
        _microphone?.End(micName);
        micClip = null;
    }
}
