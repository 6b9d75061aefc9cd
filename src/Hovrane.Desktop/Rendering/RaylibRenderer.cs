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
    private readonly Dictionary<Viewport3DContent, (RenderTexture2D target, ulong key)> _views = new(ReferenceEqualityComparer.Instance);
    private const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;
    private readonly Dictionary<int, RTexture> _corners = new();
    private RectF _clipped;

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

    /// <summary>Uploads changed glyph pages and draws the frame's 3D views into their own targets; call before <see cref="Draw"/>, outside any drawing mode.</summary>
    /// <param name="views">False to keep the views' pictures as last drawn: a 3D view's content is
    /// live, so drawing the last frame again (a screenshot, the window check) must not show what the
    /// app has moved since.</param>
    public void Prepare(DrawList list, ITextEngine text, bool views = true)
    {
        SyncPages(text);
        if (views) RenderViews(list, null);
    }

    /// <summary>As <see cref="Prepare(DrawList, ITextEngine, bool)"/>, drawing only the views that reach into <paramref name="regions"/> (window pixels; null: every view).</summary>
    /// <remarks>A view left out keeps its last picture and is drawn once a region reaches it again,
    /// since its scene then differs from the one drawn.</remarks>
    public void Prepare(DrawList list, ITextEngine text, IReadOnlyList<RectF>? regions)
    {
        SyncPages(text);
        RenderViews(list, regions);
    }

    /// <summary>Draws every command, after <see cref="Prepare"/>; call between BeginDrawing and EndDrawing (or inside a texture mode).</summary>
    /// <param name="region">When set, only these window pixels are cleared and drawn; the rest of the target is kept.</param>
    /// <remarks>Colour blends as usual, but the target's alpha adds up towards opaque (source alpha plus
    /// the rest of the destination's), so translucent layers such as a dialog's dimming leave an opaque picture.</remarks>
    public void Draw(DrawList list, RectF? region = null) => Draw(list.Commands, region, PageColour);

    /// <summary>What <see cref="Draw(DrawList, RectF?)"/> clears to: the colour of a page with no background.</summary>
    public static readonly EColor PageColour = new(18, 20, 28, 255);

    /// <summary>Draws these commands over <paramref name="clear"/>, as <see cref="Draw(DrawList, RectF?)"/> draws a whole list.</summary>
    /// <remarks>Commands under an opaque full-canvas colour are skipped, since it hides them.
    /// Cleared to transparent, the target ends up holding premultiplied colour (the blend
    /// scales each colour by its alpha and the cleared target adds nothing), a layer that
    /// <see cref="DrawLayer"/> puts down over another picture as if its commands were drawn there.</remarks>
    public void Draw(IReadOnlyList<DrawCommand> commands, RectF? region, EColor clear)
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var area = region ?? new RectF(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _clipped = area;
        Scissor(area);
        // An opaque colour over the whole canvas (a page's background) hides everything before it:
        // the target is cleared to that colour and drawing starts after it.
        var first = 0;
        for (var i = commands.Count - 1; i >= 0; i--)
            if (IsBackdrop(commands[i]) && commands[i].Color.A == 255)
            {
                clear = commands[i].Color;
                first = i + 1;
                break;
            }
        Raylib.ClearBackground(Col(clear));
        for (var i = first; i < commands.Count; i++)
        {
            var c = commands[i];
            var clip = IsCanvasClip(c.Clip) ? area : ToWindow(c.Clip).Intersect(area);
            if (clip != _clipped)
            {
                Scissor(clip);
                _clipped = clip;
            }
            if (clip.Width <= 0 || clip.Height <= 0 || !MayTouch(c, clip)) continue;
            switch (c.Kind)
            {
                case DrawKind.Quad when IsBackdrop(c): Raylib.DrawRectangleRec(Rect(area), Col(c.Color)); break;
                case DrawKind.Quad: DrawQuad(c); break;
                case DrawKind.Frame: DrawFrame(c); break;
                case DrawKind.Text: DrawText(c); break;
                case DrawKind.Viewport3D: DrawView(c); break;
            }
        }
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }

    /// <summary>Puts a layer drawn by <see cref="Draw(IReadOnlyList{DrawCommand}, RectF?, EColor)"/> on a transparent target of the window's size over the current target, inside <paramref name="region"/> (window pixels; null: everywhere).</summary>
    public void DrawLayer(RenderTexture2D layer, RectF? region)
    {
        var texture = layer.Texture;
        Scissor(region ?? new RectF(0, 0, texture.Width, texture.Height));
        Rlgl.SetBlendFactorsSeparate(One, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, texture.Width, texture.Height), Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    /// <summary>True for a plain colour over the whole canvas, such as a page's background or a dialog's dimming.</summary>
    /// <remarks>Such a command is drawn over the whole window, letterbox bars included, so the bars take
    /// the page's background colour and a dialog dims the whole window.</remarks>
    public static bool IsBackdrop(DrawCommand c) =>
        c is { Kind: DrawKind.Quad, Texture: null, CornerRadius: 0, Rotation: 0, RadialFill: >= 1 }
        && IsCanvasClip(c.Clip)
        && c.Rect.X <= 0 && c.Rect.Y <= 0 && c.Rect.Right >= Canvas.ReferenceWidth && c.Rect.Bottom >= Canvas.ReferenceHeight;

    /// <summary>False when the command surely draws nothing inside <paramref name="clip"/> (window pixels), so redrawing a small part skips it.</summary>
    /// <remarks>Text is culled glyph by glyph instead, and turned shapes are always drawn.</remarks>
    private bool MayTouch(DrawCommand c, RectF clip)
    {
        if (c.Kind == DrawKind.Text || c.Rotation != 0 || IsBackdrop(c)) return true;
        var r = ToWindow(c.Rect);
        var margin = c.Kind == DrawKind.Frame ? Math.Max(1, c.Thickness * Scale) + 1 : 1;
        return r.X - margin < clip.Right && r.Right + margin > clip.X && r.Y - margin < clip.Bottom && r.Bottom + margin > clip.Y;
    }

    private static bool IsCanvasClip(RectF clip) =>
        clip.X <= 0 && clip.Y <= 0 && clip.Right >= Canvas.ReferenceWidth && clip.Bottom >= Canvas.ReferenceHeight;

    private static void Scissor(RectF r)
    {
        Raylib.EndScissorMode();
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.Right) - x), Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y));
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
            SmoothRing(centre, outer * 0.78f, outer, start, start + 360 * c.RadialFill, Col(c.Color));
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
            DrawRounded(r, c.CornerRadius * Scale, Col(c.Color));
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

    private void DrawFrame(DrawCommand c)
    {
        var r = Rect(ToWindow(c.Rect));
        var thickness = Math.Max(1, c.Thickness * Scale);
        if (c.CornerRadius <= 0)
        {
            Raylib.DrawRectangleLinesEx(r, thickness, Col(c.Color));
            return;
        }
        var roundness = Math.Min(1, 2 * c.CornerRadius / Math.Max(1, Math.Min(c.Rect.Width, c.Rect.Height)));
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 12, thickness, Col(c.Color));
    }

    /// <summary>Coverage of a ring arc per pixel: inside both radii and between the arc's two end rays,
    /// each edge smoothed over one pixel.</summary>
    private const string RingShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 size;   // the quad's size in pixels
        uniform vec4 ring;   // inner radius, outer radius (pixels), start angle, sweep (radians, clockwise)
        out vec4 finalColor;
        void main()
        {
            vec2 p = (fragTexCoord - 0.5) * size;
            float d = length(p);
            float cover = clamp(ring.y - d + 0.5, 0.0, 1.0) * clamp(d - ring.x + 0.5, 0.0, 1.0);
            if (ring.w < 6.2831853)
            {
                vec2 s = vec2(cos(ring.z), sin(ring.z));
                vec2 e = vec2(cos(ring.z + ring.w), sin(ring.z + ring.w));
                float afterStart = clamp(s.x * p.y - s.y * p.x + 0.5, 0.0, 1.0);
                float beforeEnd = clamp(e.y * p.x - e.x * p.y + 0.5, 0.0, 1.0);
                cover *= ring.w <= 3.14159265 ? min(afterStart, beforeEnd) : max(afterStart, beforeEnd);
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;

    private Shader? _ring;
    private RTexture _white;

    /// <summary>A ring arc from <paramref name="startDegrees"/> to <paramref name="endDegrees"/> (clockwise, 0 pointing right) with smoothed edges.</summary>
    /// <remarks>Drawn by a small shader over the ring's square, since without multisampling a ring of
    /// triangles has stepped edges; where the shader cannot be made, the triangles are drawn.</remarks>
    private void SmoothRing(Vector2 centre, float inner, float outer, float startDegrees, float endDegrees, RColor color)
    {
        if (endDegrees <= startDegrees) return;
        if (_ring is null)
        {
            var shader = Raylib.LoadShaderFromMemory(null, RingShader);
            _ring = shader;
            var white = Raylib.GenImageColor(1, 1, RColor.White);
            _white = Raylib.LoadTextureFromImage(white);
            Raylib.UnloadImage(white);
        }
        var ring = _ring.Value;
        if (ring.Id == Rlgl.GetShaderIdDefault())
        {
            Raylib.DrawRing(centre, inner, outer, startDegrees, endDegrees, 64, color);
            return;
        }
        var side = 2 * (outer + 1);
        Raylib.BeginShaderMode(ring);
        Raylib.SetShaderValue(ring, Raylib.GetShaderLocation(ring, "size"), new Vector2(side, side), ShaderUniformDataType.Vec2);
        var sweep = MathF.Min(endDegrees - startDegrees, 360) * MathF.PI / 180;
        Raylib.SetShaderValue(ring, Raylib.GetShaderLocation(ring, "ring"), new Vector4(inner, outer, startDegrees * MathF.PI / 180, sweep), ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(_white, new Rectangle(0, 0, 1, 1), new Rectangle(centre.X - side / 2, centre.Y - side / 2, side, side), Vector2.Zero, 0, color);
        Raylib.EndShaderMode();
    }

    /// <summary>A rounded rectangle as three plain bands and four corner pictures with smoothed edges.</summary>
    /// <remarks>The corner picture is made for the exact pixel radius and drawn unscaled, so its edge is
    /// smooth without multisampling the whole frame; the bands do not overlap, so translucent
    /// colours stay even.</remarks>
    private void DrawRounded(RectF r, float radius, RColor color)
    {
        // On whole pixels, so the bands and the corner pictures meet without a seam (a pill whose
        // height is not a whole number of pixels showed a dark line across its middle).
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y);
        r = new RectF(x0, y0, MathF.Round(r.Right) - x0, MathF.Round(r.Bottom) - y0);
        var k = (int)MathF.Floor(Math.Min(radius, Math.Min(r.Width, r.Height) / 2));
        if (k < 1)
        {
            Raylib.DrawRectangleRec(Rect(r), color);
            return;
        }
        var corner = Corner(k);
        Raylib.DrawRectangleRec(new Rectangle(r.X + k, r.Y, r.Width - 2 * k, r.Height), color);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + k, k, r.Height - 2 * k), color);
        Raylib.DrawRectangleRec(new Rectangle(r.Right - k, r.Y + k, k, r.Height - 2 * k), color);
        // Negative source sizes mirror the top-left corner picture into the other three corners.
        Raylib.DrawTexturePro(corner, new Rectangle(0, 0, k, k), new Rectangle(r.X, r.Y, k, k), Vector2.Zero, 0, color);
        Raylib.DrawTexturePro(corner, new Rectangle(0, 0, -k, k), new Rectangle(r.Right - k, r.Y, k, k), Vector2.Zero, 0, color);
        Raylib.DrawTexturePro(corner, new Rectangle(0, 0, k, -k), new Rectangle(r.X, r.Bottom - k, k, k), Vector2.Zero, 0, color);
        Raylib.DrawTexturePro(corner, new Rectangle(0, 0, -k, -k), new Rectangle(r.Right - k, r.Bottom - k, k, k), Vector2.Zero, 0, color);
    }

    /// <summary>A white top-left quarter disc of radius <paramref name="k"/> pixels whose alpha is each pixel's coverage.</summary>
    private RTexture Corner(int k)
    {
        if (_corners.TryGetValue(k, out var t)) return t;
        var rgba = new byte[k * k * 4];
        const int samples = 4;
        for (var y = 0; y < k; y++)
        for (var x = 0; x < k; x++)
        {
            var inside = 0;
            for (var sy = 0; sy < samples; sy++)
            for (var sx = 0; sx < samples; sx++)
            {
                float dx = k - (x + (sx + 0.5f) / samples), dy = k - (y + (sy + 0.5f) / samples);
                if (dx * dx + dy * dy <= k * k) inside++;
            }
            var i = (y * k + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)(inside * 255 / (samples * samples));
        }
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = k, Height = k, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        _corners[k] = t;
        return t;
    }

    private void DrawText(DrawCommand c)
    {
        if (c.Glyphs is null) return;
        foreach (var g in c.Glyphs.Glyphs)
        {
            if (g.Page < 0 || g.Page >= _pages.Count) continue;
            var dest = ToWindow(new RectF(c.Rect.X + g.Dest.X, c.Rect.Y + g.Dest.Y, g.Dest.Width, g.Dest.Height));
            if (dest.X >= _clipped.Right || dest.Right <= _clipped.X || dest.Y >= _clipped.Bottom || dest.Bottom <= _clipped.Y) continue;
            var color = g.Color is { } gc ? gc with { A = (byte)(gc.A * c.Color.A / 255) } : c.Color;
            Raylib.DrawTexturePro(_pages[g.Page].gpu, Rect(g.Source), Rect(dest), Vector2.Zero, 0, Col(color));
        }
    }

    /// <summary>Draws each view whose picture would differ from its target's: a new or resized target, or a changed scene (see <see cref="FrameDamage.SceneKey"/>).</summary>
    /// <remarks>A view standing still behind a page that changes elsewhere (a spinner over the
    /// main menu's robot) then costs nothing but putting its picture down.</remarks>
    private void RenderViews(DrawList list, IReadOnlyList<RectF>? regions)
    {
        foreach (var c in list.Commands)
        {
            if (c.Kind != DrawKind.Viewport3D || c.Scene3D is not { } scene) continue;
            var r = ToWindow(c.Rect);
            var shown = ToWindow(c.Rect.Intersect(c.Clip));
            if (regions is not null && !regions.Any(region => Overlap(region, shown))) continue;
            int w = Math.Max(1, (int)r.Width), h = Math.Max(1, (int)r.Height);
            var key = FrameDamage.SceneKey(scene);
            if (_views.TryGetValue(scene, out var view) && view.target.Texture.Width == w && view.target.Texture.Height == h)
            {
                if (view.key == key) continue;
            }
            else
            {
                if (_views.ContainsKey(scene)) Raylib.UnloadRenderTexture(view.target);
                view.target = Raylib.LoadRenderTexture(w, h);
            }
            RenderScene(scene, view.target);
            _views[scene] = (view.target, key);
        }
    }

    /// <summary>Draws a 3D view into a picture of the given size and returns it as PNG bytes; call outside any drawing mode.</summary>
    public byte[]? CaptureView(Viewport3DContent scene, int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        var rt = Raylib.LoadRenderTexture(width, height);
        try
        {
            var pixels = new byte[width * height * 4];
            ReadView(scene, rt, pixels);
            var png = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
            return png.ToArray();
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }

    private RenderTexture2D? _filmTarget;

    /// <summary>Draws the view into <paramref name="rgba"/> (RGBA rows from the top, the size <paramref name="width"/> × <paramref name="height"/>), as a camera's frame.</summary>
    /// <remarks>For pictures taken every frame: the drawing target is kept between calls (and replaced when the size changes).</remarks>
    public void CaptureViewInto(Viewport3DContent scene, int width, int height, byte[] rgba)
    {
        if (_filmTarget is not { } rt || rt.Texture.Width != width || rt.Texture.Height != height)
        {
            if (_filmTarget is { } old) Raylib.UnloadRenderTexture(old);
            rt = Raylib.LoadRenderTexture(width, height);
            _filmTarget = rt;
        }
        ReadView(scene, rt, rgba);
    }

    private void ReadView(Viewport3DContent scene, RenderTexture2D rt, byte[] into)
    {
        RenderScene(scene, rt);
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        new ReadOnlySpan<byte>(image.Data, into.Length).CopyTo(into);
        Raylib.UnloadImage(image);
    }

    // Triangles of each shape kind and size met so far; a figure's pieces keep their sizes, so its
    // meshes are made once. Emptied when it grows large, e.g. under shapes whose size animates.
    private readonly Dictionary<(Shape3DKind, Vector3), (Vector3 position, Vector3 normal)[]> _meshes = new();

    private (Vector3 position, Vector3 normal)[] Mesh(Shape3D s)
    {
        if (_meshes.TryGetValue((s.Kind, s.Size), out var mesh)) return mesh;
        if (_meshes.Count > 512) _meshes.Clear();
        var triangles = new List<(Vector3, Vector3)>();
        ShapeMesh.Triangles(s.Kind, s.Size, triangles);
        return _meshes[(s.Kind, s.Size)] = triangles.ToArray();
    }

    /// <summary>Draws the view's shapes into the target, each corner shaded on the CPU by the view's light.</summary>
    /// <remarks>The light is fixed to the camera, so the side facing the viewer is always lit from
    /// the upper left, however the model or the camera turns; an ambient share keeps the shadowed sides readable.</remarks>
    private void RenderScene(Viewport3DContent scene, RenderTexture2D rt)
    {
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(Col(scene.Background));
        var cam = new Camera3D(scene.CameraPosition, scene.CameraTarget, Vector3.UnitY, scene.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Rlgl.DisableBackfaceCulling();
        var forward = Vector3.Normalize(scene.CameraTarget - scene.CameraPosition);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        var l = scene.LightFromCamera;
        var light = Vector3.Normalize(right * l.X + up * l.Y - forward * l.Z);
        // Opaque shapes first; translucent ones (a target ghost) after them, blended over what is
        // drawn and without writing depth, so the figure behind shows through. Their alpha adds up
        // as on the canvas, so the target holds premultiplied colour that DrawView puts down as such.
        foreach (var s in scene.Shapes)
            if (s.Visible && s.Color.A == 255) DrawShape(s, light);
        if (scene.Shapes.Any(s => s.Visible && s.Color.A < 255))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.DisableDepthMask();
            foreach (var s in scene.Shapes)
                if (s.Visible && s.Color.A < 255) DrawShape(s, light);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void DrawShape(Shape3D s, Vector3 light)
    {
        if (s.Kind == Shape3DKind.Grid)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(s.Transform));
            Raylib.DrawGrid((int)s.Size.X, 1);
            Rlgl.PopMatrix();
            return;
        }
        var mesh = Mesh(s);
        Matrix4x4.Invert(s.Transform, out var inverse);
        var normals = Matrix4x4.Transpose(inverse);
        Rlgl.CheckRenderBatchLimit(mesh.Length);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var (position, normal) in mesh)
        {
            var n = Vector3.Normalize(Vector3.TransformNormal(normal, normals));
            var shade = 0.45f + 0.55f * MathF.Max(0, Vector3.Dot(n, light));
            Rlgl.Color4ub((byte)(s.Color.R * shade), (byte)(s.Color.G * shade), (byte)(s.Color.B * shade), s.Color.A);
            var p = Vector3.Transform(position, s.Transform);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
    }

    private void DrawView(DrawCommand c)
    {
        if (c.Scene3D is null || !_views.TryGetValue(c.Scene3D, out var view)) return;
        var rt = view.target;
        var r = ToWindow(c.Rect);
        var src = new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height);
        // The view's picture holds premultiplied colour (opaque pixels are the same either way),
        // so it goes down with its colour added rather than scaled by its alpha once more.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(One, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        var a = c.Color.A;
        Raylib.DrawTexturePro(rt.Texture, src, Rect(r), Vector2.Zero, 0, new RColor((byte)(c.Color.R * a / 255), (byte)(c.Color.G * a / 255), (byte)(c.Color.B * a / 255), a));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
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

    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static Rectangle Rect(RectF r) => new(r.X, r.Y, r.Width, r.Height);
    private static RColor Col(EColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var (gpu, _) in _textures.Values) Raylib.UnloadTexture(gpu);
        foreach (var (gpu, _) in _pages) Raylib.UnloadTexture(gpu);
        foreach (var (target, _) in _views.Values) Raylib.UnloadRenderTexture(target);
        if (_filmTarget is { } film) Raylib.UnloadRenderTexture(film);
        foreach (var corner in _corners.Values) Raylib.UnloadTexture(corner);
        if (_ring is { } ring)
        {
            Raylib.UnloadShader(ring);
            Raylib.UnloadTexture(_white);
        }
    }
}
