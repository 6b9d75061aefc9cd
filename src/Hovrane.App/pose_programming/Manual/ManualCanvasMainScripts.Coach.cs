using Hovrane.Challenges;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.PoseProgramming;

// The pose coach in the editor: with its switch on and a filled slot marked, the robot is read a
// few times a second while posed by hand and the model shows the pose coloured against that
// slot's pose as a ghost. The switch starts off here; the last pose read is what a press on an
// empty slot stores, as with the read button.
public sealed partial class ManualCanvasMainScripts
{
    private readonly PoseCoach _coach = new();
    private RoutineHandle? _coachReads;

    /// <summary>The coach's switch.</summary>
    public Toggle CoachToggle { get; private set; } = null!;

    /// <summary>The editor's pose coach.</summary>
    public PoseCoach Coach => _coach;

    private static Toggle BuildCoachToggle(Canvas canvas)
    {
        var toggle = canvas.Add(new Toggle("ManualCoachToggle") { Color = Theme.SurfaceLight, CornerRadius = 10 });
        toggle.Anchor(0.5f, 0.5f, -860, 330, 52, 52);
        var label = canvas.Add(Theme.KeyLabel("ManualCoach", 30));
        label.Align = HorizontalAlign.Left;
        label.Anchor(0.5f, 0.5f, -820, 330, 300, 56, 0);
        return toggle;
    }

    private void WireCoach() => CoachToggle.ValueChanged += on =>
    {
        _coachReads?.Stop();
        _coachReads = on ? StartRoutine(CoachReads()) : null;
        if (!on) HideCoach();
    };

    private IEnumerator<Wait> CoachReads()
    {
        while (true)
        {
            yield return Wait.Seconds(ManualGameModleCanvasScript.CoachInterval);
            if (IsShown && IsPosingByHand && !IsBusy && CoachTarget is not null) _session!.Read();
            else if (_coach.IsShown && CoachTarget is null) HideCoach();
        }
    }

    private int[]? CoachTarget => CoachToggle.IsOn && lastCanClearManual is { IsDestroyed: false, IsHaveData: true } slot ? slot.MData : null;

    // After a pose read: the coach's colours and ghost when it is on and a slot is marked.
    private void CoachPoseRead(int[] pose)
    {
        if (CoachTarget is { } target && MoveModel.Instance is { } model) _coach.Show(model, pose, target);
    }

    private void HideCoach() => _coach.Hide();
}
