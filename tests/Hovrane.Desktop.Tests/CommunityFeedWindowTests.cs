/*
 * Runs a script that leaves two screenshots of the feed and compares the same central region of
 * both, counting lit and changed pixels separately so that a blank picture and a frozen one fail
 * with different messages.
 */
namespace Hovrane.Desktop.Tests;

/// <summary>The community feed in the window: its centre video really plays.</summary>
public sealed class CommunityFeedWindowTests
{
    [Fact]
    public void The_feed_video_changes_between_two_screenshots_a_second_apart()
    {
        var pictures = WindowScriptTests.RunScript("community-feed.txt", AppWindow.NewDataDir());
        var first = Read(Path.Combine(pictures, "feed-playing-1.png"));
        var later = Read(Path.Combine(pictures, "feed-playing-2.png"));
        // The loop uses offsets from the first picture to index both.
        Assert.Equal(first.Data.Length, later.Data.Length);

        // The strip's middle third: the demo video's running clock and moving test pattern.
        int changed = 0, lit = 0;
        for (var y = first.Height / 3; y < first.Height * 2 / 3; y++)
            for (var x = first.Width * 3 / 8; x < first.Width * 5 / 8; x++)
            {
                var i = (y * first.Width + x) * 3;
                // Channel differences are summed: 20 in each channel gives 60 and does not count,
                // 21 in each gives 63 and does.
                if (Math.Abs(first.Data[i] - later.Data[i]) + Math.Abs(first.Data[i + 1] - later.Data[i + 1]) + Math.Abs(first.Data[i + 2] - later.Data[i + 2]) > 60) changed++;
                if (first.Data[i] + first.Data[i + 1] + first.Data[i + 2] > 150) lit++;
            }
        Assert.True(lit > 1000, $"only {lit} lit pixels: no video picture");
        Assert.True(changed > 200, $"only {changed} pixels changed: the video does not play");
    }

    private static StbImageSharp.ImageResult Read(string path) =>
        StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
}
