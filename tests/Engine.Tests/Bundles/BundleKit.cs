using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Templates;

namespace Nimbo.Engine.Tests.Bundles;

/// <summary>A component templates in bundles can name.</summary>
public sealed class BundleProbe : Component
{
    public string label = "";
    public int count;
    public float speed;
    public Vector3 offset;
    public List<int> items = new();
    public DayOfWeek day;
    public Transform? child;
}

/// <summary>Small real payloads of every kind, and bundles made of them.</summary>
public static class BundleKit
{
    public const string ProbeType = "BundleProbe";

    public static void RegisterProbe() => ComponentRegistry.Register<BundleProbe>(ProbeType);

    /// <summary>A valid PNG of the given size: opaque red pixels, one filter byte per row, zlib-compressed.</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var p = y * (1 + width * 4) + 1 + x * 4;
                raw[p] = 255;
                raw[p + 3] = 255;
            }
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize)) zs.Write(raw);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
        s.Write(n);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public static string TemplateJson(string root = "Panel") =>
        $$"""
        { "name": "{{root}}", "layer": 4, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [1, 1, 1],
          "components": [{ "type": "{{ProbeType}}", "enabled": true, "fields": {
            "label": "hello", "count": 12, "speed": 2.5, "offset": [0, 1, 0], "items": [1, 2, 3], "day": "Friday", "child": { "ref": "Child" } } }],
          "children": [{ "name": "Child", "active": false, "tag": "Untagged" }] }
        """;

    public static string SceneJson(string root = "SceneRoot") => $$"""{ "roots": [ {{TemplateJson(root)}}, { "name": "Second" } ] }""";

    /// <summary>One asset of every kind, the texture first.</summary>
    public static (string Name, AssetKind Kind, byte[] Payload)[] EveryKind() =>
    [
        ("ui/icon.png", AssetKind.Texture, Png(3, 2)),
        ("notes.txt", AssetKind.Text, Utf8("plain words")),
        ("ui/Panel.json", AssetKind.Template, Utf8(TemplateJson())),
        ("fx/glow.glsl", AssetKind.Shader, Utf8("#version 330\nvoid main() {}\n")),
        ("fx/glow.mat", AssetKind.Material, Utf8("""{ "shader": "fx/glow.glsl", "textures": { "main": "ui/icon.png" } }""")),
        ("cube.mesh", AssetKind.Mesh, Utf8("""{ "vertices": [0, 0, 0], "triangles": [] }""")),
        ("ding.wav", AssetKind.AudioClip, [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8]),
        ("AssetBundleManifest", AssetKind.Manifest, Utf8(BundleManifest.ToJson([KeyValuePair.Create("a", new[] { "b", "c" }), KeyValuePair.Create("b", new[] { "c" })]))),
    ];

    public static (string Name, AssetKind Kind, byte[] Payload)[] SceneBundle() =>
    [
        ("Town", AssetKind.Scene, Utf8(SceneJson())),
        ("town/ground.png", AssetKind.Texture, Png(1, 1)),
    ];
}
