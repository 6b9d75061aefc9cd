using System.Globalization;
using Hovrane.Engine.Files;
using Hovrane.Engine.Logging;
using Hovrane.Shell;

namespace Hovrane.ActionLibrary;

/// <summary>The program files on this computer: manual programs (".mad") and block programs (".vad"), each kind in its folder.</summary>
/// <remarks>
/// <para>Every name passes <see cref="SafeName.Clean"/> before it becomes a path, so a program never
/// leaves its folder; a name with nothing left answers null and writes nothing. Files are UTF-8 with a
/// byte-order mark, written atomically. A name that is taken gets "(1)", "(2)", … appended: saving
/// and renaming never overwrite another program. Every failure is logged and answered with null or
/// false, so the page can show a tip and keep its entry as it was.</para>
/// </remarks>
public static class ProgramStorage
{
    /// <summary>The folder of manual programs under the data directory.</summary>
    public const string ManualFolderName = "ManualAction";

    /// <summary>The folder of block programs under the data directory.</summary>
    public const string VisualFolderName = "VisualAction";

    /// <summary>The extension of manual program files.</summary>
    public const string ManualExtension = ".mad";

    /// <summary>The extension of block program files.</summary>
    public const string VisualExtension = ".vad";

    /// <summary>The folder of manual programs; empty until <see cref="Prepare"/>.</summary>
    public static string ManualPath { get; private set; } = "";

    /// <summary>The folder of block programs; empty until <see cref="Prepare"/>.</summary>
    public static string VisualPath { get; private set; } = "";

    /// <summary>Sets both folders under the data directory and creates them when missing.</summary>
    public static void Prepare(string dataDirectory)
    {
        ManualPath = Path.Combine(dataDirectory, ManualFolderName);
        VisualPath = Path.Combine(dataDirectory, VisualFolderName);
        foreach (var dir in new[] { ManualPath, VisualPath })
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"could not create {dir}", e); }
        }
    }

    /// <summary>The folder of a program kind.</summary>
    public static string FolderOf(ActionRectType kind) => kind == ActionRectType.VisualAction ? VisualPath : ManualPath;

    /// <summary>The file extension of a program kind.</summary>
    public static string ExtensionOf(ActionRectType kind) => kind == ActionRectType.VisualAction ? VisualExtension : ManualExtension;

    /// <summary>The program files of a kind, in the file system's order; none when the folder cannot be read.</summary>
    public static List<string> List(ActionRectType kind)
    {
        try
        {
            return Directory.EnumerateFiles(FolderOf(kind), "*" + ExtensionOf(kind))
                .Where(p => p.EndsWith(ExtensionOf(kind), StringComparison.Ordinal)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"could not list {FolderOf(kind)}", e);
            return new();
        }
    }

    /// <summary>Writes a new program under a free name (name, name(1), …); the path written, or null.</summary>
    public static string? Save(ActionRectType kind, string name, string text)
    {
        var clean = SafeName.Clean(name);
        if (clean.Length == 0) return null;
        var path = FreePath(FolderOf(kind), clean, ExtensionOf(kind), null);
        return AtomicFile.WriteAllText(path, text, bom: true) ? path : null;
    }

    /// <summary>A free path for a new program of this name (name, name(1), …), or null when the name cleans to nothing.</summary>
    public static string? FreePathFor(ActionRectType kind, string name)
    {
        var clean = SafeName.Clean(name);
        return clean.Length == 0 ? null : FreePath(FolderOf(kind), clean, ExtensionOf(kind), null);
    }

    /// <summary>Writes a program under its own name, replacing the file there; the path written, or null.</summary>
    public static string? AutoSave(ActionRectType kind, string name, string text)
    {
        var clean = SafeName.Clean(name);
        if (clean.Length == 0) return null;
        var path = Path.Combine(FolderOf(kind), clean + ExtensionOf(kind));
        return AtomicFile.WriteAllText(path, text, bom: true) ? path : null;
    }

    /// <summary>Moves a program to a new name in its folder, under a free name; the new path (the old one when the name is its own), or null.</summary>
    public static string? Rename(string path, string newName)
    {
        var clean = SafeName.Clean(newName);
        if (clean.Length == 0) return null;
        var folder = Path.GetDirectoryName(path) ?? "";
        var extension = Path.GetExtension(path);
        var target = Path.Combine(folder, clean + extension);
        if (target == path) return path;
        target = FreePath(folder, clean, extension, path);
        if (target == path) return path;
        try
        {
            File.Move(path, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not rename {path}", e);
            return null;
        }
    }

    /// <summary>Deletes a program file; false when it could not be deleted.</summary>
    /// <remarks>A file that is already gone counts as deleted: the user wanted it gone.</remarks>
    public static bool Delete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not delete {path}", e);
            return false;
        }
    }

    /// <summary>The kind of a program file by its extension, or <see cref="ActionRectType.None"/>.</summary>
    public static ActionRectType KindOf(string path) =>
        path.EndsWith(ManualExtension, StringComparison.Ordinal) ? ActionRectType.ManualAction
        : path.EndsWith(VisualExtension, StringComparison.Ordinal) ? ActionRectType.VisualAction
        : ActionRectType.None;

    /// <summary>folder/name+extension, or with "(n)" for the smallest n that is free; <paramref name="own"/> counts as free.</summary>
    private static string FreePath(string folder, string name, string extension, string? own)
    {
        var path = Path.Combine(folder, name + extension);
        for (var n = 1; File.Exists(path) && path != own; n++)
            path = Path.Combine(folder, name + "(" + n.ToString(CultureInfo.InvariantCulture) + ")" + extension);
        return path;
    }
}
