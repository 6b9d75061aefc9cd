using Hovrane.PoseProgramming;

namespace Hovrane.Shell;

/// <summary>The backdrop robot's moves: sitting or standing by the link, and the reactions to a tap and a double tap.</summary>
/// <remarks>
/// Driven like an animation controller, through names: the bool "RobotConnect" (linked: stand) and
/// the triggers "ClickTrigger1" (wave) and "ClickTrigger2" (cheer). The pose is worked out for
/// a time on the frame clock; <see cref="Evaluate"/> reports whether it still moves, so a robot at
/// rest costs no drawing. The figure has no idle loop for the same reason.
/// </remarks>
public sealed class BackdropAnimator
{
    public const string ConnectBool = "RobotConnect", TapTrigger = "ClickTrigger1", DoubleTapTrigger = "ClickTrigger2";

    /// <summary>How long sitting down or standing up takes, seconds.</summary>
    public const double SitStandSeconds = 4.5;

    private const double WaveSeconds = 1.8, CheerSeconds = 1.2;

    /// <summary>How far the figure is lowered when seated (model units); its seat then rests on the floor.</summary>
    public const float SeatDrop = 1.45f;

    // Seated on the floor, knees up, hands beside the hips (model convention).
    private static readonly float[] SitPose = RobotModelPreviews.Pose((0, -110), (3, -110), (1, 40), (4, 40), (2, -20), (5, -20), (12, -6), (14, 6));

    private bool _standing;
    private double _blendFrom, _blendStart = double.NegativeInfinity;
    private string? _reaction;
    private double _reactionStart;
    private bool _movedLastTime = true;

    /// <summary>The last value of the bool "RobotConnect".</summary>
    public bool Standing => _standing;

    /// <summary>The reaction playing ("ClickTrigger1", "ClickTrigger2"), or null.</summary>
    public string? Reaction => _reaction;

    /// <summary>0 while seated, 1 while standing, between while moving, at the last <see cref="Evaluate"/>.</summary>
    public double Blend { get; private set; }

    /// <summary>Sets a bool of the controller; only "RobotConnect" exists. The move starts from where the figure is.</summary>
    public void SetBool(string name, bool value, double now)
    {
        if (name != ConnectBool || value == _standing) return;
        _standing = value;
        _blendFrom = Blend;
        _blendStart = now;
    }

    /// <summary>Shows the seated or standing pose at once, with no move.</summary>
    public void Jump(bool standing)
    {
        _standing = standing;
        Blend = standing ? 1 : 0;
        _blendStart = double.NegativeInfinity;
        _movedLastTime = true;
    }

    /// <summary>Starts the reaction of a trigger; a new one replaces the one playing.</summary>
    public void SetTrigger(string name, double now)
    {
        if (name is not (TapTrigger or DoubleTapTrigger)) return;
        _reaction = name;
        _reactionStart = now;
    }

    /// <summary>Fills in the pose (model convention) and the height offset of the figure at this time.</summary>
    /// <returns>False when nothing changed since the previous call, so the figure need not be placed again.</returns>
    public bool Evaluate(double now, float[] pose, out float lift)
    {
        var target = _standing ? 1.0 : 0.0;
        var sitStand = (now - _blendStart) / SitStandSeconds;
        Blend = sitStand >= 1 ? target : _blendFrom + (target - _blendFrom) * Math.Clamp(sitStand, 0, 1);
        var moving = sitStand < 1;
        var eased = (float)(Blend * Blend * (3 - 2 * Blend));
        for (var k = 0; k < pose.Length; k++) pose[k] = SitPose[k] * (1 - eased);
        lift = -SeatDrop * (1 - eased);

        if (_reaction is not null)
        {
            var seconds = _reaction == TapTrigger ? WaveSeconds : CheerSeconds;
            var t = (now - _reactionStart) / seconds;
            if (t >= 1) _reaction = null;
            else
            {
                moving = true;
                AddReaction(_reaction, (float)Math.Max(0, t), pose, ref lift, eased);
            }
        }
        var changed = moving || _movedLastTime;
        _movedLastTime = moving;
        return changed;
    }

    // Raised quickly, held, lowered quickly: the share of the reaction at t (0..1).
    private static float Envelope(float t) => Math.Clamp(Math.Min(t / 0.18f, (1 - t) / 0.18f), 0, 1);

    private static void AddReaction(string reaction, float t, float[] pose, ref float lift, float standing)
    {
        var up = Envelope(t);
        up = up * up * (3 - 2 * up);
        if (reaction == TapTrigger)
        {
            // The right arm up beside the head, waving three times.
            var wave = 18 * MathF.Sin(t * 3 * 2 * MathF.PI) * up;
            pose[(int)RobotJointType.右臂] += 140 * up + wave;
            pose[(int)RobotJointType.右手] += -30 * up;
            pose[(int)RobotJointType.头部] += -15 * up;
            return;
        }
        // Both arms up, and a little hop when standing.
        pose[(int)RobotJointType.左臂] += -160 * up;
        pose[(int)RobotJointType.右臂] += 160 * up;
        lift += 0.3f * MathF.Sin(MathF.PI * Math.Clamp((t - 0.2f) / 0.6f, 0, 1)) * standing;
    }
}
