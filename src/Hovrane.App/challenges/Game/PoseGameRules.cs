using System.Globalization;

namespace Hovrane.Challenges;

/// <summary>The arithmetic of a pose challenge: which joints are wrong, which joints a step frees, the slot counts, the stars and the time text.</summary>
/// <remarks>Kept apart from the page so each rule can be checked on its own numbers.</remarks>
public static class PoseGameRules
{
    /// <summary>Largest difference in degrees between a joint and its target that still passes.</summary>
    public const int RobotAngleRang = 15;

    /// <summary>Joints compared (0..16); the spare slots 17..23 never make a pose wrong.</summary>
    public const int UseJointCount = 17;

    /// <summary>Folder of the robot's joint-name sounds; the file of joint j is 200 + j.</summary>
    public const string JointErrorAudioFolder = "AppSysMS/";

    /// <summary>Slots in one block of the grid: a level's poses are followed by locked fillers up to a whole block.</summary>
    public const int BlockSize = 16;

    /// <summary>Sound cues of <c>PlayAudioControl</c>: a pose accepted, every pose done, the sequence played.</summary>
    public const byte PoseAcceptedCue = 101, AllPosesCue = 103, SequencePlayedCue = 104;

    /// <summary>One flag per joint 0..16: 1 when the joint is more than <see cref="RobotAngleRang"/> from the target.</summary>
    /// <remarks>Missing values count as 0, so a short pose is compared as if the rest were at rest.</remarks>
    public static int[] WrongJoints(IReadOnlyList<int> current, IReadOnlyList<int> target)
    {
        var flags = new int[UseJointCount];
        for (var i = 0; i < UseJointCount; i++)
            flags[i] = Math.Abs(At(current, i) - At(target, i)) > RobotAngleRang ? 1 : 0;
        return flags;
    }

    /// <summary>The robot's sound naming the first wrong joint (e.g. "AppSysMS/203"), or null when none is wrong.</summary>
    public static string? WrongJointSound(IReadOnlyList<int> flags)
    {
        for (var i = 0; i < flags.Count; i++)
            if (flags[i] == 1) return JointErrorAudioFolder + (200 + i).ToString(CultureInfo.InvariantCulture);
        return null;
    }

    /// <summary>The lock mask of a step from <paramref name="previous"/> to <paramref name="target"/>: 1 (hold) for each of the 24 slots that does not change.</summary>
    public static byte[] LockFlags(IReadOnlyList<int> previous, IReadOnlyList<int> target)
    {
        var flags = new byte[24];
        for (var i = 0; i < flags.Length; i++) flags[i] = (byte)(At(previous, i) == At(target, i) ? 1 : 0);
        return flags;
    }

    /// <summary>Locked filler slots after <paramref name="poses"/> pose slots: up to the next whole block, or a whole block when the poses fill one exactly.</summary>
    public static int FillerSlots(int poses) => BlockSize - poses % BlockSize;

    /// <summary>The stars of a played attempt: 1 for completing it, 1 more for errors within the limit, 1 more for a time within the limit.</summary>
    /// <remarks>Both limits are inclusive: exactly the allowed errors, or exactly the time limit, still earn their star.</remarks>
    public static int Stars(int errors, int maxErrors, double seconds, int timeLimit) =>
        1 + (errors <= maxErrors ? 1 : 0) + (seconds <= timeLimit ? 1 : 0);

    /// <summary>A ranking time: minutes, seconds and milliseconds as "mm:ss:fff'".</summary>
    public static string TimeText(long milliseconds)
    {
        var minutes = milliseconds / 60000;
        var seconds = milliseconds / 1000 - minutes * 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:000}'", minutes, seconds, milliseconds % 1000);
    }

    private static int At(IReadOnlyList<int> pose, int i) => i < pose.Count ? pose[i] : 0;
}
