using System.Text.Json;
using Hovrane.Engine.Logging;
using Hovrane.Shell;

namespace Hovrane.Challenges;

/// <summary>The packaged challenge levels: <c>Levels/levels.json</c> in the content folder and one pose file per level.</summary>
/// <remarks>
/// <para>The listing holds three classes in play order, each a list of levels:
/// <c>{"classes":[{"levels":[{"key":"Level_S1","number":1,"file":"S1.txt","timeLimit":60,"maxErrors":3,"needStar":false}]}]}</c>.
/// <c>number</c> defaults to the level's place in its class, <c>timeLimit</c> to 80 s,
/// <c>maxErrors</c> to 3 and <c>needStar</c> to true. Pose files are looked up next to the listing,
/// by their plain file name only.</para>
/// <para>Nothing here throws: a missing or broken listing gives no levels, a level with no key is
/// left out, and a missing pose file gives a level without poses (each logged).</para>
/// </remarks>
public static class LevelListing
{
    /// <summary>Folder of the listing under the content folder.</summary>
    public const string Folder = "Levels";

    /// <summary>The listing's file name.</summary>
    public const string FileName = "levels.json";

    /// <summary>Classes of the level map: simple, general, difficult.</summary>
    public const int ClassCount = 3;

    private static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, PropertyNameCaseInsensitive = true,
    };

    /// <summary>The levels of the content folder's listing, in play order.</summary>
    public static List<OneCheckPointScript> Load(string contentDirectory)
    {
        var folder = Path.Combine(contentDirectory, Folder);
        var path = Path.Combine(folder, FileName);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"level listing {path} cannot be read: {e.Message}");
            return new();
        }
        return Parse(text, file => ReadPoseFile(folder, file));
    }

    /// <summary>The levels of a listing's text; <paramref name="readPoseFile"/> answers a pose file's text or null.</summary>
    public static List<OneCheckPointScript> Parse(string text, Func<string, string?> readPoseFile)
    {
        ListingDto? listing;
        try { listing = JsonSerializer.Deserialize<ListingDto>(text, Json); }
        catch (JsonException e)
        {
            Log.Info($"level listing is broken: {e.Message}");
            return new();
        }
        var levels = new List<OneCheckPointScript>();
        var classes = listing?.Classes ?? [];
        for (var c = 0; c < Math.Min(classes.Count, ClassCount); c++)
        {
            var entries = classes[c]?.Levels ?? [];
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i] is not { Key: { Length: > 0 } key } entry)
                {
                    Log.Info($"level listing: class {c + 1}, entry {i + 1} has no key and is left out");
                    continue;
                }
                levels.Add(new OneCheckPointScript
                {
                    MNameKey = key,
                    MNumber = entry.Number ?? i + 1,
                    ClassIndex = c,
                    mTextAsset = string.IsNullOrEmpty(entry.File) ? null : readPoseFile(entry.File),
                    TimeLimit = entry.TimeLimit ?? 80,
                    MaxWrongActionNum = entry.MaxErrors ?? 3,
                    needCheckStar = entry.NeedStar ?? true,
                });
            }
        }
        return levels;
    }

    private static string? ReadPoseFile(string folder, string file)
    {
        var name = SafeName.Clean(Path.GetFileName(file));
        var path = Path.Combine(folder, name);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"level pose file {path} cannot be read: {e.Message}");
            return null;
        }
    }

    private sealed class ListingDto
    {
        public List<ClassDto?>? Classes { get; set; }
    }

    private sealed class ClassDto
    {
        public List<LevelDto?>? Levels { get; set; }
    }

    private sealed class LevelDto
    {
        public string? Key { get; set; }
        public int? Number { get; set; }
        public string? File { get; set; }
        public int? TimeLimit { get; set; }
        public int? MaxErrors { get; set; }
        public bool? NeedStar { get; set; }
    }
}
