using System.Reflection;
using System.Text.RegularExpressions;

namespace Hovrane.Server.Storage;

/// <summary>The files the server hands out by name from folders of the data directory, and the media shipped inside it.</summary>
/// <remarks>
/// Only names of lowercase slugs or hex digits with a short extension are ever looked up: no path
/// separators, dots or other characters from a request reach a folder.
/// </remarks>
public static partial class ServedFiles
{
    /// <summary>The file <paramref name="name"/> in <paramref name="folder"/> when the name is a served one with one of the extensions and the file exists; else null.</summary>
    public static string? Find(string folder, string? name, params string[] extensions)
    {
        if (name is null || NamePattern().Match(name) is not { Success: true } match
            || !extensions.Contains(match.Groups[1].Value))
            return null;
        var path = Path.Combine(folder, name);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Whether a name is of the served form.</summary>
    public static bool IsServedName(string name) => NamePattern().IsMatch(name);

    /// <summary>Writes the file atomically when it is missing; a file that is there is left alone, so an operator may replace it.</summary>
    public static void WriteIfMissing(string path, Func<byte[]> bytes)
    {
        if (!File.Exists(path))
            AtomicFile.WriteAllBytes(path, bytes());
    }

    /// <summary>A medium shipped inside the server under its resource name; a missing one is a build fault.</summary>
    public static byte[] Resource(string resourceName)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException("the server was built without the medium " + resourceName);
        var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    [GeneratedRegex("^[a-z0-9]+(?:-[a-z0-9]+)*\\.([a-z0-9]{2,3})\\z")]
    private static partial Regex NamePattern();
}
