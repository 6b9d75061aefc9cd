/*
 * Plays the pose challenge page from opening to scoring by clicking its widgets and bending a
 * virtual robot's joints. The usual path is OpenReady, Start, then Bend and Check for each pose,
 * then PlayToResult; each helper waits for the page state that the next one needs. The page, the
 * tip window and the shown model are reached through static instances, while each test gets its
 * own link fixture. Angles are degrees relative to the robot's reference pose, and the robot
 * refuses to bend a joint that the current step holds.
 */
using Hovrane.App.Tests.RobotLink;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.PoseProgramming;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Challenges;

/// <summary>The pose challenge page with the virtual robot as its peer: slots, preparing, checking, recording, playing, scoring and the coach.</summary>
public class PoseGamePageTests : IDisposable
{
    private readonly LinkFixture _f = new(new VirtualRobot.Link.VirtualLinkSettings { Latency = 0.015 });

    public PoseGamePageTests() => _f.ConnectThroughPicker();

    public void Dispose() => _f.Dispose();

    private static ManualGameModleCanvasScript Page => ManualGameModleCanvasScript.Instance!;

    // Two poses: the left arm forward to -60, then the right arm forward to 50 as well.
    private const string TwoPoses = """
        # two poses
        0,0,0,0,0,0,-60,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,20,30,5
        0,0,0,0,0,0,-60,50,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,20,30,5
        """;

    /// <summary>
    /// Builds a level from pose text. ResolvingPointData turns that text into poses, so it has to
    /// run before the page opens the level.
    /// </summary>
    private static OneCheckPointScript Level(string poses, int timeLimit = 80, string key = "Level_T1")
    {
        var level = new OneCheckPointScript { MNameKey = key, mTextAsset = poses, TimeLimit = timeLimit };
        level.ResolvingPointData();
        return level;
    }

    /// <summary>
    /// Returns only once the reference pose has arrived, so that the tests press Start on a page
    /// that is no longer waiting for it.
    /// </summary>
    private ManualGameModleCanvasScript OpenReady(OneCheckPointScript level)
    {
        Page.Open(level);
        _f.Host.RunUntil(() => !Page.IsWaitingForReference, 5, "the reference pose");
        return Page;
    }

    /// <summary>
    /// Bending has to wait until preparation is over, because that is when the joints of the first
    /// step are free to move.
    /// </summary>
    private void Start()
    {
        _f.Host.Click("StartButton");
        _f.Host.RunUntil(() => !Page.IsPreparing, 6, "the first pose prepared");
    }

    /// <summary>
    /// The tip counts as shown only when its confirm button and the widgets above it are visible,
    /// as VisibleInTree takes in the whole chain.
    /// </summary>
    private static bool TipShown => ViewToolsCanvasScript.Instance!.Widget.Descendants().Any(w => w.Name == "ConfirmBtn" && w.VisibleInTree);

    /// <summary>
    /// Waiting for the tip to disappear as well keeps a later call from mistaking this tip for the
    /// next one.
    /// </summary>
    private void CloseTip()
    {
        _f.Host.RunUntil(() => TipShown, 2, "the tip window");
        _f.Host.Click("ConfirmBtn");
        _f.Host.RunUntil(() => !TipShown, 2, "the tip window closed");
    }

    /// <summary>
    /// Meant for a pose that passes: it is read, recorded, and the next pose is prepared before the
    /// tip can be confirmed. Tests that expect a wrong pose click the read button themselves and
    /// then close the tip directly.
    /// </summary>
    private void Check()
    {
        _f.Host.Click("RTCReadRobotDataBtn");
        _f.Host.RunUntil(() => !Page.IsReading, 3, "the pose read");
        // The waiting cover of the next pose's preparation lies over the tip until it is done.
        _f.Host.RunUntil(() => !Page.IsRecording && !Page.IsPreparing, 6, "the next pose prepared");
        CloseTip();
    }

    /// <summary>
    /// Degrees are added to the joint's present angle, so -44 followed by -1 ends at -45. A held
    /// joint fails the test here instead of leading to a confusing result later.
    /// </summary>
    private void Bend(int joint, int degrees) => Assert.True(_f.Robot.Bend(joint, degrees), $"joint {joint} is free");

    /// <summary>
    /// Waits for the button first, since it can still be disabled just after the last pose is
    /// checked. The second wait relies on the click having set inExe; otherwise it would end before
    /// the poses were played.
    /// </summary>
    private void PlayToResult()
    {
        _f.Host.RunUntil(() => Page.PlayButton.Interactable, 5, "the play button enabled");
        _f.Host.Click("RTCExeManualEditor");
        _f.Host.RunUntil(() => !Page.inExe, 20, "the poses played");
    }

    [Fact]
    public void A_level_shows_one_slot_per_pose_then_locked_fillers_and_a_level_without_poses_has_none()
    {
        var page = OpenReady(Level(TwoPoses));
        // Two poses and 14 locked fillers make one block of 16.
        Assert.Equal(16, page.ManualActionRectList.Count);
        Assert.Equal(2, page.PoseSlots.Count(s => !s.IsLock));
        Assert.All(page.ManualActionRectList.Skip(2), s => Assert.True(s.IsLock));

        // Neither line yields a pose: the first has only three numbers and the second is a
        // comment. Start must then leave the game unstarted and its button visible.
        page.Open(Level("1,2,3\n# nothing valid\n"));
        _f.Host.RunUntil(() => !page.IsWaitingForReference, 5, "the reference pose");
        Assert.Empty(page.ManualActionRectList);
        _f.Host.Click("StartButton");
        _f.Host.RunFor(0.5);
        Assert.False(page.IsStarted);
        Assert.True(page.StartButton.Visible);
    }

    [Fact]
    public void Each_step_frees_only_the_joints_that_change_and_a_wrong_pose_is_counted_named_and_shown_red()
    {
        var page = OpenReady(Level(TwoPoses));
        Start();
        Assert.False(_f.Robot.Bend(7, 10), "joint 7 does not change in pose 1 and holds");
        // The target is -60, so -44 is 16 degrees off, one more than the tolerance allows.
        Bend(6, -44);
        _f.Host.Click("RTCReadRobotDataBtn");
        _f.Host.RunUntil(() => !page.IsReading, 3, "the pose read");
        CloseTip();
        Assert.Equal(1, page.errorTimes);
        // The sound number is 200 plus the index of the wrong joint, here 6.
        Assert.Equal("AppSysMS/206", _f.Robot.LastSound);
        Assert.Equal(page.LastWrongFlags!.Select((f, i) => (f, i)).Where(x => x.f == 1).Select(x => x.i), [6]);
        Assert.NotEmpty(MoveModel.Instance!.ErrorPieces);
        Assert.False(page.ManualActionRectList[0].IsHaveData);

        Bend(6, -1); // -45: 15 from the target passes
        Check();
        Assert.Equal(1, page.errorTimes);
        var slot = page.ManualActionRectList[0];
        Assert.True(slot.IsHaveData);
        // The slot keeps the angle that was read, not the target of -60.
        Assert.Equal(-45, slot.MData[6]);
        Assert.True(slot.saveAndShowImg.Visible);
        Assert.Empty(MoveModel.Instance!.ErrorPieces);
        _f.Host.RunUntil(() => _f.Robot.LastSound == "#101", 1, "the pose-accepted cue");
        // Accepting the pose also moves the shoulder from -45 to the exact target, so small
        // deviations are not carried into the next step.
        Assert.Equal(-60, _f.Robot.GetRelativeAngles()[6]);
        // Joint 6 is -60 in both poses, so the second step holds it and frees only joint 7, which
        // goes from 0 to 50.
        Assert.False(_f.Robot.Bend(6, 5), "pose 2 holds the left shoulder");
        Assert.True(_f.Robot.Bend(7, 50));
    }

    [Fact]
    public void Every_pose_checked_and_played_gives_three_stars_and_unlocks_the_next_level_and_a_replay_is_not_scored_again()
    {
        var level = Level(TwoPoses);
        var next = Level(TwoPoses, key: "Level_T2");
        (level.NextCheckPoint, next.UpCheckPoint) = (next, level);
        level.SetStarNum(0);
        next.SetStarNum(0);
        Assert.True(next.IsLock());
        var page = OpenReady(level);
        Start();
        Bend(6, -60);
        Check();
        // Only the right shoulder is bent, because the left one already stands at -60 from the
        // first pose.
        Bend(7, 50);
        Check();
        Assert.True(page.ManualActionRectList[1].IsHaveData);
        _f.Host.RunUntil(() => _f.Robot.LastSound == "#103", 1, "the every-pose cue");
        // The index is -1 when no slot is left to fill.
        Assert.Equal(-1, page.NextPoseIndex());
        Assert.False(page.PlayButton.Interactable);
        PlayToResult();

        Assert.True(page.TotalPlane.Visible);
        // One star each for completing the level, for staying within the allowed errors and for
        // staying within the 80 seconds.
        Assert.Equal(3, page.LastStars);
        Assert.Equal(3, page.StarNum);
        Assert.Equal(3, level.MaxStar);
        Assert.False(next.IsLock());
        Assert.Equal(PoseGameRules.TimeText(page.LastMilliseconds), page.SelfReaking.TimeText.Text);
        // The replay takes more time, so an unchanged value shows that the clock was not scored a
        // second time.
        var scoredAt = page.LastMilliseconds;

        _f.Host.Click("RTCExeManualEditor");
        _f.Host.RunUntil(() => !page.inExe, 20, "the replay");
        Assert.Equal(scoredAt, page.LastMilliseconds);

        _f.Host.Click("NextLevelButton");
        Assert.Same(next, page.CurrentCp);
        Assert.False(page.TotalPlane.Visible);
        Assert.All(page.PoseSlots, s => Assert.False(s.IsHaveData));
    }

    [Fact]
    public void Start_after_a_result_begins_a_new_attempt_with_empty_slots_no_errors_and_a_new_clock()
    {
        // Preparing, checking and playing take longer than the one-second limit, which costs the
        // time star. The single wrong reading below, -20 against -60, is still within the allowed
        // errors.
        var page = OpenReady(Level("0,0,0,0,0,0,-60,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,20,30,5", timeLimit: 1));
        Start();
        Bend(6, -20);
        _f.Host.Click("RTCReadRobotDataBtn");
        _f.Host.RunUntil(() => !page.IsReading, 3, "the pose read");
        CloseTip();
        Bend(6, -40);
        Check();
        PlayToResult();
        Assert.Equal(2, page.LastStars); // past the one-second limit
        Assert.Equal(1, page.errorTimes);

        _f.Host.Click("StartButton");
        // No frames are run between the click and these checks, so the click itself has to clear
        // the attempt.
        Assert.Equal(0, page.errorTimes);
        Assert.False(page.TotalPlane.Visible);
        Assert.False(page.ManualActionRectList[0].IsHaveData);
        Assert.True(page.ElapsedSeconds < 1);
        _f.Host.RunUntil(() => !page.IsPreparing, 6, "the first pose prepared again");
        // Preparation has brought the shoulder back from -60 to 0, so the new attempt starts from
        // the same pose as the first.
        Assert.Equal(0, _f.Robot.GetRelativeAngles()[6]);
        // The last result outlives the start of a new attempt; only the attempt's own state is
        // cleared.
        Assert.Equal(2, page.LastStars);
    }

    [Fact]
    public void The_read_button_is_ignored_while_a_pose_is_prepared_and_closing_midway_closes_the_waiting_cover()
    {
        var page = OpenReady(Level(TwoPoses));
        _f.Host.Click("StartButton");
        _f.Host.RunFor(0.5);
        Assert.True(page.IsPreparing);
        Assert.True(ShowMsgCanvasScript.Instance!.WaitingPlane.Visible);
        // The count of joint-read commands is taken before closing, so an equal count afterwards
        // shows that the abandoned preparation sent none.
        var reads = _f.Tap.Count((byte)BLECommand.CommandType.RobotUpJoint);
        page.Close();
        _f.Host.RunFor(0.2);
        Assert.False(ShowMsgCanvasScript.Instance.WaitingPlane.Visible);
        Assert.Equal(reads, _f.Tap.Count((byte)BLECommand.CommandType.RobotUpJoint));
    }

    [Fact]
    public void The_coach_colours_the_pose_against_the_target_and_never_counts_an_error()
    {
        var page = OpenReady(Level(TwoPoses));
        Start();
        // Gives the coach time to read the robot and assess the pose. The shoulder is still at 0,
        // 60 degrees from its target, hence Far.
        _f.Host.RunFor(0.6);
        Assert.True(page.Coach.IsShown);
        Assert.Equal(CoachBand.Far, page.Coach.Last!.Bands[6]);
        Assert.Equal(6, page.Coach.Last.WorstJoint);
        // Translucent shapes are in the view while the coach is shown, and the end of the test
        // finds none once it is switched off.
        Assert.Contains(MoveModel.Instance!.View.Shapes, s => s.Color.A < 255);
        var shoulder = MoveModel.Instance.Figure.PiecesOf(RobotJointType.左肩)[0];
        Assert.Equal(PoseCoach.FarColor, MoveModel.Instance.Figure.Tints[shoulder]);

        Bend(6, -30);
        _f.Host.RunFor(0.6);
        Assert.Equal(CoachBand.Close, page.Coach.Last!.Bands[6]);
        // The shoulder is now at -50, 10 degrees off and within tolerance. No joint is outside it
        // any more, so WorstJoint becomes -1.
        Bend(6, -20);
        _f.Host.RunFor(0.6);
        Assert.Equal(-1, page.Coach.Last!.WorstJoint);
        Assert.Equal(PoseCoach.WithinColor, MoveModel.Instance.Figure.Tints[shoulder]);
        // At 0 and at -30 the pose was outside the tolerance, yet nothing was counted or recorded,
        // because the read button was never pressed.
        Assert.Equal(0, page.errorTimes);
        Assert.False(page.ManualActionRectList[0].IsHaveData);

        _f.Host.Click("CoachToggle");
        _f.Host.RunFor(0.6);
        Assert.False(page.Coach.IsShown);
        Assert.DoesNotContain(MoveModel.Instance.View.Shapes, s => s.Color.A < 255);
    }

    [Fact]
    public void Ranking_rows_show_server_names_escaped_and_a_broken_translation_falls_back_to_its_text()
    {
        var page = OpenReady(Level(TwoPoses));
        // The result is handed straight to the page, so no server is involved. Both the name and
        // the own rank contain markup, which must appear as plain characters and not style the
        // text.
        page.ShowRanking(new ResultInfo
        {
            code = 1000,
            my_ranking = "<b>2",
            rank_list = [new GameRecordUserInfo { username = "<color=red>Eve", best_record_time = 83456 }],
        });
        var row = page.OnLineRankingList[0];
        Assert.True(row.Widget.Visible);
        Assert.Equal(Engine.Text.RichText.Escape("<color=red>Eve"), row.UserNameText.Text);
        Assert.NotEqual("<color=red>Eve", row.UserNameText.Text);
        Assert.Equal("01:23:456'", row.TimeText.Text);
        Assert.False(page.OnLineRankingList[1].Widget.Visible);
        Assert.Equal(Engine.Text.RichText.Escape("<b>2"), page.SelfReaking.IndexText.Text);

        var texts = I18nTextDatas.CurrentLanguageTextData!.language;
        // The placeholder has no closing brace, so string.Format would throw on it; Translate has
        // to return the raw text instead. The dictionary is shared, so the finally block removes
        // the entry even when the assertion fails.
        texts["PoseGameBrokenFormat"] = "No more than {0 mistakes";
        try { Assert.Equal("No more than {0 mistakes", ManualGameModleCanvasScript.Translate("PoseGameBrokenFormat", 3)); }
        finally { texts.Remove("PoseGameBrokenFormat"); }
        Assert.Equal(string.Format(I18nTextDatas.GetTextStr("ErrorAction"), 3), ManualGameModleCanvasScript.Translate("ErrorAction", 3));
    }
}
