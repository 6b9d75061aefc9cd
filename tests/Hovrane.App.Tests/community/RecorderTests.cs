/*
 * Films with the app's recorder in the main scene and inspects the resulting files with ffprobe
 * and ffmpeg, which must both be installed. RecorderTests gives the host a painted camera and a
 * generated sound, then starts recordings directly, from the recording plane or from the remote
 * control. Host frames move the app's clock, while encoding needs real time, so waits for a file
 * go through the local RunUntil. Probe then reads codecs, frame counts and pictures from the file.
 * Several settings are static, such as the ffmpeg path, and carry over between tests unless they
 * are put back.
 */
using System.Diagnostics;
using System.Text.Json;
using Hovrane.App.Tests.Shell;
using Hovrane.Community;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Community;

/// <summary>A stand-in camera: a dark picture with a bright bar that moves a pixel each refresh, so frames differ; it can also stay dark (no picture) or fail.</summary>
internal sealed class PaintedCamera(int width = 320, int height = 180) : IRecorderCamera
{
    /// <summary>
    /// Counts the refreshes that painted, so the bar stands still while the camera is paused and
    /// goes on from the same place afterwards.
    /// </summary>
    private int _refreshes;

    /// <summary>When false the camera starts but never shows a picture.</summary>
    public bool Delivers { get; set; } = true;

    public bool Running { get; private set; }
    /// <summary>
    /// Null until the first painted refresh, which is how a camera without a picture looks to the
    /// recorder. Later refreshes repaint the same texture, so a holder sees new content without
    /// fetching it again.
    /// </summary>
    public Texture? Picture { get; private set; }
    public bool Failed { get; set; }

    public void Start() => Running = true;
    public void Pause() => Running = false;

    public void Refresh()
    {
        if (!Running || !Delivers) return;
        Picture ??= new Texture(width, height);
        Array.Fill(Picture.Pixels, (byte)30);
        // Wraps at the right edge. The bar is 20 pixels wide and cut off there: at 310 of 320 it
        // covers 310 to 319.
        var bar = _refreshes++ % width;
        for (var y = 0; y < height; y++)
            for (var x = bar; x < Math.Min(bar + 20, width); x++)
                Picture.SetPixel(x, y, Color.White);
        Picture.MarkChanged();
    }
}

/// <summary>A microphone whose capture opens but never delivers a sample.</summary>
internal sealed class MuteMicrophone : IMicrophone
{
    public IReadOnlyList<string> Devices { get; } = ["mute"];
    /// <summary>
    /// Returns a ring with room for the requested seconds, for example 2 × 16000 = 32000 samples,
    /// and nothing writes to it. The recorder therefore sees a device that opened, which differs
    /// from a null result.
    /// </summary>
    public MicrophoneRing? Start(string device, int seconds, int frequency) => new(seconds * frequency, frequency);
    public void End(string device) { }
}

/// <summary>What ffprobe says of a written file.</summary>
internal static class Probe
{
    public static (string[] codecs, int frames, double seconds) Streams(string path)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        // Passed as a list, so a path with blanks such as "Recording 1.mp4" needs no quoting. The
        // option -count_frames makes ffprobe read the stream through, so the number is of frames
        // really present and not one claimed by a header.
        foreach (var a in new[] { "-v", "error", "-count_frames", "-show_entries", "stream=codec_name,nb_read_frames:format=duration", "-of", "json", path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Reads the output to its end before waiting for the exit; the other way round, a full
        // pipe could leave both processes waiting for each other.
        using var json = JsonDocument.Parse(p.StandardOutput.ReadToEnd());
        p.WaitForExit();
        var streams = json.RootElement.GetProperty("streams").EnumerateArray().ToList();
        // Throws if there is no h264 stream, which fails the test at once.
        var video = streams.First(s => s.GetProperty("codec_name").GetString() == "h264");
        // Codecs come in the file's stream order. ffprobe writes the count and the duration as
        // strings, and the duration is parsed with the invariant culture, so a machine that uses
        // decimal commas reads it correctly.
        return (streams.Select(s => s.GetProperty("codec_name").GetString()!).ToArray(),
            int.Parse(video.GetProperty("nb_read_frames").GetString()!),
            double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Frame <paramref name="index"/> of the file as 32 × 18 grey pixels.</summary>
    public static byte[] Frame(string path, int index)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The comma in eq(n\,index) is escaped because a bare one would start the next filter. The
        // output is raw, one byte per pixel, so a frame is 32 × 18 = 576 bytes; an index past the
        // end gives an empty array.
        foreach (var a in new[] { "-v", "error", "-i", path, "-vf", $"select=eq(n\\,{index}),scale=32:18", "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "gray", "-" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        return bytes.ToArray();
    }
}

/// <summary>The recorder and the recording plane in the main scene, with a painted camera and a real ffmpeg.</summary>
public sealed class RecorderTests : IDisposable
{
    private readonly PaintedCamera _camera = new();
    private readonly string _ownVideo;
    private readonly string _oldRecording;
    private readonly ShellFixture _app;

    /// <summary>
    /// The steps depend on each other: the devices are registered while the host is being built,
    /// the two files need the fixture's data folder, and the main scene comes last because loading
    /// it is what clears the recordings folder.
    /// </summary>
    public RecorderTests()
    {
        _app = new ShellFixture(platform: host =>
        {
            host.Services.Set<IRecorderCamera>(_camera);
            host.Services.Set<IMicrophone>(new ToneMicrophone(host));
        });
        // A video of the user's own in the data folder, and one left by an earlier run in the recordings folder.
        _ownVideo = Path.Combine(_app.DataDirectory, "my holiday.mp4");
        File.WriteAllText(_ownVideo, "mine");
        Directory.CreateDirectory(Path.Combine(_app.DataDirectory, "Recordings"));
        _oldRecording = Path.Combine(_app.DataDirectory, "Recordings", "Recording 1.mp4");
        File.WriteAllText(_oldRecording, "old");
        _app.WithMainScene();
    }

    public void Dispose()
    {
        // The path is static and one test points it at a file that does not exist; without this
        // the recordings of later tests would fail.
        Mp4Writer.FfmpegPath = "ffmpeg";
        _app.Dispose();
    }

    /// <summary>
    /// Looked up at each use, as the instance exists once the main scene has been loaded.
    /// </summary>
    private VideoRecoderManager Recorder => VideoRecoderManager.Instance!;
    private ViewToolsCanvasScript Overlay => ViewToolsCanvasScript.Instance!;
    /// <summary>
    /// Null when no plane is open. Destroyed planes are skipped, so after reopening this finds the
    /// new one.
    /// </summary>
    private RecordActionVideoPlaneScript? Plane =>
        Overlay.Widget.Descendants().SelectMany(w => w.Behaviours).OfType<RecordActionVideoPlaneScript>().FirstOrDefault(p => !p.IsDestroyed);
    private bool Shown(string name) => _app.Host.Driver.FindVisible(name) is not null;
    /// <summary>
    /// Collects the texts of the tips that are up at this moment, so it has to be read soon after
    /// the event that raised them.
    /// </summary>
    private List<string> Tips() =>
        Overlay.Widget.Descendants().SelectMany(w => w.Behaviours).OfType<ShortTipPlaneScript>().Where(t => !t.IsDestroyed).Select(t => t.ContentText.Text).ToList();

    // Runs frames until the condition holds, giving ffmpeg real time between them.
    private void RunUntil(Func<bool> condition, string what)
    {
        // The limit is in real time, since a frame count says nothing about how long ffmpeg takes.
        // The message names the missing event.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + " did not happen");
            _app.Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Starting_empties_only_the_recordings_folder()
    {
        // The constructor has already loaded the scene, so there is nothing left to do but look at
        // the two files.
        Assert.False(File.Exists(_oldRecording));
        Assert.Equal("mine", File.ReadAllText(_ownVideo));
    }

    [Fact]
    public void A_recording_stops_by_itself_at_30_seconds_as_600_frames_of_h264_with_aac_sound()
    {
        Texture? shown = null;
        // Switches the camera on and keeps the texture it hands over; recording is started after
        // the picture is there.
        Recorder.GetCameraTexture(t => shown = t, _ => { });
        _app.Host.RunUntil(() => shown is not null, 1, "the picture");
        var reports = new List<(float ratio, float seconds)>();
        string? path = null;
        Assert.True(Recorder.StartRecodering(p => path = p, (r, s) => reports.Add((r, s))));
        RunUntil(() => path is not null, "the file");

        // The last report is the first to reach 1, so the recorder stops reporting once the time
        // is full.
        Assert.True(reports[^1].ratio >= 1);
        Assert.All(reports.SkipLast(1), r => Assert.True(r.ratio < 1));
        Assert.Equal(Path.Combine(_app.DataDirectory, "Recordings"), Path.GetDirectoryName(path));
        var (codecs, frames, seconds) = Probe.Streams(path!);
        Assert.Equal(["h264", "aac"], codecs);
        // 30 seconds at 20 frames a second make 600.
        Assert.Equal(600, frames);
        Assert.InRange(seconds, 29.9, 30.1);
        // The bar moved: the picture was taken afresh, not one frame repeated.
        Assert.NotEqual(Probe.Frame(path!, 0), Probe.Frame(path!, 300));
        Assert.False(_camera.Running);
    }

    [Fact]
    public void The_plane_keeps_its_way_back_until_recording_begins_and_a_stop_keeps_what_was_filmed()
    {
        // Counts how often the plane runs the program given to it, which the play button must do
        // once per tap.
        var runs = 0;
        Overlay.OpenAndRecord(RecordPlaneOpenType.ManualAction, () => runs++, "/programs/My Wave.mad");
        _app.Host.RunUntil(() => Shown("ShowRecordImg"), 1, "the picture");
        Assert.Equal("My Wave", Plane!.EditorNameText.Text);
        _app.Host.Click("PlayEditorButton");
        Assert.Equal(1, runs);

        _app.Host.Click("RecordButton");
        // The way back disappears when filming really begins and not at the tap, so waiting for
        // this leaves the start-up out of the two seconds below.
        _app.Host.RunUntil(() => !Shown("RecordReturnButton"), 1, "the recording's start");
        _app.Host.RunFor(2);
        _app.Host.Click("RecordButton");
        RunUntil(() => Shown("RecordConfirmButton"), "the kept recording");

        var path = Plane!.RecordVideoPath;
        Assert.Contains(path, Tips());
        Assert.True(Shown("RecordReturnButton") && Shown("RecordCancelButton") && !Shown("RecordButton"));
        // Two seconds at 20 frames a second are 40; the margin allows for the frames around the
        // start and the stop.
        Assert.InRange(Probe.Streams(path).frames, 40, 43);
        _app.Host.Click("RecordConfirmButton");
        Assert.True(Shown("RecordDoneTipPlane"));
        _app.Host.Click("RecordDoneConfirmButton");
        // The plane is gone a frame after the confirmation, so it is looked for after this frame.
        _app.Host.RunFrames(1);
        Assert.Null(Plane);
        Assert.False(_camera.Running);
    }

    [Fact]
    public void From_the_library_the_plane_lists_the_robots_actions_and_from_the_upload_page_nothing_beside_the_picture()
    {
        // One name looks like markup, and the button's label must still hold it unchanged.
        Hovrane.Cloud.AppConfigInfo.UserActionNames = ["Wave", "Bow <b>", "Kick"];
        Overlay.OpenAndRecord(RecordPlaneOpenType.RobotAction, () => { }, "");
        _app.Host.RunFrames(1);
        Assert.Equal(["Wave", "Bow <b>", "Kick"], Plane!.RobotActionInRecordList.Select(b => b.Label!.Text));
        Assert.True(Shown("RecordRobotAction") && !Shown("PlayEditorButton"));
        _app.Host.Click("RecordReturnButton");
        // Lets the first plane go before the next is opened, so the checks below cannot find its
        // widgets.
        _app.Host.RunFrames(1);

        Overlay.OpenAndRecord(RecordPlaneOpenType.None, () => { }, "");
        _app.Host.RunFrames(1);
        Assert.False(Shown("RecordLeftPlane"));
        Assert.True(Shown("RecordButton"));
    }

    [Fact]
    public void A_microphone_that_stays_silent_delays_the_start_by_its_time_out_only()
    {
        // Replaces the tone microphone after the scene has loaded, so the recorder has to fetch
        // the service when it starts recording.
        _app.Host.Services.Set<IMicrophone>(new MuteMicrophone());
        Overlay.OpenAndRecord(RecordPlaneOpenType.None, () => { }, "");
        _app.Host.RunUntil(() => Shown("ShowRecordImg"), 1, "the picture");
        _app.Host.Click("RecordButton");
        // Half a second short of the time-out, so the start is still pending; the further second
        // below passes it by half a second.
        _app.Host.RunFor(VideoRecoderManager.MicrophoneTimeout - 0.5);
        // Not begun yet: the way back is still there, and using it ends the wait without a file.
        Assert.True(Shown("RecordReturnButton"));
        _app.Host.RunFor(1);
        Assert.False(Shown("RecordReturnButton"));
        _app.Host.RunFor(1);
        _app.Host.Click("RecordButton");
        RunUntil(() => Shown("RecordConfirmButton"), "the kept recording");
        // The sound track is there even though no sample ever arrived.
        Assert.Equal(["h264", "aac"], Probe.Streams(Plane!.RecordVideoPath).codecs);
    }

    /// <summary>
    /// Each case breaks one link: no camera service at all, a camera that runs without a picture,
    /// and a writer that cannot start its program. Each has its own tip.
    /// </summary>
    [Theory]
    [InlineData("no camera", "RecordNoCamera")]
    [InlineData("dark camera", "CameraNotReady")]
    [InlineData("no ffmpeg", "RecordingEmpty")]
    public void Without_a_picture_or_a_file_the_plane_says_why_and_stays_ready(string fault, string tip)
    {
        if (fault == "no camera") _app.Host.Services.Set<IRecorderCamera>(null!);
        if (fault == "dark camera") _camera.Delivers = false;
        if (fault == "no ffmpeg") Mp4Writer.FfmpegPath = "/nonexistent/ffmpeg";
        Overlay.OpenAndRecord(RecordPlaneOpenType.VisualAction, () => { }, "");
        // Runs past the camera's time-out, so the dark camera has been given up before the button
        // is pressed.
        _app.Host.RunFor(VideoRecoderManager.CameraTimeout + 0.5);
        _app.Host.Click("RecordButton");
        RunUntil(() => !Recorder.IsRecording, "the end of the attempt");
        _app.Host.RunFrames(2);

        Assert.Contains(I18nTextDatas.GetTextStr(tip), Tips());
        Assert.DoesNotContain(Tips(), t => t.EndsWith(".mp4"));
        Assert.True(Shown("RecordButton") && Shown("RecordReturnButton") && !Shown("RecordConfirmButton"));
        // A failed attempt must leave no file behind; the old recording was cleared when the scene
        // loaded, so the folder is empty.
        Assert.Empty(Directory.GetFiles(Path.Combine(_app.DataDirectory, "Recordings")));
        // Without ffmpeg the camera still delivers, so its state text is not the place for that
        // message.
        if (fault != "no ffmpeg") Assert.Equal(I18nTextDatas.GetTextStr(tip), Plane!.CameraStateText.Text);
    }

    [Fact]
    public void The_remote_controls_camera_asks_to_sign_in_first_then_films_and_offers_the_film_for_posting()
    {
        var remote = Hovrane.Control.ControlCanvasScript.Instance!;
        // Signed out first: the tap must raise the message and leave the camera off, so nothing is
        // filmed before the user has signed in.
        Hovrane.Cloud.AppConfigInfo.OnLine = false;
        remote.Open();
        _app.Host.Click("OpenRecordButton");
        _app.Host.RunFrames(1);
        Assert.True(Shown("WindowTipPlane"));
        Assert.False(_camera.Running);
        _app.Host.Click("LeftBtn");

        Hovrane.Cloud.AppConfigInfo.OnLine = true;
        _app.Host.Click("OpenRecordButton");
        _app.Host.RunUntil(() => Shown("CurrentWCT"), 1, "the picture");
        // The picture covers the preview: the 16:9 camera fills it exactly.
        Assert.Equal(remote.ShowRecorePlane.SizeDelta, remote.CurrentWCT.SizeDelta);
        _app.Host.Click("RecordButton");
        Assert.False(Shown("OpenRecordButton"));
        // 2.2 seconds read as "00:02", since the clock shows whole seconds, and give about 44
        // frames, within the 40 to 45 allowed below.
        _app.Host.RunFor(2.2);
        Assert.Equal("00:02", remote.RecordTimeText.Text);
        _app.Host.Click("RecordButton");
        Assert.False(Shown("RecordButton"));
        RunUntil(() => Shown("RecordDoneUseVideoTip"), "the done panel");
        var path = remote.RecordVideoPath;
        Assert.Contains(path, Tips());
        Assert.True(Shown("OpenRecordButton") && !Shown("RecordDoneToHubTip"));
        Assert.InRange(Probe.Streams(path).frames, 40, 45);

        _app.Host.Click("RecordConfirmButton");
        Assert.True(Shown("RecordDoneToHubTip") && !Shown("RecordDoneUseVideoTip"));
        _app.Host.Click("ToUploadOzmiraHubButton");
        // The same path has to arrive on the upload page, which shows that the film itself is
        // handed over.
        RunUntil(() => UpLoadVideoCanvasScript.Instance!.VideoPath == path, "the upload page's video");
        Assert.False(Shown("RecordDoneTip"));
        Assert.False(_camera.Running);
    }

    [Fact]
    public void Leaving_the_remote_control_while_filming_stops_the_camera_and_asks_nothing()
    {
        var remote = Hovrane.Control.ControlCanvasScript.Instance!;
        Hovrane.Cloud.AppConfigInfo.OnLine = true;
        remote.Open();
        _app.Host.Click("OpenRecordButton");
        _app.Host.RunUntil(() => Shown("CurrentWCT"), 1, "the picture");
        _app.Host.Click("RecordButton");
        _app.Host.RunFor(1);
        // Leaves with the recording still running, so the stop comes from closing the page and not
        // from the record button.
        _app.Host.Click("ControlCanvasReturnBtn");
        RunUntil(() => !Recorder.IsRecording, "the end of the recording");
        _app.Host.RunFrames(2);
        Assert.False(_camera.Running);
        Assert.False(remote.RecordDoneTip.Visible);
        // A kept recording announces its path in a tip, as the tests above rely on; here the
        // absence of one shows that nothing was offered.
        Assert.DoesNotContain(Tips(), t => t.EndsWith(".mp4"));

        // Opened again, the camera is off and ready to be switched on.
        remote.Open();
        _app.Host.RunFrames(1);
        Assert.True(Shown("OpenRecordButton") && !Shown("RecordButton") && !Shown("CurrentWCT"));
        // The first visit had run the clock for a second, so "00:00" shows that it was reset.
        Assert.Equal("00:00", remote.RecordTimeText.Text);
    }
}
