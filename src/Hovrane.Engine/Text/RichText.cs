using System.Text;
using Hovrane.Engine.Drawing;

namespace Hovrane.Engine.Text;

/// <summary>The rich-text tags of text widgets: <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c> (or <c>#rrggbbaa</c>), nested.</summary>
/// <remarks>
/// A tag that is unknown, malformed or has no partner (an opening tag never closed, a closing tag
/// never opened) is not markup: it is shown as plain text, so a stray "&lt;" in a message is harmless.
/// User text is made literal by <see cref="Escape"/>, which puts a zero-width space after every "&lt;";
/// the reader shows "&lt;" followed by a zero-width space as a plain "&lt;" and drops that zero-width
/// space, so <c>Strip(Escape(s)) == s</c> for every s and escaped text can sit inside colour tags.
/// </remarks>
public static class RichText
{
    /// <summary>The mark <see cref="Escape"/> puts after "&lt;".</summary>
    public const char EscapeMark = '\u200B';

    private const string OpenPrefix = "<color=";
    private const string Close = "</color>";

    /// <summary>The text with every "&lt;" made literal, so no part of it can act as a tag.</summary>
    public static string Escape(string? userText) =>
        string.IsNullOrEmpty(userText) ? "" : userText.Replace("<", "<" + EscapeMark);

    /// <summary>The characters the text shows: tags removed, escaped "&lt;" restored.</summary>
    public static string Strip(string? richText) => Parse(richText).Text;

    /// <summary>The visible characters and the colour runs over them.</summary>
    internal static StyledText Parse(string? richText)
    {
        if (string.IsNullOrEmpty(richText)) return StyledText.Empty;
        if (richText.IndexOf('<') < 0) return new StyledText(richText, []);

        var tags = FindPairedTags(richText);
        var text = new StringBuilder(richText.Length);
        var runs = new List<ColorRun>();
        var colours = new Stack<Color>();
        int nextTag = 0;
        for (int i = 0; i < richText.Length; i++)
        {
            if (nextTag < tags.Count && tags[nextTag].Position == i)
            {
                var tag = tags[nextTag++];
                if (tag.Color is { } c) colours.Push(c);
                else colours.Pop();
                runs.Add(new ColorRun(text.Length, colours.Count > 0 ? colours.Peek() : null));
                i += tag.Length - 1;
                continue;
            }
            text.Append(richText[i]);
            if (richText[i] == '<' && i + 1 < richText.Length && richText[i + 1] == EscapeMark) i++;
        }
        return new StyledText(text.ToString(), runs.ToArray());
    }

    /// <summary>The tags that are markup, in text order: well-formed colour tags that have a partner.</summary>
    private static List<Tag> FindPairedTags(string s)
    {
        var all = new List<Tag>();
        var paired = new List<bool>();
        var open = new Stack<int>();
        for (int i = s.IndexOf('<'); i >= 0; i = s.IndexOf('<', i + 1))
        {
            var tag = ReadTag(s, i);
            if (tag == null) continue;
            all.Add(tag.Value);
            paired.Add(false);
            if (tag.Value.Color != null) open.Push(all.Count - 1);
            else if (open.Count > 0)
            {
                paired[open.Pop()] = true;
                paired[^1] = true;
            }
            i += tag.Value.Length - 1;
        }
        var result = new List<Tag>(all.Count);
        for (int t = 0; t < all.Count; t++)
            if (paired[t]) result.Add(all[t]);
        return result;
    }

    /// <summary>The colour tag that starts at <paramref name="at"/>, or null when none does.</summary>
    private static Tag? ReadTag(string s, int at)
    {
        var rest = s.AsSpan(at);
        if (rest.StartsWith(Close, StringComparison.Ordinal)) return new Tag(at, Close.Length, null);
        if (!rest.StartsWith(OpenPrefix, StringComparison.Ordinal)) return null;
        int end = rest.IndexOf('>');
        if (end < 0) return null;
        var colour = Color.TryParseHex(rest[OpenPrefix.Length..end]);
        return colour == null ? null : new Tag(at, end + 1, colour);
    }

    private readonly record struct Tag(int Position, int Length, Color? Color);
}

/// <summary>From <see cref="Start"/> (an index in the visible text) on, characters take <see cref="Color"/>, or the style's colour when null.</summary>
internal readonly record struct ColorRun(int Start, Color? Color);

/// <summary>Visible text with its colour runs, in order of <see cref="ColorRun.Start"/>.</summary>
internal sealed record StyledText(string Text, ColorRun[] Runs)
{
    public static readonly StyledText Empty = new("", []);
}
