/*
 * Checks the JSON form of animation clips, both through ClipJson directly and through a bundle.
 * The Walk text serves two tests: one compares the clip read from it with values worked out by
 * hand and then writes and reads it again, the other stores it in an in-memory bundle beside a
 * malformed clip. A last test feeds single faults to the reader and checks the message of the
 * exception.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.Animation;

public sealed class ClipJsonTests
{
    /// <summary>
    /// Each curve takes a different route through the reader: four-number keys with tangents,
    /// rotation keys, step interpolation, a colour channel and a plain material number. Several
    /// assertions pick curves by position, so the order matters.
    /// </summary>
    private const string Walk = """
        {
          "name": "walk", "frameRate": 24, "wrapMode": "loop",
          "curves": [
            { "path": "Legs/Knee", "property": "localPosition.y", "postWrap": "pingPong", "keys": [[0, 0, 0, 2], [2, 1, -1, 0]] },
            { "path": "Legs", "property": "localRotation", "keys": [[0, 0, 0, 0, 1], [1, 0, 0.70710677, 0, 0.70710677]] },
            { "path": "", "property": "localScale.z", "interpolation": "step", "keys": [[0, 1], [1.5, 2]] },
            { "path": "Body", "property": "material._Color.a", "keys": [[0, 1], [1, 0]] },
            { "path": "Body", "property": "material._Glow", "keys": [[0, 3]] }
          ]
        }
        """;

    [Fact]
    public void The_json_form_reads_every_property_kind_and_writes_back_the_same_clip()
    {
        var clip = ClipJson.Read("walk.clip.json", Walk);
        // The length of 2 comes from the knee curve, whose last key is the latest of the five
        // curves. The name is the JSON's own, not the first argument.
        Assert.Equal(("walk", 24f, WrapMode.Loop, 2f), (clip.Name, clip.FrameRate, clip.WrapMode, clip.Length));
        Assert.Equal(
            [AnimatedProperty.LocalPositionY, AnimatedProperty.LocalRotation, AnimatedProperty.LocalScaleZ, AnimatedProperty.MaterialColorA, AnimatedProperty.MaterialFloat],
            clip.Curves.Select(c => c.Property));
        var knee = clip.Curves[0].Curve!;
        // Keys read as time, value, in slope, out slope. At 0.5 the segment of 2 s is a quarter
        // done: 0.140625·2·2 + 0.15625·1 + 0.046875·2·1 = 0.8125.
        Assert.Equal((0.8125f, WrapMode.PingPong), (knee.Evaluate(0.5f), knee.PostWrapMode));
        // The second key is a quarter turn about Y (0.7071 is the sine of 45°), so halfway the
        // bone has turned 45°.
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4).Y, clip.Curves[1].Rotation!.Evaluate(0.5f).Y, 5);
        // A step curve holds its value right up to the next key's time and takes the new one
        // exactly on it.
        Assert.Equal((1f, 2f), (clip.Curves[2].Curve!.Evaluate(1.49f), clip.Curves[2].Curve!.Evaluate(1.5f)));
        Assert.Equal(0.25f, clip.Curves[3].Curve!.Evaluate(0.75f), 6);   // [t, v] keys lie on straight lines
        Assert.Equal(("_Color", "_Glow"), (clip.Curves[3].MaterialProperty, clip.Curves[4].MaterialProperty));

        var again = ClipJson.Read("copy", ClipJson.Write(clip));
        // Equal texts although the second read was given the name "copy".
        Assert.Equal(ClipJson.Write(clip), ClipJson.Write(again));
        // Samples run from −1 to below 4, beyond the keys on both sides, so a lost wrap mode would
        // show as well as a lost key.
        for (var t = -1f; t < 4f; t += 0.37f)
            for (var c = 0; c < clip.Curves.Count; c++)
                if (clip.Curves[c].Curve is { } curve) Assert.Equal(curve.Evaluate(t), again.Curves[c].Curve!.Evaluate(t));
                else Assert.Equal(clip.Curves[c].Rotation!.Evaluate(t), again.Curves[c].Rotation!.Evaluate(t));
    }

    [Fact]
    public void A_clip_asset_in_a_bundle_loads_decoded_and_a_bad_one_fails_its_load_only()
    {
        using var process = new FreshProcess();
        var bundle = Bundle.OpenFromMemory(BundleFile.Write([
            ("fx/walk.clip.json", AssetKind.Clip, System.Text.Encoding.UTF8.GetBytes(Walk)),
            ("fx/bad.clip.json", AssetKind.Clip, "{ \"curves\": 3 }"u8.ToArray()),
        ]), "clips")!;
        var asset = Assert.IsType<ClipAsset>(bundle.Load("fx/walk.clip.json"));
        Assert.Equal(("walk", 5, Walk), (asset.Clip.Name, asset.Clip.Curves.Count, asset.Json));
        // A clip that can't be decoded gives null and a logged error instead of an exception, and
        // the good clip loaded above is unaffected.
        Assert.Null(bundle.Load("fx/bad.clip.json"));
        Assert.Contains(process.Logs.Errors, e => e.Contains("\"curves\" must be an array"));
        // Unloading with true also destroys the clip already handed out.
        bundle.Unload(true);
        Assert.True(asset.Clip.IsDestroyed);
    }

    [Theory]
    [InlineData("""{ "curves": [{ "property": "localPosition.w", "keys": [[0, 1]] }] }""", "unknown property \"localPosition.w\"")]
    [InlineData("""{ "curves": [{ "property": "localPosition.x", "keys": [[1, 1], [0, 2]] }] }""", "key times must increase")]
    [InlineData("""{ "curves": [{ "property": "localRotation", "keys": [[0, 0, 0, 1]] }] }""", "[time, x, y, z, w]")]
    [InlineData("""{ "curves": [{ "property": "localPosition.x", "keys": [] }] }""", "non-empty array \"keys\"")]
    [InlineData("""{ "wrapMode": "bounce" }""", "unknown wrap mode \"bounce\"")]
    [InlineData("""{ "frameRate": 0 }""", "\"frameRate\" must be above 0")]
    [InlineData("""{ "speed": 2 }""", "unknown key \"speed\"")]
    [InlineData("""{ "curves": [{ "property": "material._Color.q", "keys": [[0, 1]] }] }""", "colour channel \"q\"")]
    [InlineData("""[1]""", "must be a JSON object")]
    public void Malformed_clips_name_the_fault(string json, string error)
    {
        // The first argument is what the message names as the faulty clip; the expected text needs
        // only to occur somewhere after that prefix.
        var e = Assert.Throws<InvalidDataException>(() => ClipJson.Read("bad", json));
        Assert.Contains(error, e.Message);
        Assert.StartsWith("Clip \"bad\": ", e.Message);
    }
}
