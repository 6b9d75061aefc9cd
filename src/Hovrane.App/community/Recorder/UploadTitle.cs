namespace Hovrane.Community;

/// <summary>The rules of the upload title and its tags: a chosen tag is written into the title as "#name ", and deleting it there unchooses it.</summary>
public static class UploadTitle
{
    /// <summary>The most tags a video takes.</summary>
    public const int MaxTags = 10;

    /// <summary>The form of a tag in the title.</summary>
    public const string ShowTagBase = "#{0} ";

    /// <summary>A tag as written in the title.</summary>
    public static string TagText(string name) => string.Format(ShowTagBase, name);

    /// <summary>Chooses a tag: appends it to <paramref name="title"/> and <paramref name="tags"/>.</summary>
    /// <returns>The new title, or null (nothing changes) when <see cref="MaxTags"/> are chosen, the tag is chosen already,
    /// or the title would grow past <paramref name="limit"/> characters.</returns>
    public static string? AddTag(string title, List<string> tags, string name, int limit)
    {
        if (tags.Count >= MaxTags || tags.Contains(name)) return null;
        var text = TagText(name);
        if (title.Length + text.Length > limit) return null;
        tags.Add(name);
        return title + text;
    }

    /// <summary>Follows an edit of the title: when the last chosen tag's "#name " is gone from it, that tag is unchosen and the title cut before its last "#".</summary>
    /// <returns>The title to show (unchanged when no tag went).</returns>
    /// <remarks>A title with no "#" left keeps its text: the user removed the tag's mark by hand and what
    /// is left is their own writing.</remarks>
    public static string Edited(string title, List<string> tags)
    {
        if (tags.Count == 0 || title.Contains(TagText(tags[^1]), StringComparison.Ordinal)) return title;
        tags.RemoveAt(tags.Count - 1);
        var hash = title.LastIndexOf('#');
        return hash < 0 ? title : title[..hash];
    }
}
