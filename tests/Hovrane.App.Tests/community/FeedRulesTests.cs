/*
 * Pins down the feed's pure rules with tables of input and expected output, and the three-slot
 * strip with short sequences of swipes and batches. FeedRulesTests calls static functions that
 * turn a title, file name, drag step, relation or time into what is shown or sent. FeedLoopTests
 * builds a fresh loop, preloads it, moves it and compares the slots after each step. As a loop
 * carries its state from call to call, the order of the calls within a test is part of what is
 * tested.
 */
using Hovrane.Cloud;
using Hovrane.Community;
using Hovrane.Engine.Text;

namespace Hovrane.App.Tests.Community;

/// <summary>The feed's rules that need no window: tag colours in titles, attached programs, swipe gain, the strip's slots.</summary>
public sealed class FeedRulesTests
{
    /// <summary>
    /// Fills in just the two fields the title rule is tested on; with no tags given, the list is
    /// empty and not null.
    /// </summary>
    private static VideoInfo Video(string title, params string[] tags) => new()
    {
        video_name = title,
        tag_list = tags.Select(t => new VideoTagInfo { tag_name = t }).ToList(),
    };

    /// <summary>
    /// The blank after a tag is part of the match and ends up inside the colour: "#fun " is
    /// coloured, while "#fun" at the end of the title is not. An empty tag name must match nothing,
    /// or the "# " in "Empty # name" would be coloured.
    /// </summary>
    [Theory]
    [InlineData("Dance #fun now", new[] { "fun" }, "Dance <color=#5c9dff>#fun </color>now")]
    [InlineData("Dance #fun", new[] { "fun" }, "Dance #fun")]                  // at the end, no blank: plain
    [InlineData("Dance #other now", new[] { "fun" }, "Dance #other now")]
    [InlineData("No tags # here", new string[0], "No tags # here")]
    [InlineData("Empty # name", new[] { "" }, "Empty # name")]
    public void Tags_followed_by_a_blank_are_coloured_in_the_engines_own_tag(string title, string[] tags, string markup) =>
        Assert.Equal(markup, FeedRules.TitleMarkup(Video(title, tags)));

    [Fact]
    public void Markup_in_titles_and_tag_names_stays_text()
    {
        // The tag name itself looks like markup, so both the title and the tag have to be escaped
        // for the match to hold and still show as text.
        var video = Video("<color=#ff0000>red</color> #<b> x", "<b>");
        var shown = FeedRules.TitleMarkup(video);

        Assert.Equal("<color=#ff0000>red</color> #<b> x", RichText.Strip(shown));
        // Only the tag's own colour is markup: the title's fake colour tag is escaped.
        var e = RichText.EscapeMark;
        // The mark follows each "<" that came from the server, so "<b>" becomes "<", mark, "b>".
        // The colour tags put around the tag have no mark and stay live.
        Assert.Equal($"<{e}color=#ff0000>red<{e}/color> <color=#5c9dff>#<{e}b> </color>x", shown);
    }

    /// <summary>
    /// The extension must be "mad" or "vad" in lower case, the name must not be empty and there
    /// must be exactly one dot, so "a.b.mad" is refused. Whatever fails, null included, gives null
    /// and not an exception.
    /// </summary>
    [Theory]
    [InlineData("Wave.mad", "Wave", "mad")]
    [InlineData("Blocks.vad", "Blocks", "vad")]
    [InlineData("Robot.sh", null, null)]
    [InlineData("Wave.ad", null, null)]
    [InlineData("Wave.MAD", null, null)]
    [InlineData("a.b.mad", null, null)]
    [InlineData(".mad", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void Only_one_dot_and_an_exact_program_extension_name_a_program(string? file, string? name, string? extension) =>
        Assert.Equal(name is null ? null : (name, extension!), FeedRules.ProgramOf(file));

    /// <summary>
    /// The gain grows with the step: 5 and 10 are doubled, 20 is tripled to 60 and 40 is quadrupled
    /// to 160. The sign is kept, so both directions feel the same. Results are compared to three
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(5, 10)]
    [InlineData(-5, -10)]
    [InlineData(10, 20)]
    [InlineData(20, 60)]
    [InlineData(40, 160)]
    [InlineData(-40, -160)]
    public void Quick_drags_carry_the_strip_further(float step, float moved) => Assert.Equal(moved, FeedRules.DragGain(step), 3);

    /// <summary>
    /// 500 of 1000 gives 0.5, and 2000 of 1000 would give 2 but is held at 1.
    /// </summary>
    [Theory]
    [InlineData(500, 1000, 0.5f)]
    [InlineData(2000, 1000, 1f)]
    [InlineData(500, 0, 0f)]      // duration unknown: no division by zero
    [InlineData(0, 0, 0f)]
    public void Progress_is_clamped_and_zero_while_the_duration_is_unknown(long time, long duration, float progress) =>
        Assert.Equal(progress, VideoViewScript.Progress(time, duration));

    /// <summary>
    /// The relations form two pairs, "0" with "1" and "2" with "3". A tap moves within its pair,
    /// and the flag is true when it moves to the odd one.
    /// </summary>
    [Theory]
    [InlineData("0", "1", true)]
    [InlineData("2", "3", true)]
    [InlineData("1", "0", false)]
    [InlineData("3", "2", false)]
    public void A_follow_tap_toggles_the_relation(string before, string after, bool follow) =>
        Assert.Equal((after, follow), FeedRules.ToggledFollow(before));

    /// <summary>
    /// The result is null as a whole, so a caller has to check it before it reads the new relation
    /// or the flag.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("7")]
    public void A_relation_that_is_none_of_the_four_sends_nothing(string? relation) => Assert.Null(FeedRules.ToggledFollow(relation));

    /// <summary>
    /// Hyphens join the parts up to the hour and colons the rest. The milliseconds are unpadded
    /// too: 42 stays "42" and not "042".
    /// </summary>
    [Fact]
    public void A_saved_video_is_named_after_the_local_time_without_leading_zeros() =>
        Assert.Equal("2026-1-5-9:3:7:42.mp4", FeedRules.SavedVideoName(new DateTime(2026, 1, 5, 9, 3, 7, 42)));
}

/// <summary>What the strip's three slots show as the user swipes and batches arrive.</summary>
public sealed class FeedLoopTests
{
    private static List<VideoInfo> Videos(params string[] ids) => ids.Select(id => new VideoInfo { video_id = id }).ToList();

    // The three slots' video ids, "-" for an empty slot.
    private static string Shown(FeedLoop loop) => string.Join(",", loop.Slots.Select(v => v?.video_id ?? "-"));

    /// <summary>
    /// The neighbours stay empty because the one video must not appear beside itself. An empty
    /// batch changes nothing.
    /// </summary>
    [Fact]
    public void A_feed_of_one_video_fills_the_centre_alone()
    {
        var loop = new FeedLoop();
        loop.Preload(Videos("a"));
        Assert.Equal("-,a,-", Shown(loop));

        loop.Preload([]);
        Assert.Equal("-,a,-", Shown(loop));
    }

    [Fact]
    public void Swiping_on_and_back_returns_the_same_videos_and_the_loop_keeps_ten()
    {
        var loop = new FeedLoop();
        // The first video takes the centre, the second the slot after it and the last, "c", wraps
        // round to the slot before.
        loop.Preload(Videos("a", "b", "c"));
        Assert.Equal("c,a,b", Shown(loop));

        Assert.False(loop.SwapForward());
        Assert.Equal("a,b,c", Shown(loop));
        // Back collects the videos that leave the upper slot, which is how swiping back can show
        // them again.
        Assert.Equal(["c"], loop.Back.Select(v => v.video_id));
        Assert.True(loop.SwapForward());            // "c" is the loop's last: a batch is needed
        Assert.Equal("b,c,-", Shown(loop));

        Assert.False(loop.SwapBack());
        Assert.Equal("a,b,c", Shown(loop));
        Assert.False(loop.SwapBack());
        Assert.Equal("c,a,b", Shown(loop));

        // Three videos and nine more make twelve. The loop is cut to its limit from the front, so
        // "a" and "b" go and "c" becomes the first.
        loop.BatchArrived(Videos("d", "e", "f", "g", "h", "i", "j", "k", "l"), forward: true);
        Assert.Equal(FeedLoop.MaxLoop, loop.Loop.Count);
        Assert.Equal("c", loop.Loop[0].video_id);
    }

    [Fact]
    public void A_batch_asked_for_going_forward_leaves_the_video_behind_in_place()
    {
        var loop = new FeedLoop();
        loop.Preload(Videos("a", "b"));
        loop.SwapForward();                                 // b is current, a above
        Assert.Equal("a,b,-", Shown(loop));

        loop.BatchArrived(Videos("x", "y"), forward: true);
        Assert.Equal("a,b,a", Shown(loop));         // the next slot takes the loop's front, "a" above stays

        // The mirrored case: after going back, the upper slot takes "z" from the batch, while "a",
        // now below the centre, stays where it was.
        var back = new FeedLoop();
        back.Preload(Videos("a", "b"));
        back.SwapBack();
        back.BatchArrived(Videos("z"), forward: false);
        Assert.Equal("z", back.Slots[0]!.video_id);
        Assert.Equal("a", back.Slots[2]!.video_id);
    }
}
