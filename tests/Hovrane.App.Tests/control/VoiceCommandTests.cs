/*
 * Exercises the voice-command section, which draws on two sources: command cards built from
 * packaged text files, and a tutorial video described by the server. The fixture starts the app at
 * the menu against a local server, and its recorder can hold back or replace the server's answer.
 * Tests open the section, wait for the card build and the waiting cover, then click tabs or the
 * video cell. Cards and video are checked separately because one must keep working when the other
 * is late or fails.
 */
using Hovrane.App.Tests.Accounts;
using Hovrane.Cloud;
using Hovrane.Control;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Control;

/// <summary>The voice-command section against the local server, with nobody signed in.</summary>
public sealed class VoiceCommandTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test, so the null is not seen by
    /// test code.
    /// </summary>
    private AccountsFixture _fx = null!;

    /// <summary>
    /// The English region decides which packaged lists the section shows, hence the file names
    /// ending in EN in the expectations.
    /// </summary>
    public async Task InitializeAsync() => _fx = await AccountsFixture.StartAtMenuAsync(ServicesType.English);

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    // The cards are shown, and unless the server's answer is held back, the waiting cover is gone.
    private VoiceCommandPlaneScript Open(bool answered = true)
    {
        _fx.OpenSettingsSection(Hovrane.Accounts.UserSettingCanvasScript.VoiceCommandEntry);
        var plane = _fx.Find<VoiceCommandPlaneScript>()!;
        // A test that holds the answer back must pass answered: false. The cover would otherwise
        // stay up and this wait could not finish.
        _fx.RunUntil(() => plane.CommandList.Count > 0 && !plane.IsBuilding && (!answered || !_fx.Waiting), "the cards");
        return plane;
    }

    private static string[] Shown(VoiceCommandPlaneScript plane) =>
        plane.CommandList.Select(card => card.Find<Hovrane.Engine.Widgets.Label>("CommandText")!.Text).ToArray();

    /// <summary>
    /// Runs the file through the same parser as the cards, so blank lines and line endings do not
    /// cause differences between expected and shown lists.
    /// </summary>
    private static List<string> Packaged(string file) =>
        VoiceCommandPlaneScript.ParseCommands(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Voice", file)));

    /// <summary>
    /// The rows fix the edge cases: lines of nothing but spaces are dropped, a carriage return does
    /// not stay on the command, and text made of line breaks alone gives an empty list, not an
    /// empty card.
    /// </summary>
    [Theory]
    [InlineData("Stand up\nSit down\n", new[] { "Stand up", "Sit down" })]
    [InlineData("Stand up\n\n   \nSit down", new[] { "Stand up", "Sit down" })]
    [InlineData("Stand up\r\nSit down\r\n", new[] { "Stand up", "Sit down" })]
    [InlineData("\n\n", new string[0])]
    public void Command_lists_give_one_card_a_line_and_none_for_blank_lines(string text, string[] commands) =>
        Assert.Equal(commands, VoiceCommandPlaneScript.ParseCommands(text));

    [Fact]
    public void The_packaged_lists_of_both_editions_and_regions_hold_distinct_commands_and_the_pro_knows_more()
    {
        foreach (var region in new[] { ServicesType.Chinese, ServicesType.English })
        {
            var q7 = Packaged(VoiceCommandPlaneScript.CommandFile(pro: false, region)!);
            var pro = Packaged(VoiceCommandPlaneScript.CommandFile(pro: true, region)!);
            Assert.True(q7.Count >= 10, $"{region} Q7: {q7.Count}");
            // Equal counts before and after Distinct mean that no command appears twice in the
            // list.
            Assert.Equal(q7.Count, q7.Distinct().Count());
            Assert.Equal(pro.Count, pro.Distinct().Count());
            Assert.True(pro.Count > q7.Count);
        }
    }

    [Fact]
    public void Opening_shows_the_pro_list_and_a_tab_switch_shows_only_the_last_tab_chosen()
    {
        var plane = Open();
        Assert.Equal(Packaged("SpeechProgramming_Q7ProEN.txt"), Shown(plane));
        // ToList takes a copy. Without it the later comparison would hold the plane's list against
        // itself and pass even after a rebuild.
        var cards = plane.CommandList.ToList();
        // The chosen tab again: nothing is rebuilt.
        _fx.Host.Click("Q7ProBtn");
        Assert.False(plane.IsBuilding);
        Assert.Equal(cards, plane.CommandList);
        // Two switches before the first build has run leave the second tab's cards alone.
        _fx.Host.Click("Q7Btn");
        // No frame runs between these clicks, so the builds they ask for overlap. The last choice
        // must win.
        _fx.Host.Click("Q7ProBtn");
        _fx.Host.Click("Q7Btn");
        _fx.RunUntil(() => !plane.IsBuilding, "the build");
        Assert.Equal(Packaged("SpeechProgramming_Q7EN.txt"), Shown(plane));
        // Counts the visible cards in the whole widget tree, not in CommandList, so cards left on
        // screen by an abandoned build are caught too.
        Assert.Equal(plane.CommandList.Count, _fx.Host.Driver.FrontFirst().Count(w => w.Name == "OneCommandRect" && w.VisibleInTree));
    }

    [Fact]
    public void The_tutorial_plays_for_a_signed_out_user_once_the_server_answered_and_not_before()
    {
        Assert.False(AppConfigInfo.OnLine);
        // The hold has to be in place before the section opens, because opening it sends the
        // request. The answer then waits until SetResult is called on this source.
        _fx.Recorder.HeldPath = "SpeechProgrammingTipVideo";
        var held = _fx.Recorder.Hold = new TaskCompletionSource();
        var plane = Open(answered: false);
        // The waiting cover keeps clicks off the cell meanwhile; a tap that reached it would do nothing.
        plane.SpeechVideoClick();
        // Gives a wrongly started video plane two frames to appear before its absence is checked.
        _fx.Host.RunFrames(2);
        Assert.False(_fx.Visible("OneVideoPlayPlane"));
        held.SetResult();
        // The answer, the cover picture and the end of waiting are awaited together; the real
        // click below needs the waiting cover out of the way.
        _fx.RunUntil(() => plane.SpeechVideo is not null && plane.SpeechVideoCover.Texture is not null && !_fx.Waiting, "the video's cover");
        Assert.Empty(_fx.Tips);
        _fx.Host.Click("SpeechProgrammingVideoRect");
        _fx.RunUntil(() => _fx.Visible("OneVideoPlayPlane"), "the video plane");
        var player = _fx.Find<OneVideoPlayViewScript>()!;
        Assert.NotNull(player);
        Assert.EndsWith("q7/official/videos/speech-programming.mp4", plane.SpeechVideo!.video_url);
    }

    [Fact]
    public void The_server_s_video_name_is_escaped_and_an_error_code_shows_its_tip_and_keeps_the_cards()
    {
        const string name = "<color=red>Voice</color>";
        // Replaces the answer for the video request alone; null for other paths leaves them to the
        // server. The name carries markup and the address is empty, so one answer serves both
        // checks.
        _fx.Recorder.AnswerFor = path => path.EndsWith("SpeechProgrammingTipVideo")
            ? """{"code":1000,"msg":"ok","vod_info":{"video_name":"<color=red>Voice</color>","video_url":""}}"""
            : null;
        var plane = Open();
        _fx.RunUntil(() => plane.SpeechVideo is not null, "the answer");
        // The label must hold the escaped name, so the tags appear as plain text and do not colour
        // it.
        Assert.Equal(RichText.Escape(name), plane.SpeechVideoName.Text);
        // No address: a tap does nothing.
        plane.SpeechVideoClick();
        _fx.Host.RunFrames(2);
        Assert.False(_fx.Visible("OneVideoPlayPlane"));

        _fx.Recorder.AnswerFor = path => path.EndsWith("SpeechProgrammingTipVideo") ? """{"code":429,"msg":"busy"}""" : null;
        // Opening the plane again repeats the request, this time answered with 429. That code is
        // itself the key of the tip's text, and the cards survive because they come from packaged
        // files.
        plane.Open();
        _fx.RunUntil(() => _fx.Tips.Any() && !_fx.Waiting && !plane.IsBuilding, "the tip");
        Assert.Contains(I18nTextDatas.GetTextStr("429"), _fx.Tips);
        Assert.Equal(Packaged("SpeechProgramming_Q7ProEN.txt"), Shown(plane));
    }
}
