using Hovrane.Engine.Logging;

namespace Hovrane.VirtualRobot.Files;

/// <summary>The robot's storage: a few fixed folders, each an ordered list of files.</summary>
/// <remarks>
/// Paths are "Folder/file". Only the known folders exist, and a file name never holds a
/// slash, a backslash, a control character or a dot-only name, so no path sent to the robot
/// can reach outside its folder. Files keep the order in which they were first created: name
/// lists are reported in that order.
/// <para>Optionally the "Action/" folder lives in a directory on disk, so actions written into the
/// robot outlast the process. Each change rewrites one file atomically (a temporary file renamed
/// over it); files found there at start are listed in name order. Disk errors are logged and the
/// robot carries on with what it holds in memory.</para>
/// </remarks>
public sealed class RobotFileSystem
{
    /// <summary>User actions, written by the app.</summary>
    public const string UserActions = "Action";

    /// <summary>Official actions and dances that come with the robot.</summary>
    public const string OfficialActions = "ProAction";

    /// <summary>The robot's own sounds, played by number.</summary>
    public const string SystemSounds = "AppSysMS";

    /// <summary>The extension of action files.</summary>
    public const string ActionExtension = ".sh";

    private readonly Dictionary<string, List<KeyValuePair<string, byte[]>>> _folders = new()
    {
        [UserActions] = new(),
        [OfficialActions] = new(),
        [SystemSounds] = new(),
    };

    private readonly string? _userDirectory;

    /// <summary>Creates the folders, empty; with a directory, "Action/" is loaded from it and kept in it.</summary>
    public RobotFileSystem(string? userActionsDirectory = null)
    {
        _userDirectory = userActionsDirectory;
        if (_userDirectory is null) return;
        try
        {
            Directory.CreateDirectory(_userDirectory);
            foreach (var file in Directory.GetFiles(_userDirectory).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(file);
                if (IsSafeFileName(name) && !name.EndsWith(TempSuffix, StringComparison.Ordinal))
                    _folders[UserActions].Add(new(name, File.ReadAllBytes(file)));
            }
            HasStoredUserActions = _folders[UserActions].Count > 0;
        }
        catch (Exception e) { Log.Error($"virtual robot: cannot read {_userDirectory}", e); }
    }

    private const string TempSuffix = ".writing";

    /// <summary>Whether user actions were found in the directory at start.</summary>
    public bool HasStoredUserActions { get; }

    /// <summary>The folder names, in a fixed order.</summary>
    public IReadOnlyList<string> FolderNames { get; } = [UserActions, OfficialActions, SystemSounds];

    /// <summary>File names in a folder, in creation order; empty for an unknown folder.</summary>
    public IReadOnlyList<string> FileNames(string folder) =>
        _folders.TryGetValue(folder, out var files) ? files.Select(f => f.Key).ToList() : [];

    /// <summary>Action names in a folder: its ".sh" files without the extension, in creation order.</summary>
    public IReadOnlyList<string> ActionNames(string folder) =>
        FileNames(folder)
            .Where(n => n.EndsWith(ActionExtension, StringComparison.OrdinalIgnoreCase))
            .Select(n => n[..^ActionExtension.Length])
            .ToList();

    /// <summary>The path of the action file that "Folder/name" names, or null when there is none.</summary>
    /// <remarks>The name may be given with or without its ".sh" extension, in any letter case of the extension.</remarks>
    public string? ResolveAction(string path)
    {
        if (!TrySplit(path, out var folder, out var name)) return null;
        var files = FileNames(folder);
        var match = files.FirstOrDefault(f => f == name + ActionExtension)
            ?? files.FirstOrDefault(f => f.Length == name.Length + ActionExtension.Length
                && f.StartsWith(name, StringComparison.Ordinal)
                && f.EndsWith(ActionExtension, StringComparison.OrdinalIgnoreCase))
            ?? files.FirstOrDefault(f => f == name);
        return match is null ? null : $"{folder}/{match}";
    }

    /// <summary>A copy of a file's bytes, or null when there is no such file.</summary>
    public byte[]? Read(string path) =>
        Find(path, out var files, out var index) ? files![index].Value.ToArray() : null;

    /// <summary>Whether the file exists.</summary>
    public bool Exists(string path) => Find(path, out _, out _);

    /// <summary>Creates or replaces a file with these bytes; false for a path outside the folders.</summary>
    public bool Write(string path, ReadOnlySpan<byte> content)
    {
        if (!TrySplit(path, out var folder, out var name)) return false;
        var files = _folders[folder];
        var index = files.FindIndex(f => f.Key == name);
        var entry = new KeyValuePair<string, byte[]>(name, content.ToArray());
        if (index < 0) files.Add(entry);
        else files[index] = entry;
        Store(folder, entry);
        return true;
    }

    /// <summary>Appends bytes to an existing file; false when there is no such file.</summary>
    public bool Append(string path, ReadOnlySpan<byte> content)
    {
        if (!Find(path, out var files, out var index)) return false;
        var old = files![index];
        files[index] = new(old.Key, [.. old.Value, .. content]);
        Store(path[..path.IndexOf('/')], files[index]);
        return true;
    }

    /// <summary>Deletes a file; false when there was none.</summary>
    public bool Delete(string path)
    {
        if (!Find(path, out var files, out var index)) return false;
        var name = files![index].Key;
        files.RemoveAt(index);
        if (OnDisk(path[..path.IndexOf('/')]))
            Try(() => File.Delete(Path.Combine(_userDirectory!, name)), name);
        return true;
    }

    private bool OnDisk(string folder) => _userDirectory is not null && folder == UserActions;

    private void Store(string folder, KeyValuePair<string, byte[]> file)
    {
        if (!OnDisk(folder)) return;
        var target = Path.Combine(_userDirectory!, file.Key);
        Try(() =>
        {
            File.WriteAllBytes(target + TempSuffix, file.Value);
            File.Move(target + TempSuffix, target, overwrite: true);
        }, file.Key);
    }

    private void Try(Action fileOperation, string name)
    {
        try { fileOperation(); }
        catch (Exception e) { Log.Error($"virtual robot: cannot store {name}", e); }
    }

    /// <summary>Splits "Folder/file" into a known folder and a safe file name.</summary>
    public bool TrySplit(string path, out string folder, out string name)
    {
        folder = name = "";
        var slash = path.IndexOf('/');
        if (slash <= 0) return false;
        folder = path[..slash];
        name = path[(slash + 1)..];
        return _folders.ContainsKey(folder) && IsSafeFileName(name);
    }

    private static bool IsSafeFileName(string name) =>
        name.Length > 0
        && name.Trim('.').Length > 0
        && !name.Any(c => c is '/' or '\\' || char.IsControl(c));

    private bool Find(string path, out List<KeyValuePair<string, byte[]>>? files, out int index)
    {
        files = null;
        index = -1;
        if (!TrySplit(path, out var folder, out var name)) return false;
        files = _folders[folder];
        index = files.FindIndex(f => f.Key == name);
        return index >= 0;
    }
}
