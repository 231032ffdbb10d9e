/*
 * Turns a display list into Raylib calls. Load must run first, with the window open: it reads the
 * fonts, builds the glyph atlas, hands the shaper to the text system and compiles the grey shader.
 * Draw then walks the items in list order, so later ones cover earlier ones, setting shader and
 * clip per item and passing on to the helper for its kind. TextureOf uploads textures on demand
 * into _textures, with one shared placeholder for those that fail, and Forget drops them when the
 * asset store unloads them. Dispose frees the GPU objects and has to run before the window closes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Engine.Window;

/// <summary>Draws a display list with Raylib: shapes, sprites (textures uploaded on first use), glyphs, the grey material.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const string GrayShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(t.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(g * 0.85 + 0.08), t.a);
        }
        """;

    /// <summary>
    /// Offsets of one step left, right, up and down, at which DrawGlyphs repeats a glyph for its
    /// outline.
    /// </summary>
    private static readonly (int X, int Y)[] Ring = [(-1, 0), (1, 0), (0, -1), (0, 1)];

    private static readonly string[] FontFiles = ["NotoSans.ttf", "NotoSansThai.ttf", "NotoSansJP.otf", "NotoSansKR.otf", "NotoSansTC.otf"];

    /// <summary>
    /// Keyed by texture id. Several ids may map to the same placeholder, so the values are not
    /// unique and must not be unloaded blindly.
    /// </summary>
    private readonly Dictionary<int, Texture2D> _textures = new();
    private readonly HashSet<string> _reported = new();
    private readonly HarfBuzzShaper _shaper = new();
    private GlyphAtlas? _glyphs;
    private Shader _gray;
    private bool _grayLoaded;
    /// <summary>
    /// Mirrors whether Raylib's shader mode is on, so SetGray can keep Begin and End calls paired.
    /// </summary>
    private bool _grayActive;

    public HarfBuzzShaper Shaper => _shaper;

    public void Load(Host host)
    {
        // A texture whose asset is released leaves the GPU too.
        _assets = AssetStore.For(host);
        _assets.Unloaded += Forget;
        var dir = Path.Combine(host.AppInfo.AssetRoot, "fonts");
        foreach (var file in FontFiles)
        {
            var path = Path.Combine(dir, file);
            if (!File.Exists(path))
            {
                // A missing or unreadable font is logged and skipped, so the others still load;
                // with none at all, DrawGlyphs uses Raylib's default font.
                EngineLog.Error($"Font file missing: {path}; its scripts fall back to the default font.");
                continue;
            }

            try
            {
                _shaper.Add(new ShapingFace(Path.GetFileNameWithoutExtension(file), path));
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
            {
                EngineLog.Error($"Font file unreadable: {path}: {e.Message}");
            }
        }

        _glyphs = new GlyphAtlas(_shaper);
        TextSystem.For(host).SetShaper(_shaper);
        _gray = Raylib.LoadShaderFromMemory(null, GrayShader);
        // If this stays false, SetGray does nothing and grey sprites are drawn in their own
        // colours.
        _grayLoaded = _gray.Id != 0;
    }

    public void Draw(DisplayList frame, float sx, float sy, int windowHeight)
    {
        var draws = frame.Draws;
        for (var i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            SetGray(d.Material.IsGray && d.Kind == DrawKind.Sprite);
            if (d.Clipped)
            {
                // An empty clip hides the item entirely. Skipping here, before BeginScissorMode,
                // leaves no scissor open.
                if (d.Clip.Width <= 0 || d.Clip.Height <= 0)
                {
                    continue;
                }

                // Clip rects are pixels from the bottom left; the scissor counts from the top.
                var left = (int)MathF.Floor(d.Clip.X * sx);
                var top = (int)MathF.Floor(windowHeight - d.Clip.YMax * sy);
                var right = (int)MathF.Ceiling(d.Clip.XMax * sx);
                var bottom = (int)MathF.Ceiling(windowHeight - d.Clip.Y * sy);
                // The edges were rounded outwards, so pixels partly inside the clip are kept. With
                // a window 960 high, sy 0.5 and a clip from y 100 to 301, top is floor(809.5) =
                // 809 and bottom is 910, a height of 101.
                Raylib.BeginScissorMode(left, top, right - left, bottom - top);
            }

            // The item's centre in window pixels, with y turned over because Raylib counts down
            // from the top.
            var c = new Vector2(d.Center.X * sx, windowHeight - d.Center.Y * sy);
            var color = ToRay(d.Color);
            switch (d.Kind)
            {
                case DrawKind.Rect when d.Radius > 0 || d.Outline > 0:
                    DrawRoundedRect(d, c, sx, sy, color);
                    break;
                case DrawKind.Rect:
                    if (d.Rotation == 0)
                    {
                        Raylib.DrawRectangleV(new Vector2(c.X - d.Size.X * sx / 2, c.Y - d.Size.Y * sy / 2), new Vector2(d.Size.X * sx, d.Size.Y * sy), color);
                    }
                    else
                    {
                        // Here the rectangle is placed by its centre, with half its size as
                        // origin, so it turns about its middle. Raylib turns clockwise for
                        // positive angles, hence the minus sign: a positive Rotation turns
                        // anticlockwise.
                        Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, d.Size.X * sx, d.Size.Y * sy), new Vector2(d.Size.X * sx / 2, d.Size.Y * sy / 2), -d.Rotation, color);
                    }

                    break;
                case DrawKind.Circle:
                    // Size.X is the diameter, and sx alone scales it, so a circle stays round when
                    // sx and sy differ.
                    Raylib.DrawCircleV(c, d.Size.X * sx / 2, color);
                    break;
                case DrawKind.Sprite when d.Sprite is { } sprite:
                    DrawSprite(d, sprite, c, sx, sy, color);
                    break;
                case DrawKind.Glyphs when d.Layout is { } layout:
                    DrawGlyphs(d, layout, c, sx, sy);
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(d.Text):
                    var font = Raylib.GetFontDefault();
                    var size = Math.Max(1, d.FontSize * sy);
                    // The spacing of size / 10 must match the one passed to DrawTextEx, or the
                    // text would be off centre.
                    var measured = Raylib.MeasureTextEx(font, d.Text, size, size / 10);
                    Raylib.DrawTextEx(font, d.Text, new Vector2(c.X - measured.X / 2, c.Y - measured.Y / 2), size, size / 10, color);
                    break;
            }

            if (d.Clipped)
            {
                Raylib.EndScissorMode();
            }
        }

        // Ends a shader mode left on by a grey sprite at the end of the list, so it does not
        // affect what is drawn next.
        SetGray(false);
    }

    private static void DrawRoundedRect(in DrawItem d, Vector2 c, float sx, float sy, RayColor color)
    {
        var w = d.Size.X * sx;
        var h = d.Size.Y * sy;
        var rect = new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
        var shortSide = Math.Max(1, Math.Min(w, h));
        // Raylib takes roundness as a share of half the short side: a radius of 20 pixels on a
        // short side of 100 gives 0.4, and one of 60 is clamped from 1.2 to 1.
        var roundness = Math.Clamp(d.Radius * sy * 2 / shortSide, 0, 1);
        if (d.Outline > 0)
        {
            // Raylib strokes outside the rect; inset it so the line stays inside the box (and its clip).
            var thick = Math.Max(1, d.Outline * sy);
            var inner = new Rectangle(rect.X + thick, rect.Y + thick, Math.Max(0, rect.Width - 2 * thick), Math.Max(0, rect.Height - 2 * thick));
            // The inner radius is smaller by the line's thickness, so the outer edge keeps the
            // requested radius. With radius 20, thickness 4 and a box of 100 by 100, the inner
            // side is 92 and the roundness 16 * 2 / 92, about 0.35.
            var innerRoundness = Math.Clamp((d.Radius * sy - thick) * 2 / Math.Max(1, Math.Min(inner.Width, inner.Height)), 0, 1);
            Raylib.DrawRectangleRoundedLinesEx(inner, innerRoundness, 8, thick, color);
        }
        else
        {
            Raylib.DrawRectangleRounded(rect, roundness, 8, color);
        }
    }

    private void SetGray(bool on)
    {
        // Returns when the mode is already right, since each switch makes Raylib flush its batch;
        // a run of grey sprites shares one switch.
        if (!_grayLoaded || on == _grayActive)
        {
            return;
        }

        _grayActive = on;
        if (on)
        {
            Raylib.BeginShaderMode(_gray);
        }
        else
        {
            Raylib.EndShaderMode();
        }
    }

    private void DrawSprite(in DrawItem d, Sprite sprite, Vector2 c, float sx, float sy, RayColor color)
    {
        // Must come before the source rectangle is chosen, because TextureOf is what adds a failed
        // texture to _missing.
        var tex = TextureOf(sprite.Texture);
        // The item's source rectangle refers to the real texture's pixels, so a placeholder is
        // shown whole instead.
        var src = sprite.Texture.IsPlaceholder || _missing.Contains(sprite.Texture.Id)
            ? new Rectangle(0, 0, tex.Width, tex.Height)
            : new Rectangle(d.Source.X, d.Source.Y, d.Source.Width, d.Source.Height);
        var w = d.Size.X * sx;
        var h = d.Size.Y * sy;
        var dest = new Rectangle(c.X, c.Y, w, h);
        if (d.Scale > 0 && sprite.Border != Vector4.Zero)
        {
            var b = sprite.Border;
            // Taken from sx for both axes, so the corners keep their proportions.
            var k = d.Scale * sx;
            // The border vector is ordered left, bottom, right, top.
            var info = new NPatchInfo { Source = src, Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch };
            // Borders keep their pixel size relative to the canvas scale.
            Rlgl.PushMatrix();
            Rlgl.Translatef(c.X, c.Y, 0);
            Rlgl.Scalef(k, k, 1);
            // The size is divided by k because the matrix multiplies it back, which leaves only
            // the borders scaled. With w 200 and k 0.5, the patch is 400 units wide and ends up
            // 200 pixels wide, while a border of 20 shows as 10.
            Raylib.DrawTextureNPatch(tex, info, new Rectangle(-w / k / 2, -h / k / 2, w / k, h / k), Vector2.Zero, 0, color);
            Rlgl.PopMatrix();
            return;
        }

        Raylib.DrawTexturePro(tex, src, dest, new Vector2(w / 2, h / 2), -d.Rotation, color);
    }

    private void DrawGlyphs(in DrawItem d, TextLayout layout, Vector2 c, float sx, float sy)
    {
        var k = d.Scale;
        var alpha = d.Color.A;
        // Underlines come first, so glyphs lie over them. Their height is at least one pixel,
        // which keeps them visible at small scales.
        foreach (var (rect, ucolor) in layout.Underlines)
        {
            var x = c.X + rect.X * k * sx;
            var y = c.Y - rect.YMax * k * sy;
            Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(rect.Width * k * sx, Math.Max(1, rect.Height * k * sy)), ToRay(ucolor.WithAlpha(ucolor.A * alpha)));
        }

        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var color = ToRay(g.Color.WithAlpha(g.Color.A * alpha));
            var px = g.Size * k * sy;
            // Glyph positions are relative to the item's centre with y pointing up, so y is
            // subtracted.
            var pen = new Vector2(c.X + g.Position.X * k * sx, c.Y - g.Position.Y * k * sy);
            if (_shaper.Faces.Count == 0 || _glyphs is null)
            {
                // Without faces, the glyph id is used as a code point. Raylib places text by its
                // top left corner, so the pen is moved up by 0.8 of the size.
                Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), (int)g.GlyphId, pen - new Vector2(0, px * 0.8f), px, color);
                continue;
            }

            var bucket = GlyphAtlas.Bucket(px);
            if (!_glyphs.TryGet(g.Face, g.GlyphId, bucket, out var e))
            {
                // A glyph the atlas cannot supply is left out; the rest of the layout is still
                // drawn.
                continue;
            }

            // Scales from the atlas size to the wanted one: a glyph of 30 pixels taken from a
            // bucket of 32 is drawn at 0.9375.
            var s = px / bucket;
            var dest = new Rectangle(pen.X - e.Origin.X * s, pen.Y - e.Origin.Y * s, e.Source.Width * s, e.Source.Height * s);
            var page = _glyphs.Page(e.Page);
            if (d.Outline > 0 && d.OutlineColor.A > 0)
            {
                // The glyph drawn around itself in the outline colour, then on top.
                var w = Math.Max(1, d.Outline * sy);
                var ring = ToRay(d.OutlineColor);
                foreach (var (ox, oy) in Ring)
                {
                    Raylib.DrawTexturePro(page, e.Source, dest with { X = dest.X + ox * w, Y = dest.Y + oy * w }, Vector2.Zero, 0, ring);
                }
            }

            Raylib.DrawTexturePro(page, e.Source, dest, Vector2.Zero, 0, color);
            if (g.Bold)
            {
                // Bold is made by a second copy shifted right: 1.8 pixels at size 40, and no less
                // than 0.6, which applies at size 10, where 4.5% would be 0.45.
                var dx = Math.Max(0.6f, px * 0.045f);
                Raylib.DrawTexturePro(page, e.Source, dest with { X = dest.X + dx }, Vector2.Zero, 0, color);
            }
        }
    }

    /// <summary>
    /// Ids whose entry in _textures is the placeholder. TextureOf adds them and Forget removes them
    /// together with the entry.
    /// </summary>
    private readonly HashSet<int> _missing = new();
    private AssetStore? _assets;
    private Texture2D _placeholder;

    private void Forget(object asset)
    {
        // Assets that are not textures, or were not drawn yet, have no entry and are ignored. Once
        // the entry is gone, drawing the texture again uploads it anew.
        if (asset is Texture t && _textures.Remove(t.Id, out var tex))
        {
            _missing.Remove(t.Id);
            // The placeholder may still serve other ids, so it is left for Dispose.
            if (tex.Id != _placeholder.Id)
            {
                Raylib.UnloadTexture(tex);
            }
        }
    }

    // One placeholder for every missing texture, so failed loads do not add textures on the GPU.
    private Texture2D Placeholder()
    {
        if (_placeholder.Id == 0)
        {
            var t = Texture.Placeholder("placeholder");
            fixed (byte* p = t.Pixels)
            {
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _placeholder = Raylib.LoadTextureFromImage(image);
            }
        }

        return _placeholder;
    }

    private Texture2D TextureOf(Texture t)
    {
        if (_textures.TryGetValue(t.Id, out var tex))
        {
            return tex;
        }

        tex = default;
        // Pixels in memory win over a file. They must hold four bytes per pixel, Width * Height *
        // 4 in all, because Raylib reads that much from the pointer.
        if (t.Pixels is { } pixels)
        {
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        else if (t.FilePath is { } path && File.Exists(path))
        {
            tex = Raylib.LoadTexture(path);
        }

        if (tex.Id == 0)
        {
            // Reported once per name, though several textures may share that name.
            if (_reported.Add(t.Name))
            {
                EngineLog.Error($"Texture '{t.Name}' could not be loaded ({t.FilePath ?? "no file"}); drawing a placeholder.");
            }

            _missing.Add(t.Id);
            tex = Placeholder();
        }
        else
        {
            // Trilinear filtering blends between mipmap levels, so these have to be generated
            // first.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }

        // Failures are stored too, so a missing file is not looked up again on each frame.
        _textures[t.Id] = tex;
        return tex;
    }

    public void Dispose()
    {
        if (_assets is not null)
        {
            // Unsubscribed first, so a later unload in the asset store does not reach a disposed
            // renderer.
            _assets.Unloaded -= Forget;
            _assets = null;
        }

        foreach (var t in _textures.Values.Distinct())
        {
            // Skipped here because the placeholder is unloaded on its own below; otherwise it
            // would be freed twice.
            if (t.Id != _placeholder.Id)
            {
                Raylib.UnloadTexture(t);
            }
        }

        if (_placeholder.Id != 0)
        {
            Raylib.UnloadTexture(_placeholder);
            _placeholder = default;
        }

        _textures.Clear();
        _glyphs?.Dispose();
        if (_grayLoaded)
        {
            Raylib.UnloadShader(_gray);
        }

        _shaper.Dispose();
    }

    private static RayColor ToRay(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RayColor(r, g, b, a);
    }
}
