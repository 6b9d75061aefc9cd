using System.Text;
using Hovrane.Challenges;
using Hovrane.Cloud;

namespace Hovrane.Fuzz;

/// <summary>The level listing and pose file readers: the input is read as a listing, and as every pose file it names.</summary>
/// <remarks>
/// Whatever the bytes, nothing throws; every pose read has 27 fields and writes out and reads back
/// the same; the map built from the levels, given random star records, keeps best stars in 0..3 and
/// follows the lock rule (open with a star, with no star needed, or after a starred level).
/// </remarks>
internal sealed class LevelFileTarget : IFuzzTarget
{
    private static readonly string PoseLine = string.Join(",", Enumerable.Range(0, 27).Select(i => i % 5 - 2));

    public IReadOnlyList<byte[]> Dictionary { get; } =
        new[] { "\"", "{", "}", "[", "]", ",", ":", "null", "true", "false", "-", "\n", "\r\n", "#", " ", "2147483648",
                "\"classes\"", "\"levels\"", "\"key\"", "\"file\"", "\"number\"", "\"timeLimit\"", "\"maxErrors\"", "\"needStar\"", PoseLine }
            .Select(Encoding.UTF8.GetBytes).ToArray();

    public IReadOnlyList<byte[]> Seeds() =>
    [
        Encoding.UTF8.GetBytes("""{"classes":[{"levels":[{"key":"A","file":"a.txt","needStar":false},{"key":"B","file":"b.txt","timeLimit":40}]},{"levels":[{"key":"C","number":3,"maxErrors":1}]}]}"""),
        Encoding.UTF8.GetBytes("# pose\n" + PoseLine + "\r\n\n" + PoseLine + "\n1,2,3\n"),
    ];

    public string? Run(byte[] input, Random random)
    {
        var text = new StreamReader(new MemoryStream(input), Encoding.UTF8).ReadToEnd();

        var rows = LevelPoseFile.Parse(text);
        if (rows.Any(r => r.Length != LevelPoseFile.FieldCount)) return "a pose without 27 fields";
        var again = LevelPoseFile.Parse(string.Join("\n", rows.Select(r => string.Join(",", r))));
        if (again.Count != rows.Count || again.Zip(rows).Any(p => !p.First.SequenceEqual(p.Second))) return "poses do not read back the same";

        var levels = LevelListing.Parse(text, _ => text);
        if (levels.Any(l => string.IsNullOrEmpty(l.MNameKey) || l.ClassIndex is < 0 or >= LevelListing.ClassCount)) return "a level without a key or class";
        var map = new LevelMap(levels);
        var records = new ResultInfo { code = UrlResultCode.URLResultSUCCESS };
        foreach (var level in levels)
            if (random.Next(2) == 0) records.GameList.Add(new UserGamePointInfo { game_name = level.MNameKey, star_number = random.Next(-5, 9) });
        map.ApplyStarRecords(records);
        foreach (var level in levels)
        {
            level.ResolvingPointData();
            if (level.MaxStar is < 0 or > 3) return "best stars outside 0..3";
            var open = level.MaxStar > 0 || !level.needCheckStar || level.UpCheckPoint is { MaxStar: > 0 };
            if (level.IsLock() == open) return "a level's lock does not follow its stars";
        }
        return null;
    }
}
