using System.Globalization;
using System.Text;

namespace Hovrane.VirtualRobot.Actions;

/// <summary>Reads and writes the robot's action file text (".sh").</summary>
/// <remarks>
/// A data line starts with a space and holds space-separated decimal fields: 1 unused, 2 the
/// line number, 3 the loop byte, 4..6 sign masks of slots 0..7, 8..15, 16..23 (bit 7 is the
/// first slot of its group), 7..30 the magnitudes of slots 0..23, 31 the step value, 32 the
/// hold, 33 and 34 the music bytes. Every other line is a comment. The robot reads leniently:
/// a data line it cannot read is skipped rather than failing the whole file.
/// </remarks>
public static class ActionFile
{
    private const int FieldCount = 35;

    /// <summary>The text of an action file holding these lines, under a comment header.</summary>
    public static string Write(IReadOnlyList<ActionLine> lines)
    {
        var text = new StringBuilder("#!/bin/sh\n# Q7 action\n");
        for (var i = 0; i < lines.Count; i++) text.Append(FormatLine(i + 1, lines[i])).Append('\n');
        return text.ToString();
    }

    /// <summary>The file bytes of these lines (the text is ASCII).</summary>
    public static byte[] WriteBytes(IReadOnlyList<ActionLine> lines) => Encoding.ASCII.GetBytes(Write(lines));

    /// <summary>The pose lines of an action file, in order; unreadable lines are left out.</summary>
    public static List<ActionLine> Read(ReadOnlySpan<byte> content)
    {
        var lines = new List<ActionLine>();
        foreach (var raw in Encoding.Latin1.GetString(content).Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] != ' ') continue;
            if (TryParseLine(line, out var parsed)) lines.Add(parsed);
        }
        return lines;
    }

    private static string FormatLine(int number, ActionLine line)
    {
        var masks = new int[3];
        var magnitudes = new int[ActionLine.Slots];
        for (var k = 0; k < ActionLine.Slots; k++)
        {
            var angle = k < line.Angles.Length ? line.Angles[k] : 0;
            magnitudes[k] = Math.Abs(angle);
            if (angle < 0) masks[k / 8] |= 1 << (7 - k % 8);
        }
        int[] fields = [0, number, line.LoopByte, .. masks, .. magnitudes, line.Step, line.Delay, line.MusicHigh, line.MusicLow];
        return " " + string.Join(' ', fields.Select(f => f.ToString(CultureInfo.InvariantCulture)));
    }

    private static bool TryParseLine(string line, out ActionLine parsed)
    {
        parsed = null!;
        var pieces = line.Split(' ');
        var fields = new int[FieldCount];
        for (var i = 1; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0) continue;
            if (i >= FieldCount) return false;
            if (!int.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out fields[i])) return false;
        }
        var angles = new int[ActionLine.Slots];
        for (var k = 0; k < ActionLine.Slots; k++)
        {
            var negative = (fields[4 + k / 8] >> (7 - k % 8) & 1) == 1;
            angles[k] = negative ? -fields[7 + k] : fields[7 + k];
        }
        parsed = new ActionLine(angles, fields[31], fields[32], fields[3], fields[33], fields[34]);
        return true;
    }
}
