using Hovrane.Cloud;
using Hovrane.PoseProgramming;

namespace Hovrane.Challenges;

/// <summary>The level map with stars and each packaged level's target pose, by name, for scripts.</summary>
/// <remarks>
/// <para>"level-map-stars" hands the hub a star-record answer as the server would send it (open the
/// level map and let its own fetch finish first): 3, 2 and 1 stars for the first three simple levels, 2 for the first general one,
/// a record of 7 (shown as 3) for the last simple one, a record for a level that does not exist,
/// and 4 extra stars.</para>
/// <para>"level-pose-KEY" shows the last pose of the level KEY on the robot model (the whole target,
/// every joint of the level bent), and saves its picture as <c>ModelPictures/level-pose-KEY.png</c>.</para>
/// </remarks>
public static class HubPreviews
{
    public static IEnumerable<(string name, Action open)> All()
    {
        yield return ("level-map-stars", OpenLevelMapWithStars);
        foreach (var level in LevelListing.Load(ProgrammingCanvasScript.ContentDirectory))
        {
            var name = "level-pose-" + level.MNameKey;
            yield return (name, () => ShowLastPose(name, level));
        }
    }

    private static void OpenLevelMapWithStars()
    {
        if (ProgrammingCanvasScript.Instance is not { } hub) return;
        var answer = new ResultInfo { code = UrlResultCode.URLResultSUCCESS, game_str_sum = 4 };
        foreach (var (key, stars) in new[] { ("Level_S1", 3), ("Level_S2", 2), ("Level_S3", 1), ("Level_S5", 7), ("Level_G1", 2), ("Level_X9", 3) })
            answer.GameList.Add(new UserGamePointInfo { game_name = key, star_number = stars });
        hub.StarRecordsArrived(answer);
    }

    private static void ShowLastPose(string name, OneCheckPointScript level)
    {
        level.ResolvingPointData();
        var pose = new float[RobotJoints.SlotCount];
        if (level.NormalDatas.Count > 0)
            for (var i = 0; i < pose.Length; i++) pose[i] = level.NormalDatas[^1][i];
        RobotModelPreviews.Open(name, pose, null);
    }
}
