using System.Numerics;
using System.Runtime.CompilerServices;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;

namespace Hovrane.Desktop.Rendering;

/// <summary>Finds the part of the window whose picture changed between one frame's draw list and the next.</summary>
/// <remarks>
/// Each command is reduced to a 64-bit key over everything that decides its pixels: kind, rectangles,
/// colour, rotation, fill, corner radius, thickness, the texture (which one and its version), the
/// laid-out glyphs (laid-out text blocks are never changed once made, so which one is enough) and
/// the 3D view's camera and shapes. Commands are matched by position: when both frames have the
/// same number, the changed area is every command whose key differs, old and new bounds both; when
/// commands were added or removed, it is everything between the common start and the common end
/// of the two lists. A 3D view's bounds are those of its shapes on the screen. Bounds are in window pixels, widened by a pixel for smoothed edges; a backdrop
/// (<see cref="RaylibRenderer.IsBackdrop"/>) covers the whole window.
/// </remarks>
public sealed class FrameDamage
{
    private ulong[] _keys = [];
    private RectF[] _bounds = [];
    private int _count;
    private bool _primed;

    /// <summary>Compares these commands with the ones of the last call, remembers them, and returns the window area that changed (null when none did).</summary>
    /// <param name="toWindow">Converts canvas rectangles to window pixels.</param>
    /// <param name="window">The whole window, in pixels.</param>
    public RectF? Update(IReadOnlyList<DrawCommand> commands, Func<RectF, RectF> toWindow, RectF window)
    {
        var keys = new ulong[commands.Count];
        var bounds = new RectF[commands.Count];
        for (var i = 0; i < commands.Count; i++)
        {
            keys[i] = Key(commands[i]);
            bounds[i] = RaylibRenderer.IsBackdrop(commands[i]) ? window : Bounds(commands[i], toWindow);
        }
        var damage = _primed ? Changed(keys, bounds) : Everything(bounds);
        (_keys, _bounds, _count, _primed) = (keys, bounds, keys.Length, true);
        return damage;
    }

    /// <summary>Forgets the last frame, so the next <see cref="Update"/> reports everything as changed.</summary>
    public void Reset() => _primed = false;

    private RectF? Changed(ulong[] keys, RectF[] bounds)
    {
        RectF? damage = null;
        if (keys.Length == _count)
        {
            for (var i = 0; i < keys.Length; i++)
                if (keys[i] != _keys[i]) damage = Union(Union(damage, _bounds[i]), bounds[i]);
            return damage;
        }
        var start = 0;
        while (start < keys.Length && start < _count && keys[start] == _keys[start]) start++;
        var end = 0;
        while (end < keys.Length - start && end < _count - start && keys[^(end + 1)] == _keys[_count - end - 1]) end++;
        for (var i = start; i < _count - end; i++) damage = Union(damage, _bounds[i]);
        for (var i = start; i < keys.Length - end; i++) damage = Union(damage, bounds[i]);
        return damage;
    }

    private static RectF? Everything(RectF[] bounds)
    {
        RectF? all = null;
        foreach (var b in bounds) all = Union(all, b);
        return all;
    }

    private static RectF? Union(RectF? a, RectF b)
    {
        if (b.Width <= 0 || b.Height <= 0) return a;
        if (a is not { } r) return b;
        var x = Math.Min(r.X, b.X);
        var y = Math.Min(r.Y, b.Y);
        return new RectF(x, y, Math.Max(r.Right, b.Right) - x, Math.Max(r.Bottom, b.Bottom) - y);
    }

    /// <summary>The window pixels a command can touch.</summary>
    private static RectF Bounds(DrawCommand c, Func<RectF, RectF> toWindow)
    {
        var r = c.Rect;
        if (c.Rotation != 0)
        {
            var half = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2;
            r = new RectF(r.Center.X - half, r.Center.Y - half, 2 * half, 2 * half);
        }
        if (c.Kind == DrawKind.Frame) r = new RectF(r.X - c.Thickness, r.Y - c.Thickness, r.Width + 2 * c.Thickness, r.Height + 2 * c.Thickness);
        if (c.Scene3D?.ScreenBounds(r) is { } shapes) r = shapes;
        if (c.Glyphs is { } block)
            foreach (var g in block.Glyphs)
            {
                var d = new RectF(c.Rect.X + g.Dest.X, c.Rect.Y + g.Dest.Y, g.Dest.Width, g.Dest.Height);
                r = Union(r, d) ?? r;
            }
        var w = toWindow(r.Intersect(c.Clip));
        if (w.Width <= 0 || w.Height <= 0) return default;
        return new RectF(MathF.Floor(w.X) - 1, MathF.Floor(w.Y) - 1, MathF.Ceiling(w.Width) + 3, MathF.Ceiling(w.Height) + 3);
    }

    private static ulong Key(DrawCommand c)
    {
        var h = new Hash();
        h.Add((int)c.Kind);
        h.Add(c.Rect);
        h.Add(c.Clip);
        h.Add(c.Color);
        h.Add(c.Texture is null ? 0 : RuntimeHelpers.GetHashCode(c.Texture));
        h.Add(c.Texture?.Version ?? 0);
        h.Add(c.Source);
        h.Add(c.Rotation);
        h.Add(c.RadialFill);
        h.Add(c.CornerRadius);
        h.Add(c.Thickness);
        h.Add(c.Glyphs is null ? 0 : RuntimeHelpers.GetHashCode(c.Glyphs));
        if (c.Scene3D is { } s) h.Add(SceneKey(s));
        return h.Value;
    }

    /// <summary>A key over everything that decides a 3D view's picture: its camera, background, switch and shapes.</summary>
    public static ulong SceneKey(Viewport3DContent s)
    {
        var h = new Hash();
        h.Add(s.CameraPosition);
        h.Add(s.CameraTarget);
        h.Add(s.FieldOfView);
        h.Add(s.Background);
        h.Add(s.Enabled ? 1 : 0);
        h.Add(s.LightFromCamera);
        foreach (var shape in s.Shapes)
        {
            h.Add((int)shape.Kind);
            h.Add(shape.Visible ? 1 : 0);
            h.Add(shape.Size);
            h.Add(shape.Color);
            var m = shape.Transform;
            h.Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
            h.Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
            h.Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
            h.Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
        }
        return h.Value;
    }

    /// <summary>A 64-bit running hash of 32-bit words.</summary>
    private struct Hash
    {
        public ulong Value;

        public void Add(ulong v) { Add((int)v); Add((int)(v >> 32)); }
        public void Add(int v) => Value = BitOperations.RotateLeft((Value ^ (uint)v) * 0x9E3779B97F4A7C15UL, 29) + 0x632BE59BD9B4E019UL;
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(RectF r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }
        public void Add(Color c) => Add(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }
    }
}
