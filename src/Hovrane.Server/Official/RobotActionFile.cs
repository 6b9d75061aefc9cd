using System.Globalization;
using System.Text;

namespace Hovrane.Server.Official;

/// <summary>One pose line of a robot action file.</summary>
/// <param name="Angles">24 joint slots in degrees relative to the robot's reference pose; negative allowed.</param>
/// <param name="Step">The move into the pose takes this many steps.</param>
/// <param name="Delay">Hold after the pose, in tenths of a second.</param>
/// <param name="LoopByte">0 outside loops; 128 + n on the lines of a loop of n repeats, n on its last line.</param>
public sealed record RobotActionLine(int[] Angles, int Step, int Delay, int LoopByte = 0);

/// <summary>Writes robot action files (".sh"), the text the robot stores and plays its actions from.</summary>
/// <remarks>
/// Each line is a data line: a leading space, then 34 decimal fields separated by single spaces:
/// 1 unused (0), 2 the line number from 1, 3 the loop byte, 4..6 the sign masks of slots 0..7,
/// 8..15 and 16..23 (bit 7 is the first slot of its group), 7..30 the magnitudes of slots 0..23,
/// 31 the step value, 32 the hold, 33 and 34 the music bytes, here always 251 0 (no music). ASCII,
/// no header, lines ending in a line feed: the robot keeps the file byte for byte.
/// </remarks>
public static class RobotActionFile
{
    /// <summary>Joint slots of every pose.</summary>
    public const int Slots = 24;

    /// <summary>The bytes of a file holding the lines in order.</summary>
    public static byte[] Write(IReadOnlyList<RobotActionLine> lines)
    {
        var text = new StringBuilder();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var masks = new int[3];
            var magnitudes = new int[Slots];
            for (var slot = 0; slot < Slots; slot++)
            {
                var angle = slot < line.Angles.Length ? line.Angles[slot] : 0;
                magnitudes[slot] = Math.Abs(angle);
                if (angle < 0)
                    masks[slot / 8] |= 0x80 >> (slot % 8);
            }
            int[] fields = [0, i + 1, line.LoopByte, .. masks, .. magnitudes, line.Step, line.Delay, 251, 0];
            foreach (var field in fields)
                text.Append(' ').Append(field.ToString(CultureInfo.InvariantCulture));
            text.Append('\n');
        }
        return Encoding.ASCII.GetBytes(text.ToString());
    }
}
