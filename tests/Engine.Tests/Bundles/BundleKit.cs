/*
 * Builds the payloads from which bundle tests write their bundles. EveryKind and SceneBundle
 * return name, kind and bytes for BundleFile.Write, with JSON made by TemplateJson and SceneJson.
 * The templates name BundleProbe by its registered name, so RegisterProbe has to run before they
 * are loaded. Assets refer to each other by name, as the material does to its shader and texture,
 * so a renamed entry must be changed in both places.
 */
using System.Numerics;
using System.Text;

namespace Nimbo.Engine.Tests.Bundles;

/// <summary>A component templates in bundles can name.</summary>
public sealed class BundleProbe : Component
{
    /// <summary>
    /// These names match the keys under "fields" in TemplateJson, so rename both together. Between
    /// them they cover text, numbers, a vector, a list, an enum and a reference to another object.
    /// </summary>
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

    /// <summary>A valid PNG of the given size: opaque red pixels.</summary>
    public static byte[] Png(int width, int height) => PngEncoder.Solid(width, height, 255, 0, 0);

    /// <summary>
    /// GetBytes adds no byte order mark, so a payload starts with its first character.
    /// </summary>
    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so single ones stay JSON. The root
    /// name goes in unescaped and must hold no quotes or backslashes. The "ref" value has to equal
    /// the name of the child declared below it.
    /// </summary>
    public static string TemplateJson(string root = "Panel") =>
        $$"""
        { "name": "{{root}}", "layer": 4, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [1, 1, 1],
          "components": [{ "type": "{{ProbeType}}", "enabled": true, "fields": {
            "label": "hello", "count": 12, "speed": 2.5, "offset": [0, 1, 0], "items": [1, 2, 3], "day": "Friday", "child": { "ref": "Child" } } }],
          "children": [{ "name": "Child", "active": false, "tag": "Untagged" }] }
        """;

    /// <summary>
    /// Two roots: the full template, and one with nothing but a name, which leaves every other
    /// property to its default.
    /// </summary>
    public static string SceneJson(string root = "SceneRoot") => $$"""{ "roots": [ {{TemplateJson(root)}}, { "name": "Second" } ] }""";

    /// <summary>One asset of every kind, the texture first.</summary>
    public static (string Name, AssetKind Kind, byte[] Payload)[] EveryKind() =>
    [
        ("ui/icon.png", AssetKind.Texture, Png(3, 2)),
        ("notes.txt", AssetKind.Text, Utf8("plain words")),
        ("ui/Panel.json", AssetKind.Template, Utf8(TemplateJson())),
        ("fx/glow.glsl", AssetKind.Shader, Utf8("// @shader \"Vantrel/Glow\"\n// @pass\n#ifdef VERTEX\nvoid main() { gl_Position = vec4(0.0); }\n#endif\n#ifdef FRAGMENT\nout vec4 color;\nvoid main() { color = vec4(1.0); }\n#endif\n")),
        ("fx/glow.mat", AssetKind.Material, Utf8("""{ "shader": "fx/glow.glsl", "textures": { "main": "ui/icon.png" } }""")),
        ("cube.mesh", AssetKind.Mesh, Utf8("""{ "vertices": [0, 0, 0], "triangles": [] }""")),
        ("ding.wav", AssetKind.AudioClip, [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8]),
        ("AssetBundleManifest", AssetKind.Manifest, Utf8(BundleManifest.ToJson([KeyValuePair.Create("a", new[] { "b", "c" }), KeyValuePair.Create("b", new[] { "c" })]))),
    ];

    /// <summary>
    /// A scene together with an ordinary asset, so a bundle holding a scene is also tested with
    /// something beside it.
    /// </summary>
    public static (string Name, AssetKind Kind, byte[] Payload)[] SceneBundle() =>
    [
        ("Town", AssetKind.Scene, Utf8(SceneJson())),
        ("town/ground.png", AssetKind.Texture, Png(1, 1)),
    ];
}
