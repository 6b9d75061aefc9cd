namespace Hovrane.Challenges;

/// <summary>The pose challenge page by name, for scripts: two practice levels of its own, the second unlocked by a star on the first.</summary>
public static class PoseGamePreviews
{
    /// <summary>The practice levels, made afresh for each opening.</summary>
    public static PoseLevel[] PracticeLevels()
    {
        var second = new PoseLevel
        {
            MNameKey = "PoseDemoLevel2",
            NormalDatas = [PoseLevel.Row(joints: Joints((7, 60))), PoseLevel.Row(joints: Joints((7, 60), (14, 40)))],
            IsLocked = true,
        };
        var first = new PoseLevel
        {
            MNameKey = "PoseDemoLevel1",
            NormalDatas = [PoseLevel.Row(joints: Joints((6, 70))), PoseLevel.Row(joints: Joints((6, 70), (7, 70)))],
            Next = second,
        };
        return [first, second];
    }

    private static int[] Joints(params (int joint, int degrees)[] bends)
    {
        var joints = new int[17];
        foreach (var (joint, degrees) in bends) joints[joint] = degrees;
        return joints;
    }

    /// <summary>The named openers.</summary>
    public static IEnumerable<(string name, Action open)> All() => new (string, Action)[]
    {
        ("pose-game", () => ManualGameModleCanvasScript.Instance?.Open(PracticeLevels()[0])),
    };
}
