using System.Globalization;
using System.Text;
using Hovrane.Engine.Logging;

namespace Hovrane.ActionLibrary;

/// <summary>Writes robot action files (".sh") that <see cref="ShrFileIO.SHRFileLoader(byte[])"/> reads back line for line.</summary>
/// <remarks>
/// <para>Each line becomes one data line: a leading space, then fields 1..34 separated by single
/// spaces. Field 1 is written as 0. The loop byte is 128 + <see cref="PosData.Loop_Time"/> for a
/// line inside a loop that does not close it (one that opens a loop or has a repeat count),
/// <see cref="PosData.Loop_Time"/> for the line that closes a loop, and 0 outside loops; so a
/// repeat count belongs in 0..127. Music: state 2 writes the track number's high and low bytes,
/// 3 writes 252 252, 4 writes 251 251, and no music writes 251 0, which reads back as none.</para>
/// <para>The file holds data lines only, in ASCII without a byte-order mark, lines ending in a
/// line feed: the robot stores files byte for byte and every field is a plain number.</para>
/// </remarks>
public static class ShrFileWriter
{
    /// <summary>The text of a robot action file holding <paramref name="lines"/> in order.</summary>
    public static string Write(IEnumerable<PosData> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines) AppendLine(text, line);
        return text.ToString();
    }

    /// <summary>The bytes of a robot action file holding <paramref name="lines"/> in order.</summary>
    public static byte[] ToBytes(IEnumerable<PosData> lines) => Encoding.ASCII.GetBytes(Write(lines));

    /// <summary>The bytes of a robot action file that moves through <paramref name="poses"/> (24 slots each), every move in <paramref name="speed"/> steps with a hold of <paramref name="delay"/> tenths of a second.</summary>
    public static byte[] FromPoses(IEnumerable<int[]> poses, int speed, int delay) =>
        ToBytes(poses.Select((pos, i) => new PosData(i + 1, pos, speed, delay)));

    /// <summary>Writes the file atomically (a temporary file renamed over the target); false, with a log line, when it cannot be written.</summary>
    public static bool WriteFile(string path, IEnumerable<PosData> lines)
    {
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, ToBytes(lines));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("ShrFileWriter: cannot write an action file", e);
            try { File.Delete(temporary); } catch (Exception) { /* nothing more to undo */ }
            return false;
        }
    }

    private static void AppendLine(StringBuilder text, PosData line)
    {
        var fields = new int[ShrFileIO.ActionLineFields];
        fields[2] = line.number;
        fields[3] = line.Is_Loop_End ? line.Loop_Time
            : line.Is_Loop_Start || line.Loop_Time > 0 ? 128 + line.Loop_Time
            : 0;
        for (var slot = 0; slot < ActionData.SlotCount; slot++)
        {
            var value = slot < line.Pos.Length ? line.Pos[slot] : 0;
            if (value < 0) fields[4 + slot / 8] |= 0x80 >> (slot % 8);
            fields[7 + slot] = value == int.MinValue ? int.MaxValue : Math.Abs(value);
        }
        fields[31] = line.Speed;
        fields[32] = line.Delay;
        (fields[33], fields[34]) = line.Music_State switch
        {
            2 => (line.Music_Number >> 8, line.Music_Number & 0xFF),
            3 => (252, 252),
            4 => (251, 251),
            _ => (251, 0),
        };
        for (var i = 1; i < fields.Length; i++)
            text.Append(' ').Append(fields[i].ToString(CultureInfo.InvariantCulture));
        text.Append('\n');
    }
}
