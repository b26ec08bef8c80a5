/*
 * Checks how a JSON material description in a bundle becomes a Material, and how the resolver from
 * AssetResolvers.ForAssets answers lookups by name and wanted type. Malformed descriptions fail in
 * the MaterialAsset constructor, while an unknown shader or texture fails only later, in
 * GetMaterial. xUnit creates the class anew for each test, so each runs with its own
 * HeadlessWorld.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Bundles;

/// <summary>Material assets made into materials, and the resolver that hands out a bundle's assets to templates.</summary>
public sealed class MaterialAssetTests : IDisposable
{
    private const string Glow = "// @shader \"Vantrel/Glow\"\n// @keywords _ GLOW_SOFT\n// @property _Power float 1\n// @pass\n" +
        "#ifdef VERTEX\nvoid main() { gl_Position = vec4(0.0); }\n#endif\n#ifdef FRAGMENT\nout vec4 color;\nvoid main() { color = vec4(1.0); }\n#endif\n";

    private readonly HeadlessWorld _process = new();

    public void Dispose() => _process.Dispose();

    private static Bundle Open(params (string, AssetKind, byte[])[] assets) =>
        Bundle.OpenFromMemory(BundleFile.Write(assets), "materials") ?? throw new InvalidOperationException("does not open");

    [Theory]
    [InlineData("fx/glow.glsl")]
    [InlineData("Vantrel/Glow")]
    public void A_material_asset_becomes_one_shared_material_with_its_shader_values_keywords_queue_and_textures(string shader)
    {
        // The trailing comma and the null _Mask in the JSON must both be accepted. _Color is not
        // declared by the shader, yet its value must still read back.
        var bundle = Open(
            ("fx/glow.glsl", AssetKind.Shader, BundleKit.Utf8(Glow)),
            ("ui/icon.png", AssetKind.Texture, BundleKit.Png(3, 2)),
            ("fx/glow.mat", AssetKind.Material, BundleKit.Utf8($$"""
                { "shader": "{{shader}}", "queue": 3100, "keywords": ["GLOW_SOFT"],
                  "values": { "_Power": 2.5, "_Color": [1, 0.5, 0, 1] }, "textures": { "_MainTex": "ui/icon.png", "_Mask": null }, }
                """)));
        var resolve = AssetResolvers.ForAssets(bundle.LoadAll());

        var material = Assert.IsType<Material>(resolve("fx/glow.mat", typeof(Material)));
        Assert.Same(material, resolve("fx/glow.mat", typeof(Material)));
        Assert.Equal("fx/glow.mat", material.Name);
        Assert.Equal("Vantrel/Glow", material.Shader.Name);
        Assert.Equal(3100, material.RenderQueue);
        Assert.True(material.IsKeywordEnabled("GLOW_SOFT"));
        Assert.Equal(2.5f, material.GetFloat("_Power"));
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), material.GetVector("_Color"));
        var texture = Assert.IsType<Texture2D>(material.MainTexture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Same(texture, resolve("ui/icon.png", typeof(Texture)));
        // The wanted type picks the form: Texture gives the engine texture, TextureAsset the asset
        // behind it, and a type that does not fit gives null.
        Assert.IsType<TextureAsset>(resolve("ui/icon.png", typeof(TextureAsset)));
        Assert.Null(resolve("ui/icon.png", typeof(Mesh)));
        Assert.Null(resolve("fx/other.mat", typeof(Material)));

        // Unloading with true also destroys the material made from the asset, and the resolver
        // must then answer null instead of handing out the dead one.
        bundle.Unload(true);
        Assert.True(material.IsDestroyed);
        Assert.Null(resolve("fx/glow.mat", typeof(Material)));
    }

    /// <summary>
    /// The shader "s" in these rows exists nowhere, yet the error is about the faulty key, since
    /// the constructor checks shape and ranges without looking names up. 5001 is one above the
    /// highest queue allowed.
    /// </summary>
    [Theory]
    [InlineData("""[1]""", "must be a JSON object")]
    [InlineData("""{ "values": {} }""", "\"shader\" must be a shader's name")]
    [InlineData("""{ "shader": "s", "colour": [1, 1, 1, 1] }""", "unknown key \"colour\" (allowed: shader, queue, keywords, values, textures)")]
    [InlineData("""{ "shader": "s", "queue": 5001 }""", "\"queue\" must be a whole number from 0 to 5000")]
    [InlineData("""{ "shader": "s", "keywords": "A" }""", "\"keywords\" must be a list of texts")]
    [InlineData("""{ "shader": "s", "values": { "_Color": [1, 1, 1] } }""", "value \"_Color\" must be a number or four numbers")]
    [InlineData("""{ "shader": "s", "textures": { "_MainTex": 3 } }""", "texture \"_MainTex\" must be an asset name")]
    public void A_malformed_description_fails_where_the_asset_loads(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => new MaterialAsset("fx/bad.mat", json));
        Assert.Equal($"Material \"fx/bad.mat\": {message}", e.Message);
    }

    [Fact]
    public void A_material_whose_shader_or_texture_nobody_knows_names_it()
    {
        var resolve = AssetResolvers.ForAssets([]);
        var noShader = new MaterialAsset("a.mat", """{ "shader": "fx/none.glsl" }""");
        Assert.Equal("Material \"a.mat\": no shader \"fx/none.glsl\" is loaded",
            Assert.Throws<InvalidDataException>(() => noShader.GetMaterial(resolve)).Message);
        // With the shader registered by name, GetMaterial gets past the shader step and reaches
        // the missing texture, even though the resolver holds no assets.
        Shader.Register(Shader.Parse("glow.glsl", Glow));
        var noTexture = new MaterialAsset("b.mat", """{ "shader": "Vantrel/Glow", "textures": { "_MainTex": "gone.png" } }""");
        Assert.Equal("Material \"b.mat\": texture \"_MainTex\": no texture \"gone.png\" is loaded",
            Assert.Throws<InvalidDataException>(() => noTexture.GetMaterial(resolve)).Message);
    }
}
