using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.BlockProgramming;

/// <summary>The zone a free-standing selected block is dragged onto to delete it.</summary>
/// <remarks>It turns from blue to red over 15 frames while such a block is over it and back when it
/// leaves; letting go over it deletes the block when the pointer is both in the zone and on the
/// block. A block still in a stack is never deleted here; the Start block empties the program and goes home.</remarks>
public sealed class DeleteZone : Panel
{
    /// <summary>Frames of the colour change.</summary>
    public const int FadeFrames = 15;

    private readonly BlockWorkspaceView _workspace;
    private readonly Fader _fader;
    private RoutineHandle? _fade;

    public DeleteZone(BlockWorkspaceView workspace) : base("DeleteBlockControl", Color.Transparent)
    {
        _workspace = workspace;
        BlueImg = Add(new Panel("BlueImg", new Color(60, 120, 220)) { RadialFill = true, CornerRadius = 0 });
        BlueImg.Stretch();
        RedImg = Add(new Panel("RedImg", new Color(220, 60, 60)) { RadialFill = true, FillAmount = 0 });
        RedImg.Stretch();
        var icon = Add(new Label("DeleteIcon", "✕", 60));
        icon.Stretch();
        _fader = AddBehaviour(new Fader());
        PointerEntered += _ =>
        {
            if (_workspace.Selected is { ParentBlock: null }) Fade(toRed: true);
        };
        PointerExited += OnExit;
    }

    public Panel BlueImg { get; }
    public Panel RedImg { get; }

    private void OnExit(PointerEvent e)
    {
        if (_workspace.Selected is not { ParentBlock: null } block) return;
        if (CanvasRect.Contains(e.Position) && block.InSelfRect(_workspace.ToWorkspacePoint(e.Position)))
            _workspace.WorkSpaceDeleteBlock(block);
        Fade(toRed: false);
    }

    private void Fade(bool toRed)
    {
        _fade?.Stop();
        _fade = _fader.StartRoutine(FadeRoutine(toRed));
    }

    private IEnumerator<Wait> FadeRoutine(bool toRed)
    {
        for (var i = 0; i < FadeFrames; i++)
        {
            var share = (float)i / FadeFrames;
            SetRed(toRed ? share : 1 - share);
            yield return Wait.NextFrame;
        }
        SetRed(toRed ? 1 : 0);
    }

    private void SetRed(float red)
    {
        RedImg.FillAmount = red;
        BlueImg.FillAmount = 1 - red;
    }

    private sealed class Fader : Behaviour;
}
