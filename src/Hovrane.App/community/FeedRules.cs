using System.Text;
using Hovrane.Cloud;
using Hovrane.Engine.Text;

namespace Hovrane.Community;

/// <summary>The small rules of the feed page that need no window: the title's tag colours, the attached program's name, the swipe gain, a saved video's name.</summary>
public static class FeedRules
{
    /// <summary>The colour of a video's tags inside its title.</summary>
    /// <remarks>A light blue: the pages are dark, and a pure blue is hardly readable on them.</remarks>
    public const string TagColour = "#5c9dff";

    /// <summary>The title as markup: every "#tag " of the video's tags coloured, everything else shown literally.</summary>
    /// <remarks>Titles and tag names are the users' text, so both are escaped first and the colour
    /// tags are the only markup; a tag at the very end of the title (no blank after it) stays plain.
    /// Tags with no name are skipped: "# " alone is no tag.</remarks>
    public static string TitleMarkup(VideoInfo video)
    {
        var title = RichText.Escape(video.video_name);
        foreach (var tag in video.tag_list)
        {
            if (string.IsNullOrEmpty(tag.tag_name)) continue;
            var marked = "#" + RichText.Escape(tag.tag_name) + " ";
            title = title.Replace(marked, $"<color={TagColour}>{marked}</color>", StringComparison.Ordinal);
        }
        return title;
    }

    /// <summary>The attached program's name and kind ("mad" or "vad"), or null when the file name names no program.</summary>
    /// <remarks>Exactly one dot and an exact extension: "a.b.mad", "x.ad" or "X.MAD" are no program.</remarks>
    public static (string Name, string Extension)? ProgramOf(string? actionFileName)
    {
        var pieces = (actionFileName ?? "").Split('.');
        if (pieces.Length != 2 || pieces[0].Length == 0) return null;
        return pieces[1] is "mad" or "vad" ? (pieces[0], pieces[1]) : null;
    }

    /// <summary>How far the strip moves for a pointer step of <paramref name="d"/> canvas units: quick moves carry further.</summary>
    public static float DragGain(float d)
    {
        var size = MathF.Abs(d);
        if (size <= 10) return 2 * d;
        if (size < 30) return (size / 10 + 1) * d;
        return 4 * d;
    }

    /// <summary>The file name of a saved video: the local time, "2026-12-3-21:5:7:42.mp4" (no leading zeros).</summary>
    public static string SavedVideoName(DateTime local) =>
        $"{local.Year}-{local.Month}-{local.Day}-{local.Hour}:{local.Minute}:{local.Second}:{local.Millisecond}.mp4";

    /// <summary>Reads a count shown as text; null when it is not a whole number.</summary>
    public static int? Count(string? text) => int.TryParse(text, out var n) ? n : null;

    /// <summary>The follow relation after a tap: none becomes following, following becomes none (and the same with the uploader following back); null for a value that is no relation.</summary>
    public static (string Relation, bool Follow)? ToggledFollow(string? relation) => relation switch
    {
        "0" => ("1", true),
        "2" => ("3", true),
        "1" => ("0", false),
        "3" => ("2", false),
        _ => null,
    };

    /// <summary>True when the relation shows as followed.</summary>
    public static bool IsFollowing(string? relation) => relation is "1" or "3";
}
