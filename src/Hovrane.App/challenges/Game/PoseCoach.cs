using Hovrane.Engine.Drawing;
using Hovrane.PoseProgramming;

namespace Hovrane.Challenges;

/// <summary>How far one joint is from its target, as the pose coach colours it.</summary>
public enum CoachBand
{
    /// <summary>Within the check's tolerance: the joint would pass.</summary>
    Within,
    /// <summary>Near: up to <see cref="PoseCoach.CloseRange"/> degrees off.</summary>
    Close,
    /// <summary>Further off.</summary>
    Far,
}

/// <summary>One look of the coach: each joint's band and the joint furthest off (-1 when every joint is within range).</summary>
public sealed record CoachReading(CoachBand[] Bands, int WorstJoint, int WorstError);

/// <summary>The live pose coach: compares the pose read with the target joint by joint and shows it on the model.</summary>
/// <remarks>
/// <para>The model shows the pose the robot is in, each joint's shell coloured by its band (green
/// within range, amber close, red far), and the target as a translucent ghost in the same place, so
/// the player sees which way to bend. It only looks: the check and the stars use their own reading.</para>
/// <para>A piece carried by several joints takes the colour of the joint nearest it (the forearm
/// the elbow's, not the shoulder's), so each joint's colour shows on the part it moves.</para>
/// </remarks>
public sealed class PoseCoach
{
    /// <summary>Degrees off beyond which a joint is far rather than close.</summary>
    public const int CloseRange = 35;

    /// <summary>Opacity of the target ghost.</summary>
    public const byte GhostOpacity = 120;

    public static readonly Color WithinColor = new(80, 205, 110);
    public static readonly Color CloseColor = new(245, 190, 60);
    public static readonly Color FarColor = new(230, 80, 70);

    private readonly RobotFigure _ghost = new() { Opacity = GhostOpacity, NormalMaterial = new Color(120, 200, 255) };
    private MoveModel? _shownOn;

    /// <summary>The last reading shown, or null.</summary>
    public CoachReading? Last { get; private set; }

    /// <summary>True while the ghost and colours are on a model.</summary>
    public bool IsShown => _shownOn is not null;

    /// <summary>The ghost figure (its shapes join the model's view while shown).</summary>
    public RobotFigure Ghost => _ghost;

    /// <summary>Each joint's band and the worst joint for a pose against a target (relative angles, joints 0..16).</summary>
    public static CoachReading Assess(IReadOnlyList<int> current, IReadOnlyList<int> target)
    {
        var bands = new CoachBand[PoseGameRules.UseJointCount];
        int worst = -1, worstError = 0;
        for (var i = 0; i < bands.Length; i++)
        {
            var error = Math.Abs((i < current.Count ? current[i] : 0) - (i < target.Count ? target[i] : 0));
            bands[i] = error <= PoseGameRules.RobotAngleRang ? CoachBand.Within : error <= CloseRange ? CoachBand.Close : CoachBand.Far;
            if (bands[i] != CoachBand.Within && error > worstError) (worst, worstError) = (i, error);
        }
        return new CoachReading(bands, worst, worstError);
    }

    /// <summary>The colour of a band.</summary>
    public static Color ColorOf(CoachBand band) => band switch
    {
        CoachBand.Within => WithinColor,
        CoachBand.Close => CloseColor,
        _ => FarColor,
    };

    /// <summary>Shows a pose against its target on the model: the pose coloured by band, the target as the ghost.</summary>
    public CoachReading Show(MoveModel model, IReadOnlyList<int> current, IReadOnlyList<int> target)
    {
        var reading = Assess(current, target);
        if (_shownOn != model)
        {
            Hide();
            model.View.Shapes.AddRange(_ghost.Shapes);
            _shownOn = model;
        }
        _ghost.World = model.Figure.World;
        _ghost.Apply(RobotJoints.ToModel(target.Select(a => (float)a).ToArray()));
        model.Figure.Tints.Clear();
        foreach (var joint in model.Model.OrderBy(j => RobotFigure.Ancestors(j.mType).Count))
        {
            if ((int)joint.mType >= reading.Bands.Length) continue;
            foreach (var piece in joint.AllPices) model.Figure.Tints[piece] = ColorOf(reading.Bands[(int)joint.mType]);
        }
        model.ShowPose(RobotJoints.ToModel(current.Select(a => (float)a).ToArray()));
        Last = reading;
        return reading;
    }

    /// <summary>Follows the model's turn (a drag), so the ghost stays on the figure.</summary>
    public void FollowTurn()
    {
        if (_shownOn is not { } model || _ghost.World == model.Figure.World) return;
        _ghost.World = model.Figure.World;
        _ghost.UpdateShapes();
    }

    /// <summary>Takes the ghost and the colours off the model.</summary>
    public void Hide()
    {
        Last = null;
        if (_shownOn is not { } model) return;
        _shownOn = null;
        var ghost = _ghost.Shapes.ToHashSet();
        model.View.Shapes.RemoveAll(ghost.Contains);
        model.Figure.Tints.Clear();
        model.Figure.UpdateShapes();
    }
}
