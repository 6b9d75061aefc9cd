namespace Hovrane.PoseProgramming;

/// <summary>The robot's joints; every joint-angle array has 24 slots in this order.</summary>
/// <remarks>Slots 17..23 are spare: they are carried in arrays and files but drive nothing.</remarks>
public enum RobotJointType
{
    /// <summary>Left thigh; turns about the right axis (pitch).</summary>
    左大腿 = 0,
    /// <summary>Left lower leg (knee); pitch.</summary>
    左小腿 = 1,
    /// <summary>Left ankle; pitch.</summary>
    左脚踝 = 2,
    /// <summary>Right thigh; pitch.</summary>
    右大腿 = 3,
    /// <summary>Right lower leg (knee); pitch.</summary>
    右小腿 = 4,
    /// <summary>Right ankle; pitch.</summary>
    右脚踝 = 5,
    /// <summary>Left shoulder; pitch.</summary>
    左肩 = 6,
    /// <summary>Right shoulder; pitch.</summary>
    右肩 = 7,
    /// <summary>Left hip; turns about the forward axis (roll).</summary>
    左胯 = 8,
    /// <summary>Left foot; roll.</summary>
    左脚 = 9,
    /// <summary>Right hip; roll.</summary>
    右胯 = 10,
    /// <summary>Right foot; roll.</summary>
    右脚 = 11,
    /// <summary>Left arm (upper arm raised sideways); roll.</summary>
    左臂 = 12,
    /// <summary>Left hand (elbow); pitch.</summary>
    左手 = 13,
    /// <summary>Right arm; roll.</summary>
    右臂 = 14,
    /// <summary>Right hand (elbow); pitch.</summary>
    右手 = 15,
    /// <summary>Head; turns about the up axis (yaw).</summary>
    头部 = 16,
    Empty17 = 17,
    Empty18 = 18,
    Empty19 = 19,
    Empty20 = 20,
    Empty21 = 21,
    Empty22 = 22,
    Empty23 = 23,
}

/// <summary>Joint counts and the sign convention between the robot's angles and the model's.</summary>
public static class RobotJoints
{
    /// <summary>Slots of every joint-angle array.</summary>
    public const int SlotCount = 24;

    /// <summary>Joints that drive something (0..16).</summary>
    public const int JointCount = 17;

    /// <summary>Joints whose robot angle turns the model the other way (servos mounted mirrored).</summary>
    public static IReadOnlyList<int> Negated { get; } = [0, 4, 5, 7, 9, 11, 13, 16];

    /// <summary>The model's angle for a robot angle of this joint.</summary>
    public static float ToModel(int joint, float robotAngle) => Negated.Contains(joint) ? -robotAngle : robotAngle;

    /// <summary>A copy of a joint-angle array (robot convention) in model convention; missing slots read 0.</summary>
    public static float[] ToModel(IReadOnlyList<float> robotAngles)
    {
        var model = new float[SlotCount];
        for (var k = 0; k < Math.Min(SlotCount, robotAngles.Count); k++) model[k] = ToModel(k, robotAngles[k]);
        return model;
    }
}
