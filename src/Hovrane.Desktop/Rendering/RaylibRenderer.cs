using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Raylib_cs;
using EColor = Hovrane.Engine.Drawing.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Hovrane.Desktop.Rendering;

/// <summary>Draws the engine's draw list into the Raylib window, scaled from the reference canvas and letterboxed.</summary>
/// <remarks>Textures and glyph pages are uploaded once and again only when their version changes;
/// 3D views draw into render textures of their own size, then onto the window.</remarks>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly Dictionary<Texture, (RTexture gpu, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<(RTexture gpu, int version)> _pages = new();
    private readonly Dictionary<Viewport3DContent, RenderTexture2D> _views = new(ReferenceEqualityComparer.Instance);
    private RectF _scissor;

    /// <summary>Canvas-to-window scale of the current frame.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>Window position of the canvas's top-left corner.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>Updates the letterbox fit for a window of this size.</summary>
    public void Fit(int windowWidth, int windowHeight)
    {
        Scale = Math.Min(windowWidth / Canvas.ReferenceWidth, windowHeight / Canvas.ReferenceHeight);
        Offset = new Vector2((windowWidth - Canvas.ReferenceWidth * Scale) / 2, (windowHeight - Canvas.ReferenceHeight * Scale) / 2);
    }

    /// <summary>A canvas rectangle in window pixels.</summary>
    public RectF ToWindow(RectF r) => new(Offset.X + r.X * Scale, Offset.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>A window position in canvas units.</summary>
    public Vector2 ToCanvas(Vector2 p) => (p - Offset) / Scale;

    /// <summary>Draws every command; call between BeginDrawing and EndDrawing (or inside a texture mode).</summary>
    public void Draw(DrawList list, ITextEngine text)
    {
        SyncPages(text);
        RenderViews(list);
        Raylib.ClearBackground(new RColor(18, 20, 28, 255));
        _scissor = new RectF(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var scissorOn = false;
        foreach (var c in list.Commands)
        {
            if (c.Clip != _scissor)
            {
                if (scissorOn) Raylib.EndScissorMode();
                var w = ToWindow(c.Clip);
                Raylib.BeginScissorMode((int)w.X, (int)w.Y, (int)MathF.Ceiling(w.Width), (int)MathF.Ceiling(w.Height));
                scissorOn = true;
                _scissor = c.Clip;
            }
            switch (c.Kind)
            {
                case DrawKind.Quad: DrawQuad(c); break;
                case DrawKind.Frame: Raylib.DrawRectangleLinesEx(Rect(ToWindow(c.Rect)), Math.Max(1, c.Thickness * Scale), Col(c.Color)); break;
                case DrawKind.Text: DrawText(c); break;
                case DrawKind.Viewport3D: DrawView(c); break;
            }
        }
        if (scissorOn) Raylib.EndScissorMode();
    }

    private void DrawQuad(DrawCommand c)
    {
        var r = ToWindow(c.Rect);
        if (c.RadialFill < 1)
        {
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            var outer = Math.Min(r.Width, r.Height) / 2;
            // Raylib's angles run clockwise on screen from the right; the fill starts at the top and
            // turns with the widget (its rotation is counter-clockwise, hence the minus).
            var start = -90 - c.Rotation;
            Raylib.DrawRing(centre, outer * 0.78f, outer, start, start + 360 * c.RadialFill, 64, Col(c.Color));
            return;
        }
        if (c.Texture is { } t)
        {
            var gpu = Upload(t);
            var src = new Rectangle(c.Source.X * t.Width, c.Source.Y * t.Height, c.Source.Width * t.Width, c.Source.Height * t.Height);
            var origin = new Vector2(r.Width / 2, r.Height / 2);
            var dest = new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);
            Raylib.DrawTexturePro(gpu, src, dest, origin, -c.Rotation, Col(c.Color));
            return;
        }
        if (c.CornerRadius > 0)
        {
            var roundness = Math.Min(1, 2 * c.CornerRadius / Math.Max(1, Math.Min(c.Rect.Width, c.Rect.Height)));
            Raylib.DrawRectangleRounded(Rect(r), roundness, 12, Col(c.Color));
            return;
        }
        if (c.Rotation != 0)
        {
            var origin = new Vector2(r.Width / 2, r.Height / 2);
            Raylib.DrawRectanglePro(new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), origin, -c.Rotation, Col(c.Color));
            return;
        }
        Raylib.DrawRectangleRec(Rect(r), Col(c.Color));
    }

    private void DrawText(DrawCommand c)
    {
        if (c.Glyphs is null) return;
        foreach (var g in c.Glyphs.Glyphs)
        {
            if (g.Page < 0 || g.Page >= _pages.Count) continue;
            var dest = ToWindow(new RectF(c.Rect.X + g.Dest.X, c.Rect.Y + g.Dest.Y, g.Dest.Width, g.Dest.Height));
            var color = g.Color is { } gc ? gc with { A = (byte)(gc.A * c.Color.A / 255) } : c.Color;
            Raylib.DrawTexturePro(_pages[g.Page].gpu, Rect(g.Source), Rect(dest), Vector2.Zero, 0, Col(color));
        }
    }

    private void RenderViews(DrawList list)
    {
        foreach (var c in list.Commands)
        {
            if (c.Kind != DrawKind.Viewport3D || c.Scene3D is not { } scene) continue;
            var r = ToWindow(c.Rect);
            int w = Math.Max(1, (int)r.Width), h = Math.Max(1, (int)r.Height);
            if (!_views.TryGetValue(scene, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
            {
                if (_views.ContainsKey(scene)) Raylib.UnloadRenderTexture(rt);
                rt = Raylib.LoadRenderTexture(w, h);
                _views[scene] = rt;
            }
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(Col(scene.Background));
            var cam = new Camera3D(scene.CameraPosition, scene.CameraTarget, Vector3.UnitY, scene.FieldOfView, CameraProjection.Perspective);
            Raylib.BeginMode3D(cam);
            foreach (var s in scene.Shapes)
            {
                if (!s.Visible) continue;
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(Matrix4x4.Transpose(s.Transform));
                var col = Col(s.Color);
                switch (s.Kind)
                {
                    case Shape3DKind.Box: Raylib.DrawCube(Vector3.Zero, s.Size.X, s.Size.Y, s.Size.Z, col); break;
                    case Shape3DKind.Sphere: Raylib.DrawSphere(Vector3.Zero, s.Size.X, col); break;
                    case Shape3DKind.Cylinder: Raylib.DrawCylinder(new Vector3(0, -s.Size.Y / 2, 0), s.Size.X, s.Size.X, s.Size.Y, 16, col); break;
                    case Shape3DKind.Grid: Raylib.DrawGrid((int)s.Size.X, 1); break;
                }
                Rlgl.PopMatrix();
            }
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }
    }

    private void DrawView(DrawCommand c)
    {
        if (c.Scene3D is null || !_views.TryGetValue(c.Scene3D, out var rt)) return;
        var r = ToWindow(c.Rect);
        var src = new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height);
        Raylib.DrawTexturePro(rt.Texture, src, Rect(r), Vector2.Zero, 0, Col(c.Color));
    }

    private RTexture Upload(Texture t)
    {
        if (_textures.TryGetValue(t, out var e) && e.version == t.Version) return e.gpu;
        fixed (byte* p = t.Pixels)
        {
            if (_textures.ContainsKey(t) && e.gpu.Width == t.Width && e.gpu.Height == t.Height)
            {
                Raylib.UpdateTexture(e.gpu, p);
                _textures[t] = (e.gpu, t.Version);
                return e.gpu;
            }
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            _textures[t] = (gpu, t.Version);
            return gpu;
        }
    }

    private void SyncPages(ITextEngine text)
    {
        for (var i = 0; i < text.Pages.Count; i++)
        {
            var page = text.Pages[i];
            if (i < _pages.Count && _pages[i].version == page.Version) continue;
            var rgba = new byte[page.Size * page.Size * 4];
            for (var k = 0; k < page.Pixels.Length; k++)
            {
                rgba[k * 4] = rgba[k * 4 + 1] = rgba[k * 4 + 2] = 255;
                rgba[k * 4 + 3] = page.Pixels[k];
            }
            fixed (byte* p = rgba)
            {
                if (i < _pages.Count)
                {
                    Raylib.UpdateTexture(_pages[i].gpu, p);
                    _pages[i] = (_pages[i].gpu, page.Version);
                    continue;
                }
                var img = new Image { Data = p, Width = page.Size, Height = page.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var gpu = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
                _pages.Add((gpu, page.Version));
            }
        }
    }

    private static Rectangle Rect(RectF r) => new(r.X, r.Y, r.Width, r.Height);
    private static RColor Col(EColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var (gpu, _) in _textures.Values) Raylib.UnloadTexture(gpu);
        foreach (var (gpu, _) in _pages) Raylib.UnloadTexture(gpu);
        foreach (var rt in _views.Values) Raylib.UnloadRenderTexture(rt);
    }
}
