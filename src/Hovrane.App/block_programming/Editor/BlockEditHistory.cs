namespace Hovrane.BlockProgramming;

/// <summary>One state of the editor that undo and redo move between: the program as file text and the music attached.</summary>
/// <param name="Program">The workspace as block program text, without music bytes.</param>
/// <param name="MusicPath">The attached recording's file, or "".</param>
/// <param name="MusicKey">The attached music's key or recording name, or "".</param>
public sealed record BlockEditState(string Program, string MusicPath, string MusicKey);

/// <summary>The block editor's undo and redo history: a line of states with the one shown marked.</summary>
/// <remarks>
/// <para>Each edit is one step because the page records the state once an edit has ended (a drag let
/// go, a value typed, a block deleted, music chosen): a state equal to the one shown is no step, so
/// a press that changed nothing leaves the history alone. Recording after an undo drops the states
/// that redo would have reached, as desktop editors do.</para>
/// <para>At most <see cref="MaxSteps"/> steps are kept; the oldest go first. A loaded file starts a
/// fresh history (<see cref="Reset"/>); saving leaves it as it is.</para>
/// </remarks>
public sealed class BlockEditHistory
{
    /// <summary>The most undo steps kept.</summary>
    public const int MaxSteps = 200;

    private readonly List<BlockEditState> _states = new();
    private int _at = -1;

    /// <summary>The state shown now, or null before the first <see cref="Reset"/>.</summary>
    public BlockEditState? Current => _at >= 0 ? _states[_at] : null;

    /// <summary>Whether there is a step to undo.</summary>
    public bool CanUndo => _at > 0;

    /// <summary>Whether there is an undone step to redo.</summary>
    public bool CanRedo => _at >= 0 && _at < _states.Count - 1;

    /// <summary>Forgets every step: <paramref name="state"/> is the start of a new history.</summary>
    public void Reset(BlockEditState state)
    {
        _states.Clear();
        _states.Add(state);
        _at = 0;
    }

    /// <summary>Records the state after an edit; false when it equals the state shown (no step).</summary>
    public bool Record(BlockEditState state)
    {
        if (_at < 0)
        {
            Reset(state);
            return false;
        }
        if (state == _states[_at]) return false;
        _states.RemoveRange(_at + 1, _states.Count - _at - 1);
        _states.Add(state);
        if (_states.Count > MaxSteps + 1) _states.RemoveAt(0);
        _at = _states.Count - 1;
        return true;
    }

    /// <summary>Steps back; the state to show, or null when there is nothing to undo.</summary>
    public BlockEditState? Undo() => CanUndo ? _states[--_at] : null;

    /// <summary>Steps forward again; the state to show, or null when there is nothing to redo.</summary>
    public BlockEditState? Redo() => CanRedo ? _states[++_at] : null;
}
