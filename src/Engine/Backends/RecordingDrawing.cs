using System.Buffers.Binary;
using System.Numerics;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Backends;

/// <summary>One thing a drawing backend was asked to do, as <see cref="RecordingDrawing"/> keeps it.</summary>
public abstract record DrawCommand;

public sealed record Began2D : DrawCommand;

public sealed record Ended2D : DrawCommand;

public sealed record TextureCreated(TextureHandle Texture, string Name) : DrawCommand;

public sealed record TextureUpdated(TextureHandle Texture) : DrawCommand;

public sealed record TextureReleased(TextureHandle Texture) : DrawCommand;

public sealed record ScissorSet(int X, int Y, int Width, int Height) : DrawCommand;

public sealed record ScissorCleared : DrawCommand;

/// <summary>A drawn vertex in screen pixels (from the top-left), its texture coordinate and colour (0xRRGGBBAA).</summary>
public readonly record struct DrawnVertex(Vector2 Position, Vector2 UV, uint Color);

public sealed record QuadsDrawn(TextureHandle Texture, IReadOnlyList<DrawnVertex> Vertices, bool Rectangles) : DrawCommand
{
    public int Quads => Vertices.Count / 4;
}

/// <summary>
/// The drawing backend of headless runs and tests: draws nothing and records every request in order, with
/// vertices already placed on the screen, so layout and drawing are checked without a GPU. PNGs are not
/// decoded: their size comes from the header, and a file without the PNG header or cut short fails as the
/// window's decoder would.
/// Keeps everything until <see cref="Clear"/>.
/// </summary>
public sealed class RecordingDrawing : IDrawingBackend
{
    private readonly List<DrawCommand> _commands = new();
    private readonly Dictionary<uint, string> _live = new();
    private uint _next = 1;

    public RecordingDrawing()
    {
        White = Make("white", 1, 1, TexelFormat.Rgba8, record: false);
    }

    /// <summary>Every request since the start or the last <see cref="Clear"/>, in order.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Textures made and not released, by id, with the names they were made under.</summary>
    public IReadOnlyDictionary<uint, string> LiveTextures => _live;

    public void Clear() => _commands.Clear();

    public nint Context => 1;

    public TextureHandle White { get; }

    public bool TryCreateTexture(string name, byte[] png, out TextureHandle texture)
    {
        texture = default;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // The closing chunk, length 0 with its fixed checksum: without it the file was cut short.
        ReadOnlySpan<byte> end = [0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];
        if (png.Length < 36 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8)
            || !png.AsSpan(png.Length - 12).SequenceEqual(end))
            return false;
        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (width <= 0 || height <= 0) return false;
        texture = Make(name, width, height, TexelFormat.Rgba8, record: true);
        return true;
    }

    public TextureHandle CreateTexture(string name, int width, int height, TexelFormat format, ReadOnlySpan<byte> texels)
    {
        if (texels.Length < width * height * BytesPerTexel(format))
            throw new ArgumentException($"Texture \"{name}\" needs {width * height * BytesPerTexel(format)} bytes, got {texels.Length}", nameof(texels));
        return Make(name, width, height, format, record: true);
    }

    public void UpdateTexture(in TextureHandle texture, ReadOnlySpan<byte> texels)
    {
        Known(texture);
        _commands.Add(new TextureUpdated(texture));
    }

    public void ReleaseTexture(in TextureHandle texture)
    {
        Known(texture);
        _live.Remove(texture.Id);
        _commands.Add(new TextureReleased(texture));
    }

    public void Begin2D() => _commands.Add(new Began2D());

    public void End2D() => _commands.Add(new Ended2D());

    public void SetScissor(int x, int y, int width, int height) => _commands.Add(new ScissorSet(x, y, width, height));

    public void ClearScissor() => _commands.Add(new ScissorCleared());

    public void DrawQuads(in TextureHandle texture, ReadOnlySpan<UIVertex> vertices, in QuadTransform transform, bool rectangles)
    {
        if (texture.Id != White.Id) Known(texture);
        var drawn = new DrawnVertex[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            drawn[i] = new DrawnVertex(new Vector2(transform.X(v.Position), transform.Y(v.Position)), v.UV, transform.Tint(v.Color));
        }
        _commands.Add(new QuadsDrawn(texture, drawn, rectangles));
    }

    private TextureHandle Make(string name, int width, int height, TexelFormat format, bool record)
    {
        var texture = new TextureHandle(_next++, width, height, format);
        if (!record) return texture;
        _live[texture.Id] = name;
        _commands.Add(new TextureCreated(texture, name));
        return texture;
    }

    // A texture this backend did not make (or already let go) is a bug in the caller: say so at once.
    private void Known(in TextureHandle texture)
    {
        if (!_live.ContainsKey(texture.Id))
            throw new InvalidOperationException($"Texture {texture.Id} is not a live texture of this recording");
    }

    private static int BytesPerTexel(TexelFormat format) => format == TexelFormat.Rgba8 ? 4 : 2;
}
