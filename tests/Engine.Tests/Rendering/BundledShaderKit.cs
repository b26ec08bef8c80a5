using System.Numerics;
using System.Text;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>
/// The documented example shader stored in a bundle and found by name, as downloaded content would be,
/// with what its passes make of a known picture: the base pass writes the picture times the colour, the glow
/// pass adds the colour times the picture's alpha shaped by its keyword.
/// </summary>
public static class BundledShaderKit
{
    public const string Name = "Vantrel/Examples/Glow";

    /// <summary>Alpha of the picture drawn through the shader; its colour is white.</summary>
    public const float PictureAlpha = 0.3f;

    /// <summary>The material's red; green and blue are zero.</summary>
    public const float Red = 0.5f;

    public static Bundle Open()
    {
        var data = BundleFile.Write([("fx/glow.glsl", AssetKind.Shader, Encoding.UTF8.GetBytes(ShaderKit.DocumentedExample()))]);
        var bundle = Bundle.OpenFromMemory(data, "effects") ?? throw new InvalidOperationException("bundle does not open");
        bundle.LoadAll();
        return bundle;
    }

    public static Material Material(string? keyword)
    {
        var material = new Material(Shader.Find(Name) ?? throw new InvalidOperationException($"{Name} not found"));
        material.SetColor("_Color", new Color(Red, 0, 0, 1));
        material.MainTexture = Texture2D.Solid("glass", new Color(1, 1, 1, PictureAlpha));
        if (keyword is not null) material.EnableKeyword(keyword);
        return material;
    }

    /// <summary>The red both passes leave over a black target.</summary>
    public static float ExpectedRed(string? keyword)
    {
        var a = PictureAlpha;
        var glow = keyword switch
        {
            "GLOW_SOFT" => a * a * (3 - 2 * a),
            "GLOW_HARD" => a < 0.5f ? 0 : 1,
            _ => a,
        };
        return Red + Red * glow;
    }

    public static Mesh Square()
    {
        var mesh = new Mesh("square");
        mesh.SetPositions([new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)]);
        mesh.SetUVs(0, [new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    public static readonly RenderTextureFormat[] ColourFormats =
    [
        RenderTextureFormat.Default, RenderTextureFormat.ARGB32, RenderTextureFormat.R8, RenderTextureFormat.ARGB4444,
        RenderTextureFormat.RGB565, RenderTextureFormat.ARGB1555, RenderTextureFormat.RGB111110Float,
        RenderTextureFormat.RHalf, RenderTextureFormat.ARGBHalf,
    ];

    public static readonly string?[] Keywords = [null, "GLOW_SOFT", "GLOW_HARD"];

    public static TheoryData<RenderTextureFormat, string?> Cases()
    {
        var data = new TheoryData<RenderTextureFormat, string?>();
        foreach (var format in ColourFormats)
        foreach (var keyword in Keywords)
            data.Add(format, keyword);
        return data;
    }
}
