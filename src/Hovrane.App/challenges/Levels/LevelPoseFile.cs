using System.Globalization;

namespace Hovrane.Challenges;

/// <summary>Reads a level's pose file: one target pose a line, 27 comma-separated integers.</summary>
/// <remarks>
/// <para>Fields 0..23 are each joint slot's offset from the robot's reference pose (slot = joint
/// type); fields 24..26 are the preview animation's delay, speed and pause.</para>
/// <para>Lines are split at line feeds; a trailing carriage return counts as white space. Empty
/// lines and lines starting with "#" are skipped, and so is any line that does not hold exactly
/// 27 decimal integers (white space around a number is allowed): a file written by hand with one
/// bad line keeps its other poses.</para>
/// </remarks>
public static class LevelPoseFile
{
    /// <summary>Fields of one pose line.</summary>
    public const int FieldCount = 27;

    /// <summary>The valid pose lines of <paramref name="text"/>, in file order.</summary>
    public static List<int[]> Parse(string? text)
    {
        var rows = new List<int[]>();
        if (string.IsNullOrEmpty(text)) return rows;
        foreach (var raw in text.Split('\n'))
        {
            if (raw.Trim().Length == 0 || raw[0] == '#') continue;
            if (ParseLine(raw) is { } row) rows.Add(row);
        }
        return rows;
    }

    private static int[]? ParseLine(string line)
    {
        var fields = line.Split(',');
        if (fields.Length != FieldCount) return null;
        var row = new int[FieldCount];
        for (var i = 0; i < FieldCount; i++)
            if (!int.TryParse(fields[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out row[i])) return null;
        return row;
    }
}
