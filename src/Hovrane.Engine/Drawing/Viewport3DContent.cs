using System.Numerics;

namespace Hovrane.Engine.Drawing;

/// <summary>The shapes a 3D view shows and the camera it looks through; the renderer draws it each frame.</summary>
/// <remarks>Kept as plain data so 3D pages (robot model, backdrop) are testable without a GPU.</remarks>
public sealed class Viewport3DContent
{
    public Vector3 CameraPosition { get; set; } = new(0, 1.5f, 4);
    public Vector3 CameraTarget { get; set; } = new(0, 1, 0);
    public float FieldOfView { get; set; } = 45;
    public Color Background { get; set; } = new(0, 0, 0, 0);

    /// <summary>When false the renderer skips this view entirely (a camera switched off).</summary>
    public bool Enabled { get; set; } = true;

    public List<Shape3D> Shapes { get; } = new();

    /// <summary>Direction the light comes from, in the camera's frame (x right, y up, z towards the viewer).</summary>
    /// <remarks>Shapes are shaded by it (a key light plus an even ambient share), so their form reads
    /// however the camera or the model turns.</remarks>
    public System.Numerics.Vector3 LightFromCamera { get; set; } = System.Numerics.Vector3.Normalize(new(-0.5f, 0.5f, 0.7f));
}

/// <summary>Kinds of 3D shape.</summary>
public enum Shape3DKind { Box, Sphere, Cylinder, Grid, Capsule }

/// <summary>One shape: a kind, a transform and a colour.</summary>
public sealed class Shape3D
{
    public Shape3DKind Kind { get; set; }
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Box edge lengths; sphere radius in X; cylinder and capsule radius in X and height in Y (a capsule's with its round ends); grid size in X.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public Color Color { get; set; } = Color.White;
    public bool Visible { get; set; } = true;
}
