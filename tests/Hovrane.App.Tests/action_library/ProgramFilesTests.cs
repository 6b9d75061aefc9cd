/*
 * Drives the action page and the program selector in a hosted app and checks that three things
 * agree: the files in the program folders, the rows in the page's lists and the short tips shown.
 * Saves call the page directly, while renames, deletes and selections go through named button
 * clicks, so a tab has to be open and some frames run before its rows are pressed. Failures are
 * provoked through the file system, by putting a file where a folder belongs or the reverse, or by
 * removing a file behind the page's back.
 */
using Hovrane.ActionLibrary;
using Hovrane.App.Tests.RobotLink;
using Hovrane.Cloud;
using Hovrane.Shell;

namespace Hovrane.App.Tests.ActionLibrary;

/// <summary>The program files the library keeps: save, auto-save, rename, delete, and the failures of each.</summary>
public class ProgramFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each one gets its own
    /// fixture, and Dispose ends it afterwards.
    /// </summary>
    private readonly LinkFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on every use and not kept, because loading the main scene again replaces the page.
    /// </summary>
    private static ActionCanvasScript Page => ActionCanvasScript.Instance!;

    private static string Manual(string file) => Path.Combine(ProgramStorage.ManualPath, file);

    /// <summary>
    /// Ordinal order puts '(' before '.', so "Walk(1).mad" comes ahead of "Walk.mad" in the
    /// expected arrays.
    /// </summary>
    private static string[] ManualFiles() => Directory.GetFiles(ProgramStorage.ManualPath).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private void OpenManualTab()
    {
        Page.Open(1);
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// Needs the tab that shows the entry to be open already. It goes the user's way, from the
    /// row's MoreButton through RenameButton to the input plane, and also checks that the plane
    /// starts out with the current name.
    /// </summary>
    private void Rename(string entry, string typed)
    {
        _f.Host.Run(_f.Host.Driver.ClickNamed("MoreButton", entry));
        _f.Host.Click("RenameButton");
        _f.Host.RunFrames(1);
        // The plane is looked up after a frame has run, and Single fails the test if none or more
        // than one is open.
        var input = ViewToolsCanvasScript.Instance!.Widget.Descendants().Select(w => w.GetBehaviour<GetInputStringPlane>()).OfType<GetInputStringPlane>().Single();
        Assert.Equal(entry, input.StringInputField.Text);
        input.StringInputField.Text = typed;
        _f.Host.Click("InputStringPlaneConfirmButton");
        _f.Host.RunFrames(1);
    }

    [Fact]
    public void Saving_never_overwrites_and_auto_saving_replaces_in_place()
    {
        var tips = new HashSet<string>();
        Assert.Equal(Manual("Walk.mad"), Page.SaveAndAddOneManualAction("Walk", "one"));
        Assert.Equal(Manual("Walk(1).mad"), Page.SaveAndAddOneManualAction("Walk", "two"));
        // Tips are collected after each pair of saves, so the checks at the end do not rely on the
        // first ones still being shown.
        tips.UnionWith(_f.ShortTips());
        Assert.True(Page.AutoSaveOneManualAction("Run", "a"));
        Assert.True(Page.AutoSaveOneManualAction("Run", "b"));
        tips.UnionWith(_f.ShortTips());

        Assert.Equal(new[] { "Run.mad", "Walk(1).mad", "Walk.mad" }, ManualFiles());
        // The second auto-save replaced the whole content: a UTF-8 byte order mark and then "b",
        // with nothing left of "a".
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'b' }, File.ReadAllBytes(Manual("Run.mad")));
        // The two saves stand in the order they were made with the auto-saved program ahead of
        // them. Saving "Run" twice gave one row.
        Assert.Equal(new[] { Manual("Run.mad"), Manual("Walk.mad"), Manual("Walk(1).mad") },
            Page.manualActionBtnList.Select(e => e.ActionPathOrName));
        Assert.Contains(I18nTextDatas.GetTextStr("SaveDone"), tips);
        Assert.Contains(I18nTextDatas.GetTextStr("AutoSaveDone"), tips);

        // Visual programs have their own folder, extension and list, so "Walk" is free here
        // although Walk.mad exists.
        Assert.Equal(Path.Combine(ProgramStorage.VisualPath, "Walk.vad"), Page.SaveAndAddOneVisualAction("Walk", "v"));
        Assert.Single(Page.visualActionBtnList);
    }

    /// <summary>
    /// Slashes, backslashes and control characters are dropped and outer blanks trimmed, while dots
    /// stay. "../../escape" therefore becomes "....escape", an odd name but a plain file in the
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("../../escape", "....escape.mad")]
    [InlineData("a/b\\c\u0007d", "abcd.mad")]
    [InlineData("  padded  ", "padded.mad")]
    public void Names_lose_what_could_make_them_a_path(string name, string file)
    {
        var path = Page.SaveAndAddOneManualAction(name, "x");
        Assert.Equal(Manual(file), path);
        Assert.Equal(new[] { file }, ManualFiles());
    }

    /// <summary>
    /// "///" and ".." leave no usable name and are turned down for that reason. "Walk" is a good
    /// name, so it gets as far as the write, which fails.
    /// </summary>
    [Theory]
    [InlineData("///", "ActionNameEmpty")]
    [InlineData("..", "ActionNameEmpty")]
    [InlineData("Walk", "SaveFailed")]
    public void A_save_that_cannot_be_made_adds_no_row_and_says_why(string name, string tip)
    {
        // The folder replaced by a plain file: nothing can be written into it.
        Directory.Delete(ProgramStorage.ManualPath, recursive: true);
        File.WriteAllText(ProgramStorage.ManualPath, "");

        Assert.Null(Page.SaveAndAddOneManualAction(name, "x"));
        Assert.False(Page.AutoSaveOneManualAction(name, "x"));

        Assert.Empty(Page.manualActionBtnList);
        var tips = _f.ShortTips().ToList();
        Assert.Contains(I18nTextDatas.GetTextStr(tip), tips);
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("SaveDone"), tips);
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("AutoSaveDone"), tips);
    }

    [Fact]
    public void Programs_on_disk_are_listed_when_the_main_scene_starts()
    {
        Page.SaveAndAddOneManualAction("Kept", "x");
        Page.SaveAndAddOneVisualAction("Blocks", "x");
        // Contains ".mad" but ends in ".txt", so it must not be listed.
        File.WriteAllText(Manual("notes.mad.txt"), "not a program");
        _f.Host.Scenes.Load(AppConfigInfo.MainScene, Engine.Scenes.SceneLoadMode.Replace);
        // Listing is not finished when the load returns, and Instance can be null in between,
        // hence the wait on ProgramsLoaded with a null check.
        _f.Host.RunUntil(() => ActionCanvasScript.Instance?.ProgramsLoaded == true, 2, "the programs listed");
        Assert.Equal(new[] { Manual("Kept.mad") }, Page.manualActionBtnList.Select(e => e.ActionPathOrName));
        Assert.Single(Page.visualActionBtnList);
    }

    [Fact]
    public void Renaming_takes_a_free_name_and_its_own_name_changes_nothing()
    {
        Page.SaveAndAddOneManualAction("Walk", "w");
        Page.SaveAndAddOneManualAction("Run", "r");
        OpenManualTab();

        // If its own file counted as a clash, "Walk" would come back as "Walk(1)".
        Rename("Walk", "Walk");
        Assert.Equal(new[] { "Run.mad", "Walk.mad" }, ManualFiles());

        Rename("Walk", "Run");
        Assert.Equal(new[] { "Run(1).mad", "Run.mad" }, ManualFiles());
        // Walk was saved first, and a rename keeps the row in its place, so the renamed entry is
        // still at index 0. Path, widget name and file must all carry the number added to avoid
        // the existing Run.
        var entry = Page.manualActionBtnList[0];
        Assert.Equal(Manual("Run(1).mad"), entry.ActionPathOrName);
        Assert.Equal("Run(1)", entry.Widget.Name);
        Assert.Equal("w", File.ReadAllText(Manual("Run(1).mad")).TrimStart('\uFEFF'));
        Assert.False(Page.ActionReSetPlane.Visible);
        Assert.Null(ActionRectScript.CurrentAction);
    }

    [Theory]
    [InlineData("  ", "ActionNameEmpty")]
    [InlineData("Sprint", "RenameFailed")]
    public void A_rename_that_fails_keeps_the_entry_and_says_why(string typed, string tip)
    {
        Page.SaveAndAddOneManualAction("Walk", "w");
        OpenManualTab();
        // With the source file gone the name itself is fine, but the move on disk fails. The blank
        // name is refused while the file is still there.
        if (tip == "RenameFailed") File.Delete(Manual("Walk.mad"));

        Rename("Walk", typed);

        // The row keeps its old path even when that file no longer exists.
        var entry = Assert.Single(Page.manualActionBtnList);
        Assert.Equal(Manual("Walk.mad"), entry.ActionPathOrName);
        Assert.Contains(I18nTextDatas.GetTextStr(tip), _f.ShortTips());
    }

    [Fact]
    public void Deleting_removes_the_file_and_the_entry_of_the_list_its_extension_names()
    {
        // A block program whose name holds ".mad": only its last extension tells its kind.
        var path = Page.SaveAndAddOneVisualAction("old.mad", "v")!;
        Page.SaveAndAddOneManualAction("Walk", "w");
        // Tab 2 shows the visual programs. The delete must leave this tab open, with its add
        // button visible again.
        Page.Open(2);
        _f.Host.RunFrames(2);

        _f.Host.Run(_f.Host.Driver.ClickNamed("MoreButton", "old.mad"));
        _f.Host.Click("DeleteButton");

        Assert.False(File.Exists(path));
        Assert.Empty(Page.visualActionBtnList);
        Assert.Single(Page.manualActionBtnList);
        Assert.Equal(2, Page.CurrentTab);
        Assert.False(Page.ActionReSetPlane.Visible);
        Assert.True(Page.AddNewActionBtnObj.Visible);
    }

    [Fact]
    public void A_delete_that_fails_keeps_the_entry_with_a_tip()
    {
        // A folder where the file should be: it cannot be deleted as a file.
        var path = Manual("Stuck.mad");
        Directory.CreateDirectory(path);
        // Adds the row without saving, since the save would not produce an entry for a folder.
        Page.AddOneManualActionToUI(path);
        OpenManualTab();

        _f.Host.Run(_f.Host.Driver.ClickNamed("MoreButton", "Stuck"));
        _f.Host.Click("DeleteButton");

        Assert.True(Directory.Exists(path));
        Assert.Single(Page.manualActionBtnList);
        Assert.Contains(I18nTextDatas.GetTextStr("DeleteFailed"), _f.ShortTips());
    }

    [Fact]
    public void The_selector_answers_the_full_path_of_the_program_pressed()
    {
        Page.SaveAndAddOneManualAction("Walk", "w");
        Page.SaveAndAddOneVisualAction("Blocks", "v");
        string? answer = null;
        ViewToolsCanvasScript.Instance!.OpenAndSelectActionPlane(SelectActionOpenType.ReturnOneAction, p => answer = p);
        var selector = ViewToolsCanvasScript.Instance.Widget.Descendants().Select(w => w.GetBehaviour<SelectActionPlaneScript>()).OfType<SelectActionPlaneScript>().Single();
        // The selector fills its lists after opening, and reading the entries sooner could find
        // none. It starts on the manual list, so the visual one must be switched to before
        // "Blocks" can be pressed.
        _f.Host.RunUntil(() => selector.IsLoaded, 2, "the selector's entries");
        Assert.True(selector.ManualEntries.Single().Widget.VisibleInTree);
        Assert.False(selector.VisualEntries.Single().Widget.VisibleInTree);

        _f.Host.Run(_f.Host.Driver.ClickNamed("VisualActionBtn", "SelectActionPlane"));
        Assert.False(selector.ManualEntries.Single().Widget.VisibleInTree);
        // The page behind has a row for the same program, so the click is confined to the
        // selector. Choosing an entry both answers the callback and destroys the selector.
        _f.Host.Run(_f.Host.Driver.ClickNamed("Blocks", "SelectActionPlane"));

        Assert.Equal(Path.Combine(ProgramStorage.VisualPath, "Blocks.vad"), answer);
        Assert.True(selector.IsDestroyed);
    }
}
