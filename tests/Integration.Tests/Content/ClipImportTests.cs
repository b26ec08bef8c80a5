/*
 * Checks how glTF animations become engine clips: names, curve paths, axis conversion and the
 * three interpolation kinds. Gltf writes one small hand-built model to the temp folder;
 * SourceAssets.ReadAll turns it into one clip asset for each animation, in file order, and the
 * tests read the payloads back and evaluate their curves. Rotations are compared with SharpGLTF's
 * own sampler, while the cubic translation is compared with values worked out by hand. Engine x is
 * glTF x negated, so expected values are mirrored before comparing.
 */
using System.Numerics;
using System.Text;
using Nimbo.Content;
using Nimbo.Engine.Animation;
using SharpGLTF.Schema2;

namespace Nimbo.Integration.Tests.Content;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps the world
/// and scene objects made here apart from those of the other classes.
/// </summary>
[Collection(nameof(InProcessEngine))]
public sealed class ClipImportTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Keys of the swing at 0, 0.5 and 1 s. The last angle passes pi, so its w is negative,
    /// cos(1.7) ≈ -0.13.
    /// </summary>
    private static readonly Quaternion[] Turns =
    [
        Quaternion.Identity,
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 1.7f),
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(-1, 0.5f, 2)), 3.4f),
    ];

    /// <summary>
    /// Root with a child Arm. "swing": a linear rotation and a step translation of Arm over three keys;
    /// "spin": a cubic-spline rotation of Root over one second; "hop": a cubic-spline translation of Arm over two.
    /// </summary>
    private string Gltf()
    {
        // The order of the writes below is fixed by the byte offsets in bufferViews: 12 + 48 + 36
        // = 96 is where the cubic times start. A value added or moved here means changing the
        // offsets too.
        var buffer = new List<byte>();
        void Floats(params float[] f) { foreach (var x in f) buffer.AddRange(BitConverter.GetBytes(x)); }
        Floats(0, 0.5f, 1);                                                   // times, 12 bytes
        foreach (var q in Turns) Floats(q.X, q.Y, q.Z, q.W);                  // rotations, 48
        Floats(1, 2, 3, 4, 5, 6, 7, 8, 9);                                    // translations, 36
        // The spin has keys at 0 and 1 s, so its tangents need no scaling: the segment length is
        // 1.
        Floats(0, 1);                                                         // cubic times, 8
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f);
        Floats(0, 0, 0, 0, 0, 0, 0, 1, 0, 0.5f, 0, 0);                        // in, value, out at 0: 48
        Floats(0, 0.5f, 0, 0, spin.X, spin.Y, spin.Z, spin.W, 0, 0, 0, 0);    // in, value, out at 2: 48
        // Key 0 is in (0, 0, 0), value (1, 2, 3), out (4, -1, 0.5); key 1 is in (-2, 1, 1), value
        // (0, 5, -1), out (0, 0, 0).
        Floats(0, 0, 0, 1, 2, 3, 4, -1, 0.5f, -2, 1, 1, 0, 5, -1, 0, 0, 0);   // cubic translations: 72
        Floats(0, 2);                                                         // their times, 8
        // A CUBICSPLINE output holds three elements for each key, so two keys give accessors with
        // count 6.
        var json = $$"""
            {
              "asset": { "version": "2.0" },
              "scene": 0,
              "scenes": [{ "nodes": [0] }],
              "nodes": [{ "name": "Root", "children": [1] }, { "name": "Arm", "translation": [0, 1, 0] }],
              "buffers": [{ "byteLength": {{buffer.Count}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(buffer.ToArray())}}" }],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 12 },
                { "buffer": 0, "byteOffset": 12, "byteLength": 48 },
                { "buffer": 0, "byteOffset": 60, "byteLength": 36 },
                { "buffer": 0, "byteOffset": 96, "byteLength": 8 },
                { "buffer": 0, "byteOffset": 104, "byteLength": 96 },
                { "buffer": 0, "byteOffset": 200, "byteLength": 72 },
                { "buffer": 0, "byteOffset": 272, "byteLength": 8 }
              ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 3, "type": "SCALAR", "min": [0], "max": [1] },
                { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC4" },
                { "bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC3" },
                { "bufferView": 3, "componentType": 5126, "count": 2, "type": "SCALAR", "min": [0], "max": [1] },
                { "bufferView": 4, "componentType": 5126, "count": 6, "type": "VEC4" },
                { "bufferView": 5, "componentType": 5126, "count": 6, "type": "VEC3" },
                { "bufferView": 6, "componentType": 5126, "count": 2, "type": "SCALAR", "min": [0], "max": [2] }
              ],
              "animations": [
                { "name": "swing",
                  "samplers": [{ "input": 0, "output": 1, "interpolation": "LINEAR" }, { "input": 0, "output": 2, "interpolation": "STEP" }],
                  "channels": [{ "sampler": 0, "target": { "node": 1, "path": "rotation" } }, { "sampler": 1, "target": { "node": 1, "path": "translation" } }] },
                { "name": "spin",
                  "samplers": [{ "input": 3, "output": 4, "interpolation": "CUBICSPLINE" }],
                  "channels": [{ "sampler": 0, "target": { "node": 0, "path": "rotation" } }] },
                { "name": "hop",
                  "samplers": [{ "input": 6, "output": 5, "interpolation": "CUBICSPLINE" }],
                  "channels": [{ "sampler": 0, "target": { "node": 1, "path": "translation" } }] }
              ]
            }
            """;
        var file = Path.Combine(_tmp.Path, "hero.gltf");
        File.WriteAllText(file, json);
        return file;
    }

    /// <summary>
    /// Reference value in glTF axes, read by loading the file again without Nimbo's importer.
    /// Single fails the test if the animation has no rotation channel or more than one.
    /// </summary>
    private static Quaternion SharpGltfRotation(string file, string animation, float time) =>
        ModelRoot.Load(file).LogicalAnimations.Single(a => a.Name == animation).Channels
            .Single(c => c.TargetNodePath == PropertyPath.rotation).GetRotationSampler().CreateCurveSampler().GetPoint(time);

    private static void Near(Quaternion expected, Quaternion actual, float within)
    {
        // q and -q are one rotation.
        if (Quaternion.Dot(expected, actual) < 0) actual = -actual;
        Assert.True(Vector4.Distance(new Vector4(expected.X, expected.Y, expected.Z, expected.W), new Vector4(actual.X, actual.Y, actual.Z, actual.W)) < within,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Each_animation_becomes_a_clip_asset_that_samples_as_sharpgltf_does_in_engine_axes()
    {
        var file = Gltf();
        // The second argument becomes the prefix of the asset names. The order is that of the
        // animations array, which the other tests rely on when they take index 1 or 2.
        var assets = SourceAssets.ReadAll(file, "chars/hero.gltf");
        Assert.Equal(["chars/hero.gltf/swing", "chars/hero.gltf/spin", "chars/hero.gltf/hop"], assets.Select(a => a.Name));
        Assert.All(assets, a => Assert.Equal(AssetKind.Clip, a.Kind));

        // What the bundle stores is what the engine reads.
        var swing = new ClipAsset(assets[0].Name, Encoding.UTF8.GetString(assets[0].Payload)).Clip;
        Assert.Equal(("swing", 1f, WrapMode.Once), (swing.Name, swing.Length, swing.WrapMode));
        var rotation = swing.Curves.Single(c => c.Property == AnimatedProperty.LocalRotation);
        Assert.Equal("Root/Arm", rotation.Path);
        var expected = SharpGltfRotation(file, "swing", 0.503f);
        // Mirroring x keeps a quaternion's x and w and negates y and z.
        Near(new Quaternion(expected.X, -expected.Y, -expected.Z, expected.W), rotation.Rotation!.Evaluate(0.503f), 1e-5f);

        // Step keys hold; x is mirrored.
        float X(float t) => swing.Curves.Single(c => c.Property == AnimatedProperty.LocalPositionX).Curve!.Evaluate(t);
        // The keys have x 1, 4 and 7 at 0, 0.5 and 1 s: 0.49 still gives the first, and 0.5
        // already gives the second.
        Assert.Equal((-1f, -1f, -4f, -7f), (X(0.2f), X(0.49f), X(0.5f), X(1f)));

        // Posed through a player on the scene root: the arm gets the same rotation.
        using var headless = new HeadlessWorld();
        // Curve paths start below the object that holds the player, so "Root/Arm" needs Root as a
        // child of this one, whose own name does not count.
        var root = new SceneObject("hero.gltf");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(new SceneObject("Root").Transform);
        arm.Transform.Parent!.SetParent(root.Transform);
        var player = root.AddComponent<AnimationPlayer>();
        player.AddClip(swing);
        player.Play("swing");
        player["swing"]!.Time = 0.503f;
        player.Sample();
        Near(new Quaternion(expected.X, -expected.Y, -expected.Z, expected.W), arm.Transform.LocalRotation, 1e-5f);
    }

    [Theory]
    // Over a one-second segment, where SharpGLTF 1.0.7's sampler agrees with the glTF formula (see below).
    [InlineData(0.25f)]
    [InlineData(0.503f)]
    [InlineData(0.95f)]
    public void A_cubic_spline_rotation_is_sampled_densely_and_stays_near_the_spline(float time)
    {
        var file = Gltf();
        var spin = ClipJson.Read("spin", Encoding.UTF8.GetString(SourceAssets.ReadAll(file, "hero.gltf")[1].Payload));
        var rotation = spin.Curves.Single().Rotation!;
        // 61 keys over one second are 60 steps. With even steps, 0.25 and 0.95 fall on keys 15 and
        // 57, and 0.503 falls between 30 and 31.
        Assert.Equal(("Root", 61), (spin.Curves.Single().Path, rotation.Length));
        var expected = SharpGltfRotation(file, "spin", time);
        // The tolerance is 200 times wider than for the linear swing, because between its keys the
        // sampled curve only approximates the spline.
        Near(new Quaternion(expected.X, -expected.Y, -expected.Z, expected.W), rotation.Evaluate(time), 2e-3f);
    }

    [Fact]
    public void A_cubic_spline_translation_keeps_its_tangents_scaled_by_the_segment_as_gltf_defines()
    {
        var hop = ClipJson.Read("hop", Encoding.UTF8.GetString(SourceAssets.ReadAll(Gltf(), "hero.gltf")[2].Payload));
        // Two keys, as in the source: a translation is not resampled as the rotation is, so its
        // shape between the keys rests on the tangents.
        Assert.All(hop.Curves, c => Assert.Equal(2, c.Curve!.Length));
        // Takes the three curves to be x, y and z in that order.
        Vector3 At(float t) => new(hop.Curves[0].Curve!.Evaluate(t), hop.Curves[1].Curve!.Evaluate(t), hop.Curves[2].Curve!.Evaluate(t));

        // Keys at 0 and 2: p0 (1, 2, 3), out b0 (4, -1, 0.5); p1 (0, 5, -1), in a1 (-2, 1, 1). At t = 1 (s = 0.5, dt = 2):
        // 0.5·p0 + 0.125·2·b0 + 0.5·p1 − 0.125·2·a1 = (2, 3, 0.875), x mirrored. SharpGLTF 1.0.7's own sampler
        // gives (1.25, 3.25, 0.9375) here: it does not scale the tangents by the segment's length.
        Assert.True(Vector3.Distance(new Vector3(-2, 3, 0.875f), At(1)) < 1e-5f, $"{At(1)}");
        Assert.Equal(new Vector3(-1, 2, 3), At(0));
        Assert.Equal(new Vector3(0, 5, -1), At(2));
    }
}
