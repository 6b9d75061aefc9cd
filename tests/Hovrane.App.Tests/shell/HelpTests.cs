/*
 * Checks the help section of the settings: which question file is loaded, how the rows are laid
 * out and expand, and what feedback is sent. The pure loading tests call QAControl directly, while
 * the others open the section through Open and click its widgets. Feedback tests go on to Send,
 * which types and waits for the answer, and FeedbackSent, which reads what the recorder saw on its
 * way to the local server. Sending needs SignInAsync first; without it the user is asked to sign
 * in.
 */
using Hovrane.App.Tests.Accounts;
using Hovrane.Cloud;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Scenes;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

/// <summary>The help section: the question files, the question list's layout, and feedback against the local server.</summary>
public sealed class HelpTests : IAsyncLifetime
{
    private AccountsFixture _fx = null!;

    public async Task InitializeAsync() => _fx = await AccountsFixture.StartAtMenuAsync(ServicesType.English);

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    private HelpPlaneScript Open()
    {
        _fx.OpenSettingsSection(Hovrane.Accounts.UserSettingCanvasScript.HelpEntry);
        return _fx.Find<HelpPlaneScript>()!;
    }

    /// <summary>
    /// Creates the account on the local server, signs in, and copies the id and token into the
    /// static user info that requests draw on. OnLine is set by hand because the sign-in page is
    /// bypassed here.
    /// </summary>
    private async Task SignInAsync()
    {
        await _fx.RegisterAsync("help@example.com", "secret-pass1");
        var answer = await AccountsFixture.SignInAsync("help@example.com", "secret-pass1");
        AppConfigInfo.UserInfo.user_id = answer.user_id;
        AppConfigInfo.UserInfo.app_token = answer.app_token;
        AppConfigInfo.OnLine = true;
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    [InlineData("3", 3)]
    [InlineData("-1", 1)]
    [InlineData("4", 1)]
    [InlineData(null, 1)]
    public void A_language_index_chooses_its_question_file_and_any_other_index_file_1(string? index, int file) =>
        Assert.Equal(file, QAControl.FileIndex(index));

    /// <summary>
    /// Columns are file 1, file 0, the index asked for and the first question expected. A null file
    /// is not written at all. The last row asks for file 0 while only file 1 exists: the fallback
    /// goes to file 0 only, so the result is empty, not "one".
    /// </summary>
    [Theory]
    [InlineData(null, "{\"QAList\":[{\"Q\":\"zero\",\"A\":\"a\"}]}", 1, "zero")]
    [InlineData("not json", "{\"QAList\":[{\"Q\":\"zero\",\"A\":\"a\"}]}", 1, "zero")]
    [InlineData("{\"other\":1}", "{\"QAList\":[{\"Q\":\"zero\",\"A\":\"a\"}]}", 1, "zero")]
    [InlineData("{\"QAList\":[{\"Q\":\"one\",\"A\":\"a\"},null]}", "{\"QAList\":[]}", 1, "one")]
    [InlineData(null, null, 1, null)]
    [InlineData(null, "[1,", 1, null)]
    [InlineData("{\"QAList\":[{\"Q\":\"one\",\"A\":\"a\"}]}", null, 0, null)]
    public void A_missing_or_unreadable_question_file_falls_back_to_file_0_then_to_no_questions(string? file1, string? file0, int index, string? first)
    {
        var content = Directory.CreateTempSubdirectory("hovrane-qa-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "QA"));
        if (file0 is not null) File.WriteAllText(Path.Combine(content, "QA", "QA_0.json"), file0);
        if (file1 is not null) File.WriteAllText(Path.Combine(content, "QA", "QA_1.json"), file1);
        var lines = new List<string>();
        AllQAData data;
        // The listener lives only for this statement, so the collected lines come from this load
        // alone.
        using (Log.Listen(lines.Add)) data = QAControl.Load(content, index);
        // The list itself must exist even when both files fail. OfType skips null entries, such as
        // the second one in the "one" row.
        Assert.Equal(first, data.QAList!.OfType<QADataInfo>().FirstOrDefault()?.Q);
        // Only the "one" row reads its requested file at the first attempt; in the others some
        // file failed, and that must leave a log line.
        if (first != "one") Assert.Contains(lines, l => l.StartsWith("question file"));
    }

    [Fact]
    public void The_question_list_lays_its_rows_out_one_under_the_other_and_a_row_expands_and_collapses()
    {
        var help = Open();
        Assert.False(help.QAPlane.Visible);
        _fx.Host.Click("QandABtn");
        Assert.True(help.QAPlane.Visible);
        Assert.False(help.FBBtn.Visible);
        var list = help.mQAControl;
        // Rows arrive over several frames, so the list may be read only once filling has ended.
        _fx.RunUntil(() => !list.IsFilling, "the rows");
        var shipped = QAControl.Load(Path.Combine(AppContext.BaseDirectory, "content"), 1).QAList!;
        Assert.Equal(shipped.Select(q => q!.Q), list.qaRectList.Select(r => r.QText.Text));

        // The layout rule, checked again after each change of height. Every row adds its height
        // and one gap, the last row too: heights 60 and 90 with a gap of 10 give a content height
        // of 170. The first row is placed by its centre, with negative values going down, so a
        // height of 60 puts it at -30.
        void AssertLaidOut()
        {
            var rows = list.qaRectList;
            Assert.Equal(rows.Sum(r => r.Height + QAControl.rang), list.mainRect.Content.SizeDelta.Y, 0.01);
            Assert.Equal(-rows[0].Height / 2, rows[0].MRect.AnchoredPosition.Y, 0.01);
            for (var i = 1; i < rows.Count; i++)
            {
                // Each row's top is 10 below the bottom of the row above, on screen too.
                var above = rows[i - 1].MRect.CanvasRect;
                Assert.Equal(above.Bottom + QAControl.rang, rows[i].MRect.CanvasRect.Y, 0.01);
            }
        }
        AssertLaidOut();
        var row = list.qaRectList[1];
        Assert.True(row.Height >= OneQAScript.MinHeight);
        Assert.False(row.AText.VisibleInTree);
        // Kept to show later that collapsing returns the row to exactly this height.
        var collapsed = row.Height;

        _fx.Host.Run(_fx.Host.Driver.Click(row.QRect));
        Assert.True(row.IsExpanded);
        Assert.True(row.AText.VisibleInTree);
        Assert.Same(row.mBtnCloseSprite, row.mBtnImg.Texture);
        Assert.Equal(row.QRect.SizeDelta.Y + row.ARect.SizeDelta.Y, row.Height, 0.01);
        // The answer's box fits its text (a label's preferred height and 20), and lies under the question.
        Assert.Equal(row.AText.PreferredHeight + 20, row.ARect.SizeDelta.Y, 0.01);
        Assert.True(row.ARect.SizeDelta.Y > 60);
        Assert.Equal(row.QRect.CanvasRect.Bottom, row.ARect.CanvasRect.Y, 0.01);
        // Row 1 has grown, so the rows below it must have moved down and the content must have
        // become taller.
        AssertLaidOut();

        _fx.Host.Run(_fx.Host.Driver.Click(row.QRect));
        Assert.False(row.IsExpanded);
        Assert.Equal(collapsed, row.Height, 0.01);
        Assert.Same(row.mBtnNormalSprite, row.mBtnImg.Texture);
        AssertLaidOut();

        // The same button toggles: a second click hides the questions and brings the feedback
        // button back.
        _fx.Host.Click("QandABtn");
        Assert.False(help.QAPlane.Visible);
        Assert.True(help.FBBtn.Visible);
    }

    [Fact]
    public void Opening_the_questions_closes_the_feedback_form_and_opening_again_starts_closed()
    {
        var help = Open();
        _fx.Host.Click("FeedbackBtn");
        Assert.True(help.FeedbackOpen && help.FBPlane.Visible);
        _fx.Host.Click("QandABtn");
        Assert.False(help.FeedbackOpen || help.FBPlane.Visible || help.FBBtn.Visible);
        Assert.True(help.QuestionsOpen);
        // Calling Open on the section while the questions are showing must reset both parts, not
        // keep the last state.
        help.Open();
        Assert.False(help.QuestionsOpen || help.FeedbackOpen || help.QAPlane.Visible || help.FBPlane.Visible);
        Assert.True(help.FBBtn.Visible);
    }

    /// <summary>
    /// Picks the recorded requests by the end of their path and takes the text out of each JSON
    /// body, in order. An empty array therefore means that no feedback request left the app.
    /// </summary>
    private string[] FeedbackSent() =>
        _fx.Recorder.Requests.Where(r => r.Path.EndsWith("OpinionAPI"))
            .Select(r => System.Text.Json.JsonDocument.Parse(r.Body).RootElement.GetProperty("op_content").GetString()!).ToArray();

    /// <summary>
    /// Clicks the field for focus, then types into whatever it already holds. A refused text stays
    /// there, so a test that sends again must empty the field first or the two texts would join.
    /// </summary>
    private void Send(string text)
    {
        _fx.Host.Click("FeedbackInput");
        _fx.Host.Driver.Type(text);
        _fx.Host.Click("SendFeedbackButton");
        _fx.RunUntil(() => !_fx.Waiting, "the answer");
    }

    [Fact]
    public async Task Feedback_of_9_characters_after_trimming_is_refused_and_of_10_is_sent_and_the_field_emptied()
    {
        await SignInAsync();
        var help = Open();
        _fx.Host.Click("FeedbackBtn");
        // 15 characters are typed but 9 remain after trimming, so the minimum of 10 is measured on
        // the trimmed text.
        Send("   123456789   ");
        Assert.Contains(I18nTextDatas.GetTextStr("InputFeedbackTip"), _fx.Tips);
        Assert.Empty(FeedbackSent());
        Assert.Equal("   123456789   ", help.FeedbackInput.Text);

        help.FeedbackInput.Text = "";
        Send("  1234567890 ");
        // The request carries the trimmed 10 characters, not the 13 typed.
        Assert.Equal(["1234567890"], FeedbackSent());
        Assert.Equal("", help.FeedbackInput.Text);
    }

    [Fact]
    public async Task The_field_takes_the_server_s_2000_characters_and_a_text_the_server_refuses_gets_its_own_tip()
    {
        await SignInAsync();
        var help = Open();
        _fx.Host.Click("FeedbackBtn");
        // The field cuts the 2100 typed characters to 2000, so the text that leaves is one the
        // server accepts, and the field is emptied as after any success.
        Send(new string('意', 2100));
        Assert.Equal([new string('意', 2000)], FeedbackSent());
        Assert.Equal("", help.FeedbackInput.Text);

        // Ten zero-width spaces are not blanks to trim, and nothing of them shows: the server refuses them.
        var invisible = new string('\u200B', 10);
        Send(invisible);
        Assert.Contains(I18nTextDatas.GetTextStr("FeedbackNotAccepted"), _fx.Tips);
        // The refusal must not surface as the general text for code 801, and the user's text stays
        // in the field.
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("801"), _fx.Tips);
        Assert.Equal(invisible, help.FeedbackInput.Text);
    }

    [Fact]
    public void Feedback_from_a_signed_out_user_asks_to_sign_in_and_sends_nothing()
    {
        Assert.False(AppConfigInfo.OnLine);
        Open();
        _fx.Host.Click("FeedbackBtn");
        Send("The robot dances very well.");
        Assert.True(_fx.Visible("WindowTipPlane"));
        var window = _fx.Find<WindowTipPlaneScript>()!;
        Assert.Equal(I18nTextDatas.GetTextStr("NotSignInTip"), window.ContentText.Text);
        Assert.Empty(FeedbackSent());
        // The question comes from the app before any request, so the text for code 301 must not
        // turn up as a tip as well.
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("301"), _fx.Tips);
    }
}
