using System.Diagnostics;
using Hovrane.Engine.Logging;

namespace Hovrane.Engine.Text;

/// <summary>Finds the system's Latin and CJK faces: through fontconfig, else by looking through font folders.</summary>
internal static class FontDiscovery
{
    /// <summary>Latin families in order of preference.</summary>
    private static readonly string[] LatinFamilies = ["Noto Sans", "DejaVu Sans"];

    /// <summary>File names of the preferred Latin faces, for the search without fontconfig.</summary>
    private static readonly string[] LatinFiles = ["NotoSans-Regular.ttf", "DejaVuSans.ttf"];

    /// <summary>File names that hold Noto Sans CJK, for the search without fontconfig.</summary>
    private static readonly string[] CjkFiles = ["NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "NotoSansSC-Regular.otf"];

    private const string CjkFamily = "Noto Sans CJK SC";

    /// <summary>The Latin face first, then the CJK face; either may be missing, so the list may be empty.</summary>
    /// <param name="fcMatch">The fc-match command.</param>
    /// <param name="fcList">The fc-list command.</param>
    /// <param name="fontFolders">Folders searched when fontconfig cannot be run.</param>
    /// <param name="open">Opens a font file the search must look into (the library's, so the file is read once).</param>
    public static List<FontSource> Find(string fcMatch, string fcList, IEnumerable<string> fontFolders, Func<string, FontFile?> open)
    {
        var found = FindWithFontconfig(fcMatch, fcList);
        if (found == null)
        {
            Log.Info("fontconfig is not available: looking for fonts in the font folders");
            found = FindInFolders(fontFolders, open);
        }
        return found.Distinct().ToList();
    }

    /// <summary>Null when fontconfig could not be run at all.</summary>
    private static List<FontSource>? FindWithFontconfig(string fcMatch, string fcList)
    {
        var found = new List<FontSource>();
        bool ran = false;
        foreach (var family in LatinFamilies)
        {
            var output = Run(fcMatch, "-f", "%{file}|%{index}|%{family}\n", family);
            if (output == null) continue;
            ran = true;
            var match = ParseLines(output).FirstOrDefault();
            // fc-match always answers with its closest face: take it only when it is the family asked for.
            if (match.Families != null && match.Families.Contains(family))
            {
                found.Add(match.Source);
                break;
            }
        }

        var cjkOutput = Run(fcList, ":lang=zh", "-f", "%{file}|%{index}|%{family}|%{style}\n");
        if (cjkOutput != null)
        {
            ran = true;
            var best = ParseLines(cjkOutput)
                .Where(f => File.Exists(f.Source.Path))
                .OrderByDescending(f => CjkScore(f.Families!, f.Style))
                .ThenBy(f => f.Source.Path, StringComparer.Ordinal)
                .ThenBy(f => f.Source.Index)
                .FirstOrDefault();
            if (best.Families != null) found.Add(best.Source);
        }
        if (found.Count == 0 && ran)
        {
            // Neither preferred face is installed: any sans-serif face beats measuring with fixed advances.
            var anySans = ParseLines(Run(fcMatch, "-f", "%{file}|%{index}|%{family}\n", "sans-serif") ?? "").FirstOrDefault();
            if (anySans.Families != null && File.Exists(anySans.Source.Path)) found.Add(anySans.Source);
        }
        return ran ? found : null;
    }

    /// <summary>How well a face suits Simplified Chinese text: Noto Sans CJK SC Regular first, then other sans SC faces.</summary>
    private static int CjkScore(string[] families, string style)
    {
        int score = 0;
        if (families.Contains(CjkFamily)) score += 8;
        else if (families.Any(f => f.EndsWith(" SC", StringComparison.Ordinal))) score += 4;
        if (families.Any(f => f.Contains("Sans", StringComparison.Ordinal) && !f.Contains("Mono", StringComparison.Ordinal))) score += 2;
        if (style.Split(',').Contains("Regular")) score += 1;
        return score;
    }

    private static IEnumerable<(FontSource Source, string[]? Families, string Style)> ParseLines(string output)
    {
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split('|');
            if (parts.Length < 3 || parts[0].Length == 0) continue;
            if (!int.TryParse(parts[1], out int index)) index = 0;
            yield return (new FontSource(parts[0], index), parts[2].Split(','), parts.Length > 3 ? parts[3] : "");
        }
    }

    private static List<FontSource> FindInFolders(IEnumerable<string> folders, Func<string, FontFile?> open)
    {
        var files = new List<string>();
        foreach (var folder in folders.Where(Directory.Exists))
        {
            try
            {
                files.AddRange(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                    .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                                || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                                || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Font folder could not be read: {folder}", e);
            }
        }
        files.Sort(StringComparer.Ordinal);

        var found = new List<FontSource>();
        var latin = FirstByName(files, LatinFiles);
        if (latin != null) found.Add(new FontSource(latin));
        var cjk = FirstByName(files, CjkFiles);
        if (cjk != null) found.Add(new FontSource(cjk, IndexOfFamily(open(cjk), CjkFamily)));
        if (found.Count == 0 && files.Count > 0) found.Add(new FontSource(files[0]));
        return found;
    }

    private static string? FirstByName(List<string> files, string[] names)
    {
        foreach (var name in names)
        {
            var file = files.FirstOrDefault(f => Path.GetFileName(f).Equals(name, StringComparison.OrdinalIgnoreCase));
            if (file != null) return file;
        }
        return null;
    }

    /// <summary>The index of the face with the given family in a font collection; 0 when none has it or the file could not be read.</summary>
    private static int IndexOfFamily(FontFile? file, string family) =>
        file == null ? 0 : Math.Max(FontFace.ReadFamilyNames(file).IndexOf(family), 0);

    /// <summary>Runs a command with its arguments passed as they are (no shell); its output, or null when it cannot run or fails.</summary>
    private static string? Run(string command, params string[] arguments)
    {
        var start = new ProcessStartInfo(command)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            _ = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
