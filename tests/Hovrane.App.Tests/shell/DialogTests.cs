/*
 * Checks the windows that ViewToolsCanvasScript and ShowMsgCanvasScript lay over the main scene:
 * short tips, message and question windows, the text input and the waiting cover. The tests open
 * them by direct calls, then run a frame so that layout and input see the new widgets, and act
 * through clicks by widget name or key presses. Callbacks write into local lists, which show which
 * button answered and how often. Tips end by the clock alone, so their tests step the time to just
 * before and just after the end.
 */
using Hovrane.Engine.Input;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

public class DialogTests : IDisposable
{
    private readonly ShellFixture _app = new ShellFixture().WithMainScene();

    public void Dispose() => _app.Dispose();

    private ViewToolsCanvasScript Overlay => ViewToolsCanvasScript.Instance!;

    /// <summary>
    /// Searches the widget tree rather than any list the overlay may keep, and leaves out tips
    /// already destroyed, which would otherwise count for as long as they remain in the tree.
    /// </summary>
    private List<ShortTipPlaneScript> Tips() =>
        Overlay.Widget.Descendants().SelectMany(w => w.Behaviours).OfType<ShortTipPlaneScript>().Where(t => !t.IsDestroyed).ToList();

    [Fact]
    public void A_long_tip_is_900_wide_and_wraps_and_tips_go_after_2_2_seconds()
    {
        var text = string.Concat(Enumerable.Repeat("A robot tip long enough to need more than one line. ", 3));
        Overlay.OpenShortTipPlane(text, isKey: false);
        ViewToolsCanvasScript.ShowErrorOrMsg("SaveDone");
        _app.Host.RunFrames(1);
        var tips = Tips();
        Assert.Equal(2, tips.Count);
        var wide = tips.Single(t => t.ContentText.Text == text);
        Assert.True(wide.ContentText.PreferredWidth > 1200);
        Assert.Equal(ShortTipPlaneScript.MaxW, wide.mRectTransform.SizeDelta.X);
        // 880 is the maximum width of 900 less the 20 that a tip adds around its text; the height
        // below gets the same 20.
        Assert.True(wide.ContentText.Layout(880).LineCount >= 2);
        Assert.Equal(wide.ContentText.Layout(880).Height + 20, wide.mRectTransform.SizeDelta.Y, 1);
        var small = tips.Single(t => t != wide);
        Assert.Equal(small.ContentText.PreferredWidth + 20, small.mRectTransform.SizeDelta.X, 1);

        // The tips are just over 2.1 s old here and still there; 0.15 s later they are past 2.2 s
        // and gone.
        _app.Host.RunFor(2.1);
        Assert.Equal(2, Tips().Count);
        _app.Host.RunFor(0.15);
        Assert.Empty(Tips());
    }

    [Fact]
    public void A_tip_of_plain_text_shows_its_markup_as_characters()
    {
        // The path contains what reads as a colour tag. Stripping the markup from the tip must
        // give back the whole path, which works only if the tag was made literal when the tip
        // opened.
        const string path = "/home/ana/<color=#ff0000>videos</color>/Recording 1.mp4";
        var tip = Overlay.OpenShortTipPlane(path, isKey: false)!;
        Assert.Equal(path, Hovrane.Engine.Text.RichText.Strip(tip.ContentText.Text));
    }

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap, so tips may touch.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void Tips_stack_without_hiding_each_other_and_each_keeps_its_own_lifetime()
    {
        var codeSent = Overlay.OpenShortTipPlane("code sent", isKey: false)!;
        _app.Host.RunFor(1.0);
        var success = Overlay.OpenShortTipPlane("success", isKey: false)!;
        _app.Host.RunFrames(1);
        Assert.False(Overlap(codeSent.mRectTransform.CanvasRect, success.mRectTransform.CanvasRect));
        // Y grows downwards, so the smaller value is the higher tip.
        Assert.True(success.mRectTransform.CanvasRect.Y < codeSent.mRectTransform.CanvasRect.Y, "the newer tip goes above the older one");

        // The first tip is now about 2.25 s old and gone, the second only 1.25 s. The newer tip
        // has not prolonged the older one's life.
        _app.Host.RunFor(1.25);
        Assert.True(codeSent.IsDestroyed);
        Assert.False(success.IsDestroyed);
        var alone = success.mRectTransform.CanvasRect;
        // The tip that is left has moved down into the free place, with its lower edge at the
        // stack's bottom margin.
        Assert.Equal(Canvas.ReferenceHeight - TipStack.BottomMargin, alone.Y + alone.Height, 1);
        _app.Host.RunFor(1.0);
        Assert.True(success.IsDestroyed);
    }

    [Fact]
    public void Tips_over_a_question_window_keep_clear_of_its_buttons()
    {
        Overlay.OpenWindowTipPlane2("content", "title");
        _app.Host.RunFrames(1);
        var tips = Enumerable.Range(1, 3).Select(i => Overlay.OpenShortTipPlane($"result {i} of a request", isKey: false)!).ToList();
        var window = Overlay.Widget.Children.Single(c => c.Name == "WindowTipPlane");
        var buttons = window.Descendants().OfType<Button>().Where(b => b.VisibleInTree).ToList();
        // Close, left and right; the confirm button of a question window is hidden. A wrong count
        // would make the overlap check below pass too easily.
        Assert.Equal(3, buttons.Count);

        // The loop value is not used. The two rounds check the places right after opening and
        // again one frame later, so tips must not start on a button and then move away.
        foreach (var check in new[] { 0, 1 })
        {
            var rects = tips.Select(t => t.mRectTransform.CanvasRect).ToList();
            foreach (var t in rects)
            {
                Assert.DoesNotContain(buttons, b => Overlap(t, b.CanvasRect));
                // Each rectangle overlaps itself, so exactly one match means that it meets no
                // other tip.
                Assert.Single(rects, r => Overlap(r, t));
                Assert.InRange(t.Y, 0, Canvas.ReferenceHeight - t.Height);
            }
            _app.Host.RunFrames(1);
        }
    }

    [Fact]
    public void Two_tips_over_a_question_window_go_beside_the_window_where_there_is_room()
    {
        Overlay.OpenWindowTipPlane2("content", "title");
        _app.Host.RunFrames(1);
        // Opened by key, so the width depends on the translated text in the current language.
        var tips = new[] { "SuccessfulVerificationCode", "SUCCESS" }.Select(k => Overlay.OpenShortTipPlane(k, isKey: true)!).ToList();
        _app.Host.RunFrames(1);
        var window = Overlay.Widget.Find("WindowTipWindow")!.CanvasRect;
        var rects = tips.Select(t => t.mRectTransform.CanvasRect).ToList();
        Assert.All(rects, t => Assert.False(Overlap(t, window), $"tip {t} covers the window {window}"));
    }

    [Fact]
    public void Number_tips_use_the_code_as_key_and_an_unknown_code_shows_nothing()
    {
        ViewToolsCanvasScript.ShowErrorOrMsg(-1);
        ViewToolsCanvasScript.ShowErrorOrMsg(123456);
        var texts = Tips().Select(t => t.ContentText.Text).ToList();
        // The number is turned into a string and looked up as a text key. The unknown code still
        // opens a tip, but one with empty text.
        Assert.Equal(new[] { I18nTextDatas.GetTextStr("-1"), "" }, texts);
        // Without this, a missing text for -1 would go unnoticed, because both sides of the
        // comparison above would be empty.
        Assert.NotEqual("", texts[0]);
    }

    [Fact]
    public void The_close_button_runs_no_callback_and_other_buttons_run_theirs_once()
    {
        var ran = new List<string>();
        Overlay.OpenWindowTipPlane2("content", "title", "", "", () => ran.Add("left"), () => ran.Add("right"));
        _app.Host.RunFrames(1);
        _app.Host.Click("CloseBtn");
        Assert.Empty(ran);
        Assert.Null(_app.Host.Driver.FindVisible("WindowTipPlane"));

        // Empty button texts fall back to the translated Cancel and Confirm.
        var w = Overlay.OpenWindowTipPlane2("content", "title", "", "", () => ran.Add("left"), () => ran.Add("right"))!;
        _app.Host.RunFrames(1);
        Assert.Equal((I18nTextDatas.GetTextStr("Cancel"), I18nTextDatas.GetTextStr("Confirm")), (w.LeftBtnText.Text, w.RightBtnText.Text));
        Assert.False(w.ConfirmBtn.Visible);
        _app.Host.Click("RightBtn");
        Assert.Equal(new[] { "right" }, ran);
        Assert.True(w.Widget.IsDestroyed);
    }

    [Fact]
    public void A_message_with_an_empty_button_text_shows_IKnow_and_dialogs_stack_newest_on_top()
    {
        var first = Overlay.OpenWindowTipPlane("one", "t", "")!;
        var second = Overlay.OpenWindowTipPlane("two", "t", null, null)!;
        _app.Host.RunFrames(1);
        Assert.Equal(I18nTextDatas.GetTextStr("IKnow"), first.ConfirmBtnText.Text);
        Assert.False(first.LeftBtn.Visible || first.RightBtn.Visible);
        // Both windows have a button of this name; the click has to land on the newer one, which
        // lies on top.
        _app.Host.Click("ConfirmBtn");
        Assert.True(second.Widget.IsDestroyed);
        Assert.False(first.Widget.IsDestroyed);
    }

    [Fact]
    public void Openers_without_a_page_do_nothing_but_log()
    {
        // Takes away the page that the opener needs, so that the call below has nothing to open.
        Overlay.RecordActionVideoPlane = null;
        var before = Overlay.Widget.Children.Count;
        var lines = new List<string>();
        // Listens only for the length of the block, so lines logged later do not get into the
        // list.
        using (Hovrane.Engine.Logging.Log.Listen(lines.Add))
        {
            Overlay.OpenAndRecord(RecordPlaneOpenType.RobotAction, () => { }, "");
        }
        Assert.Equal(before, Overlay.Widget.Children.Count);
        Assert.Contains("RecordActionVideoPlane is not available yet", lines);
    }

    [Fact]
    public void The_text_input_plane_strips_emoji_and_punctuation_and_answers_on_confirm()
    {
        string? answer = null;
        Overlay.OpenAndGetString(t => answer = t, "Robot😀 1!", "");
        _app.Host.RunFrames(1);
        var field = _app.Host.Driver.FindInteractive("StringInputField") as InputField;
        // The starting text is filtered as well: the emoji, the space and the exclamation mark are
        // gone.
        Assert.Equal("Robot1", field!.Text);
        _app.Host.Driver.Type("《x》?y z");
        // Typed characters pass the same filter, which keeps x, y and z and drops the brackets,
        // the question mark and the space.
        Assert.Equal("Robot1xyz", field.Text);
        _app.Host.Click("InputStringPlaneConfirmButton");
        Assert.Equal("Robot1xyz", answer);
    }

    [Fact]
    public void Enter_confirms_the_front_window_and_Esc_closes_it_without_a_callback()
    {
        var ran = new List<string>();
        // With no window open both keys must do nothing; the final list would show a callback run
        // by mistake.
        _app.Host.Driver.Press(Key.Escape);
        _app.Host.Driver.Press(Key.Enter);

        var message = Overlay.OpenWindowTipPlane("one", "t", "", () => ran.Add("confirm"))!;
        var question = Overlay.OpenWindowTipPlane2("two", "t", "", "", () => ran.Add("left"), () => ran.Add("right"))!;
        _app.Host.RunFrames(1);
        // Esc reaches only the front window, so the question goes and the message below it stays.
        _app.Host.Driver.Press(Key.Escape);
        Assert.True(question.Widget.IsDestroyed);
        Assert.False(message.Widget.IsDestroyed);
        _app.Host.Driver.Press(Key.Enter);
        Assert.True(message.Widget.IsDestroyed);

        Overlay.OpenWindowTipPlane2("three", "t", "", "", () => ran.Add("left"), () => ran.Add("right"));
        _app.Host.RunFrames(1);
        _app.Host.Driver.Press(Key.Enter);
        // Enter means the confirm button in a message and the right button in a question. Esc left
        // no entry, and neither did the left button.
        Assert.Equal(new[] { "confirm", "right" }, ran);
    }

    [Fact]
    public void Enter_in_the_text_input_answers_once_and_Esc_closes_it_unanswered()
    {
        var answers = new List<string>();
        Overlay.OpenAndGetString(answers.Add, "", "");
        _app.Host.RunFrames(1);
        _app.Host.Driver.Type("Q7");
        _app.Host.Driver.Press(Key.Enter);
        // An extra frame gives a second answer to the same key press the chance to show.
        _app.Host.RunFrames(1);
        Assert.Equal(new[] { "Q7" }, answers);
        Assert.Null(_app.Host.Driver.FindVisible("InputStringPlane"));

        Overlay.OpenAndGetString(answers.Add, "x", "");
        _app.Host.RunFrames(1);
        _app.Host.Driver.Press(Key.Escape);
        _app.Host.RunFrames(1);
        Assert.Null(_app.Host.Driver.FindVisible("InputStringPlane"));
        // Still the one answer from the first input: Esc closed the second without calling back.
        Assert.Single(answers);
    }

    [Fact]
    public void The_waiting_spinner_turns_clockwise_in_the_draw_list()
    {
        ShowMsgCanvasScript.Instance!.ShowWaiting();
        // Finds the spinner as the single draw command with a partly filled radius. Another such
        // command on the screen would make the check fail rather than measure the wrong one.
        float Angle()
        {
            var ring = _app.Host.DrawList.Commands.Where(c => c.RadialFill < 1).ToList();
            return Assert.Single(ring).Rotation;
        }
        _app.Host.RunFrames(1);
        var first = Angle();
        _app.Host.RunFor(0.25);
        // A quarter of a second turns the ring by 90°, one turn a second; clockwise means the
        // angle gets smaller.
        Assert.Equal(first - 90, Angle(), 0.5);
    }

    [Fact]
    public void The_waiting_cover_is_not_counted()
    {
        var msg = ShowMsgCanvasScript.Instance!;
        msg.ShowWaiting();
        msg.ShowWaiting();
        // One close ends the waiting after two calls to show it, so callers need not pair them,
        // but one caller's close also ends another's wait.
        msg.CloseWaiting();
        Assert.False(msg.WaitingPlane.Visible);
        msg.ShowPowerWoring();
        Assert.Equal(I18nTextDatas.GetTextStr("LowPowerTip"), msg.RovotLowPowerWoringPlaneText.Text);
    }
}
