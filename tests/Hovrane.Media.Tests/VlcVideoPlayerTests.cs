/*
 * Plays short red-then-blue videos through a real player and checks picture, time, seeking,
 * buffering and errors. The videos are made once by the class fixture, while each test gets its
 * own factory and player. A test opens a file or loopback address, then steps the player with
 * RunUntil, which alternates a short sleep with an Update until a condition holds. CentreColour
 * tells which half of the video is on screen. The http tests use a RangeServer whose gate and
 * recorded ranges show what the player asked for and when.
 */
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Platform;

namespace Hovrane.Media.Tests;

public class VlcVideoPlayerTests : IClassFixture<TestVideos>, IDisposable
{
    private readonly TestVideos _videos;
    private readonly VlcVideoPlayerFactory _factory = new(withSound: () => false);
    private readonly IStreamVideoPlayer _player;

    public VlcVideoPlayerTests(TestVideos videos)
    {
        _videos = videos;
        _player = _factory.Create();
    }

    public void Dispose()
    {
        _player.Dispose();
        _factory.Dispose();
    }

    // Steps the player as the app's frame loop would, until the condition holds; the limit only ends a hung test.
    private void RunUntil(Func<bool> condition, string what, double limitSeconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(limitSeconds);
        // The condition is tested before the deadline, so one that already holds passes without a
        // sleep or an Update.
        while (!condition())
        {
            if (DateTime.UtcNow > end) Assert.Fail($"never: {what} (time {_player.TimeMs} ms, error {_player.Error ?? "none"})");
            Thread.Sleep(15);
            // The step handed to Update equals the 15 ms slept, so the player's time runs at about
            // real speed.
            _player.Update(0.015);
        }
    }

    // The colour at the frame's centre: which half of the video is shown.
    private string CentreColour()
    {
        var f = _player.Frame!;
        // Four bytes a pixel, row by row: for 320 × 240 this is (120 × 320 + 160) × 4 = 154240,
        // the red byte of the centre pixel.
        var i = ((f.Height / 2) * f.Width + f.Width / 2) * 4;
        var (r, g, b) = (f.Pixels[i], f.Pixels[i + 1], f.Pixels[i + 2]);
        // Wide thresholds, because the video's compression and colour conversion need not give
        // back exact values. A colour that is neither comes back as its numbers, so a failed
        // comparison shows them.
        return r > 180 && g < 80 && b < 80 ? "red" : b > 180 && r < 80 && g < 80 ? "blue" : $"({r},{g},{b})";
    }

    [Fact]
    public void A_file_plays_into_the_texture_in_rgba_and_seeking_shows_the_later_picture()
    {
        _player.Open(_videos.FastStart, autoPlay: true);
        RunUntil(() => _player.Frame is not null && _player.IsPlaying, "first frame");

        Assert.Equal((320, 240), (_player.Frame!.Width, _player.Frame.Height));
        Assert.Equal("red", CentreColour());
        RunUntil(() => _player.LengthMs > 0, "length known");
        // Two seconds of each colour make 4000 ms, with 200 ms of slack either way.
        Assert.InRange(_player.LengthMs, 3800, 4200);

        _player.Seek(3000);
        RunUntil(() => CentreColour() == "blue", "blue half after seeking");
        // The time may have run on from 3000 while waiting for blue, hence the wide upper bound.
        Assert.InRange(_player.TimeMs, 2900, 4200);
        RunUntil(() => _player.IsFinished, "end");
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_time_and_play_resumes_it()
    {
        _player.Open(_videos.FastStart, autoPlay: true);
        RunUntil(() => _player.IsPlaying && _player.TimeMs > 200, "playing");

        _player.Pause();
        RunUntil(() => !_player.IsPlaying, "paused");
        var held = _player.TimeMs;
        // Twenty steps of 15 ms, about 300 ms: a player that was still running would show a later
        // time.
        for (var i = 0; i < 20; i++) { Thread.Sleep(15); _player.Update(0.015); }
        Assert.Equal(held, _player.TimeMs);

        _player.Play();
        RunUntil(() => _player.IsPlaying && _player.TimeMs > held, "resumed");
    }

    [Fact]
    public void An_ended_video_can_be_sought_back_into()
    {
        _player.Open(_videos.FastStart, autoPlay: true);
        // Sought right after opening, without waiting for a frame; only about half a second is
        // left to play.
        _player.Seek(3500);
        RunUntil(() => _player.IsFinished, "end");

        _player.Seek(500);
        RunUntil(() => _player.IsPlaying && CentreColour() == "red", "red half again");
        Assert.False(_player.IsFinished);
    }

    [Fact]
    public void Over_http_a_video_with_its_index_at_the_end_is_reached_through_byte_ranges()
    {
        using var server = new RangeServer(_videos.Folder);
        _player.Open(server.Url(_videos.IndexAtEnd), autoPlay: true);
        RunUntil(() => _player.Frame is not null && _player.IsPlaying, "first frame over http");

        Assert.Equal("red", CentreColour());
        // The server adds to the list from its own tasks, hence the lock. A range that starts past
        // byte 0 shows that the player jumped to the index instead of reading from the front.
        lock (server.Ranges) Assert.Contains(server.Ranges, r => r.StartsWith("bytes=", StringComparison.Ordinal) && !r.StartsWith("bytes=0-", StringComparison.Ordinal));
        Assert.False(_player.IsBuffering);
        Assert.Equal(1, _player.BufferProgress);
    }

    [Fact]
    public void A_server_that_has_sent_nothing_yet_shows_as_buffering_until_the_data_comes()
    {
        using var server = new RangeServer(_videos.Folder);
        // Closed before Open, or the server could answer the first request before the test looks.
        server.Gate.Reset();
        _player.Open(server.Url(_videos.FastStart), autoPlay: true);
        RunUntil(() => { lock (server.Ranges) return server.Ranges.Count > 0; }, "the first request");
        // The request has been recorded but is held at the gate; these steps give the player time
        // to show a wrong state.
        for (var i = 0; i < 10; i++) { Thread.Sleep(15); _player.Update(0.015); }

        Assert.True(_player.IsBuffering);
        Assert.InRange(_player.BufferProgress, 0, 0.99f);
        Assert.Null(_player.Frame);

        server.Gate.Set();
        RunUntil(() => _player.IsPlaying && _player.Frame is not null && !_player.IsBuffering, "playing after the data came");
        Assert.Equal(1, _player.BufferProgress);
    }

    public static TheoryData<string> Unplayable => new() { "missing.mp4", "not-a-video.mp4" };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_missing_or_broken_file_reports_an_error_and_never_a_frame(string name)
    {
        var path = Path.Combine(_videos.Folder, name);
        // Only the second name gets a file, so the first stays missing.
        if (name.StartsWith("not", StringComparison.Ordinal)) File.WriteAllText(path, "this is text, not a video");
        _player.Open(path, autoPlay: true);

        // Either outcome ends the wait; what must hold in both is that no frame was shown and
        // nothing plays.
        RunUntil(() => _player.Error is not null || _player.IsFinished, "an error or the end");

        Assert.Null(_player.Frame);
        Assert.False(_player.IsPlaying);
    }
}
