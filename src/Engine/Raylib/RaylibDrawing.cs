using Nimbo.Engine.Backends;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Raylib;

using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

/// <summary>
/// Draws into the current raylib window: textures through raylib, quads straight into rlgl's batch. Each run of
/// quads is one call; the loops over its vertices stay here, as tight as raylib's own sprite drawing.
/// </summary>
public sealed unsafe partial class RaylibDrawing : IDrawingBackend, IDrawing3D
{
    // rlgl's current colour, so a vertex only sets it when it changes.
    private uint _color;

    private int _liveTextures;

    /// <summary>Textures made here and not released, render targets aside (for leak checks).</summary>
    public int LiveTextures => _liveTextures;

    public nint Context => Raylib.IsWindowReady() ? (nint)Raylib.GetWindowHandle() : 0;

    public TextureHandle White => new(Rlgl.GetTextureIdDefault(), 1, 1, TexelFormat.Rgba8);

    public bool TryCreateTexture(string name, byte[] png, out TextureHandle texture)
    {
        texture = default;
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Data == null) return false;
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        RestoreUnit0();
        texture = new TextureHandle(tex.Id, tex.Width, tex.Height, TexelFormat.Rgba8);
        if (texture.IsValid) _liveTextures++;
        return true;
    }

    public TextureHandle CreateTexture(string name, int width, int height, TexelFormat format, ReadOnlySpan<byte> texels)
    {
        Texture2D tex;
        fixed (byte* data = texels)
        {
            var image = new RlImage { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormatOf(format) };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        RestoreUnit0();
        if (tex.Id != 0) _liveTextures++;
        return new TextureHandle(tex.Id, tex.Width, tex.Height, format);
    }

    public void UpdateTexture(in TextureHandle texture, ReadOnlySpan<byte> texels)
    {
        fixed (byte* data = texels) Raylib.UpdateTexture(ToRaylib(texture), data);
        RestoreUnit0();
    }

    public void ReleaseTexture(in TextureHandle texture)
    {
        if (!texture.IsValid) return;
        if (texture.Id == _unit0) _unit0 = 0;
        Raylib.UnloadTexture(ToRaylib(texture));
        _liveTextures--;
    }

    public void Begin2D()
    {
        Rlgl.DrawRenderBatchActive();
        Restore2DState();
        // Quads from meshes and modifiers come in either winding.
        Rlgl.DisableBackfaceCulling();
        Rlgl.Color4ub(0, 0, 0, 0);
        _color = 0;
    }

    public void End2D()
    {
        Rlgl.DrawRenderBatchActive();
        // The batch left unit 0 unbound and culling on behind the 3D side's back.
        StateVersion++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    public void SetScissor(int x, int y, int width, int height) => Raylib.BeginScissorMode(x, y, width, height);

    public void ClearScissor() => Raylib.EndScissorMode();

    public void DrawQuads(in TextureHandle texture, ReadOnlySpan<UIVertex> vertices, in QuadTransform transform, bool rectangles)
    {
        if (rectangles)
        {
            // Upright rectangles: one call a quad, the same work raylib's own sprite drawing does.
            var tex = ToRaylib(texture);
            float tw = tex.Width, th = tex.Height;
            for (var i = 0; i + 3 < vertices.Length; i += 4)
            {
                ref readonly var ul = ref vertices[i];
                ref readonly var lr = ref vertices[i + 2];
                var x0 = transform.X(ul.Position);
                var y0 = transform.Y(ul.Position);
                var src = new Rectangle(ul.UV.X * tw, ul.UV.Y * th, (lr.UV.X - ul.UV.X) * tw, (lr.UV.Y - ul.UV.Y) * th);
                var packed = transform.Tint(ul.Color);
                var tint = new RlColor((byte)(packed >> 24), (byte)(packed >> 16), (byte)(packed >> 8), (byte)packed);
                Raylib.DrawTexturePro(tex, src, new Rectangle(x0, y0, transform.X(lr.Position) - x0, transform.Y(lr.Position) - y0), default, 0, tint);
                // raylib left its current colour at the tint.
                _color = packed;
            }
            return;
        }
        var id = texture.Id;
        var quads = vertices.Length / 4;
        const int Chunk = 1024;
        for (var q0 = 0; q0 < quads; q0 += Chunk)
        {
            var q1 = Math.Min(quads, q0 + Chunk);
            Rlgl.CheckRenderBatchLimit((q1 - q0) * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = q0 * 4; i < q1 * 4; i++)
            {
                ref readonly var v = ref vertices[i];
                var packed = transform.Tint(v.Color);
                if (packed != _color)
                {
                    _color = packed;
                    Rlgl.Color4ub((byte)(packed >> 24), (byte)(packed >> 16), (byte)(packed >> 8), (byte)packed);
                }
                Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                Rlgl.Vertex2f(transform.X(v.Position), transform.Y(v.Position));
            }
            Rlgl.End();
        }
    }

    private static Texture2D ToRaylib(in TextureHandle t) =>
        new() { Id = t.Id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormatOf(t.Format) };

    private static PixelFormat PixelFormatOf(TexelFormat format) =>
        format == TexelFormat.GreyAlpha8 ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8;
}
