using System.Text.Encodings.Web;
using System.Text.Json;
using Hovrane.Cloud;
using Hovrane.Engine.Files;
using Hovrane.Engine.Logging;

namespace Hovrane.Control;

/// <summary>The three preset actions of the remote control, as robot-side paths (folder, "/", action name).</summary>
public sealed record PreActionBtnInfo(string Btn1Str, string Btn2Str, string Btn3Str)
{
    /// <summary>The presets of a fresh install in a service region: three punches, named in the robot's language of that region.</summary>
    public static PreActionBtnInfo Defaults(ServicesType region) => region == ServicesType.English
        ? new("ProAction/Left Punch", "ProAction/Right Punch", "ProAction/Double Punch")
        : new("ProAction/打左拳", "ProAction/打右拳", "ProAction/打双拳");

    /// <summary>The three paths in button order.</summary>
    public string[] ToArray() => [Btn1Str, Btn2Str, Btn3Str];
}

/// <summary>Reads and writes the preset file "Control/ActionSave.data" under the data directory.</summary>
/// <remarks>
/// <para>The file is one JSON object with the string members <c>Btn1Str</c>, <c>Btn2Str</c> and
/// <c>Btn3Str</c>, UTF-8 with a byte-order mark, written atomically.</para>
/// <para>Reading never leaves a button without an action: a missing file gives the region's
/// defaults; a member that is missing, not a string or empty takes its default alone (logged);
/// a file that is not a JSON object is moved aside to "ActionSave.data.bad" (so the next save does
/// not hide what went wrong) and the defaults are used.</para>
/// </remarks>
public static class PresetFile
{
    public const string SaveDataPathBase = "Control";
    public const string SaveDataFile = "ActionSave.data";

    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The preset file's path under a data directory.</summary>
    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, SaveDataPathBase, SaveDataFile);

    /// <summary>Reads the presets, taking the region's defaults for whatever is missing or unreadable.</summary>
    public static PreActionBtnInfo Load(string dataDirectory, ServicesType region)
    {
        var defaults = PreActionBtnInfo.Defaults(region);
        var path = PathIn(dataDirectory);
        string text;
        try
        {
            if (!File.Exists(path)) return defaults;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"preset file unreadable, defaults used: {e.Message}");
            return defaults;
        }
        if (Parse(text, defaults) is { } info) return info;
        SetAside(path);
        return defaults;
    }

    /// <summary>Reads presets from a file's text; a bad member takes its default alone; null when the text is not a JSON object.</summary>
    public static PreActionBtnInfo? Parse(string text, PreActionBtnInfo defaults)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            return new PreActionBtnInfo(Member(root, "Btn1Str", defaults.Btn1Str), Member(root, "Btn2Str", defaults.Btn2Str), Member(root, "Btn3Str", defaults.Btn3Str));
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The file's text for some presets.</summary>
    public static string Serialize(PreActionBtnInfo info) => JsonSerializer.Serialize(info, WriteOptions);

    /// <summary>Writes the presets; false when the file could not be written.</summary>
    public static bool Save(string dataDirectory, PreActionBtnInfo info)
    {
        var path = PathIn(dataDirectory);
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"preset folder cannot be made: {e.Message}");
            return false;
        }
        return AtomicFile.WriteAllText(path, Serialize(info), bom: true);
    }

    private static string Member(JsonElement root, string name, string fallback)
    {
        if (Text(root, name) is { Length: > 0 } s) return s;
        Log.Info($"preset {name} missing or not a name, default used: {fallback}");
        return fallback;
    }

    /// <summary>A string member's text, or null when it is missing, not a string, or its escapes (or those of a member's name) do not make text.</summary>
    private static string? Text(JsonElement root, string name)
    {
        try { return root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null; }
        catch (InvalidOperationException) { return null; }
    }

    private static void SetAside(string path)
    {
        Log.Info("preset file is not a JSON object; kept aside, defaults used");
        try { File.Move(path, path + ".bad", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info($"preset file cannot be set aside: {e.Message}"); }
    }
}
