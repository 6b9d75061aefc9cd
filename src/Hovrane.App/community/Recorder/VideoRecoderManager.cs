using System.Globalization;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;

namespace Hovrane.Community;

/// <summary>The recorder: the camera picture, the microphone and the MP4 file of one recording of at most 30 seconds.</summary>
/// <remarks>
/// <para>Recordings go into a folder of their own, "Recordings" in the data folder, which is
/// emptied when the recorder starts: the data folder may hold the user's own videos, so nothing
/// outside that folder is ever deleted. A finished recording is also copied into "hovrane" in
/// the desktop's videos folder, which is kept.</para>
/// <para>Frames are taken at 20 a second by the frame clock: at the end of each frame the picture
/// is handed over as many times as frames fell due since the last, so the file's length is the
/// time that went by, however the frames were paced. Every wait has a time-out: the camera's
/// first picture (<see cref="CameraTimeout"/>), the microphone's first samples
/// (<see cref="MicrophoneTimeout"/>: after it the recording goes on silent); the file's writing
/// is bounded by the writer's own time limits.</para>
/// </remarks>
public sealed class VideoRecoderManager : Behaviour
{
    /// <summary>The longest recording, in seconds.</summary>
    public const int MaxRecordingTime = 30;

    /// <summary>Frames a second of a recording.</summary>
    public const int fps = 20;

    /// <summary>Seconds the camera may take to show its first picture.</summary>
    public const double CameraTimeout = 5;

    /// <summary>Seconds the microphone may take to deliver its first samples.</summary>
    public const double MicrophoneTimeout = 2;

    /// <summary>The sound's samples a second.</summary>
    public const int SampleRate = 44100;

    /// <summary>The name of the recordings folder inside the data folder.</summary>
    public const string RecordingsFolderName = "Recordings";

    private RoutineHandle? _recording;
    private RoutineHandle? _cameraWait;
    private bool _cameraRunning;
    private long _lastRefreshTick = -1;

    /// <summary>The recorder of the live main scene, or null.</summary>
    public static VideoRecoderManager? Instance { get; private set; }

    /// <summary>Where recordings are written.</summary>
    public static string RecordingsFolder => Path.Combine(AppConfigInfo.DataDirectory, RecordingsFolderName);

    /// <summary>The microphone recordings use; empty when there is none.</summary>
    public string micName { get; private set; } = "";

    /// <summary>True while a recording is wanted (from the start until a stop is asked or the time is up).</summary>
    public bool pressed { get; private set; }

    /// <summary>True from a start until the file is written and handed back.</summary>
    public bool IsRecording => _recording?.IsRunning == true;

    protected override void Awake()
    {
        Instance = this;
        CleanRecordings();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        ReleaseCamera();
    }

    // The picture is renewed at the recording's rate, not every frame: a drawn camera (the virtual
    // robot's view) costs a render and a read-back each time, and the film takes no more anyway.
    protected override void Update()
    {
        var tick = (long)Math.Floor(Host.Clock.Seconds * fps);
        if (!_cameraRunning || tick == _lastRefreshTick) return;
        _lastRefreshTick = tick;
        Camera?.Refresh();
    }

    private IRecorderCamera? Camera => Host.Services.Get<IRecorderCamera>();

    /// <summary>Deletes the files left in the recordings folder by earlier runs (a file that cannot be deleted is logged and skipped).</summary>
    public static void CleanRecordings()
    {
        if (!Directory.Exists(RecordingsFolder)) return;
        foreach (var file in Directory.EnumerateFiles(RecordingsFolder))
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("old recording not deleted: " + e.Message); }
        }
    }

    /// <summary>Starts the camera and hands its picture to <paramref name="picture"/> once it shows one; picks the microphone.</summary>
    /// <param name="failed">Gets the text key of why there is no picture: "RecordNoCamera" (no camera on this machine) or
    /// "CameraNotReady" (it failed, or showed nothing within <see cref="CameraTimeout"/>).</param>
    public void GetCameraTexture(Action<Texture> picture, Action<string> failed)
    {
        if (micName.Length == 0) micName = Host.Services.Get<IMicrophone>()?.Devices.FirstOrDefault() ?? "";
        if (micName.Length == 0) Log.Info("no microphone: recordings are silent");
        if (Camera is not { } camera)
        {
            failed("RecordNoCamera");
            return;
        }
        camera.Start();
        _cameraRunning = true;
        _cameraWait?.Stop();
        _cameraWait = StartRoutine(WaitForPicture(camera, picture, failed));
    }

    /// <summary>Pauses the camera when no recording needs it (the recording plane closed).</summary>
    public void ReleaseCamera()
    {
        _cameraWait?.Stop();
        if (IsRecording || !_cameraRunning) return;
        _cameraRunning = false;
        Camera?.Pause();
    }

    private IEnumerator<Wait> WaitForPicture(IRecorderCamera camera, Action<Texture> picture, Action<string> failed)
    {
        var wait = Wait.Until(() => camera.Picture is not null || camera.Failed, CameraTimeout);
        yield return wait;
        _cameraWait = null;
        if (camera.Picture is { } shown && !camera.Failed)
        {
            picture(shown);
            yield break;
        }
        Log.Info(wait.TimedOut ? "the camera showed no picture in time" : "the camera failed");
        failed("CameraNotReady");
    }

    /// <summary>Starts a recording of the camera's picture and the microphone.</summary>
    /// <param name="videoReturn">Gets the written file's path once it is finished, or "" when nothing could be written.</param>
    /// <param name="RecordProgress">Gets (share of the longest recording, seconds) every frame while recording.</param>
    /// <param name="started">Called when the first frame is taken: the recording has really begun.</param>
    /// <returns>False (and nothing happens) while a recording runs or the camera shows no picture.</returns>
    public bool StartRecodering(Action<string> videoReturn, Action<float, float>? RecordProgress, Action? started = null)
    {
        if (IsRecording || Camera is not { Picture: not null, Failed: false } camera) return false;
        camera.Start();
        _cameraRunning = true;
        pressed = true;
        _recording = StartRoutine(Record(camera, videoReturn, RecordProgress, started));
        return true;
    }

    /// <summary>Asks the recording to stop; the file is then written and handed back.</summary>
    public void StopRecodering() => pressed = false;

    private IEnumerator<Wait> Record(IRecorderCamera camera, Action<string> videoReturn, Action<float, float>? progress, Action? started)
    {
        var microphone = Host.Services.Get<IMicrophone>();
        var ring = micName.Length > 0 ? microphone?.Start(micName, 10, SampleRate) : null;
        if (ring is not null)
        {
            var heard = Wait.Until(() => ring.Position > 0 || ring.IsLost, MicrophoneTimeout);
            yield return heard;
            if (heard.TimedOut || ring.IsLost)
            {
                Log.Info("the microphone delivered nothing: the recording is silent");
                microphone!.End(micName);
                ring = null;
            }
        }
        yield return Wait.NextFrame;

        var picture = camera.Picture;
        var writer = pressed && picture is not null ? Mp4Writer.Start(NewRecordingPath(), picture.Width, picture.Height, fps) : null;
        if (writer is null || picture is null)
        {
            if (ring is not null) microphone!.End(micName);
            Finish(camera, videoReturn, "");
            yield break;
        }

        var sound = new List<float>(SampleRate * MaxRecordingTime);
        var readAt = ring?.Position ?? 0;
        var start = Host.Clock.Seconds;
        started?.Invoke();
        while (true)
        {
            var elapsed = Host.Clock.Seconds - start;
            var due = Math.Min((int)(elapsed * fps) + 1, MaxRecordingTime * fps);
            // A picture that changed size (the camera restarted) is not taken; the last one repeats.
            if (camera.Picture is { } now && now.Width == picture.Width && now.Height == picture.Height) picture = now;
            while (writer.FrameCount < due && writer.AddFrame(picture.Pixels, picture.Width)) { }
            if (ring is not null) readAt = ReadSound(ring, readAt, sound);
            var ratio = (float)(elapsed / MaxRecordingTime);
            progress?.Invoke(ratio, (float)elapsed);
            if (!pressed || ratio >= 1) break;
            yield return Wait.EndOfFrame;
        }
        pressed = false;
        if (ring is not null) microphone!.End(micName);
        var saving = writer.FinishAsync(sound.ToArray(), SampleRate);
        // No time-out of its own here: each ffmpeg run of the writer has a time limit in real time.
        yield return Wait.Until(() => saving.IsCompleted);
        Finish(camera, videoReturn, saving.IsCompletedSuccessfully ? saving.Result : "");
    }

    private void Finish(IRecorderCamera camera, Action<string> videoReturn, string path)
    {
        pressed = false;
        _recording = null;
        camera.Pause();
        _cameraRunning = false;
        videoReturn(path);
        if (path.Length > 0 && Host.Services.Get<IVideosFolder>() is { } videos) _ = Task.Run(() => CopyToVideos(videos, path));
    }

    // The samples written since the last read, across the ring's end.
    private static int ReadSound(MicrophoneRing ring, int readAt, List<float> into)
    {
        var at = ring.Position;
        if (at >= readAt) ring.CopyTo(into, readAt, at);
        else
        {
            ring.CopyTo(into, readAt, ring.Length);
            ring.CopyTo(into, 0, at);
        }
        return at;
    }

    /// <summary>A free file name in the recordings folder: "Recording 1.mp4", "Recording 2.mp4", ….</summary>
    private static string NewRecordingPath()
    {
        Directory.CreateDirectory(RecordingsFolder);
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(RecordingsFolder, "Recording " + n.ToString(CultureInfo.InvariantCulture) + ".mp4");
            if (!File.Exists(path)) return path;
        }
    }

    private static void CopyToVideos(IVideosFolder videos, string path)
    {
        try
        {
            if (videos.Find() is not { } folder) return;
            var album = Path.Combine(folder, "hovrane");
            Directory.CreateDirectory(album);
            var name = Path.GetFileNameWithoutExtension(path);
            var copy = Path.Combine(album, name + ".mp4");
            for (var n = 1; File.Exists(copy); n++) copy = Path.Combine(album, name + "(" + n.ToString(CultureInfo.InvariantCulture) + ").mp4");
            File.Copy(path, copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("recording not copied to the videos folder: " + e.Message);
        }
    }
}
