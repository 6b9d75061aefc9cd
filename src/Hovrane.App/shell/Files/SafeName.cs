using System.Text;

namespace Hovrane.Shell;

/// <summary>The one cleaner through which names from users, files, the server and the robot become file names.</summary>
/// <remarks>
/// A cleaned name is a single path element: it holds no path separator and no control character,
/// is not "." or "..", has no spaces at either end and at most <see cref="MaxUtf8Bytes"/> bytes in
/// UTF-8 (file systems allow 255, and callers append a "(n)" and an extension); characters
/// outside the Basic Multilingual Plane (emoji) are dropped, as the text input drops them. Joined to a folder
/// it never leaves that folder. An empty answer means nothing usable was left: callers refuse the
/// name rather than invent one.
/// </remarks>
public static class SafeName
{
    /// <summary>The longest cleaned name in UTF-8 bytes.</summary>
    public const int MaxUtf8Bytes = 200;

    /// <summary>The name with separators, control and other invalid file-name characters removed, trimmed and shortened; "" when nothing is left.</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var invalid = Path.GetInvalidFileNameChars();
        var sb = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (c is '/' or '\\' || char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' || Array.IndexOf(invalid, c) >= 0) continue;
            sb.Append(c);
        }
        var clean = sb.ToString().Trim();
        while (Encoding.UTF8.GetByteCount(clean) > MaxUtf8Bytes) clean = clean[..^1].TrimEnd();
        return clean.Trim('.').Length == 0 ? "" : clean;
    }
}
