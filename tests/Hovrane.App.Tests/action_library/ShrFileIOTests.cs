/*
 * Checks the readers and the writer of the robot's text motion files, and how their lines become a
 * director's steps. SHRFileLoader and SHRFileLoadFromText turn lines into PosData,
 * SHRFileLoaderSimple turns comma-separated rows straight into a director, and GetActions unrolls
 * the loops of PosData into one. The readers answer null for a whole file they reject. The last
 * test closes the circle by reading back what ShrFileWriter wrote.
 */
using System.Text;
using Hovrane.ActionLibrary;

namespace Hovrane.App.Tests.ActionLibrary;

public class ShrFileIOTests
{
    // One data line: a leading space, then fields 1..34.
    private static string Line(int number = 1, int loop = 0, int mask0 = 0, int mask1 = 0, int mask2 = 0,
        int[]? magnitudes = null, int step = 10, int delay = 0, int high = 251, int low = 0)
    {
        // Because of the leading space, splitting yields an empty field 0. The number is then
        // field 2, the loop byte 3, the sign masks 4 to 6, the 24 magnitudes 7 to 30, and step,
        // delay and the two music bytes 31 to 34. The default magnitudes 1 to 24 differ, so a
        // value in the wrong slot is noticed.
        var fields = new List<int> { 0, number, loop, mask0, mask1, mask2 };
        fields.AddRange(magnitudes ?? Enumerable.Range(1, 24));
        fields.AddRange([step, delay, high, low]);
        return " " + string.Join(' ', fields);
    }

    /// <summary>
    /// Meant for input that must be accepted: a rejected file gives null, which the "!" hides from
    /// the compiler, and the calling test then fails on it.
    /// </summary>
    private static PosData[] Read(params string[] lines) =>
        ShrFileIO.SHRFileLoader(Encoding.UTF8.GetBytes(string.Join("\n", lines)))!;

    [Fact]
    public void Reads_the_fields_of_a_data_line_and_skips_other_lines()
    {
        // A data line is known by its leading space, so the header, the empty line and the comment
        // are passed over, digits or not.
        var lines = Read("# header", "", Line(number: 7, step: 12, delay: 3), "comment 1 2 3");
        var line = Assert.Single(lines);
        Assert.Equal(7, line.number);
        Assert.Equal(Enumerable.Range(1, 24), line.Pos);
        // The one step field fills both Speed and OnePiceDelay.
        Assert.Equal((12, 12, 3), (line.Speed, line.OnePiceDelay, line.Delay));
    }

    /// <summary>
    /// Each mask covers eight slots, its highest bit the lowest slot. In the second mask 0x41 has
    /// bits 6 and 0 set, which are slots 8 + 1 = 9 and 8 + 7 = 15.
    /// </summary>
    [Theory]
    [InlineData(128, 0, 0, new[] { 0 })]
    [InlineData(0, 0, 1, new[] { 23 })]
    [InlineData(0, 0x41, 0, new[] { 9, 15 })]
    [InlineData(0xFF, 0, 0x80, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 16 })]
    public void Sign_masks_negate_their_slots_from_bit_7_down(int mask0, int mask1, int mask2, int[] negated)
    {
        var line = Read(Line(mask0: mask0, mask1: mask1, mask2: mask2))[0];
        for (var slot = 0; slot < 24; slot++)
            Assert.Equal(negated.Contains(slot) ? -(slot + 1) : slot + 1, line.Pos[slot]);
    }

    /// <summary>
    /// Two ordinary bytes form a track number, high byte first: 1 * 256 + 44 = 300, with state 2.
    /// The pairs 252,252 and 251,251 give states 3 and 4 without a track. A 251 or 252 in just one
    /// of the bytes, or the two mixed, means state 0 and track -1.
    /// </summary>
    [Theory]
    [InlineData(1, 44, 2, 300)]
    [InlineData(0, 0, 2, 0)]
    [InlineData(252, 252, 3, -1)]
    [InlineData(251, 251, 4, -1)]
    [InlineData(251, 7, 0, -1)]
    [InlineData(7, 251, 0, -1)]
    [InlineData(252, 3, 0, -1)]
    [InlineData(3, 252, 0, -1)]
    [InlineData(252, 251, 0, -1)]
    public void Music_bytes_give_state_and_track(int high, int low, int state, int track)
    {
        var line = Read(Line(high: high, low: low))[0];
        Assert.Equal((state, track), (line.Music_State, line.Music_Number));
    }

    [Fact]
    public void Loop_bytes_mark_starts_ends_and_counts_against_the_previous_line()
    {
        // 128 and above starts a loop, with the rest as its count: 130 gives 2. A lower value that
        // equals the previous line's count ends that loop, as 2 does here. One that differs, as 5
        // and then 1 do, is a loop of a single line, both start and end.
        var lines = Read(Line(loop: 0), Line(loop: 128), Line(loop: 130), Line(loop: 2), Line(loop: 5), Line(loop: 1));
        var marks = lines.Select(l => (l.Is_Loop_Start, l.Is_Loop_End, l.Loop_Time)).ToArray();
        Assert.Equal(
            [(false, false, 0), (true, false, 0), (true, false, 2), (false, true, 2), (true, true, 5), (true, true, 1)],
            marks);
    }

    [Theory]
    [InlineData(" 0 1 x 2")]                                     // not an integer
    [InlineData(" 0 1 1.5")]
    public void Rejects_a_field_that_is_not_an_integer(string bad)
    {
        // One bad field rejects the file as a whole; the good line before it is not returned.
        Assert.Null(ShrFileIO.SHRFileLoader(Encoding.UTF8.GetBytes(Line() + "\n" + bad)));
    }

    [Fact]
    public void Rejects_a_number_beyond_field_34_but_not_trailing_spaces()
    {
        // Trailing spaces split into empty fields beyond 34, which are ignored, while a number
        // there is an error.
        Assert.Null(ShrFileIO.SHRFileLoader(Encoding.UTF8.GetBytes(Line() + " 9")));
        Assert.Single(ShrFileIO.SHRFileLoader(Encoding.UTF8.GetBytes(Line() + "   "))!);
    }

    [Theory]
    [InlineData(" ")]
    [InlineData("   ")]
    [InlineData(" \t ")]
    public void A_line_of_only_blanks_is_no_pose_in_any_reader(string blank)
    {
        // A blank line starts with a space just as data does, so the leading space alone must not
        // make it a pose.
        Assert.Equal([1, 2], Read(Line(number: 1), blank, Line(number: 2)).Select(l => l.number));
        var spaced = "  " + string.Join("  ", Enumerable.Repeat("1", 35));
        Assert.Equal(2, ShrFileIO.SHRFileLoadFromText(spaced + "\n" + blank + "\n" + spaced)!.Length);
        var row = " " + string.Join(",", Enumerable.Repeat("1", 27));
        Assert.Equal(2, ShrFileIO.SHRFileLoaderSimple(row + "\n" + blank)!.Count);
    }

    [Fact]
    public void Reads_files_with_a_byte_order_mark_and_CRLF_line_ends()
    {
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(Line(number: 1) + "\r\n" + Line(number: 2) + "\r\n")).ToArray();
        Assert.Equal([1, 2], ShrFileIO.SHRFileLoader(bytes)!.Select(l => l.number));
    }

    [Fact]
    public void Reads_from_a_path_and_reports_a_missing_file()
    {
        // A unique name keeps test runs at the same time from sharing the file.
        var path = Path.Combine(Path.GetTempPath(), $"hovrane-{Guid.NewGuid():N}.sh");
        Assert.True(ShrFileWriter.WriteFile(path, [new PosData(4, new int[24], 20, 1)]));
        try
        {
            Assert.Equal(4, Assert.Single(ShrFileIO.SHRFileLoader(path)!).number);
        }
        finally
        {
            File.Delete(path);
        }
        // The file is gone by now: the reader answers null and does not throw.
        Assert.Null(ShrFileIO.SHRFileLoader(path));
    }

    [Fact]
    public void Text_form_separates_fields_by_two_spaces_and_reads_bad_numbers_as_0()
    {
        // This form has one more field ahead of the number, so 9 is the number, 130 the loop byte
        // (start, count 2) and 128 the first sign mask, which negates slot 0. The 26 fives are the
        // other two masks and the 24 magnitudes. The unreadable delay "x" becomes 0, where the
        // byte reader would reject the file.
        var fields = new[] { "0", "1", "9", "130", "128" }.Concat(Enumerable.Repeat("5", 26)).Concat(["20", "x", "1", "44"]);
        var line = Assert.Single(ShrFileIO.SHRFileLoadFromText("head\n  " + string.Join("  ", fields) + "\r\n")!);
        Assert.Equal(9, line.number);
        Assert.True(line.Is_Loop_Start);
        Assert.Equal(2, line.Loop_Time);
        Assert.Equal(-5, line.Pos[0]);
        Assert.Equal(5, line.Pos[1]);
        Assert.Equal((20, 0, 300), (line.Speed, line.Delay, line.Music_Number));

        // One field more than the form allows, so even this lenient reader gives null.
        Assert.Null(ShrFileIO.SHRFileLoadFromText("  " + string.Join("  ", Enumerable.Repeat("1", 36))));
    }

    [Fact]
    public void Pose_rows_read_from_text_and_bytes_alike()
    {
        // After the 24 slots come step length 10, speed 1 and delay 2.
        var row = string.Join(", ", Enumerable.Range(1, 24).Concat([10, 1, 2]));
        // The replacement matches only at the start of the row, so the second pose differs from
        // the first in slot 0 alone: from 1 to -1, a move of -2.
        var text = "rows\n " + row + "\n\n " + row.Replace("1, 2, 3", "-1, 2, 3") + "\n";
        foreach (var director in new[] { ShrFileIO.SHRFileLoaderSimple(text), ShrFileIO.SHRFileLoaderSimple(Encoding.UTF8.GetBytes(text)) })
        {
            // Speed 1: each pose is one move step and one hold step.
            Assert.Equal(4, director!.Count);
            Assert.Equal(Enumerable.Range(1, 24).Select(v => (float)v), director[0].Data);
            Assert.Equal(10 * 0.5 + 5, director[0].Time);
            Assert.Equal(200, director[1].Time);
            Assert.Equal(-2f, director[2].Data[0]);
        }
    }

    /// <summary>
    /// The first row has a field that is no number, the second has 28 values where 27 are allowed.
    /// </summary>
    [Theory]
    [InlineData(" 1,2,x")]
    [InlineData(" 1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25,26,27,28")]
    public void Pose_rows_reject_bad_numbers_and_long_rows(string line)
    {
        Assert.Null(ShrFileIO.SHRFileLoaderSimple(line));
    }

    [Fact]
    public void Loops_expand_with_their_lines_in_order()
    {
        int[] Pose(int v) => Enumerable.Repeat(v, 24).ToArray();
        // All slots of a line hold its own number, so the position reached tells which line was
        // played. Step 1 gives one move step per pose, which the loop below relies on.
        PosData L(int v, int loopTime = 0, bool start = false, bool end = false) =>
            new(v, Pose(v), 1, 0) { Loop_Time = loopTime, Is_Loop_Start = start, Is_Loop_End = end };

        (PosData[] Lines, int[] Played)[] cases =
        [
            ([L(1), L(2, 2, start: true), L(3, 2, end: true), L(4)], [1, 2, 3, 2, 3, 4]),
            ([L(1, 3, start: true, end: true), L(2)], [1, 1, 1, 2]),              // a loop of one line
            ([L(1, 0, start: true), L(2, 0, end: true), L(3)], [1, 2, 3]),         // count 0 plays once
            ([L(1, 2, start: true), L(2, 2, start: true), L(3, 2, end: true)], [1, 2, 3, 1, 2, 3]), // no nesting
            ([L(1), L(2, 4, start: true), L(3)], [1, 2, 3]),                       // never closed: once
        ];
        foreach (var (lines, played) in cases)
        {
            var director = ShrFileIO.GetActions(lines);
            // Each pose is one move step (speed 1) and one hold step; the move's slot 0 is the
            // difference from the previous pose, so summing gives the pose itself.
            var poses = new List<int>();
            var at = 0f;
            for (var i = 0; i < director.Count; i += 2)
            {
                at += director[i].Data[0];
                // Sums of small whole numbers are exact in float, so the cast loses nothing.
                poses.Add((int)at);
            }
            Assert.Equal(played, poses);
        }
    }

    [Fact]
    public void A_file_cannot_make_the_director_exceed_its_step_limit()
    {
        var lines = Read(Line(loop: 2_000_000_000, step: 1), Line(loop: 5, step: 1));
        var director = ShrFileIO.GetActions(lines);
        // The huge loop count is cut off at MaxSteps, but the director must still hold something
        // to play.
        Assert.InRange(director.Count, 1, PosAnimateDirector.MaxSteps);

        var huge = ShrFileIO.GetActions(Read(Line(step: int.MaxValue), Line(step: 1)));
        // A single move of int.MaxValue steps does not fit and is not shortened. The small line
        // after it is left out too, so nothing is played.
        Assert.Equal(0, huge.Count);
    }

    [Fact]
    public void Writer_output_reads_back_line_for_line()
    {
        // Runs from -84 to 77 in sevens, so both signs and zero pass through the sign masks.
        var pose = Enumerable.Range(-12, 24).Select(v => v * 7).ToArray();
        // The loop marks cover a start, an inner line and an end, then a loop of one line right
        // after it, and a line with none. Lines without a track leave Music_Number unset, and it
        // must match the -1 the reader gives.
        PosData[] written =
        [
            new(1, pose, 30, 5) { Music_State = 2, Music_Number = 300 },
            new(2, pose.Reverse().ToArray(), 12, 0) { Is_Loop_Start = true, Loop_Time = 3 },
            new(3, pose, 12, 0) { Loop_Time = 3 },
            new(4, pose, 12, 0) { Is_Loop_End = true, Loop_Time = 3, Music_State = 3 },
            new(5, new int[24], 1, 1) { Is_Loop_Start = true, Is_Loop_End = true, Loop_Time = 2, Music_State = 4 },
            new(6, new int[24], 1, 1),
        ];
        var read = ShrFileIO.SHRFileLoader(ShrFileWriter.ToBytes(written))!;
        Assert.Equal(written.Length, read.Length);
        for (var i = 0; i < written.Length; i++)
        {
            var (w, r) = (written[i], read[i]);
            Assert.Equal(w.Pos, r.Pos);
            Assert.Equal((w.number, w.Speed, w.OnePiceDelay, w.Delay), (r.number, r.Speed, r.OnePiceDelay, r.Delay));
            Assert.Equal((w.Is_Loop_Start, w.Is_Loop_End, w.Loop_Time), (r.Is_Loop_Start, r.Is_Loop_End, r.Loop_Time));
            Assert.Equal((w.Music_State, w.Music_Number), (r.Music_State, r.Music_Number));
        }
    }
}
