using System.Numerics;
using Hovrane.Engine.Drawing;

namespace Hovrane.Desktop.Rendering;

/// <summary>The triangles of a 3D shape in its own space, each corner with its surface normal.</summary>
/// <remarks>Made on the CPU so the renderer can shade every corner itself: software GL draws
/// vertex colours fast, and the figure reads as solid without a lighting shader.</remarks>
public static class ShapeMesh
{
    private const int Segments = 16, Rings = 8;

    /// <summary>Adds the shape's triangles (three corners each) to <paramref name="into"/>.</summary>
    public static void Triangles(Shape3DKind kind, Vector3 size, List<(Vector3 position, Vector3 normal)> into)
    {
        switch (kind)
        {
            case Shape3DKind.Box: Box(size / 2, into); break;
            case Shape3DKind.Sphere: Capsule(size.X, 0, into); break;
            case Shape3DKind.Cylinder: Cylinder(size.X, size.Y, into); break;
            case Shape3DKind.Capsule: Capsule(size.X, Math.Max(0, size.Y - 2 * size.X), into); break;
        }
    }

    private static void Box(Vector3 h, List<(Vector3, Vector3)> into)
    {
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Two axes across the face (the winding does not matter: views are drawn without culling).
            var u = n.X != 0 ? Vector3.UnitY : n.Y != 0 ? Vector3.UnitZ : Vector3.UnitX;
            var v = Vector3.Cross(n, u);
            Vector3 C(float a, float b) => (n + a * u + b * v) * h;
            Quad(C(-1, -1), C(1, -1), C(1, 1), C(-1, 1), n, n, n, n, into);
        }
    }

    private static void Cylinder(float r, float height, List<(Vector3, Vector3)> into)
    {
        var top = height / 2;
        for (var i = 0; i < Segments; i++)
        {
            var (a, b) = (Around(i), Around(i + 1));
            Quad(a * r - Vector3.UnitY * top, b * r - Vector3.UnitY * top, b * r + Vector3.UnitY * top, a * r + Vector3.UnitY * top, a, b, b, a, into);
            into.Add((Vector3.UnitY * top, Vector3.UnitY));
            into.Add((b * r + Vector3.UnitY * top, Vector3.UnitY));
            into.Add((a * r + Vector3.UnitY * top, Vector3.UnitY));
            into.Add((-Vector3.UnitY * top, -Vector3.UnitY));
            into.Add((a * r - Vector3.UnitY * top, -Vector3.UnitY));
            into.Add((b * r - Vector3.UnitY * top, -Vector3.UnitY));
        }
    }

    /// <summary>A sphere of radius <paramref name="r"/> cut at its equator and pulled apart by <paramref name="middle"/> (0: a sphere).</summary>
    private static void Capsule(float r, float middle, List<(Vector3, Vector3)> into)
    {
        Vector3 Normal(int ring, int seg)
        {
            var lat = MathF.PI * ring / Rings - MathF.PI / 2;
            return Around(seg) * MathF.Cos(lat) + Vector3.UnitY * MathF.Sin(lat);
        }
        Vector3 Point(Vector3 n) => n * r + Vector3.UnitY * (n.Y >= 0 ? middle / 2 : -middle / 2);
        for (var ring = 0; ring < Rings; ring++)
            for (var seg = 0; seg < Segments; seg++)
            {
                Vector3 n0 = Normal(ring, seg), n1 = Normal(ring, seg + 1), n2 = Normal(ring + 1, seg + 1), n3 = Normal(ring + 1, seg);
                Quad(Point(n0), Point(n1), Point(n2), Point(n3), n0, n1, n2, n3, into);
            }
        if (middle <= 0) return;
        for (var seg = 0; seg < Segments; seg++)
        {
            var (a, b) = (Around(seg), Around(seg + 1));
            Quad(a * r - Vector3.UnitY * middle / 2, b * r - Vector3.UnitY * middle / 2, b * r + Vector3.UnitY * middle / 2, a * r + Vector3.UnitY * middle / 2, a, b, b, a, into);
        }
    }

    // A unit direction in the horizontal plane; going up the index turns counter-clockwise seen from above.
    private static Vector3 Around(int i)
    {
        var t = 2 * MathF.PI * i / Segments;
        return new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, List<(Vector3, Vector3)> into)
    {
        into.Add((a, na)); into.Add((b, nb)); into.Add((c, nc));
        into.Add((a, na)); into.Add((c, nc)); into.Add((d, nd));
    }
}
