using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;
using Raylib_cs;

namespace Nimbo.Engine.UI;

/// <summary>
/// Draws every root canvas through raylib, back to front, at the window's size. It runs only as the UI render
/// pass, on the main thread inside the window's frame: the GPU textures for texture assets and glyph-atlas
/// pages are made there on first use, so nothing headless ever touches raylib.
/// </summary>
internal static unsafe class UIRenderer
{
    public const int PassOrder = 1000;

    public static readonly IRenderPass Pass = new UIPass();

    private static readonly Dictionary<TextureAsset, Texture2D> Textures = new(ReferenceEqualityComparer.Instance);
    private static readonly List<TextureAsset> Stale = new();
    private static readonly List<Texture2D> AtlasTextures = new();
    private static readonly List<int> AtlasVersions = new();
    private static void* _window;
    private static int _frames;

    // Drawing state within one pass.
    private static bool _scissor;
    private static Rect _scissorRect;
    private static uint _color;
    private static float _screenHeight;

    private sealed class UIPass : IRenderPass
    {
        public int Order => PassOrder;

        public void Render() => RenderAll();
    }

    public static void RenderAll()
    {
        if (!Raylib.IsWindowReady()) return;
        var window = Raylib.GetWindowHandle();
        if (window != _window)
        {
            // A new window is a new GL context: the old texture ids mean nothing there.
            _window = window;
            Textures.Clear();
            AtlasTextures.Clear();
            AtlasVersions.Clear();
        }
        if (++_frames % 120 == 0) ReleaseDestroyed();

        UIRoot.LayoutAll();
        _screenHeight = Device.ScreenHeight;
        _scissor = false;
        _color = 0;
        Rlgl.DrawRenderBatchActive();
        // Quads from meshes and modifiers come in either winding.
        Rlgl.DisableBackfaceCulling();
        Rlgl.Color4ub(0, 0, 0, 0);
        var canvases = UIRoot.Canvases;
        for (var ci = 0; ci < canvases.Count; ci++)
        {
            var list = canvases[ci].DrawList;
            for (var gi = 0; gi < list.Count; gi++) Draw(list[gi]);
        }
        if (_scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    private static void Draw(Graphic g)
    {
        var alpha = g.LayoutAlpha;
        if (alpha <= 0) return;
        if (!SetClip(g.Clip)) return;
        var mesh = g.Mesh;
        if (mesh.Count < 4) return;
        if (g is Text text)
        {
            DrawText(text, mesh, alpha);
            return;
        }
        var tex = g.DrawTexture is { } asset ? TextureFor(asset) : WhiteTexture;
        Emit(mesh, 0, mesh.Count / 4, tex, g, alpha);
    }

    private static void DrawText(Text text, List<UIVertex> mesh, float alpha)
    {
        var pages = text.QuadPages;
        var quads = mesh.Count / 4;
        // A modifier that changed the quad count leaves no page per quad: draw all from the first page.
        var known = pages.Count == quads;
        var start = 0;
        while (start < quads)
        {
            var page = known ? pages[start] : pages.Count > 0 ? pages[0] : 0;
            var end = start + 1;
            if (known)
                while (end < quads && pages[end] == page) end++;
            else end = quads;
            if (page >= 0) Emit(mesh, start, end, AtlasTexture(page), text, alpha);
            start = end;
        }
    }

    private static void Emit(List<UIVertex> mesh, int firstQuad, int endQuad, in Texture2D tex, Graphic g, float alpha)
    {
        ref readonly var m = ref g.WorldMatrix;
        float m11 = m.M11, m12 = m.M12, m21 = m.M21, m22 = m.M22, m41 = m.M41, m42 = m.M42;
        var h = _screenHeight;
        if (g.PlainQuads && m12 == 0 && m21 == 0 && m11 > 0 && m22 > 0)
        {
            // Upright rectangles: one call a quad, the same work raylib's own sprite drawing does.
            float tw = tex.Width, th = tex.Height;
            for (var i = firstQuad * 4; i < endQuad * 4; i += 4)
            {
                var ul = mesh[i];
                var lr = mesh[i + 2];
                var c = ul.Color;
                var x0 = ul.Position.X * m11 + m41;
                var y0 = h - (ul.Position.Y * m22 + m42);
                var x1 = lr.Position.X * m11 + m41;
                var y1 = h - (lr.Position.Y * m22 + m42);
                var src = new Rectangle(ul.UV.X * tw, ul.UV.Y * th, (lr.UV.X - ul.UV.X) * tw, (lr.UV.Y - ul.UV.Y) * th);
                var packed = Pack(c.R, c.G, c.B, c.A * alpha);
                var tint = new Raylib_cs.Color((byte)(packed >> 24), (byte)(packed >> 16), (byte)(packed >> 8), (byte)packed);
                Raylib.DrawTexturePro(tex, src, new Rectangle(x0, y0, x1 - x0, y1 - y0), default, 0, tint);
                // raylib left its current colour at the tint.
                _color = packed;
            }
            return;
        }
        var texture = tex.Id;
        const int Chunk = 1024;
        for (var q0 = firstQuad; q0 < endQuad; q0 += Chunk)
        {
            var q1 = Math.Min(endQuad, q0 + Chunk);
            Rlgl.CheckRenderBatchLimit((q1 - q0) * 4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = q0 * 4; i < q1 * 4; i++)
            {
                var v = mesh[i];
                var c = v.Color;
                var packed = Pack(c.R, c.G, c.B, c.A * alpha);
                if (packed != _color)
                {
                    _color = packed;
                    Rlgl.Color4ub((byte)(packed >> 24), (byte)(packed >> 16), (byte)(packed >> 8), (byte)packed);
                }
                Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                var p = v.Position;
                Rlgl.Vertex2f(p.X * m11 + p.Y * m21 + m41, h - (p.X * m12 + p.Y * m22 + m42));
            }
            Rlgl.End();
        }
    }

    private static uint Pack(float r, float g, float b, float a) =>
        (uint)(Byte(r) << 24 | Byte(g) << 16 | Byte(b) << 8 | Byte(a));

    private static int Byte(float v) => v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f);

    /// <summary>Moves the scissor to the graphic's clip; false when the clip leaves nothing to draw.</summary>
    private static bool SetClip(in ClipRect clip)
    {
        if (!clip.On)
        {
            if (_scissor)
            {
                Raylib.EndScissorMode();
                _scissor = false;
            }
            return true;
        }
        if (clip.Rect.Width <= 0 || clip.Rect.Height <= 0) return false;
        if (_scissor && _scissorRect == clip.Rect) return true;
        if (_scissor) Raylib.EndScissorMode();
        var r = clip.Rect;
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(_screenHeight - r.YMax);
        var x1 = (int)MathF.Ceiling(r.XMax);
        var y1 = (int)MathF.Ceiling(_screenHeight - r.Y);
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        _scissor = true;
        _scissorRect = clip.Rect;
        return true;
    }

    /// <summary>raylib's 1x1 white texture, for plain colour.</summary>
    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private static Texture2D TextureFor(TextureAsset asset)
    {
        if (Textures.TryGetValue(asset, out var tex)) return tex.Id != 0 ? tex : WhiteTexture;
        var image = Raylib.LoadImageFromMemory(".png", asset.Png);
        if (image.Data == null)
        {
            Log.Error($"Texture \"{asset.Name}\" could not be decoded for drawing");
            Textures[asset] = default;
            return WhiteTexture;
        }
        tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Textures[asset] = tex;
        return tex.Id != 0 ? tex : WhiteTexture;
    }

    private static Texture2D AtlasTexture(int page)
    {
        var pages = GlyphAtlas.Pages;
        while (AtlasTextures.Count <= page)
        {
            var p = pages[AtlasTextures.Count];
            Texture2D tex;
            fixed (byte* data = p.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = GlyphAtlas.PageSize,
                    Height = GlyphAtlas.PageSize,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedGrayAlpha,
                };
                tex = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            AtlasTextures.Add(tex);
            AtlasVersions.Add(p.Version);
        }
        if (AtlasVersions[page] != pages[page].Version)
        {
            fixed (byte* data = pages[page].Pixels) Raylib.UpdateTexture(AtlasTextures[page], data);
            AtlasVersions[page] = pages[page].Version;
        }
        return AtlasTextures[page];
    }

    private static void ReleaseDestroyed()
    {
        Stale.Clear();
        foreach (var (asset, tex) in Textures)
            if (asset.IsDestroyed)
            {
                if (tex.Id != 0) Raylib.UnloadTexture(tex);
                Stale.Add(asset);
            }
        foreach (var a in Stale) Textures.Remove(a);
    }
}
