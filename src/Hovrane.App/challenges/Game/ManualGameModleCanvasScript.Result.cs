/*
 * Scores an attempt and shows its result, and lets the player preview the level's poses in the
 * tips panel. PlayBack calls Score after the first playback of an attempt; Score fills the
 * conditions, the stars and the own row at once, then starts the requests whose answers arrive
 * later, the ranking through ShowRanking. The preview either loops all poses or shows one, and
 * currentRobotPosIndex tells which: -1 for the loop, otherwise the pose shown. Opening the tips
 * stops a running preparation, and ReturnBtnClick starts it again. The panels must be built before
 * any of this runs, because the code reaches their labels by fixed index.
 */
using System.Numerics;
using Hovrane.Accounts;
using Hovrane.ActionLibrary;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.PoseProgramming;
using Hovrane.Shell;

namespace Hovrane.Challenges;

// The result panel (conditions, stars, ranking), the tips panel with its pose preview, next level and back.
public sealed partial class ManualGameModleCanvasScript
{
    /// <summary>The animation parameter and the state the star animation plays.</summary>
    public const string AnimControlName = "StarNum", ZeroStarAnimName = "StarNum0";

    private static readonly Color StarOn = new(255, 200, 60), StarOff = new(80, 86, 108);
    private static readonly Color Tick = new(80, 205, 110), Cross = new(225, 70, 70);

    private readonly List<Label> _tipConditions = new();
    /// <summary>
    /// The order is the index SetCondition takes: 0 completion, 1 errors, 2 time.
    /// </summary>
    private readonly List<(Label mark, Label caption)> _conditions = new();
    private readonly List<Label> _stars = new();
    private Button _lastPos = null!, _nextPos = null!;
    private Label _previewIndexText = null!;
    private RoutineHandle? _starAnimation, _upload, _rank;

    /// <summary>The ranking rows, in order.</summary>
    public List<OneRankingRectScript> OnLineRankingList { get; } = new();

    /// <summary>The player's own row.</summary>
    public OneRankingRectScript SelfReaking { get; private set; } = null!;

    /// <summary>Stars of the last scored attempt.</summary>
    public int LastStars { get; private set; }

    /// <summary>Milliseconds of the last scored attempt.</summary>
    public long LastMilliseconds { get; private set; }

    /// <summary>The star count the star animation shows ("StarNum").</summary>
    public int StarNum { get; private set; }

    /// <summary>Index of the pose the step preview shows, -1 while the preview loops.</summary>
    public int currentRobotPosIndex { get; private set; } = -1;

    /// <summary>
    /// Called once per page by BuildLayer. It appends to the star, condition and ranking lists, so
    /// a second call would leave the later code working on the first panel's widgets.
    /// </summary>
    private Widget BuildResultPanel(Widget canvas)
    {
        var panel = canvas.Add(new Panel("TotalPlane", Theme.Surface) { CornerRadius = 24, BlocksPointer = true });
        panel.Anchor(0.5f, 0.5f, 440, -10, 900, 620);
        for (var i = 0; i < 3; i++)
        {
            var star = panel.Add(new Label("StarIcon" + (i + 1), "★", 90) { Color = StarOff });
            star.Anchor(0.5f, 1, -130 + 130 * i, -70, 120, 110);
            _stars.Add(star);
        }
        for (var i = 0; i < 3; i++)
        {
            var mark = panel.Add(new Label("ConditionMark" + i, "", 36));
            mark.Anchor(0, 1, 60, -160 - 52 * i, 50, 50);
            var caption = panel.Add(new Label("ConditionText" + i, "", 30) { Align = HorizontalAlign.Left });
            caption.Anchor(0, 1, 100, -160 - 52 * i, 560, 50, 0);
            _conditions.Add((mark, caption));
        }
        panel.Add(Theme.TextButton("NextLevelButton", "GameNextLevel", 32, Theme.Accent)).Anchor(1, 1, -150, -210, 240, 84);
        // Rows stay hidden until ShowRanking has an entry for them, so a player without a
        // connection sees only the own row.
        for (var i = 0; i < RankingRows; i++)
        {
            var row = OneRankingRectScript.Create(panel, "RankingRow" + i);
            row.Widget.Anchor(0.5f, 1, 0, -330 - 46 * i, 820, 42);
            row.Widget.Visible = false;
            OnLineRankingList.Add(row);
        }
        SelfReaking = OneRankingRectScript.Create(panel, "SelfRanking");
        SelfReaking.Widget.Anchor(0.5f, 0, 0, 34, 820, 50);
        ((Panel)SelfReaking.Widget).Color = Theme.Primary;
        panel.Visible = false;
        return panel;
    }

    // ---- scoring ----

    private void Score()
    {
        var level = CurrentCp!;
        // Read once, so the stars, the time condition and the stored milliseconds agree. The clock
        // runs from the start of the attempt to the end of the playback, including time spent in
        // the tips panel.
        var seconds = ElapsedSeconds;
        // Rounded rather than cut: 83.4567 seconds become 83457 ms.
        var ms = (long)Math.Round(seconds * 1000);
        var stars = PoseGameRules.Stars(errorTimes, level.MaxWrongActionNum, seconds, level.TimeLimit);
        LastStars = stars;
        LastMilliseconds = ms;
        Log.Info($"pose game: {level.MNameKey} scored {stars} stars, {errorTimes} errors, {ms} ms");
        TotalPlane.Visible = true;
        // Clears the ranking of an earlier attempt, which would otherwise stay if this request
        // fails or is not sent.
        foreach (var row in OnLineRankingList) row.Widget.Visible = false;
        SetCondition(0, true, I18nTextDatas.GetTextStr("ActionCompleted"));
        // The limit itself still passes: with 3 errors allowed, 3 get a tick and 4 a cross.
        SetCondition(1, errorTimes <= level.MaxWrongActionNum, Translate("ErrorAction", level.MaxWrongActionNum));
        SetCondition(2, seconds <= level.TimeLimit, Translate("TimeCompleted", level.TimeLimit));
        var user = AppConfigInfo.UserInfo;
        // The position stays empty until a successful ranking answer fills it in ShowRanking.
        SelfReaking.Show("", user.username, ms);
        SelfReaking.SetIcon(user.headImgbytes is { Length: > 0 } bytes ? PictureFiles.Decode(bytes) : null);
        PlayStars(stars);
        level.SetMaxStarNum(stars);
        ProgrammingCanvasScript.Instance?.ShowStarTotal();
        UploadStars(level.MNameKey, stars);
        // Only a three-star attempt submits its time to the ranking; any other just fetches the
        // list. The stars above are uploaded whatever their number.
        FetchRanking(level.MNameKey, stars == 3, ms);
    }

    private void SetCondition(int i, bool met, string caption)
    {
        var (mark, text) = _conditions[i];
        mark.Text = met ? "✔" : "✘";
        mark.Color = met ? Tick : Cross;
        text.Text = RichText.Escape(caption);
    }

    /// <summary>
    /// The clamp keeps StarAnimation's index within the three star labels. A running animation is
    /// stopped first, since two would change the same labels.
    /// </summary>
    private void PlayStars(int stars)
    {
        StarNum = Math.Clamp(stars, 0, 3);
        _starAnimation?.Stop();
        _starAnimation = StartRoutine(StarAnimation(ZeroStarAnimName));
    }

    // From the state "StarNum0" every star is grey, then the earned ones light up one after another with a pop.
    private IEnumerator<Wait> StarAnimation(string state)
    {
        Log.Info($"pose game: star animation {state}, {AnimControlName} {StarNum}");
        foreach (var star in _stars) (star.Color, star.FontSize) = (StarOff, 90);
        for (var i = 0; i < StarNum; i++)
        {
            yield return Wait.Seconds(0.35);
            _stars[i].Color = StarOn;
            // Half a sine wave over seven frames: the size goes 90, 105, about 116, 120 and back
            // the same way, so the star ends at its resting size.
            for (var step = 0; step <= 6; step++)
            {
                _stars[i].FontSize = 90 + 30 * MathF.Sin(step / 6f * MathF.PI);
                yield return Wait.NextFrame;
            }
        }
    }

    private void UploadStars(string level, int stars)
    {
        if (!AppConfigInfo.OnLine) return;
        _upload = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.Upload_StarURL,
            TransmissionInfo.Upload_StarTransmissionInfo(stars, level), answer =>
            {
                // A null answer means none came, and is reported apart from an answer with an
                // error code. On success the answer's sum is added to the hub's, not put in its
                // place.
                if (answer is null) ViewToolsCanvasScript.ShowErrorOrMsg(UrlResultCode.NoAnswer);
                else if (answer.code != UrlResultCode.URLResultSUCCESS) ViewToolsCanvasScript.ShowErrorOrMsg(answer.code);
                else if (ProgrammingCanvasScript.Instance is { } hub) hub.Game_str_sum += answer.game_str_sum;
            }));
    }

    private void FetchRanking(string level, bool submit, long ms)
    {
        if (!AppConfigInfo.OnLine) return;
        var url = submit ? NetUrls.GameRecordUpdateURL : NetUrls.GetGameRecordURL;
        _rank = StartRoutine(HovraneClientNetBase.ConnectAndWait(url, TransmissionInfo.GameRankTransmissionInfo(level, ms), ShowRanking));
    }

    /// <summary>Fills the ranking rows from a ranking answer, and the own row's position.</summary>
    public void ShowRanking(ResultInfo? answer)
    {
        // Both failure paths return before touching the rows, so they stay as Score left them,
        // hidden.
        if (answer is null)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg(UrlResultCode.NoAnswer);
            return;
        }
        if (answer.code != UrlResultCode.URLResultSUCCESS)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg(answer.code);
            return;
        }
        for (var i = 0; i < OnLineRankingList.Count; i++)
        {
            var row = OnLineRankingList[i];
            // With 3 entries, rows 3 and 4 are hidden; with 8, the loop ends after the first five.
            if (i >= answer.rank_list.Count)
            {
                row.Widget.Visible = false;
                continue;
            }
            var entry = answer.rank_list[i];
            row.Show((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), entry.username, entry.best_record_time);
            row.SetIcon(entry.icon_url);
        }
        SelfReaking.IndexText.Text = RichText.Escape(answer.my_ranking ?? "");
    }

    // ---- next level and back ----

    private void NextLevelBtnClick()
    {
        if (inExe || CurrentCp is null) return;
        // After the last level there is nothing to open, so the page closes.
        if (NextLevel(CurrentCp) is { } next) Open(next);
        else Close();
    }

    /// <summary>
    /// With the tips open, the button closes only them; a second press leaves the page.
    /// </summary>
    private void ReturnBtnClick()
    {
        if (!TipPlane.Visible)
        {
            Close();
            return;
        }
        TipPlane.Visible = false;
        if (MoveModel.Instance is { } model)
        {
            // The loop needs stopping only while it runs; the single-pose view has already stopped
            // it.
            if (currentRobotPosIndex < 0) model.StopOtherAnim();
            FaceThreeQuarters(model);
            model.ModleReset();
        }
        // The preview changed the model and opening the tips stopped any preparation, so the pose
        // is prepared afresh. The robot moves back to the step's start, and joints bent so far
        // must be bent again.
        if (_started && !inExe && NextPoseIndex() >= 0) PrepareNextPose();
    }

    // ---- tips panel and pose preview ----

    private void OpenTipPlane()
    {
        if (CurrentCp is not { } level || inExe) return;
        // Preparation and coach pose the same model as the preview. The coach's reads pause by
        // themselves while TipPlane is visible.
        _preparation?.Stop();
        _coach.Hide();
        TipPlane.Visible = true;
        _tipConditions[0].Text = RichText.Escape(I18nTextDatas.GetTextStr("ActionCompleted"));
        _tipConditions[1].Text = RichText.Escape(Translate("ErrorAction", level.MaxWrongActionNum));
        _tipConditions[2].Text = RichText.Escape(Translate("TimeCompleted", level.TimeLimit));
        StartLoopPreview();
    }

    private void StartLoopPreview()
    {
        // The label names what the next press does, not the mode now shown.
        SetSwapLabel("SplitPlay");
        currentRobotPosIndex = -1;
        _lastPos.Visible = _nextPos.Visible = false;
        _previewIndexText.Text = "";
        if (MoveModel.Instance is not { } model || CurrentCp is null) return;
        FaceThreeQuarters(model);
        model.SetAllNormalMaterialJoint();
        // A row holds the joint values first and its timing at indexes 24 to 26, so each row needs
        // at least 27 values.
        var poses = CurrentCp.NormalDatas.Select(row => new ActionData
        {
            Data = row.Take(ActionData.SlotCount).Select(a => (float)a).ToArray(),
            Delay = row[24],
            Speed = row[25],
            OnePiceDelay = row[26],
        }).ToList();
        model.RunLoopAnim(new PosAnimateDirector(poses));
    }

    private void SwapPreview()
    {
        if (!TipPlane.Visible) return;
        if (currentRobotPosIndex >= 0)
        {
            StartLoopPreview();
            return;
        }
        SetSwapLabel("LoopPlay");
        // Set before the routine starts, so a press during its wait already counts as a swap back
        // to the loop.
        currentRobotPosIndex = 0;
        _lastPos.Visible = _nextPos.Visible = true;
        StartRoutine(StopLoopThenShow());
    }

    /// <summary>
    /// The loop is stopped before the wait because it moves the same model. The index is read only
    /// at the end, so steps made meanwhile are respected.
    /// </summary>
    private IEnumerator<Wait> StopLoopThenShow()
    {
        MoveModel.Instance?.StopOtherAnim();
        yield return Wait.NextFrame;
        yield return Wait.Seconds(0.1);
        yield return Wait.NextFrame;
        ShowPreviewPose();
    }

    private void StepPreview(int by)
    {
        if (!TipPlane.Visible || currentRobotPosIndex < 0 || CurrentCp is not { NormalDatas.Count: > 0 } level) return;
        var n = level.NormalDatas.Count;
        // C# keeps the sign in a remainder, hence the added n: with 5 poses, stepping back from 0
        // gives (-1 + 5) % 5 = 4, and forward from 4 gives 0.
        currentRobotPosIndex = ((currentRobotPosIndex + by) % n + n) % n;
        ShowPreviewPose();
    }

    private void ShowPreviewPose()
    {
        // The index can be -1 again when StopLoopThenShow gets here, if the player swapped back
        // during its wait; the loop is then left alone.
        if (CurrentCp is not { NormalDatas.Count: > 0 } level || currentRobotPosIndex < 0) return;
        ShowOnModel(level.NormalDatas[currentRobotPosIndex]);
        _previewIndexText.Text = $"{currentRobotPosIndex + 1} / {level.NormalDatas.Count}";
    }

    /// <summary>
    /// Finds the label through its button's name, as no field holds it; without a match nothing
    /// changes.
    /// </summary>
    private void SetSwapLabel(string key)
    {
        if (TipPlane.Descendants().OfType<Label>().FirstOrDefault(l => l.Parent?.Name == "ToSwapShowTypeBtn") is { } label)
            label.Text = I18nTextDatas.GetTextStr(key);
    }
}
