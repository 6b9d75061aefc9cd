/*
 * Drives BlockEditHistory through Reset, Record, Undo and Redo and checks what each call returns.
 * Every test begins with Reset, which sets the state that undoing leads back to and is not itself
 * a step. States built by S compare by value, so two separate calls with the same texts count as
 * one unchanged state.
 */
using Hovrane.BlockProgramming;

namespace Hovrane.App.Tests.BlockProgramming;

/// <summary>The editor's undo history: one step per changed state, redo dropped by a new edit, a reset starting afresh.</summary>
public sealed class BlockEditHistoryTests
{
    private static BlockEditState S(string program, string key = "") => new(program, "", key);

    [Fact]
    public void Steps_undo_and_redo_in_order_and_an_unchanged_state_is_no_step()
    {
        var history = new BlockEditHistory();
        history.Reset(S("empty"));
        Assert.True(history.Record(S("created")));
        Assert.False(history.Record(S("created")));
        Assert.True(history.Record(S("moved")));
        Assert.True(history.Record(S("moved", "Sunny Walk")));

        Assert.Equal(S("moved"), history.Undo());
        Assert.Equal(S("created"), history.Undo());
        Assert.Equal(S("empty"), history.Undo());
        Assert.Null(history.Undo());
        Assert.Equal(S("created"), history.Redo());
        Assert.Equal(S("moved"), history.Redo());
        Assert.Equal(S("moved", "Sunny Walk"), history.Redo());
        Assert.Null(history.Redo());
    }

    [Fact]
    public void An_edit_after_undo_drops_the_redo_steps_and_a_reset_forgets_everything()
    {
        var history = new BlockEditHistory();
        history.Reset(S("a"));
        history.Record(S("b"));
        history.Record(S("c"));
        history.Undo();
        Assert.True(history.CanRedo);
        history.Record(S("d"));
        Assert.False(history.CanRedo);
        // The steps are now a, b, d: the undo had gone back to b, and recording d there replaced
        // c.
        Assert.Equal(S("b"), history.Undo());

        history.Reset(S("loaded"));
        Assert.False(history.CanUndo);
        Assert.False(history.CanRedo);
        Assert.Equal(S("loaded"), history.Current);
    }

    [Fact]
    public void Only_the_newest_steps_are_kept()
    {
        var history = new BlockEditHistory();
        history.Reset(S("0"));
        // States 0 to MaxSteps + 5 are passed in, and MaxSteps undos lead from the last one back
        // to 5, so 0 to 4 have dropped off the old end.
        for (var i = 1; i <= BlockEditHistory.MaxSteps + 5; i++) history.Record(S(i.ToString()));
        var undone = 0;
        while (history.Undo() is not null) undone++;
        Assert.Equal(BlockEditHistory.MaxSteps, undone);
        Assert.Equal(S("5"), history.Current);
    }
}
