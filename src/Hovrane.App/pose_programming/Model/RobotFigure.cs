using System.Numerics;
using Hovrane.Engine.Drawing;

namespace Hovrane.PoseProgramming;

/// <summary>How a primitive of a piece is coloured: by the piece's material, as a darker joint part, or fixed.</summary>
public enum PieceSurface
{
    /// <summary>The shell: the normal or the error material.</summary>
    Body,
    /// <summary>Joint housings and hands: a dark shade of the piece's material.</summary>
    Joint,
    /// <summary>The dark glass of the visor and the chest panel; never marked.</summary>
    Visor,
    /// <summary>The eyes and lights; never marked.</summary>
    Light,
}

/// <summary>One piece of the robot figure: primitives that move together, placed by the joints that carry it.</summary>
public sealed class RobotPiece
{
    private readonly List<(Shape3D shape, Matrix4x4 local, PieceSurface surface)> _parts = new();

    internal RobotPiece(string name) => Name = name;

    /// <summary>The piece's name, e.g. "LeftThigh".</summary>
    public string Name { get; }

    /// <summary>Where the joints have moved the piece from its rest place, in the model's own space.</summary>
    public Matrix4x4 Placement { get; internal set; } = Matrix4x4.Identity;

    /// <summary>True while the piece shows the error material.</summary>
    public bool IsError { get; internal set; }

    /// <summary>The primitives of the piece, in the order they are drawn.</summary>
    public IEnumerable<Shape3D> Shapes => _parts.Select(p => p.shape);

    internal IReadOnlyList<(Shape3D shape, Matrix4x4 local, PieceSurface surface)> Parts => _parts;

    internal RobotPiece With(Shape3DKind kind, Vector3 size, Vector3 centre, PieceSurface surface = PieceSurface.Body, Matrix4x4? turn = null)
    {
        var local = (turn ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(centre);
        _parts.Add((new Shape3D { Kind = kind, Size = size }, local, surface));
        return this;
    }
}

/// <summary>A joint and the pieces it turns: its own and every piece further out along its chain.</summary>
public sealed class RobotModelJointInfo
{
    public RobotModelJointInfo(RobotJointType type, IReadOnlyList<RobotPiece> pieces)
    {
        mType = type;
        AllPices = pieces;
    }

    public RobotJointType mType { get; }
    public IReadOnlyList<RobotPiece> AllPices { get; }
}

/// <summary>The small humanoid robot built from boxes, spheres and capsules, posed by joint angles.</summary>
/// <remarks>
/// Model space follows the joint table: x to the robot's right, y up, and the table's z towards the
/// robot's front. Drawing is right-handed, so the table's z is mirrored (the robot faces −z in the
/// drawing's model space) and each joint angle, positive clockwise about its axis in the table's
/// left-handed frame, turns the other way about the mirrored axis; the picture is the same.
/// A pose is placed as forward kinematics: a piece's placement is the composition, root first, of
/// the rotations of every joint that carries it, each about its rest-pose pivot and axis. That is
/// the same placement as turning one joint at a time with its ancestors brought back to rest,
/// so the order in which joints were changed does not matter.
/// </remarks>
public sealed class RobotFigure
{
    private enum Axis { Right, Forward, Up }

    private static readonly Dictionary<RobotJointType, (Vector3 pivot, Axis axis)> Table = new()
    {
        [RobotJointType.左大腿] = (new(0, 1.666f, 0.037f), Axis.Right),
        [RobotJointType.右大腿] = (new(0, 1.666f, 0.037f), Axis.Right),
        [RobotJointType.左小腿] = (new(0, 1.109f, -0.016f), Axis.Right),
        [RobotJointType.右小腿] = (new(0, 1.109f, -0.016f), Axis.Right),
        [RobotJointType.左脚踝] = (new(0, 0.548f, -0.024f), Axis.Right),
        [RobotJointType.右脚踝] = (new(0, 0.548f, -0.024f), Axis.Right),
        [RobotJointType.左肩] = (new(0, 2.935f, -0.024f), Axis.Right),
        [RobotJointType.右肩] = (new(0, 2.935f, -0.024f), Axis.Right),
        [RobotJointType.左胯] = (new(-0.169f, 2.003f, 0), Axis.Forward),
        [RobotJointType.右胯] = (new(0.169f, 2.003f, 0), Axis.Forward),
        [RobotJointType.左脚] = (new(-0.165f, 0.204f, 0), Axis.Forward),
        [RobotJointType.右脚] = (new(0.165f, 0.204f, 0), Axis.Forward),
        [RobotJointType.左臂] = (new(-0.671f, 2.938f, 0), Axis.Forward),
        [RobotJointType.右臂] = (new(0.671f, 2.938f, 0), Axis.Forward),
        [RobotJointType.左手] = (new(0, 2.216f, -0.021f), Axis.Right),
        [RobotJointType.右手] = (new(0, 2.216f, -0.021f), Axis.Right),
        [RobotJointType.头部] = (new(0, 0, -0.004f), Axis.Up),
    };

    /// <summary>Each joint's parent along its chain; the chain roots (shoulders, hips, head) have none.</summary>
    public static IReadOnlyDictionary<RobotJointType, RobotJointType> Parents { get; } = new Dictionary<RobotJointType, RobotJointType>
    {
        [RobotJointType.左大腿] = RobotJointType.左胯,
        [RobotJointType.左小腿] = RobotJointType.左大腿,
        [RobotJointType.左脚踝] = RobotJointType.左小腿,
        [RobotJointType.左脚] = RobotJointType.左脚踝,
        [RobotJointType.右大腿] = RobotJointType.右胯,
        [RobotJointType.右小腿] = RobotJointType.右大腿,
        [RobotJointType.右脚踝] = RobotJointType.右小腿,
        [RobotJointType.右脚] = RobotJointType.右脚踝,
        [RobotJointType.左臂] = RobotJointType.左肩,
        [RobotJointType.左手] = RobotJointType.左臂,
        [RobotJointType.右臂] = RobotJointType.右肩,
        [RobotJointType.右手] = RobotJointType.右臂,
    };

    /// <summary>Every joint's pivot in the model's own coordinates, as the joint table gives them.</summary>
    public static IReadOnlyDictionary<RobotJointType, Vector3> AllPoint { get; } = Table.ToDictionary(e => e.Key, e => e.Value.pivot);

    /// <summary>A joint's ancestors from the chain's root down to its parent.</summary>
    public static IReadOnlyList<RobotJointType> Ancestors(RobotJointType joint)
    {
        var chain = new List<RobotJointType>();
        for (var j = joint; Parents.TryGetValue(j, out var parent); j = parent) chain.Insert(0, parent);
        return chain;
    }

    private readonly List<RobotPiece> _pieces = new();
    private readonly Dictionary<RobotPiece, RobotJointType[]> _carriers = new();

    public RobotFigure()
    {
        Build();
        foreach (var piece in _pieces)
            _carriers[piece] = Model.Where(j => j.AllPices.Contains(piece)).Select(j => j.mType)
                .OrderByDescending(j => Ancestors(j).Count).ToArray();
        Apply(new float[RobotJoints.SlotCount]);
    }

    /// <summary>Every piece of the figure.</summary>
    public IReadOnlyList<RobotPiece> Pieces => _pieces;

    /// <summary>Each joint with the pieces it turns.</summary>
    public List<RobotModelJointInfo> Model { get; } = new();

    /// <summary>The pieces a joint turns.</summary>
    public IReadOnlyList<RobotPiece> PiecesOf(RobotJointType joint) => Model.First(j => j.mType == joint).AllPices;

    /// <summary>The shell colour of unmarked pieces.</summary>
    public Color NormalMaterial { get; set; } = new(232, 236, 242);

    /// <summary>The shell colour of pieces marked as wrong.</summary>
    public Color ErrorMaterial { get; set; } = new(222, 52, 52);

    /// <summary>From the model's own space into the view's world: where the model stands and how it is turned.</summary>
    public Matrix4x4 World { get; set; } = Matrix4x4.Identity;

    /// <summary>Every primitive, for a view's shape list.</summary>
    public IEnumerable<Shape3D> Shapes => _pieces.SelectMany(p => p.Shapes);

    /// <summary>Places every piece for these joint angles (model convention, degrees, slots 0..16) and updates the shapes.</summary>
    public void Apply(IReadOnlyList<float> angles)
    {
        foreach (var piece in _pieces)
        {
            var placement = Matrix4x4.Identity;
            foreach (var joint in _carriers[piece]) placement *= Turn(joint, angles[(int)joint]);
            piece.Placement = placement;
        }
        UpdateShapes();
    }

    /// <summary>Shell colours that replace the normal material on single pieces (the pose coach's per-joint colours); error pieces stay red.</summary>
    public Dictionary<RobotPiece, Color> Tints { get; } = new();

    /// <summary>Opacity of every surface, 255 opaque; a translucent figure (a target ghost) draws after the opaque ones.</summary>
    public byte Opacity { get; set; } = 255;

    /// <summary>Gives the error material to these pieces and the normal one to all others.</summary>
    public void SetMaterials(IReadOnlySet<RobotPiece> errors)
    {
        foreach (var piece in _pieces) piece.IsError = errors.Contains(piece);
        UpdateShapes();
    }

    /// <summary>Puts the shapes where the pieces and <see cref="World"/> place them, coloured by the pieces' materials.</summary>
    public void UpdateShapes()
    {
        foreach (var piece in _pieces)
        {
            var shell = piece.IsError ? ErrorMaterial : Tints.GetValueOrDefault(piece, NormalMaterial);
            var frame = piece.Placement * World;
            foreach (var (shape, local, surface) in piece.Parts)
            {
                shape.Transform = local * frame;
                var color = surface switch
                {
                    PieceSurface.Body => shell,
                    PieceSurface.Joint => piece.IsError ? new Color(130, 34, 34) : new Color(62, 68, 80),
                    PieceSurface.Visor => new Color(24, 30, 44),
                    _ => new Color(96, 222, 255),
                };
                shape.Color = color with { A = (byte)(color.A * Opacity / 255) };
            }
        }
    }

    /// <summary>The rotation of one joint by an angle (model convention) about its rest pivot, in drawing space.</summary>
    public static Matrix4x4 Turn(RobotJointType joint, float degrees)
    {
        if (degrees == 0) return Matrix4x4.Identity;
        var (pivot, axis) = Table[joint];
        var p = Mirror(pivot);
        var radians = degrees * MathF.PI / 180;
        var rotation = axis switch
        {
            Axis.Right => Matrix4x4.CreateRotationX(-radians),
            Axis.Forward => Matrix4x4.CreateRotationZ(radians),
            _ => Matrix4x4.CreateRotationY(-radians),
        };
        return Matrix4x4.CreateTranslation(-p) * rotation * Matrix4x4.CreateTranslation(p);
    }

    /// <summary>A point of the joint table's coordinates in drawing space (z mirrored).</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private RobotPiece Piece(string name)
    {
        var piece = new RobotPiece(name);
        _pieces.Add(piece);
        return piece;
    }

    private void Joint(RobotJointType type, params RobotPiece[] pieces) => Model.Add(new RobotModelJointInfo(type, pieces));

    // Proportions follow the joint pivots: soles at 0, ankle roll 0.2, ankle 0.55, knee 1.1, thigh
    // 1.67, hip 2.0, shoulders 2.94 with the arms hanging at ±0.67, elbows 2.2, head above 3.05.
    // The robot's front is −z here; its left side is −x.
    private void Build()
    {
        var alongX = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        Piece("Torso")
            .With(Shape3DKind.Box, new(0.58f, 0.22f, 0.36f), new(0, 2.03f, 0))
            .With(Shape3DKind.Cylinder, new(0.2f, 0.22f, 0), new(0, 2.2f, 0), PieceSurface.Joint)
            .With(Shape3DKind.Box, new(0.8f, 0.6f, 0.44f), new(0, 2.64f, 0))
            .With(Shape3DKind.Box, new(0.66f, 0.12f, 0.4f), new(0, 2.97f, 0))
            .With(Shape3DKind.Box, new(0.36f, 0.2f, 0.03f), new(0, 2.7f, -0.225f), PieceSurface.Visor)
            .With(Shape3DKind.Box, new(0.1f, 0.06f, 0.02f), new(0, 2.7f, -0.24f), PieceSurface.Light)
            .With(Shape3DKind.Cylinder, new(0.09f, 0.16f, 0), new(0, 3.09f, 0), PieceSurface.Joint);
        var head = Piece("Head")
            .With(Shape3DKind.Box, new(0.6f, 0.46f, 0.52f), new(0, 3.38f, 0))
            .With(Shape3DKind.Box, new(0.5f, 0.2f, 0.04f), new(0, 3.39f, -0.27f), PieceSurface.Visor)
            .With(Shape3DKind.Box, new(0.09f, 0.06f, 0.02f), new(-0.11f, 3.39f, -0.295f), PieceSurface.Light)
            .With(Shape3DKind.Box, new(0.09f, 0.06f, 0.02f), new(0.11f, 3.39f, -0.295f), PieceSurface.Light)
            .With(Shape3DKind.Cylinder, new(0.09f, 0.06f, 0), new(-0.33f, 3.38f, 0), PieceSurface.Joint, alongX)
            .With(Shape3DKind.Cylinder, new(0.09f, 0.06f, 0), new(0.33f, 3.38f, 0), PieceSurface.Joint, alongX)
            .With(Shape3DKind.Cylinder, new(0.02f, 0.14f, 0), new(0, 3.67f, 0), PieceSurface.Joint)
            .With(Shape3DKind.Sphere, new(0.045f, 0, 0), new(0, 3.75f, 0), PieceSurface.Light);
        Joint(RobotJointType.头部, head);

        foreach (var (side, name) in new[] { (-1f, "Left"), (1f, "Right") })
        {
            var x = 0.671f * side;
            var shoulder = Piece(name + "Shoulder")
                .With(Shape3DKind.Sphere, new(0.17f, 0, 0), new(0.5f * side, 2.93f, 0))
                .With(Shape3DKind.Cylinder, new(0.1f, 0.2f, 0), new(0.6f * side, 2.938f, 0), PieceSurface.Joint, alongX);
            var upperArm = Piece(name + "UpperArm")
                .With(Shape3DKind.Sphere, new(0.1f, 0, 0), new(x, 2.9f, 0), PieceSurface.Joint)
                .With(Shape3DKind.Capsule, new(0.105f, 0.66f, 0), new(x, 2.56f, 0));
            var forearm = Piece(name + "Forearm")
                .With(Shape3DKind.Sphere, new(0.09f, 0, 0), new(x, 2.216f, 0.021f), PieceSurface.Joint)
                .With(Shape3DKind.Capsule, new(0.095f, 0.56f, 0), new(x, 1.93f, 0));
            var hand = Piece(name + "Hand")
                .With(Shape3DKind.Box, new(0.1f, 0.2f, 0.17f), new(x, 1.58f, 0), PieceSurface.Joint)
                .With(Shape3DKind.Box, new(0.06f, 0.1f, 0.05f), new(x, 1.52f, -0.1f), PieceSurface.Joint);
            var (shoulderJoint, armJoint, handJoint) = side < 0
                ? (RobotJointType.左肩, RobotJointType.左臂, RobotJointType.左手)
                : (RobotJointType.右肩, RobotJointType.右臂, RobotJointType.右手);
            Joint(shoulderJoint, shoulder, upperArm, forearm, hand);
            Joint(armJoint, upperArm, forearm, hand);
            Joint(handJoint, forearm, hand);
        }

        foreach (var (side, name) in new[] { (-1f, "Left"), (1f, "Right") })
        {
            var x = 0.17f * side;
            var hip = Piece(name + "Hip")
                .With(Shape3DKind.Box, new(0.2f, 0.24f, 0.26f), new(x, 1.83f, 0), PieceSurface.Joint)
                .With(Shape3DKind.Cylinder, new(0.1f, 0.28f, 0), new(x, 1.666f, -0.037f), PieceSurface.Joint, alongX);
            var thigh = Piece(name + "Thigh")
                .With(Shape3DKind.Box, new(0.25f, 0.48f, 0.28f), new(x, 1.38f, 0));
            var lowerLeg = Piece(name + "LowerLeg")
                .With(Shape3DKind.Sphere, new(0.11f, 0, 0), new(x, 1.109f, 0.016f), PieceSurface.Joint)
                .With(Shape3DKind.Box, new(0.23f, 0.46f, 0.27f), new(x, 0.82f, 0))
                .With(Shape3DKind.Box, new(0.15f, 0.12f, 0.03f), new(x, 1.0f, -0.145f), PieceSurface.Joint);
            var ankle = Piece(name + "Ankle")
                .With(Shape3DKind.Cylinder, new(0.08f, 0.2f, 0), new(x, 0.548f, 0.024f), PieceSurface.Joint, alongX)
                .With(Shape3DKind.Box, new(0.15f, 0.28f, 0.18f), new(x, 0.38f, 0), PieceSurface.Joint);
            var foot = Piece(name + "Foot")
                .With(Shape3DKind.Box, new(0.27f, 0.18f, 0.48f), new(0.165f * side, 0.1f, -0.07f))
                .With(Shape3DKind.Box, new(0.27f, 0.03f, 0.48f), new(0.165f * side, 0.015f, -0.07f), PieceSurface.Joint);
            var (hipJoint, thighJoint, kneeJoint, ankleJoint, footJoint) = side < 0
                ? (RobotJointType.左胯, RobotJointType.左大腿, RobotJointType.左小腿, RobotJointType.左脚踝, RobotJointType.左脚)
                : (RobotJointType.右胯, RobotJointType.右大腿, RobotJointType.右小腿, RobotJointType.右脚踝, RobotJointType.右脚);
            Joint(hipJoint, hip, thigh, lowerLeg, ankle, foot);
            Joint(thighJoint, thigh, lowerLeg, ankle, foot);
            Joint(kneeJoint, lowerLeg, ankle, foot);
            Joint(ankleJoint, ankle, foot);
            Joint(footJoint, foot);
        }
    }
}
