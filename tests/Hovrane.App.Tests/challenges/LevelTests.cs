/*
 * Follows a level from its files to the map: LevelPoseFile turns text into poses of 27 integers,
 * LevelListing builds levels from JSON and gives each its pose text, and LevelMap works out from
 * the stars which levels are locked. The Row, Map and Records helpers make the input in memory,
 * with numbers chosen so that a result shows where it came from. A level's poses are read on
 * demand: ResolvingPointData has to run before NormalDatas is used, and GetNextLevel does that for
 * the level it returns. The last test runs the same loading code over the packaged content.
 */
using Hovrane.BlockProgramming;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Logging;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.App.Tests.Challenges;

/// <summary>Levels: the pose file reader, the listing, the lock and star rules of the map, and the packaged content.</summary>
public sealed class LevelTests
{
    /// <summary>
    /// Builds one line of a pose file. The first number marks the line, so a test can tell which
    /// lines were read; the other fields are zeros. A field count other than 27 gives a line the
    /// reader must drop.
    /// </summary>
    private static string Row(int first = 0, int fields = 27) =>
        string.Join(",", Enumerable.Range(0, fields).Select(i => i == 0 ? first : 0));

    /// <summary>
    /// Lines with 26 or 28 fields are dropped while the good line after them is kept, so one bad
    /// line does not spoil the file. Spaces around numbers and a carriage return at the end are
    /// accepted. A line is also dropped when a field is x, empty, or 99999999999, which is too
    /// large for an int. A comment may have a space before its #.
    /// </summary>
    public static TheoryData<string, int[]> PoseFiles => new()
    {
        // Each case: the file, then the first field of each pose read.
        { Row(1) + "\n" + Row(2), [1, 2] },
        { "# a comment\n\n" + Row(3) + "\n   \n", [3] },
        { Row(4) + "\r\n" + Row(5) + "\r\n", [4, 5] },
        { Row(6, 26) + "\n" + Row(7, 28) + "\n" + Row(8), [8] },
        { " 9 , " + string.Join(" ,", Enumerable.Repeat("0", 26)), [9] },
        { "-12" + Row(0)[1..], [-12] },
        { Row(1).Replace(",0,", ",x,") + "\n" + Row(2).Replace(",0,", ",,") + "\n" + Row(3).Replace("0,0", "99999999999,0"), [] },
        { " #" + Row(1)[1..] + "\n#" + Row(2), [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(PoseFiles))]
    public void Pose_file_keeps_only_lines_of_27_integers(string text, int[] firsts)
    {
        var rows = LevelPoseFile.Parse(text);
        Assert.Equal(firsts, rows.Select(r => r[0]));
        Assert.All(rows, r => Assert.Equal(27, r.Length));
    }

    [Fact]
    public void Level_reads_its_poses_once_and_a_level_without_a_file_has_none()
    {
        var level = new OneCheckPointScript { MNameKey = "L", mTextAsset = Row(5) + "\n" + Row(6) };
        level.ResolvingPointData();
        // The second call must add nothing; if it read the text again, the list would be 5, 6, 5,
        // 6.
        level.ResolvingPointData();
        Assert.Equal([5, 6], level.NormalDatas.Select(r => r[0]));

        var lines = new List<string>();
        var empty = new OneCheckPointScript { MNameKey = "Gone" };
        // Without pose text the level gets an empty list and a log line that names its key, not an
        // exception. Listening ends with this one call.
        using (Log.Listen(lines.Add)) empty.ResolvingPointData();
        Assert.Empty(empty.NormalDatas);
        Assert.Contains(lines, l => l.Contains("Gone"));
    }

    [Fact]
    public void Listing_gives_levels_in_class_order_with_defaults_and_survives_bad_input()
    {
        const string listing = """
            {"classes":[
              {"levels":[{"key":"A1","file":"a.txt","needStar":false},{"file":"nokey.txt"},{"key":"A2","number":9,"timeLimit":50,"maxErrors":1,"file":"missing.txt"}]},
              {"levels":[{"key":"B1","file":"../../etc/a.txt"}]},
              null,
              {"levels":[{"key":"Extra"}]}
            ]}
            """;
        var asked = new List<string>();
        var levels = LevelListing.Parse(listing, f => { asked.Add(f); return f == "a.txt" || f == "../../etc/a.txt" ? Row(1) : null; });

        // The entry without a key is dropped, the null class is passed over, and Extra, in the
        // fourth entry, is not listed. A2 stays although its pose file is missing.
        Assert.Equal(["A1", "A2", "B1"], levels.Select(l => l.MNameKey));
        Assert.Equal([0, 0, 1], levels.Select(l => l.ClassIndex));
        // A1 and B1 give no number and get 1, each being first in its class; A2 keeps its 9.
        Assert.Equal([1, 9, 1], levels.Select(l => l.MNumber));
        // A1 sets no limits, so it shows the defaults of 80 and 3. A2 sets both limits but says
        // nothing about stars, which shows that needing a star is the default.
        Assert.Equal((80, 3, false), (levels[0].TimeLimit, levels[0].MaxWrongActionNum, levels[0].needCheckStar));
        Assert.Equal((50, 1, true), (levels[1].TimeLimit, levels[1].MaxWrongActionNum, levels[1].needCheckStar));
        Assert.Null(levels[1].mTextAsset);

        // Empty text, unfinished JSON, a wrong root, fields of the wrong type and a bare null each
        // have to end in an empty list instead of an exception.
        foreach (var broken in new[] { "", "{", "[1,2]", "{\"classes\":5}", "{\"classes\":[{\"levels\":[{\"key\":3}]}]}", "null" })
            Assert.Empty(LevelListing.Parse(broken, _ => null));
    }

    [Fact]
    public void Listing_reads_pose_files_only_from_its_own_folder()
    {
        var root = Directory.CreateTempSubdirectory("hovrane-levels-").FullName;
        Directory.CreateDirectory(Path.Combine(root, LevelListing.Folder));
        // The two files share a name but differ in their first number, so the number read back
        // shows which one was opened.
        File.WriteAllText(Path.Combine(root, "secret.txt"), Row(7));
        File.WriteAllText(Path.Combine(root, LevelListing.Folder, "secret.txt"), Row(3));
        File.WriteAllText(Path.Combine(root, LevelListing.Folder, LevelListing.FileName),
            """{"classes":[{"levels":[{"key":"Up","file":"../secret.txt"}]}]}""");

        var level = Assert.Single(LevelListing.Load(root));
        level.ResolvingPointData();
        // 3 means the ../ was dropped and the bare name looked up in the listing's folder; 7 would
        // mean the path had led out of it.
        Assert.Equal(3, level.NormalDatas.Single()[0]);
        Assert.Empty(LevelListing.Load(Path.Combine(root, "nowhere")));
    }

    /// <summary>
    /// i / 2 puts two levels in a class: 0 and 1 in class 0, 2 and 3 in class 1, 4 in class 2.
    /// Row(i) makes the first field of a level's pose equal to its index.
    /// </summary>
    private static LevelMap Map(params bool[] needStar) =>
        new(needStar.Select((n, i) => new OneCheckPointScript { MNameKey = "L" + i, needCheckStar = n, ClassIndex = i / 2, mTextAsset = Row(i) }).ToList());

    /// <summary>
    /// Records go into a list, so the same key can come twice, as one test needs. The extra stars
    /// belong to no level and are added to the map's total.
    /// </summary>
    private static ResultInfo Records(int extra, params (string key, int stars)[] records)
    {
        var info = new ResultInfo { code = UrlResultCode.URLResultSUCCESS, game_str_sum = extra };
        foreach (var (key, stars) in records) info.GameList.Add(new UserGamePointInfo { game_name = key, star_number = stars });
        return info;
    }

    private static bool[] Locks(LevelMap map) => map.AllManualCheckPoint.Select(l => l.IsLock()).ToArray();

    [Fact]
    public void Records_open_each_level_after_a_starred_one_and_clamp_best_stars()
    {
        var map = Map(true, true, true, false, true);
        // With no stars yet, a level is locked exactly when it needs one, even the first, which
        // has no level before it.
        Assert.Equal([true, true, true, false, true], Locks(map));

        // A later record for the same level wins; a record for no level is ignored; 9 counts as 3, -4 as 0.
        map.ApplyStarRecords(Records(5, ("L0", 1), ("L0", 2), ("Nope", 3), ("L3", 9), ("L4", -4)));
        Assert.Equal([2, 0, 0, 3, 0], map.AllManualCheckPoint.Select(l => l.MaxStar));
        // L0 opens with stars of its own, L1 follows L0, L3 needs no star and L4 follows L3. L2
        // stays locked because L1 has 0.
        Assert.Equal([false, false, true, false, false], Locks(map));
        Assert.Equal(2 + 3 + 5, map.StarNum);

        // A new answer replaces the old: levels without a record fall back to 0 and lock again.
        map.ApplyStarRecords(Records(0));
        Assert.Equal([true, true, true, false, true], Locks(map));
        Assert.Equal(0, map.StarNum);
    }

    [Fact]
    public void A_game_raises_the_best_and_opens_the_next_level()
    {
        var map = Map(false, true, true);
        var (first, second, third) = (map.AllManualCheckPoint[0], map.AllManualCheckPoint[1], map.AllManualCheckPoint[2]);
        first.SetMaxStarNum(3);
        // A worse game afterwards must not lower the best of 3.
        first.SetMaxStarNum(1);
        Assert.Equal(3, first.MaxStar);
        Assert.False(second.IsLock());
        Assert.True(third.IsLock());

        // A game without stars does not open the next level; the better one below does, and its 5
        // is cut to 3.
        second.SetMaxStarNum(0);
        Assert.True(third.IsLock());
        second.SetMaxStarNum(5);
        Assert.Equal(3, second.MaxStar);
        Assert.False(third.IsLock());
        map.Game_str_sum += 2;
        // 3 from the first level, 3 from the second, 0 from the third and the 2 extra stars make
        // 8.
        Assert.Equal(8, map.StarNum);
    }

    [Fact]
    public void Next_level_crosses_classes_reads_its_poses_and_ends_at_the_last()
    {
        var map = Map(false, true, true);
        var levels = map.AllManualCheckPoint;
        var next = map.GetNextLevel(levels[1]);
        Assert.Same(levels[2], next);
        Assert.NotEqual(levels[1].ClassIndex, next!.ClassIndex);
        // The test never calls ResolvingPointData, so GetNextLevel must have read the poses. 2 is
        // the index that Map put in the first field.
        Assert.Equal(2, Assert.Single(next.NormalDatas)[0]);
        Assert.Null(map.GetNextLevel(levels[2]));
        Assert.Null(map.GetNextLevel(null));
        // Levels are found by identity, not by key: this one is called L0 too but is not the map's
        // own object, so it has no next level.
        Assert.Null(map.GetNextLevel(new OneCheckPointScript { MNameKey = "L0" }));
    }

    [Fact]
    public void Packaged_levels_are_three_growing_classes_of_poses_the_robot_can_take()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var levels = LevelListing.Load(content);
        var reference = new VirtualQ7Options().ReferencePose;
        var en = OneLanguageTextData.Parse(File.ReadAllText(Path.Combine(content, "Language", "en.txt"))).language;
        var zh = OneLanguageTextData.Parse(File.ReadAllText(Path.Combine(content, "Language", "zh-CN.txt"))).language;

        // Star records are matched to levels by key, so two levels with one key would share their
        // stars.
        Assert.Equal(levels.Count, levels.Select(l => l.MNameKey).Distinct().Count());
        // No level comes before the first, so a new player could not earn the star that would open
        // it.
        Assert.False(levels[0].needCheckStar);
        for (var c = 0; c < LevelListing.ClassCount; c++)
            Assert.True(levels.Count(l => l.ClassIndex == c) >= 5, $"class {c}");
        foreach (var level in levels)
        {
            level.ResolvingPointData();
            Assert.NotEmpty(level.NormalDatas);
            foreach (var key in new[] { level.MNameKey, level.MNameKey + "_Caption" })
            {
                Assert.True(en.ContainsKey(key), key);
                Assert.True(zh.ContainsKey(key), key);
            }
            // Every target is within its joints' editing ranges and the servos' 0..255 from the
            // virtual robot's rest pose, so a player can bend the robot into it.
            foreach (var pose in level.NormalDatas)
                for (var j = 0; j < AllJointRange.JointCount; j++)
                {
                    var (min, max) = AllJointRange.Of(j);
                    Assert.True(pose[j] >= min && pose[j] <= max, $"{level.MNameKey} joint {j}: {pose[j]} outside {min}..{max}");
                    // A pose is an offset from the rest pose, and the sum is what has to fit the
                    // servo. If a joint rested at 90, an offset of -100 would give -10 and fail
                    // here even where the editing range allowed it.
                    Assert.InRange(reference[j] + pose[j], 0, 255);
                }
        }
        // Harder classes ask for more poses and more joints at once.
        double Mean(int c, Func<OneCheckPointScript, int> f) => levels.Where(l => l.ClassIndex == c).Average(f);
        // Counts the nonzero values among a pose's first 17 fields, and takes the pose that moves
        // the most joints as the level's figure.
        int Joints(OneCheckPointScript l) => l.NormalDatas.Max(p => p.Take(17).Count(v => v != 0));
        // Averages are compared, so a single level may be easier than one in the class before, but
        // the class as a whole must be strictly harder.
        Assert.True(Mean(0, l => l.NormalDatas.Count) < Mean(1, l => l.NormalDatas.Count));
        Assert.True(Mean(1, l => l.NormalDatas.Count) < Mean(2, l => l.NormalDatas.Count));
        Assert.True(Mean(0, Joints) < Mean(1, Joints));
        Assert.True(Mean(1, Joints) < Mean(2, Joints));
    }
}
