/*
 * Drives the action library through button presses and checks both what the page shows and which
 * commands reached the virtual robot. A test connects, opens the page, presses something and then
 * runs frames until the robot has started or stopped, because a press takes effect there some
 * frames later over the link. The tests share static state with the app: the action now playing,
 * the catalogue of user action names and the playing flag of the preset buttons. That state
 * decides what the next press does, so the order of presses within a test matters.
 */
using Hovrane.ActionLibrary;
using Hovrane.App.Tests.RobotLink;
using Hovrane.Cloud;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.App.Tests.ActionLibrary;

/// <summary>The library page with the virtual robot as its peer: playing, stopping, the catalogue, program files.</summary>
public class ActionLibraryTests : IDisposable
{
    /// <summary>
    /// Starts with text shaped like a colour tag, so one name exercises both the cutting of a long
    /// label and the escaping of markup.
    /// </summary>
    private const string LongName = "<color=#ff0000>A rather long action name that the entry cannot show whole";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so files written to this robot and
    /// commands it records do not carry over.
    /// </summary>
    private readonly LinkFixture _f = new();

    public ActionLibraryTests()
    {
        // The copy is made before a test connects, so the long name is already among the robot's
        // files when the catalogue is read.
        var file = _f.Robot.Files.Read("Action/我的动作.sh")!;
        _f.Robot.Files.Write($"Action/{LongName}.sh", file);
    }

    public void Dispose() => _f.Dispose();

    private ActionCanvasScript Page => ActionCanvasScript.Instance!;

    private ActionCanvasScript OpenFromMenu()
    {
        _f.ConnectThroughPicker();
        _f.Host.Click("ToActionButton");
        _f.Host.RunFrames(2);
        Assert.True(Page.IsShown);
        return Page;
    }

    /// <summary>
    /// Matches the whole name, not the possibly shortened label, and Single throws when no entry or
    /// more than one has it.
    /// </summary>
    private ActionRectScript Entry(string name) => Page.RobotActions.Single(e => e.ActionPathOrName == name);

    /// <summary>
    /// Play requests in order of arrival since the robot was created. The list keeps growing
    /// through a test, so a later check sees the earlier requests too.
    /// </summary>
    private List<string> PlayRequests() => _f.Robot.ReceivedCommands.Where(c => c.Type == 23)
        .Select(c => BLEProtocol.TextEncoding.GetString(c.Payload)).ToList();

    [Fact]
    public void An_action_plays_with_its_ring_filling_until_the_robot_reports_the_end()
    {
        var page = OpenFromMenu();
        Assert.Equal(AppConfigInfo.UserActionNames, page.RobotActions.Select(e => e.ActionPathOrName));
        var entry = Entry("我的动作");
        _f.Host.Click("我的动作");
        Assert.Same(entry, ActionRectScript.CurrentAction);
        Assert.True(entry.ProgressObj.Visible);

        // Samples the ring once per check of the wait condition, so the list holds its course up
        // to the frame in which the current action is cleared.
        var fills = new List<float>();
        _f.Host.RunUntil(() =>
        {
            fills.Add(entry.ProgressIcon.FillAmount);
            return ActionRectScript.CurrentAction is null;
        }, 15, "the end of the action");

        Assert.Equal(new[] { "Action/我的动作" }, PlayRequests());
        Assert.Contains(fills, f => f is > 0.2f and < 1);
        // Comparing the samples with their sorted copy proves that the ring never ran backwards:
        // 0.2, 0.5, 0.4 would sort to 0.2, 0.4, 0.5 and fail.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.False(entry.ProgressObj.Visible);
        Assert.Null(_f.Robot.PlayingAction);
    }

    [Fact]
    public void While_one_plays_another_press_does_nothing_and_a_press_on_it_stops_the_robot()
    {
        OpenFromMenu();
        _f.Host.Click("你好");
        _f.Host.RunUntil(() => _f.Robot.PlayingAction is not null, 2, "the robot playing");
        _f.Host.Click("我的动作");
        // Gives a wrongly sent second request time to reach the robot; without this pause the
        // check for a single request could pass too early.
        _f.Host.RunFor(0.3);
        Assert.Same(Entry("你好"), ActionRectScript.CurrentAction);
        Assert.Single(PlayRequests());

        _f.Host.Click("你好");
        _f.Host.RunUntil(() => _f.Robot.PlayingAction is null, 2, "the robot stopping");
        Assert.Null(ActionRectScript.CurrentAction);
        Assert.False(Entry("你好").ProgressObj.Visible);
        Assert.Equal(1, _f.Robot.ReceivedCommands.Count(c => c.Type == 12));

        // A report that arrives with nothing playing is ignored.
        Page.SetCurrentActionPlayProgress(40);
        Assert.Null(ActionRectScript.CurrentAction);
    }

    [Fact]
    public void A_name_too_long_for_its_label_is_cut_and_escaped_there_but_sent_whole()
    {
        OpenFromMenu();
        var entry = Entry(LongName);
        var shown = RichText.Strip(entry.ActionNameText.Text);
        Assert.EndsWith("...", shown);
        // Dropping the three dots must leave a true beginning of the name, tag text included. If
        // the tag had been taken as markup, stripping would have removed it and the comparison
        // would fail.
        Assert.StartsWith(shown[..^3], LongName);
        Assert.Contains(RichText.EscapeMark, entry.ActionNameText.Text);

        // The entry is pressed through its background widget because its label no longer carries
        // the full name to look for.
        _f.Host.Run(_f.Host.Driver.Click(entry.Background));
        _f.Host.RunUntil(() => _f.Robot.PlayingAction is not null, 2, "the robot playing");
        Assert.Equal(new[] { "Action/" + LongName }, PlayRequests());
    }

    [Fact]
    public void Changing_tab_stops_the_playing_action_and_a_lost_link_forgets_it()
    {
        OpenFromMenu();
        _f.Host.Click("你好");
        _f.Host.RunUntil(() => _f.Robot.PlayingAction is not null, 2, "the robot playing");
        _f.Host.Click("ManualActionBtn");
        _f.Host.RunUntil(() => _f.Robot.PlayingAction is null, 2, "the robot stopping");
        Assert.Null(ActionRectScript.CurrentAction);

        // The second half starts a fresh action from the robot tab, so the lost link has something
        // to clear.
        _f.Host.Click("RobotActionButton");
        _f.Host.Click("我的动作");
        Assert.NotNull(ActionRectScript.CurrentAction);
        _f.Robot.DropLink();
        _f.Host.RunUntil(() => !_f.Main.IsConnected, 5, "the link lost");
        // The page gets two more frames after the link is reported lost, to notice it and drop its
        // current action.
        _f.Host.RunFrames(2);
        Assert.Null(ActionRectScript.CurrentAction);
    }

    [Fact]
    public void Deleting_a_robot_action_removes_its_file_and_the_tab_shows_the_new_catalogue()
    {
        _f.ConnectThroughPicker();
        AppConfigInfo.IsDebug = true;
        _f.Host.Click("ToActionButton");
        _f.Host.Click("Delete3DActionButton");
        // The selector is found by walking the widget tree for its behaviour; Single also proves
        // that exactly one is open.
        var selector = ViewToolsCanvasScript.Instance!.Widget.Descendants().Select(w => w.GetBehaviour<SelectActionPlaneScript>()).OfType<SelectActionPlaneScript>().Single();
        _f.Host.RunUntil(() => selector.IsLoaded, 2, "the selector's entries");
        Assert.Equal(AppConfigInfo.UserActionNames, selector.RobotEntries.Select(e => e.ActionPathOrName));
        Assert.All(selector.RobotEntries, e => Assert.False(e.MoreButton.Visible));

        // The parent name limits the press to the selector, since the library page has an entry
        // with the same name.
        _f.Host.Run(_f.Host.Driver.ClickNamed("你好", "SelectActionPlane"));
        _f.Host.RunFor(0.5);

        Assert.True(selector.IsDestroyed);
        Assert.False(_f.Robot.Files.Exists("Action/你好.sh"));
        Assert.DoesNotContain("你好", AppConfigInfo.UserActionNames);
        Assert.Equal(AppConfigInfo.UserActionNames, Page.RobotActions.Select(e => e.ActionPathOrName));
        Assert.Equal(0, Page.CurrentTab);

        // A name that is not one plain file name never reaches the robot as a path.
        Page.DeleteRobotAction("../ProAction/挥手");
        _f.Host.RunFor(0.5);
        // The count was raised to one by the deletion above, so an unchanged count shows that the
        // refused name sent nothing.
        Assert.Equal(1, _f.Tap.Count(221));
        Assert.True(_f.Robot.Files.Exists("ProAction/挥手.sh"));
    }

    [Fact]
    public void Closing_forgets_the_robot_entries_and_the_next_opening_rebuilds_them()
    {
        // A copy is taken because the page's own list changes on closing, and the old entries must
        // still be at hand to check that they were destroyed.
        var page = OpenFromMenu();
        var first = page.RobotActions.ToList();
        // The name goes straight into the catalogue with no file behind it, so seeing it after
        // reopening shows that the entries are rebuilt from the catalogue.
        AppConfigInfo.UserActionNames.Add("New One");
        _f.Host.Click("ActionCanvasReturnBtn");
        Assert.False(page.IsShown);
        Assert.All(first, e => Assert.True(e.IsDestroyed));
        _f.Host.Click("ToActionButton");
        Assert.Contains(page.RobotActions, e => e.ActionPathOrName == "New One");
    }

    /// <summary>
    /// Builds a preset button on the live canvas. The callers pass x values 400 apart for buttons
    /// 200 wide, so they do not cover one another, and one frame runs before the value is set.
    /// </summary>
    private ActionPreinstallBtnScript Preset(string name, float x, string fullName)
    {
        var button = Button.WithLabel(name, "", 30);
        var preset = button.AddBehaviour(new ActionPreinstallBtnScript());
        ViewToolsCanvasScript.Instance!.Widget.Add(button).Place(x, 0, 200, 100);
        _f.Host.RunFrames(1);
        preset.SetValue(fullName);
        return preset;
    }

    [Fact]
    public void Preset_buttons_share_one_playing_flag_that_the_end_of_the_action_clears()
    {
        _f.ConnectThroughPicker();
        // The flag is static and outlives a test, so it is put into a known state first.
        ActionPreinstallBtnScript.IsPlaying = false;
        var wave = Preset("PresetA", -400, "ProAction/挥手");
        Preset("PresetB", 0, "ProAction/点头");
        Preset("PresetUnset", 400, "");
        Assert.Equal("挥手", wave.ActionName);

        _f.Host.Click("PresetUnset");
        _f.Host.Click("PresetA");
        _f.Host.RunUntil(() => _f.Robot.PlayingAction is not null, 2, "the robot playing");
        Assert.True(ActionPreinstallBtnScript.IsPlaying);
        // A press on another preset while one plays stops the robot but does not start its own
        // action; the request list still has one item, and PresetB needs a second press to play.
        _f.Host.Click("PresetB");
        _f.Host.RunUntil(() => _f.Robot.PlayingAction is null, 2, "the robot stopping");
        Assert.False(ActionPreinstallBtnScript.IsPlaying);
        Assert.Equal(new[] { "ProAction/挥手" }, PlayRequests());

        _f.Host.Click("PresetB");
        Assert.True(ActionPreinstallBtnScript.IsPlaying);
        _f.Host.RunUntil(() => !ActionPreinstallBtnScript.IsPlaying, 15, "the end of the action");
        Assert.Equal(new[] { "ProAction/挥手", "ProAction/点头" }, PlayRequests());
        // Still one stop command after two actions: the first was stopped by a press, the second
        // ran to its end by itself.
        Assert.Equal(1, _f.Robot.ReceivedCommands.Count(c => c.Type == 12));
    }
}
