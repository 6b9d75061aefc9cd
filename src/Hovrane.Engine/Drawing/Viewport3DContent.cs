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

    /// <summary>The part of <paramref name="rect"/> (the view's place) that the visible shapes can cover, or null when that cannot be told (a shape reaches behind the camera, a grid).</summary>
    /// <remarks>Each shape's bounding box is projected as the renderer's camera does (near plane 0.01);
    /// a moving figure then redraws only around itself. A pixel of margin covers rounding.</remarks>
    public Widgets.RectF? ScreenBounds(Widgets.RectF rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return null;
        var view = Matrix4x4.CreateLookAt(CameraPosition, CameraTarget, Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180, rect.Width / rect.Height, 0.01f, 1000);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var shape in Shapes)
        {
            if (!shape.Visible) continue;
            if (shape.Kind == Shape3DKind.Grid) return null;
            var half = shape.Kind == Shape3DKind.Box ? shape.Size / 2
                : shape.Kind == Shape3DKind.Sphere ? new Vector3(shape.Size.X)
                : new Vector3(shape.Size.X, Math.Max(shape.Size.Y / 2, shape.Size.X), shape.Size.X);
            var toScreen = shape.Transform * view;
            for (var corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                var clip = Vector4.Transform(new Vector4(p, 1), toScreen);
                if (clip.W <= 0.01f) return null;
                var (x, y) = (rect.X + (clip.X / clip.W + 1) / 2 * rect.Width, rect.Y + (1 - clip.Y / clip.W) / 2 * rect.Height);
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        }
        if (x0 > x1) return new Widgets.RectF(rect.X, rect.Y, 0, 0);
        return new Widgets.RectF(x0 - 1, y0 - 1, x1 - x0 + 2, y1 - y0 + 2).Intersect(rect);
    }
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
