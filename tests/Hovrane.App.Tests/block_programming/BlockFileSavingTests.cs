/*
 * Saves block programs through the action page and checks the file on disk, the page's list and
 * the tips shown to the user. Program builds a small tree and turns it into the saved text; the
 * page writes that text, and the loader helper reads it back to compare the tree. Each test gets
 * its own LinkFixture, disposed when the test ends.
 */
using System.Text;
using Hovrane.ActionLibrary;
using Hovrane.App.Tests.RobotLink;
using Hovrane.BlockProgramming;
using Hovrane.Shell;
using static Hovrane.App.Tests.BlockProgramming.BlockFileSupport;

namespace Hovrane.App.Tests.BlockProgramming;

/// <summary>Block programs go to disk through the action library: clean names, free names, a listed row only for a written file.</summary>
public sealed class BlockFileSavingTests : IDisposable
{
    private readonly LinkFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static ActionCanvasScript Page => ActionCanvasScript.Instance!;

    private static string Program()
    {
        var ws = new BlockWorkspace();
        var loop = ws.Add(new LoopBlockModel { LoopTimes = "3" });
        ws.Attach(loop, ws.Start);
        ws.Attach(ws.Add(new DanceBlockModel { ActionKey = "Bow" }), loop);
        return BlockProgramFiles.CreatSaveBlockModleStr(ws, null, "");
    }

    [Fact]
    public void A_saved_program_gets_a_clean_free_name_in_its_folder_and_reads_back()
    {
        var first = Page.SaveAndAddOneVisualAction("../../Dance\u0007 party", Program())!;
        // Same name, saved twice: the slashes and the control character go, the dots and the space
        // stay, and the second file gets (1) because the first name is taken.
        var second = Page.SaveAndAddOneVisualAction("../../Dance\u0007 party", Program())!;
        Assert.Equal(Path.Combine(ProgramStorage.VisualPath, "....Dance party.vad"), first);
        Assert.Equal(Path.Combine(ProgramStorage.VisualPath, "....Dance party(1).vad"), second);
        Assert.Equal(2, Page.visualActionBtnList.Count);
        Assert.True(File.ReadAllBytes(first).AsSpan().StartsWith(Encoding.UTF8.Preamble));

        var ws = new BlockWorkspace();
        Load(second, ws);
        Assert.Equal("Start(Loop 3(Dance Bow))", Describe(ws));
    }

    [Fact]
    public void A_write_that_fails_lists_nothing_and_does_not_say_it_was_saved()
    {
        // A plain file where the folder should be makes writing beneath that path fail, so both
        // the manual and the automatic save hit an error.
        Directory.Delete(ProgramStorage.VisualPath, recursive: true);
        File.WriteAllText(ProgramStorage.VisualPath, "");

        Assert.Null(Page.SaveAndAddOneVisualAction("Dance", Program()));
        Assert.False(Page.AutoSaveOneVisualAction("Dance", Program()));

        Assert.Empty(Page.visualActionBtnList);
        var tips = _f.ShortTips().ToList();
        Assert.Contains(I18nTextDatas.GetTextStr("SaveFailed"), tips);
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("SaveDone"), tips);
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("AutoSaveDone"), tips);
    }
}
