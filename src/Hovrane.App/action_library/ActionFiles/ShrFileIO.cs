using System.Globalization;
using System.Text;
using Hovrane.Engine.Logging;

namespace Hovrane.ActionLibrary;

/// <summary>Reads pose sequences: from pose rows, and from robot action files (".sh") with their loops.</summary>
/// <remarks>
/// <para>A pose row is 27 integers: joint slots 0..23 in degrees, then the step length parameter,
/// the number of steps and the hold in tenths of a second. In text, a row is a line that starts
/// with a space, its numbers separated by commas.</para>
/// <para>A robot action file is text; only lines that start with a space hold data, the others
/// (headers, comments, blank lines) are skipped. A data line is cut at every single space, so the
/// empty text before the leading space is field 0 and two spaces in a row leave an empty field
/// that reads 0. Fields: 2 step number, 3 loop byte, 4..6 sign masks of slots 0..7, 8..15 and
/// 16..23 (bit 7 is the first slot of the group; a set bit negates it), 7..30 the magnitudes of
/// slots 0..23, 31 the step value (both the number of steps and the step length), 32 the hold,
/// 33 and 34 the music high and low bytes.</para>
/// <para>Readers that reject an input log the reason and return null. Lines end at a line feed,
/// and a carriage return before it is dropped, so files saved with either line ending read alike.
/// A data line holding nothing but spaces carries no numbers and is skipped, rather than read as
/// a zero pose.</para>
/// </remarks>
public static class ShrFileIO
{
    /// <summary>The number of integers in a pose row.</summary>
    public const int PoseRowLength = 27;

    /// <summary>The number of fields of a robot action file's data line.</summary>
    public const int ActionLineFields = 35;

    private const byte MusicCodeA = 251;
    private const byte MusicCodeB = 252;

    /// <summary>Builds a director from pose rows (27 ints each; missing positions, and a missing row, read 0; extra positions are ignored).</summary>
    public static PosAnimateDirector SHRFileLoaderSimple(IEnumerable<int[]> rows) =>
        new(rows.Select(PoseFromRow).ToList());

    /// <summary>Builds a director from the bytes of a text of pose rows (UTF-8, byte-order mark allowed); null when a row is malformed.</summary>
    public static PosAnimateDirector? SHRFileLoaderSimple(byte[] bytes) => PoseRowsDirector(ReadLines(bytes));

    /// <summary>Builds a director from a text of pose rows; null when a row is malformed.</summary>
    public static PosAnimateDirector? SHRFileLoaderSimple(string text) => PoseRowsDirector(SplitLines(text));

    /// <summary>Reads the data lines of a robot action file from its bytes; null when a field is not an integer or a line has too many fields.</summary>
    public static PosData[]? SHRFileLoader(byte[] bytes) => ReadActionLines(ReadLines(bytes));

    /// <summary>Reads the data lines of the robot action file at <paramref name="path"/>; null when it cannot be read or is malformed.</summary>
    public static PosData[]? SHRFileLoader(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("ShrFileIO: cannot read an action file", e);
            return null;
        }
        return SHRFileLoader(bytes);
    }

    /// <summary>Reads robot action lines whose fields are separated by two spaces, the first number being field 0.</summary>
    /// <remarks>Empty pieces are dropped; a field that is not an integer reads 0. Null when a line has more than 35 fields.</remarks>
    public static PosData[]? SHRFileLoadFromText(string text)
    {
        var lines = new List<PosData>();
        var previousLoopByte = 0;
        var lineNumber = 0;
        foreach (var line in SplitLines(text))
        {
            lineNumber++;
            if (!IsDataLine(line)) continue;
            var pieces = line.Split("  ", StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length > ActionLineFields) return Reject(lineNumber, "too many fields");
            var fields = new int[ActionLineFields];
            for (var i = 0; i < pieces.Length; i++)
                fields[i] = int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
            lines.Add(LineFromFields(fields, previousLoopByte));
            previousLoopByte = fields[3];
        }
        return lines.ToArray();
    }

    /// <summary>Expands the loops of robot action lines and builds a director over the resulting poses.</summary>
    /// <remarks>
    /// <para>A line that opens a loop is held back with the lines after it until a line that
    /// closes it; then all of them are played, in order, the opening line's repeat count times.
    /// A line that both opens and closes a loop is a loop of its own. Inside a loop a line that
    /// opens again is just another line of it (loops do not nest).</para>
    /// <para>Choices where the format leaves it open: a repeat count below 1 plays the loop once,
    /// so no pose of the file is ever dropped; a loop still open at the end of the file is played
    /// once. Expansion stops, like the director, once the poses would need more than
    /// <see cref="PosAnimateDirector.MaxSteps"/> steps.</para>
    /// </remarks>
    public static PosAnimateDirector GetActions(IReadOnlyList<PosData> lines)
    {
        var poses = new List<ActionData>();
        var held = new List<PosData>();
        var repeats = 0;
        var open = false;
        foreach (var line in lines)
        {
            if (!open)
            {
                if (!line.Is_Loop_Start)
                {
                    poses.Add(PoseFromLine(line));
                    continue;
                }
                open = true;
                repeats = line.Loop_Time;
            }
            held.Add(line);
            if (!line.Is_Loop_End) continue;
            if (!EmitLoop(poses, held, repeats)) break;
            held.Clear();
            open = false;
        }
        if (open) EmitLoop(poses, held, 1);
        return new PosAnimateDirector(poses);
    }

    // Emits the held loop lines; false once the poses would exceed what a director holds.
    private static bool EmitLoop(List<ActionData> poses, List<PosData> held, int repeats)
    {
        const int MaxPoses = PosAnimateDirector.MaxSteps / 2; // every pose takes at least two steps
        for (var r = 0; r < Math.Max(repeats, 1); r++)
        {
            foreach (var line in held)
            {
                if (poses.Count >= MaxPoses) return false;
                poses.Add(PoseFromLine(line));
            }
        }
        return true;
    }

    private static PosAnimateDirector? PoseRowsDirector(IEnumerable<string> lines)
    {
        var poses = new List<ActionData>();
        var lineNumber = 0;
        foreach (var line in lines)
        {
            lineNumber++;
            if (!IsDataLine(line)) continue;
            var row = new int[PoseRowLength];
            var pieces = line.Split(',');
            for (var i = 0; i < pieces.Length; i++)
            {
                if (string.IsNullOrWhiteSpace(pieces[i])) continue;
                if (i >= PoseRowLength) return Reject<PosAnimateDirector>(lineNumber, "too many numbers");
                if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out row[i]))
                    return Reject<PosAnimateDirector>(lineNumber, "not an integer");
            }
            poses.Add(PoseFromRow(row));
        }
        return new PosAnimateDirector(poses);
    }

    private static PosData[]? ReadActionLines(IEnumerable<string> lines)
    {
        var result = new List<PosData>();
        var previousLoopByte = 0;
        var lineNumber = 0;
        foreach (var line in lines)
        {
            lineNumber++;
            if (!IsDataLine(line)) continue;
            var fields = new int[ActionLineFields];
            var pieces = line.Split(' ');
            for (var i = 0; i < pieces.Length; i++)
            {
                if (pieces[i].Length == 0) continue;
                if (i >= ActionLineFields) return Reject(lineNumber, "too many fields");
                if (!int.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out fields[i]))
                    return Reject(lineNumber, "not an integer");
            }
            result.Add(LineFromFields(fields, previousLoopByte));
            previousLoopByte = fields[3];
        }
        return result.ToArray();
    }

    private static PosData LineFromFields(int[] fields, int previousLoopByte)
    {
        var line = new PosData { number = fields[2] };
        for (var slot = 0; slot < ActionData.SlotCount; slot++)
        {
            var mask = fields[4 + slot / 8];
            var negative = (mask & (0x80 >> (slot % 8))) != 0;
            var magnitude = fields[7 + slot];
            line.Pos[slot] = negative ? -magnitude : magnitude;
        }
        line.Speed = line.OnePiceDelay = fields[31];
        line.Delay = fields[32];

        var loopByte = fields[3];
        if (loopByte >= 128)
        {
            line.Loop_Time = loopByte - 128;
            line.Is_Loop_Start = previousLoopByte < 129;
        }
        else if (loopByte >= 1)
        {
            line.Loop_Time = loopByte;
            line.Is_Loop_End = true;
            line.Is_Loop_Start = previousLoopByte < 129;
        }

        int high = fields[33], low = fields[34];
        if (high == MusicCodeA && low == MusicCodeA) line.Music_State = 4;
        else if (high == MusicCodeB && low == MusicCodeB) line.Music_State = 3;
        else if (high is not (MusicCodeA or MusicCodeB) && low is not (MusicCodeA or MusicCodeB))
        {
            line.Music_State = 2;
            line.Music_Number = high * 256 + low;
        }
        return line;
    }

    private static ActionData PoseFromRow(int[]? row)
    {
        int At(int i) => row is not null && i < row.Length ? row[i] : 0;
        var pose = new ActionData();
        for (var k = 0; k < ActionData.SlotCount; k++) pose.Data[k] = At(k);
        pose.OnePiceDelay = At(24);
        pose.Speed = At(25);
        pose.Delay = At(26);
        return pose;
    }

    private static ActionData PoseFromLine(PosData line)
    {
        var pose = new ActionData { Speed = line.Speed, OnePiceDelay = line.OnePiceDelay, Delay = line.Delay };
        for (var k = 0; k < ActionData.SlotCount && k < line.Pos.Length; k++) pose.Data[k] = line.Pos[k];
        return pose;
    }

    private static bool IsDataLine(string line) => line.Length > 0 && line[0] == ' ' && !string.IsNullOrWhiteSpace(line);

    private static IEnumerable<string> SplitLines(string text) =>
        text.Split('\n').Select(line => line.EndsWith('\r') ? line[..^1] : line);

    private static List<string> ReadLines(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    private static PosData[]? Reject(int lineNumber, string why) => Reject<PosData[]>(lineNumber, why);

    private static T? Reject<T>(int lineNumber, string why) where T : class
    {
        Log.Info($"ShrFileIO: line {lineNumber}: {why}");
        return null;
    }
}
