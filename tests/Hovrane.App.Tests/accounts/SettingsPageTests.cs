/*
 * Drives the settings page of the running app with clicks and checks what the page, the virtual
 * robot and the shared state hold afterwards. Tests that need a link start a LinkFixture; those
 * that need only the app start a ShellFixture with the main scene. The contact and policy loaders
 * are also called directly on temporary folders. The page, the other canvases and the language
 * data are reached through static members, so a fixture has to be up before Page is read, and a
 * test that replaces languages does so after the fixture has loaded its own.
 */
using Hovrane.Accounts;
using Hovrane.App.Tests.RobotLink;
using Hovrane.App.Tests.Shell;
using Hovrane.Cloud;
using Hovrane.Control;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Accounts;

/// <summary>The settings page against the virtual robot: its sections, the link, the language, contact and the user policy.</summary>
public class SettingsPageTests
{
    /// <summary>
    /// Packaged content lies beside the test binaries. The contact test takes its expected rows
    /// from here, so it follows the data file instead of repeating its text.
    /// </summary>
    private static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Takes the place of the platform clipboard, so a copy can be read back through Text without
    /// touching the clipboard of the machine.
    /// </summary>
    private sealed class MemoryClipboard : IClipboard
    {
        public string? Text;
        public string? GetText() => Text;
        public void SetText(string text) => Text = text;
    }

    /// <summary>
    /// Read anew on each use, so it follows the current instance. Before the main scene has loaded
    /// there is none, and using the result fails with a null reference.
    /// </summary>
    private static UserSettingCanvasScript Page => UserSettingCanvasScript.Instance!;

    // Inside the shown section only: the menu behind the page has a connect button of its own.
    private static bool InSection(string name) => Page.ShownSubPage!.Descendants().Any(w => w.Name == name && w.VisibleInTree);

    /// <summary>
    /// Asks for input and full opacity together. A false result therefore shows only that at least
    /// one of the two is off, not that both are.
    /// </summary>
    private static bool Enabled(Button entry) => entry.Interactable && entry.Label!.Alpha == 1;

    [Fact]
    public void The_connection_section_and_the_robot_settings_follow_the_link_and_the_robot_follows_the_switches()
    {
        using var f = new LinkFixture();
        // Opening from the menu matters for the last assertion: closing must lead back there, with
        // the remote control hidden.
        f.Host.Click("ToSettingButton");
        f.Host.RunFrames(2);

        Assert.True(Page.IsShown);
        Assert.Equal(UserSettingCanvasScript.DeviceEntry, Page.ShownEntry);
        // The robot settings entry stays locked until a robot is linked; it is checked again after
        // connecting and after disconnecting.
        Assert.False(Enabled(Page.Entry(UserSettingCanvasScript.RobotSettingEntry)));
        Assert.True(InSection("ToConnectButton"));

        // Connecting from the section itself: the picker opens over the page.
        f.Host.Click("ToConnectButton");
        // The picker fills as robots are found, so the test waits for a first button before it
        // clicks the robot by name.
        f.Host.RunUntil(() => f.Picker!.devBtnObjList.Count >= 1, 5, "robot listed");
        f.Host.ClickText(f.Robot.Name);
        f.Host.RunUntil(() => f.Main.IsConnected, 10, "phase 3");
        // Being connected does not yet mean that a state has arrived, so the two are awaited one
        // after the other. The panel opened below is compared with this state object.
        f.Host.RunUntil(() => Page.CurrentRobotStatre is not null, 2, "first state report");

        Assert.True(Enabled(Page.Entry(UserSettingCanvasScript.RobotSettingEntry)));
        Assert.True(InSection("DisconnectButton"));
        Assert.False(InSection("ToConnectButton"));

        f.Host.Click(UserSettingCanvasScript.RobotSettingEntry);
        var panel = Page.ShownSubPage!.GetBehaviour<RobotSettingPlaneScript>()!;
        // Compares references, not values: the panel must work on the very state object the page
        // holds.
        Assert.Same(Page.CurrentRobotStatre, panel.CurrentRobotStateMSG);
        Assert.False(f.Robot.QuickWalk);
        f.Host.Click(RobotSettingPlaneScript.WalkButtonName);
        // Leaves time for the switch to reach the robot and for the panel to follow. Checking the
        // robot's own flag as well proves that the click did more than redraw the button.
        f.Host.RunFor(0.3);
        Assert.True(f.Robot.QuickWalk);
        Assert.True(panel.WalkQuick.Visible);

        // Another entry replaces the shown section.
        f.Host.Click(UserSettingCanvasScript.ContactEntry);
        Assert.Equal(UserSettingCanvasScript.ContactEntry, Page.ShownEntry);
        // The panel was kept in a variable before the switch, so its end can still be checked once
        // it has left the page.
        Assert.True(panel.IsDestroyed);
        Assert.True(InSection("ToShowPolicyButton"));

        f.Host.Click(UserSettingCanvasScript.DeviceEntry);
        f.Host.Click("DisconnectButton");
        // The link going down and the section changing its view need not fall in the same frame,
        // so both are part of one wait.
        f.Host.RunUntil(() => !f.Main.IsConnected && InSection("ToConnectButton"), 5, "not-connected view");

        Assert.False(Enabled(Page.Entry(UserSettingCanvasScript.RobotSettingEntry)));
        // The last state must not outlive the link, or the page would go on holding values of a
        // robot that is gone.
        Assert.Null(Page.CurrentRobotStatre);
        Assert.False(InSection("DisconnectButton"));

        f.Host.Click(UserSettingCanvasScript.ReturnButtonName);
        Assert.False(Page.IsShown);
        Assert.Null(Page.ShownSubPage);
        // Opened from the menu, closing goes back to the menu, not to the remote control.
        Assert.False(ControlCanvasScript.Instance!.IsShown);
    }

    [Fact]
    public void A_language_chosen_in_settings_changes_the_menu_and_the_page_at_once_and_the_remote_control_under_it_on_closing()
    {
        using var f = new LinkFixture();
        f.ConnectThroughPicker();
        f.Host.Click("ToBTControlButton");
        // Opened over the remote control this time, which stays shown underneath; the next two
        // assertions fix that starting point.
        f.Host.Click("ToSettingButton");
        Assert.True(Page.IsShown);
        Assert.True(ControlCanvasScript.Instance!.IsShown);
        // Finds a text by its widget name, which stays the same in every language, so one call
        // serves before and after the switch. It throws if the page has no such text.
        string Text(CanvasPage page, string key) => page.Texts.First(t => t.Name == key).Text;
        Assert.Equal("音量", Text(ControlCanvasScript.Instance, "RemoteVolume"));

        f.Host.Click(UserSettingCanvasScript.LanguageEntry);
        f.Host.RunFrames(6);
        f.Host.ClickText("English");

        Assert.Equal("English", I18nTextDatas.CurrentLanguageTextData!.Name);
        // The menu and the settings page must have changed with no further frames run after the
        // click.
        Assert.Equal("Settings", Text(MainCanvasScript.Instance!, "Setting"));
        Assert.Equal("Robot Connection", Page.Entry(UserSettingCanvasScript.DeviceEntry).Label!.Text);
        // The covered remote control still has its old text here. Its texts are renewed only on
        // closing, so a change that refreshes it at once breaks this assertion.
        Assert.Equal("音量", Text(ControlCanvasScript.Instance, "RemoteVolume"));

        f.Host.Click(UserSettingCanvasScript.ReturnButtonName);
        Assert.True(ControlCanvasScript.Instance.IsShown);
        Assert.Equal("Volume", Text(ControlCanvasScript.Instance, "RemoteVolume"));
        // Seeing the remote control again does not prove that use time is counted for it, so the
        // current record type is checked too.
        Assert.Equal(Hovrane.Challenges.UseTimeType.BleControl, Hovrane.Challenges.UserUseRecordScript.CurrentRecordType);
    }

    /// <summary>
    /// With one language file there is nothing to choose and the entry is locked; with two it
    /// opens. The file count drives both the loaded languages and the look of the entry.
    /// </summary>
    [Theory]
    [InlineData(new[] { "zh-CN.txt" }, false)]
    [InlineData(new[] { "zh-CN.txt", "en.txt" }, true)]
    public void The_language_entry_is_offered_only_with_more_than_one_language(string[] files, bool enabled)
    {
        // Only the language list differs from the default configuration, so a change of the entry
        // can come from nothing else.
        using var app = new ShellFixture(ShellFixture.Defaults() with { LanguageDataFiles_CH = files.ToList() }).WithMainScene();
        app.Host.Click("ToSettingButton");

        Assert.Equal(files.Length, I18nTextDatas.mI18nTextDatas.Count);
        var entry = Page.Entry(UserSettingCanvasScript.LanguageEntry);
        Assert.Equal(enabled, entry.Interactable);
        // Checked apart from Interactable, so an entry that ignores clicks but still looks usable
        // fails.
        Assert.Equal(enabled ? 1 : UserSettingCanvasScript.DisabledAlpha, entry.Label!.Alpha);
    }

    /// <summary>
    /// Run once per service, because each has its own list in the contact file and its own plane on
    /// the page; the plane of the other service must stay hidden.
    /// </summary>
    [Theory]
    [InlineData(ServicesType.Chinese)]
    [InlineData(ServicesType.English)]
    public void The_contact_section_shows_the_service_s_details_and_copies_one_to_the_clipboard(ServicesType services)
    {
        using var app = new ShellFixture(ShellFixture.Defaults() with { NowServices = (int)services }).WithMainScene();
        var clipboard = new MemoryClipboard();
        // Set before the contact section opens, so the section gets this clipboard at whatever
        // moment it asks for one.
        app.Host.Services.Set<IClipboard>(clipboard);
        var packaged = ContactDetails.Load(ContentDirectory);
        var expected = services == ServicesType.English ? packaged.International : packaged.China;
        // Two empty lists would compare as equal further down, so an empty data file has to fail
        // here. The copy step also needs a second entry.
        Assert.NotEmpty(expected);

        app.Host.Click("ToSettingButton");
        app.Host.Click(UserSettingCanvasScript.ContactEntry);
        var contact = Page.ShownSubPage!.GetBehaviour<ContactPlaneScript>()!;
        var shown = services == ServicesType.English ? contact.EN_Info_Plane : contact.CH_Info_Plane;
        var hidden = services == ServicesType.English ? contact.CH_Info_Plane : contact.EN_Info_Plane;
        Assert.True(shown.VisibleInTree);
        Assert.False(hidden.VisibleInTree);
        // Widgets without the row behaviour give null, which OfType drops. The rows keep their
        // order in the tree, and the comparisons below depend on that order matching the file.
        var rows = shown.Descendants().Select(w => w.GetBehaviour<OneContactRectScript>()).OfType<OneContactRectScript>().ToList();
        Assert.Equal(expected.Select(d => d.Text), rows.Select(r => r.DetailText.Text));
        // The file holds text keys as labels, not words, so the expected side goes through the
        // same language lookup as the page.
        Assert.Equal(expected.Select(d => I18nTextDatas.GetTextStr(d.Label)), rows.Select(r => r.KindText.Text));

        // Clicks the button object of the second row, so it is certain which row is copied. Taking
        // the second one also catches a copy that always uses the first entry.
        app.Host.Run(app.Host.Driver.Click(rows[1].CopyBtn));

        Assert.Equal(expected[1].Text, clipboard.Text);
        // Short tips live under the tools canvas and not under the settings page, so they are
        // searched for there.
        var tips = ViewToolsCanvasScript.Instance!.Widget.Descendants().SelectMany(w => w.Behaviours).OfType<ShortTipPlaneScript>();
        Assert.Contains(I18nTextDatas.GetTextStr("CopyDone"), tips.Select(t => t.ContentText.Text));

        app.Host.Click(ContactPlaneScript.PolicyButtonName);
        // A close button that can be clicked is the sign that the policy window is open and not
        // covered.
        Assert.NotNull(app.Host.Driver.FindInteractive(UserPolicyPlaneScript.CloseButtonName));
    }

    /// <summary>
    /// Content index, as the text found in a language file, against the first line expected. Rows 0
    /// and 2 give the Chinese policy; 1, 3, 5 and -1 give the English one, so a negative index
    /// still opens a text.
    /// </summary>
    public static TheoryData<string, string> PolicyByIndex => new()
    {
        { "0", "Hovrane 用户协议与隐私政策" },
        { "1", "Hovrane User Agreement and Privacy Policy" },
        { "2", "Hovrane 用户协议与隐私政策" },
        { "3", "Hovrane User Agreement and Privacy Policy" },
        { "5", "Hovrane User Agreement and Privacy Policy" },
        { "-1", "Hovrane User Agreement and Privacy Policy" },
    };

    /// <remarks>The language is loaded as a file of its own: only its content index decides which text shows.</remarks>
    [Theory]
    [MemberData(nameof(PolicyByIndex))]
    public void The_policy_window_shows_the_text_of_the_language_s_content_index_scrolled_to_the_top(string index, string firstLine)
    {
        using var app = new ShellFixture().WithMainScene();
        // Drops the languages the fixture loaded, so the one below is the only one and its index
        // alone can decide.
        I18nTextDatas.ResetForTests();
        // A language file has one pair per line, with <=> between key and value. The second
        // argument names the language to make current, so it must equal the name line.
        I18nTextDatas.Load([$"name<=>Testish\nindex<=>{index}\nUserPolicy<=>Agreement\n"], "Testish");

        ViewToolsCanvasScript.Instance!.OpenUserPolicy();
        app.Host.RunFrames(1);
        // Single also fails if the call opened two windows.
        var policy = ViewToolsCanvasScript.Instance.Widget.Descendants().Select(w => w.GetBehaviour<UserPolicyPlaneScript>()).OfType<UserPolicyPlaneScript>().Single();

        // Only the first line is compared, so the body of a policy can change without touching
        // this test. The split is at \n alone, so a \r left in the shown text would make the lines
        // differ.
        Assert.Equal(firstLine, policy.PolicyText.Text.Split('\n')[0]);
        Assert.Equal(0, policy.PolicyShowRect.Content.AnchoredPosition.Y);
        // The whole text is in the scrolled content, taller than the window shows.
        Assert.True(policy.PolicyShowRect.Content.CanvasRect.Height > policy.PolicyShowRect.CanvasRect.Height * 2);
        // If the content were lower than the text needs, the last lines could not be scrolled into
        // view.
        Assert.True(policy.PolicyShowRect.Content.CanvasRect.Height >= policy.PolicyText.PreferredHeight);

        app.Host.Click(UserPolicyPlaneScript.CloseButtonName);
        Assert.True(policy.IsDestroyed);
    }

    /// <summary>
    /// Null means that no file is written. The second row is JSON cut off in the middle, which must
    /// give empty lists and no exception. In the third, ContactMail counts and ContactWeb has no
    /// Text and is dropped, giving 1; the International list is absent, giving 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData("{ \"China\": [ { \"Label\": \"ContactMail\", ", 0, 0)]
    [InlineData("{ \"China\": [ { \"Label\": \"ContactMail\", \"Text\": \"a@b.example\" }, { \"Label\": \"ContactWeb\" } ] }", 1, 0)]
    public void A_missing_or_broken_contact_file_gives_empty_lists_and_entries_without_a_detail_are_left_out(string? json, int china, int international)
    {
        // Each case gets a folder of its own, so a file of one row cannot be found by another. The
        // finally block removes it even when an assertion fails.
        var content = Directory.CreateTempSubdirectory("hovrane-contact-").FullName;
        try
        {
            if (json is not null) File.WriteAllText(Path.Combine(content, ContactPlaneScript.FileName), json);
            var details = ContactDetails.Load(content);
            Assert.Equal(china, details.China.Count);
            Assert.Equal(international, details.International.Count);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public async Task A_first_start_shows_the_policy_over_the_sign_in_page_a_start_with_a_user_file_does_not_and_its_button_opens_it()
    {
        await using var f = await AccountsFixture.StartAsync();
        bool PolicyShown() => f.Host.Driver.FindVisible("UserPolicyPlane") is not null;
        // Started by hand: the fixture's own start closes the policy as a user would.
        void Start()
        {
            // Unloading changes the list of loaded scenes, so the loop walks a copy of it.
            foreach (var scene in f.Host.Scenes.Loaded.ToArray()) f.Host.Scenes.Unload(scene);
            // Static state outlives the scenes. Clearing it makes the next load depend on the user
            // file alone, as in a new process; the tips are set again before the scene can ask for
            // them.
            AppConfigInfo.ResetState();
            AppConfigInfo.Tips = new ShellTips();
            f.Host.Scenes.Load(AppConfigInfo.LoginScene, Engine.Scenes.SceneLoadMode.Replace);
            f.Host.RunFrames(3);
        }
        Start();
        // No user file has been written yet, which is what makes this a first start.
        Assert.True(PolicyShown());
        Assert.True(LoginCanvasMainScript.Instance!.IsShown);
        f.ClosePolicy();
        Assert.False(PolicyShown());

        f.Host.Click("ShowPolicyButton");
        Assert.True(PolicyShown());
        f.ClosePolicy();

        // Writes the user file and returns whether that worked. Its presence is the only thing
        // that changes between the two starts.
        Assert.True(AppConfigInfo.InfoInFile());
        Start();
        // Waits until the page is open and no request is pending, so a policy window that comes
        // late would still be seen by the next assertion.
        f.RunUntil(() => LoginCanvasMainScript.Instance?.IsShown == true && !f.Waiting, "the sign-in page");
        Assert.False(PolicyShown());
    }

    [Fact]
    public void A_missing_policy_file_falls_back_to_the_english_text_then_to_the_not_found_line_with_a_log_line_each()
    {
        using var app = new ShellFixture().WithMainScene();
        var content = Directory.CreateTempSubdirectory("hovrane-policy-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, UserPolicyPlaneScript.PolicyFolder));
            // Only the English file exists, so index 0, the Chinese text, is missing from the
            // outset. The file begins with a byte order mark, and the expected text has none, so
            // the loader has to drop it.
            File.WriteAllText(Path.Combine(content, UserPolicyPlaneScript.PolicyFolder, "UserPolicy.en.txt"), "\uFEFFEnglish policy");
            var lines = new List<string>();
            using (Engine.Logging.Log.Listen(lines.Add))
            {
                Assert.Equal("English policy", UserPolicyPlaneScript.LoadText(content, "0"));
                Assert.Single(lines, l => l.Contains("UserPolicy.zh-CN.txt could not be read"));

                File.Delete(Path.Combine(content, UserPolicyPlaneScript.PolicyFolder, "UserPolicy.en.txt"));
                // Both files are missing now, which leaves the built-in line of the current
                // language.
                Assert.Equal(I18nTextDatas.GetTextStr("UserPolicyMissing"), UserPolicyPlaneScript.LoadText(content, "0"));
                // The list still holds the lines of the first call, so this counts the English
                // file alone; the Chinese one has failed in both calls.
                Assert.Single(lines, l => l.Contains("UserPolicy.en.txt could not be read"));
            }
            // Without this, the comparison above could pass with an empty text on both sides.
            Assert.NotEmpty(I18nTextDatas.GetTextStr("UserPolicyMissing"));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
