namespace Hovrane.VirtualRobot.Actions;

/// <summary>How long an action takes and which pose the robot is in at each moment of it.</summary>
/// <remarks>
/// Loops are expanded first. Each pose is reached by a straight move of
/// step × (0.5 × step + 5) milliseconds from the pose before (the first from the reference
/// pose), then held for 100 ms per unit of its delay. A loop with a count of 0 runs once, and a
/// loop left open at the end of the file runs once.
/// </remarks>
public sealed class ActionTimeline
{
    private readonly List<Segment> _segments = new();

    private ActionTimeline(IEnumerable<ActionLine> poses)
    {
        var start = 0.0;
        var from = new int[ActionLine.Slots];
        foreach (var pose in poses)
        {
            var to = pose.Angles.Length == ActionLine.Slots ? pose.Angles : Resize(pose.Angles);
            var move = MoveSeconds(pose.Step);
            var hold = Math.Max(0, pose.Delay) * 0.1;
            _segments.Add(new Segment(start, move, hold, from, to));
            start += move + hold;
            from = to;
        }
        TotalSeconds = start;
    }

    /// <summary>Seconds from the start to the end of the last hold.</summary>
    public double TotalSeconds { get; }

    /// <summary>Number of poses after loop expansion.</summary>
    public int PoseCount => _segments.Count;

    /// <summary>The timeline of an action file's bytes.</summary>
    public static ActionTimeline FromFile(ReadOnlySpan<byte> content) => new(Expand(ActionFile.Read(content)));

    /// <summary>The timeline of pose lines, expanding their loops.</summary>
    public static ActionTimeline FromLines(IReadOnlyList<ActionLine> lines) => new(Expand(lines));

    /// <summary>Duration of a move of this step value: step × (0.5 × step + 5) ms; none below 1.</summary>
    public static double MoveSeconds(int step) => step < 1 ? 0 : step * (0.5 * step + 5) / 1000.0;

    /// <summary>The relative angles of the 24 slots at a time from the start (clamped to the action).</summary>
    public int[] PoseAt(double seconds)
    {
        if (_segments.Count == 0) return new int[ActionLine.Slots];
        var segment = _segments[SegmentAt(seconds)];
        var into = seconds - segment.Start;
        var f = segment.Move <= 0 ? 1 : Math.Clamp(into / segment.Move, 0, 1);
        var pose = new int[ActionLine.Slots];
        for (var k = 0; k < pose.Length; k++)
            pose[k] = (int)Math.Round(segment.From[k] + (segment.To[k] - segment.From[k]) * f);
        return pose;
    }

    /// <summary>Index of the last segment that starts at or before the time (0 before the first).</summary>
    private int SegmentAt(double seconds)
    {
        int low = 0, high = _segments.Count - 1;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (_segments[mid].Start <= seconds) low = mid;
            else high = mid - 1;
        }
        return low;
    }

    /// <summary>The poses in playing order, with loops repeated.</summary>
    public static List<ActionLine> Expand(IReadOnlyList<ActionLine> lines)
    {
        var played = new List<ActionLine>();
        var loop = new List<ActionLine>();
        var loopCount = 0;
        var previousLoopByte = 0;
        foreach (var line in lines)
        {
            var starts = line.StartsLoop(previousLoopByte);
            previousLoopByte = line.LoopByte;
            if (loop.Count == 0 && !starts)
            {
                played.Add(line);
                continue;
            }
            if (starts && loop.Count == 0) loopCount = line.LoopCount;
            loop.Add(line);
            if (!line.EndsLoop) continue;
            for (var i = 0; i < Math.Max(1, loopCount); i++) played.AddRange(loop);
            loop.Clear();
        }
        played.AddRange(loop);
        return played;
    }

    private static int[] Resize(int[] angles)
    {
        var slots = new int[ActionLine.Slots];
        Array.Copy(angles, slots, Math.Min(angles.Length, slots.Length));
        return slots;
    }

    private sealed record Segment(double Start, double Move, double Hold, int[] From, int[] To);
}
