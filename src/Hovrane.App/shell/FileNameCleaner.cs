using System.Text;

namespace Hovrane.Shell;

/// <summary>Turns outside text (user input, server answers, ids) into one safe file or folder name.</summary>
/// <remarks>
/// Path separators and control characters are taken out and the rest is trimmed; a result made of
/// dots only ("." or "..") would name a folder rather than a file and becomes empty. A cleaned
/// name therefore never leaves the folder it is joined to. Callers treat an empty result as "no
/// usable name".
/// </remarks>
public static class FileNameCleaner
{
    /// <summary>The name without separators and control characters, trimmed; "" when nothing usable is left.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is '/' or '\\' || char.IsControl(c)) continue;
            sb.Append(c);
        }
        var name = sb.ToString().Trim();
        return name.All(c => c == '.') ? "" : name;
    }
}
