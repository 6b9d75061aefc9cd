/*
 * Pins down the text form of a manual program, the reader's tolerance for damage, and the slot
 * grid's arithmetic. Programs go through ManualProgramFile.Write and Read as strings, with no disk
 * or editor involved. Read has three outcomes: a program as written, a program with damaged parts
 * dropped or repaired and the mended flag set, or null when the text is not a JSON object. The
 * small PNG and WAV builders supply media that the reader accepts, so a rejected part can be put
 * down to the damage under test.
 */
using System.Text;
using Hovrane.PoseProgramming;
using StbImageWriteSharp;

namespace Hovrane.App.Tests.PoseProgramming;

/// <summary>The manual program file: its exact form, and what the reader keeps of a damaged file.</summary>
public class ManualProgramFileTests
{
    /// <summary>A 2 × 2 PNG.</summary>
    internal static byte[] TinyPng()
    {
        // Sixteen bytes make four RGBA pixels, with values from 0 to 15 * 13 = 195, so none wraps.
        // A real encoder is used because the reader looks beyond the signature: a signature
        // followed by one byte is rejected in the damaged cases.
        var png = new MemoryStream();
        new ImageWriter().WritePng(new byte[2 * 2 * 4].Select((_, i) => (byte)(i * 13)).ToArray(), 2, 2, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>The smallest WAV header with no samples, and a few bytes of "sound".</summary>
    internal static byte[] TinyWav() =>
        [.. "RIFF"u8, 40, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8, 16, 0, 0, 0, 1, 0, 1, 0, 0x80, 0x3E, 0, 0, 0, 0x7D, 0, 0, 2, 0, 16, 0, .. "data"u8, 4, 0, 0, 0, 1, 2, 3, 4];

    /// <summary>
    /// Pads the given angles with zeros to 24; more than 24 make CopyTo throw.
    /// </summary>
    private static int[] Pose(params int[] first)
    {
        var pose = new int[24];
        first.CopyTo(pose, 0);
        return pose;
    }

    [Fact]
    public void The_writer_puts_the_members_in_order_without_whitespace_and_the_reader_gives_the_program_back()
    {
        var png = TinyPng();
        var info = new ManulDataInfo
        {
            BgAudioData = [1, 2],
            BgAudioKey = "我的录音",
            ManualSaveInfo = [new ManualACData { JointData = Pose(-30, 5), PicData = png }],
        };
        var text = ManualProgramFile.Write(info);
        var pose = string.Join(",", Pose(-30, 5));
        // Compared as a whole string, so member order, spacing, unescaped Chinese text and bytes
        // written as number lists are all fixed by this line.
        Assert.Equal("{\"BgAudioData\":[1,2],\"BgAudioKey\":\"我的录音\",\"ManualSaveInfo\":[{\"JointData\":[" + pose + "],\"PicData\":[" + string.Join(",", png) + "]}]}", text);

        // Two bytes are no WAV file: the reader drops them and keeps the rest.
        var back = ManualProgramFile.Read(text, out var mended)!;
        Assert.True(mended);
        Assert.Empty(back.BgAudioData);
        Assert.Equal("我的录音", back.BgAudioKey);
        Assert.Equal(Pose(-30, 5), back.ManualSaveInfo.Single().JointData);
        Assert.Equal(png, back.ManualSaveInfo.Single().PicData);

        // The sizes in these bytes agree: RIFF 40 = 4 for WAVE + 24 for the format chunk + 8 for
        // the data header + 4 data bytes. The reader therefore keeps the music and reports nothing
        // mended.
        var wav = TinyWav();
        var withMusic = ManualProgramFile.Read(ManualProgramFile.Write(new ManulDataInfo { BgAudioData = wav, BgAudioKey = "k" }), out mended)!;
        Assert.False(mended);
        Assert.Equal(wav, withMusic.BgAudioData);
    }

    [Fact]
    public void Members_come_in_any_order_and_unknown_ones_are_ignored()
    {
        // An empty picture list and a missing BgAudioData count as absent, not as damaged, so the
        // mended flag stays false.
        var text = """{ "ManualSaveInfo": [ { "PicData": [], "JointData": [1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,0,0,0,0,0,0,0] } ], "Extra": 1, "BgAudioKey": "MusicSunnyWalk" }""";
        var info = ManualProgramFile.Read(text, out var mended)!;
        Assert.False(mended);
        Assert.Equal("MusicSunnyWalk", info.BgAudioKey);
        Assert.Empty(info.BgAudioData);
        Assert.Equal(17, info.ManualSaveInfo.Single().JointData[16]);
        Assert.Empty(info.ManualSaveInfo.Single().PicData);
    }

    /// <summary>
    /// PNG stands for a valid picture's byte list and is filled in by the test. Short poses are
    /// padded with zeros, long ones cut to 24 and angles limited to ±255. A bad picture costs only
    /// the picture, but an angle that is not a whole number, or a missing angle list, costs the
    /// pose.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        // what the file holds (a pose list element), what the reader keeps: the pose's first three angles and "pic" or "none"
        { """{"JointData":[1,2],"PicData":PNG}""", "1,2,0 pic" },
        { """{"JointData":[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25,26],"PicData":PNG}""", "1,2,3 pic" },
        { """{"JointData":[900,-900,3],"PicData":PNG}""", "255,-255,3 pic" },
        { """{"JointData":[1,2,3],"PicData":[1,2,3]}""", "1,2,3 none" },
        { """{"JointData":[1,2,3],"PicData":[137,80,78,71,13,10,26,10,0]}""", "1,2,3 none" },
        { """{"JointData":[1,2,3],"PicData":"not bytes"}""", "1,2,3 none" },
        { """{"JointData":[1,2,3],"PicData":[1,300]}""", "1,2,3 none" },
        { """{"JointData":[1,"2",3],"PicData":PNG}""", "dropped" },
        { """{"JointData":[1,2.5,3]}""", "dropped" },
        { """{"PicData":PNG}""", "dropped" },
        { "[1,2,3]", "dropped" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_pose_keeps_what_is_valid(string element, string kept)
    {
        var png = "[" + string.Join(",", TinyPng()) + "]";
        // An intact pose comes first in each case, so the test also shows that damage to one
        // element leaves its neighbour alone.
        var good = "{\"JointData\":[" + string.Join(",", Pose(7)) + "],\"PicData\":" + png + "}";
        var text = "{\"ManualSaveInfo\":[" + good + "," + element.Replace("PNG", png) + "]}";

        var info = ManualProgramFile.Read(text, out var mended)!;

        Assert.True(mended);
        Assert.Equal(7, info.ManualSaveInfo[0].JointData[0]);
        if (kept == "dropped")
        {
            Assert.Single(info.ManualSaveInfo);
            return;
        }
        var pose = info.ManualSaveInfo[1];
        Assert.Equal(24, pose.JointData.Length);
        // The expected text splits at the space: "255,-255,3 pic" gives the angles before it and,
        // by its ending, that the picture was kept.
        Assert.Equal(kept.Split(' ')[0], string.Join(",", pose.JointData.Take(3)));
        Assert.Equal(kept.EndsWith("pic", StringComparison.Ordinal), pose.PicData.Length > 0);
    }

    /// <summary>
    /// Each part is judged separately. Four bytes spelling RIFF are not a WAV file, 999 does not
    /// fit a byte, the number 7 is no key, and an object is no pose list; the damaged part becomes
    /// empty and a valid key survives.
    /// </summary>
    [Theory]
    [InlineData("""{"BgAudioData":[82,73,70,70],"BgAudioKey":"Walk"}""", "Walk")]
    [InlineData("""{"BgAudioData":"music","BgAudioKey":"Walk"}""", "Walk")]
    [InlineData("""{"BgAudioData":[1,2,999],"BgAudioKey":7}""", "")]
    [InlineData("""{"ManualSaveInfo":{"JointData":[]},"BgAudioKey":"Walk"}""", "Walk")]
    public void Damaged_music_or_pose_lists_are_dropped_alone(string text, string key)
    {
        var info = ManualProgramFile.Read(text, out var mended)!;
        Assert.True(mended);
        Assert.Empty(info.BgAudioData);
        Assert.Empty(info.ManualSaveInfo);
        Assert.Equal(key, info.BgAudioKey);
    }

    /// <summary>
    /// Null means there is nothing to keep, which differs from a mended program. The array and the
    /// string are valid JSON but not objects, so they end here too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"BgAudioKey\":")]
    public void Text_that_is_not_a_json_object_is_no_program(string text) => Assert.Null(ManualProgramFile.Read(text, out _));

    [Fact]
    public void A_music_name_with_a_broken_character_is_still_written_as_valid_json()
    {
        // U+D800 is half of a surrogate pair and has no meaning alone. The writer puts U+FFFD in
        // its place. Encoding to UTF-8 would replace a lone half as well, so the unchanged round
        // trip below shows that none is left in the text.
        var text = ManualProgramFile.Write(new ManulDataInfo { BgAudioKey = "a\uD800b" });
        Assert.Equal("a\uFFFDb", ManualProgramFile.Read(text, out _)!.BgAudioKey);
        Assert.Equal(text, Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// The empty slots round the total up to the next multiple of 16: 15 poses get 1, while 16 get
    /// a whole block of 16 and not zero.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(32, 48)]
    public void A_loaded_program_ends_with_whole_blocks_and_at_least_one_empty_slot(int poses, int slots) =>
        Assert.Equal(slots, poses + ManualSlotGrid.EmptySlotsAfter(poses));

    [Fact]
    public void Slots_fill_the_columns_row_by_row_and_the_content_is_at_least_600_high()
    {
        // Rows are 154 high and a slot sits at the middle of its row, 77 down, with y negative
        // downwards. Slot 4 in three columns is row 1, column 1: x = 270, y = -231. For the
        // height, 32 slots need 11 rows, or 1694, while the single row of 3 slots is raised to
        // 600.
        float[] columns = [90, 270, 450];
        Assert.Equal(new System.Numerics.Vector2(90, -77), ManualSlotGrid.Position(0, columns));
        Assert.Equal(new System.Numerics.Vector2(450, -77), ManualSlotGrid.Position(2, columns));
        Assert.Equal(new System.Numerics.Vector2(270, -(154 + 77)), ManualSlotGrid.Position(4, columns));
        Assert.Equal(600, ManualSlotGrid.ContentHeight(3, 3));
        Assert.Equal(11 * 154, ManualSlotGrid.ContentHeight(32, 3));
    }
}
