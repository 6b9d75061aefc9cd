using System.Globalization;
using System.Text;
using Hovrane.Server.Api;

namespace Hovrane.Server.Community;

/// <summary>What the community accepts from a client: ids, pages, yes/no values, texts and program names.</summary>
public static class CommunityRules
{
    /// <summary>Longest comment, in UTF-16 units.</summary>
    public const int MaxCommentLength = 500;

    /// <summary>Longest video title; the app's title field holds fewer.</summary>
    public const int MaxTitleLength = 100;

    /// <summary>Longest search text.</summary>
    public const int MaxSearchLength = 100;

    /// <summary>Most tags on one video, as the app allows.</summary>
    public const int MaxTags = 10;

    /// <summary>Highest page number accepted; lists are far shorter.</summary>
    public const int MaxPage = 100_000;

    /// <summary>A non-zero id in decimal digits, a leading "-" allowed (the demo uploaders' ids are below zero), or null.</summary>
    public static long? Id(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) && id != 0 ? id : null;

    /// <summary>"page" of the form: 1 to <see cref="MaxPage"/>, or null.</summary>
    public static int? Page(ApiForm form) =>
        int.TryParse(form.Text("page"), NumberStyles.None, CultureInfo.InvariantCulture, out var page) && page is >= 1 and <= MaxPage
            ? page : null;

    /// <summary>A yes/no value: "true" or "false", or null for anything else.</summary>
    public static bool? Flag(string? text) => text switch
    {
        "true" => true,
        "false" => false,
        _ => null,
    };

    /// <summary>The text trimmed, when it holds 1 to <paramref name="maxLength"/> characters and something visible; else null.</summary>
    /// <remarks>
    /// Control characters are refused (line breaks and tabs only where <paramref name="lineBreaks"/>
    /// is set), and so are format characters (zero-width and bidirectional controls, which let one
    /// text show as another) and lone surrogates.
    /// </remarks>
    public static string? AcceptableText(string? text, int maxLength, bool lineBreaks)
    {
        var trimmed = text?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > maxLength)
            return null;
        for (var i = 0; i < trimmed.Length; i++)
        {
            var c = trimmed[i];
            if (char.IsHighSurrogate(c) && i + 1 < trimmed.Length && char.IsLowSurrogate(trimmed[i + 1]))
                i++;
            else if (char.IsSurrogate(c) || (char.IsControl(c) && !(lineBreaks && c is '\n' or '\r' or '\t'))
                || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
                return null;
        }
        return trimmed.Any(c => char.IsLetterOrDigit(c) || char.IsPunctuation(c) || char.IsSymbol(c) || char.IsSurrogate(c)) ? trimmed : null;
    }

    /// <summary>A program's name as the app sends it ("Name.mad" or "Name.vad"), cleaned to a plain base name; null when it is not one.</summary>
    /// <remarks>
    /// Only the last part after any "/" or "\" is kept, characters that are not letters, digits,
    /// blanks, "-", "_" or brackets become "_", and the base name is cut to 60 characters. The
    /// result is only ever shown and offered as a file name to the app: the stored file has a
    /// random name of the server's own.
    /// </remarks>
    public static string? ProgramName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return null;
        var last = name[(name.LastIndexOfAny(['/', '\\']) + 1)..].Trim();
        var dot = last.LastIndexOf('.');
        if (dot <= 0)
            return null;
        var extension = last[(dot + 1)..].ToLowerInvariant();
        if (extension is not ("mad" or "vad"))
            return null;
        var clean = new StringBuilder();
        foreach (var c in last[..dot])
            clean.Append(char.IsLetterOrDigit(c) && !char.IsSurrogate(c) || c is ' ' or '-' or '_' or '(' or ')' ? c : '_');
        var stem = clean.ToString().Trim();
        if (stem.Length > 60)
            stem = stem[..60].TrimEnd();
        return stem.Trim('_').Length == 0 ? null : stem + "." + extension;
    }
}
