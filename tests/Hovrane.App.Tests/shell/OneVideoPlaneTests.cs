/*
 * Checks the plane that plays one video: its clock text, its message when no player is available,
 * and a full run with libvlc on a clip made by ffmpeg. Open shows the plane through the tools
 * canvas and returns its script. The playing test registers a factory before that, wrapped in
 * SeekCounting so that seeks can be told from mere progress. As decoding runs on other threads,
 * RunUntil steps frames until a state is reached instead of counting them.
 */
using System.Diagnostics;
using Hovrane.Engine.Platform;
using Hovrane.Media;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

public class OneVideoPlaneTests : IDisposable
{
    private readonly ShellFixture _app = new ShellFixture().WithMainScene();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Two frames let the plane build itself before it is looked up. Widgets without the script
    /// give null, which OfType drops, and Single insists on exactly one plane.
    /// </summary>
    private OneVideoPlayViewScript Open(string address)
    {
        ViewToolsCanvasScript.Instance!.OpenOneVideoPlane(address);
        _app.Host.RunFrames(2);
        return ViewToolsCanvasScript.Instance.Widget.Descendants()
            .Select(w => w.GetBehaviour<OneVideoPlayViewScript>()).OfType<OneVideoPlayViewScript>().Single();
    }

    // Runs frames while libvlc decodes on its own threads; the limit only ends a hung test.
    private void RunUntil(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > end) Assert.Fail("never: " + what);
            // Gives the decoder real time between frames; without the pause the loop would spin
            // through frames faster than pictures arrive.
            Thread.Sleep(15);
            _app.Host.RunFrame();
        }
    }

    /// <summary>
    /// Needs ffmpeg with libx264 on the path. The clip is 3 seconds of red and then 3 of blue, so
    /// the colour tells which side of 3000 ms is showing. A key frame at least every 12 frames,
    /// about half a second at 25 a second, keeps seeks close to their target.
    /// </summary>
    private string MakeVideo()
    {
        var path = Path.Combine(_app.DataDirectory, "Movie", "red-then-blue.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "-y", "-loglevel", "error", "-f", "lavfi", "-i", "color=c=red:s=320x240:r=25:d=3",
                     "-f", "lavfi", "-i", "color=c=blue:s=320x240:r=25:d=3",
                     "-filter_complex", "[0:v][1:v]concat=n=2:v=1[v]", "-map", "[v]",
                     "-c:v", "libx264", "-preset", "ultrafast", "-g", "12", "-pix_fmt", "yuv420p", path,
                 }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: with a full error pipe ffmpeg would block and never
        // exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return path;
    }

    private static bool CentreIsBlue(OneVideoPlayViewScript plane)
    {
        var f = plane.VideoImage.Texture!;
        // Four bytes per pixel, row by row. For a 320 by 240 picture the centre is (120 * 320 +
        // 160) * 4 = 154240; red is read at that byte and blue two further on. The limits are
        // loose because video compression shifts the colours.
        var i = ((f.Height / 2) * f.Width + f.Width / 2) * 4;
        return f.Pixels[i + 2] > 180 && f.Pixels[i] < 80;
    }

    /// <summary>
    /// Fractions are cut, not rounded: 61500 ms is 61 whole seconds, shown as 01 : 01. Negative
    /// times show as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00 : 00")]
    [InlineData(999, "00 : 00")]
    [InlineData(61_500, "01 : 01")]
    [InlineData(3_599_000, "59 : 59")]
    [InlineData(-5, "00 : 00")]
    public void Times_show_whole_minutes_and_seconds(long milliseconds, string shown) =>
        Assert.Equal(shown, OneVideoPlayViewScript.ClockText(milliseconds));

    [Fact]
    public void Without_a_video_player_the_plane_says_so_and_still_closes()
    {
        // No player factory is registered in this test, so the plane must show its message instead
        // of a spinner that would turn for ever.
        var plane = Open(Path.Combine(_app.DataDirectory, "any.mp4"));

        Assert.True(plane.CannotPlayText.VisibleInTree);
        Assert.Equal(I18nTextDatas.GetTextStr("VideoCannotPlay"), plane.CannotPlayText.Text);
        Assert.False(plane.BufferingSpinner.VisibleInTree);

        _app.Host.Click("VideoCloseBtn");
        Assert.True(plane.Widget.IsDestroyed);
    }

    [Fact]
    public void A_video_plays_the_seek_bar_follows_and_moves_it_and_close_ends_the_player()
    {
        using var vlc = new VlcVideoPlayerFactory(() => false);
        var factory = new SeekCounting(vlc);
        // Must be in place before Open, since the plane gets its player from this service.
        _app.Host.Services.Set<IStreamVideoPlayerFactory>(factory);
        var plane = Open(MakeVideo());
        var player = plane.Player!;

        RunUntil(() => plane.VideoImage.VisibleInTree && player.IsPlaying && player.LengthMs > 0, "the first picture");
        Assert.Same(player.Frame, plane.VideoImage.Texture);
        Assert.Equal("00 : 06", plane.DurationTimeText.Text);
        Assert.True(plane.PauseIcon.VisibleInTree);
        // The picture keeps the video's 4:3 inside its box.
        Assert.Equal(4 / 3f, plane.VideoImage.SizeDelta.X / plane.VideoImage.SizeDelta.Y, 2);

        // Showing the progress must not seek: the video goes on from where it is.
        RunUntil(() => player.TimeMs > 300, "some progress");
        // 300 of 6000 ms is 0.05 on the bar; the lower limit leaves a little slack and the upper
        // one still lies in the red half.
        Assert.InRange(plane.SeekSlider.Value, 0.04f, 0.5f);
        Assert.Empty(factory.Seeks);

        // Setting the value stands for a user's drag: 0.75 of 6000 ms is 4500 ms, well inside the
        // blue half.
        plane.SeekSlider.Value = 0.75f;
        RunUntil(() => CentreIsBlue(plane), "the blue half on the picture");
        // The video keeps playing after the seek, so any time from 4 seconds to the end is
        // accepted.
        RunUntil(() => plane.ProgressTimeText.Text is "00 : 04" or "00 : 05" or "00 : 06", "the time after the seek");
        // Exactly one seek: the progress updates before and after the move added none.
        Assert.Equal([4500L], factory.Seeks);

        _app.Host.Click("PlayBtn2");
        RunUntil(() => !player.IsPlaying, "paused");
        Assert.Equal("▶", plane.PlayBtn2.Label!.Text);

        _app.Host.Click("VideoCloseBtn");
        // Closing must let go of the player as well as destroy the widget, and before the factory
        // is disposed at the end of the test.
        Assert.Null(plane.Player);
        Assert.True(plane.Widget.IsDestroyed);
    }

    /// <summary>Hands out the real players and records every seek asked of them.</summary>
    private sealed class SeekCounting(IStreamVideoPlayerFactory inner) : IStreamVideoPlayerFactory
    {
        /// <summary>
        /// One list for all players this factory creates, so the test can read it without holding
        /// the wrapper.
        /// </summary>
        public List<long> Seeks { get; } = new();

        public IStreamVideoPlayer Create() => new Player(inner.Create(), Seeks);

        /// <summary>
        /// Passes each member on unchanged, so the plane works with a real player; only Seek also
        /// writes down its target.
        /// </summary>
        private sealed class Player(IStreamVideoPlayer p, List<long> seeks) : IStreamVideoPlayer
        {
            public Hovrane.Engine.Drawing.Texture? Frame => p.Frame;
            public bool IsPlaying => p.IsPlaying;
            public bool IsFinished => p.IsFinished;
            public long TimeMs => p.TimeMs;
            public long LengthMs => p.LengthMs;
            public bool IsBuffering => p.IsBuffering;
            public float BufferProgress => p.BufferProgress;
            public string? Error => p.Error;
            public void Open(string address, bool autoPlay) => p.Open(address, autoPlay);
            public void Play() => p.Play();
            public void Pause() => p.Pause();
            public void Stop() => p.Stop();
            public void Update(double deltaSeconds) => p.Update(deltaSeconds);
            public void Dispose() => p.Dispose();

            public void Seek(long milliseconds)
            {
                seeks.Add(milliseconds);
                p.Seek(milliseconds);
            }
        }
    }
}
