/*
 * Builds the glTF text of a small skinned figure from three static tables: bones, boxes and clips.
 * Write turns the boxes into vertex streams and the clips into key streams, and passes each stream
 * to a local Add, which appends it to one shared byte buffer and returns an accessor index. The
 * JSON put together at the end refers to the streams by those indices, so a stream has to be added
 * before the text is formed. The tables name bones by their row in Bones, which is also the joint
 * index, while the glTF node number is that row plus one. The animation tests read the same tables
 * to work out by hand where a pose should put a bone.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Nimbo.Engine.Tests.Animation;

/// <summary>
/// Writes tests/Engine.Tests/Animation/CharacterContent/models/character.gltf: a figure of boxes over ten bones,
/// each box rigid on one bone, with the clips "idle" and "wave" (rotation channels, linear). glTF axes here; the
/// content tool mirrors X. <see cref="CharacterTests"/> checks the stored file is what this writes
/// (NIMBO_UPDATE_CHARACTER=1 rewrites it).
/// </summary>
public static class CharacterGltf
{
    /// <summary>Name, parent index (−1: under "Armature") and rest position in the figure's space.</summary>
    public static readonly (string Name, int Parent, Vector3 At)[] Bones =
    [
        ("Hips", -1, new(0, 1.0f, 0)),
        ("Spine", 0, new(0, 1.15f, 0)),
        ("Chest", 1, new(0, 1.42f, 0)),
        ("Head", 2, new(0, 1.68f, 0)),
        ("LeftUpperArm", 2, new(0.27f, 1.64f, 0)),
        ("LeftForearm", 4, new(0.27f, 1.34f, 0)),
        ("RightUpperArm", 2, new(-0.27f, 1.64f, 0)),
        ("RightForearm", 6, new(-0.27f, 1.34f, 0)),
        ("LeftLeg", 0, new(0.1f, 0.95f, 0)),
        ("RightLeg", 0, new(-0.1f, 0.95f, 0)),
    ];

    /// <summary>
    /// Public because the window test recognises the forearm by this colour's ratios, G/R = 0.8125
    /// and B/R ≈ 0.667; another colour with similar ratios in the scene would pass for skin.
    /// </summary>
    public static readonly Vector3 Skin = new(0.96f, 0.78f, 0.64f);
    private static readonly Vector3 Shirt = new(0.82f, 0.26f, 0.2f), Trousers = new(0.22f, 0.28f, 0.45f), Hair = new(0.35f, 0.22f, 0.12f);

    /// <summary>The forearm box's centre in its bone's space (the same in both axes: X is zero).</summary>
    public static readonly Vector3 ForearmCentre = new(0, -0.16f, 0);

    /// <summary>
    /// Corners are in the figure's space, not the bone's; the inverse bind matrices take the bone's
    /// position off again. Min must lie below Max on each axis, or faces turn inside out. The
    /// forearm boxes fix ForearmCentre: box 5 has its centre at (0.27, 1.18, 0) and its bone at
    /// (0.27, 1.34, 0), which leaves (0, -0.16, 0).
    /// </summary>
    private static readonly (Vector3 Min, Vector3 Max, int Bone, Vector3 Colour)[] Boxes =
    [
        (new(-0.17f, 0.88f, -0.1f), new(0.17f, 1.1f, 0.1f), 0, Trousers),
        (new(-0.19f, 1.1f, -0.11f), new(0.19f, 1.42f, 0.11f), 1, Shirt),
        (new(-0.21f, 1.42f, -0.12f), new(0.21f, 1.66f, 0.12f), 2, Shirt),
        (new(-0.11f, 1.68f, -0.11f), new(0.11f, 1.92f, 0.11f), 3, Skin),
        (new(-0.12f, 1.88f, -0.12f), new(0.12f, 1.97f, 0.12f), 3, Hair),
        (new(0.22f, 1.34f, -0.055f), new(0.32f, 1.66f, 0.055f), 4, Shirt),
        (new(0.225f, 1.02f, -0.05f), new(0.315f, 1.34f, 0.05f), 5, Skin),
        (new(-0.32f, 1.34f, -0.055f), new(-0.22f, 1.66f, 0.055f), 6, Shirt),
        (new(-0.315f, 1.02f, -0.05f), new(-0.225f, 1.34f, 0.05f), 7, Skin),
        (new(0.02f, 0f, -0.08f), new(0.18f, 0.95f, 0.08f), 8, Trousers),
        (new(-0.18f, 0f, -0.08f), new(-0.02f, 0.95f, 0.08f), 9, Trousers),
    ];

    /// <summary>Per clip, per bone: key times and angles in degrees about an axis of the bone's parent.</summary>
    public static readonly (string Clip, (int Bone, Vector3 Axis, float[] Times, float[] Degrees)[] Channels)[] Clips =
    [
        ("idle",
        [
            (1, Vector3.UnitX, [0, 1, 2], [0, 2, 0]),
            (3, Vector3.UnitY, [0, 1, 2], [0, 5, 0]),
            (4, Vector3.UnitZ, [0, 1, 2], [0, 4, 0]),
            (5, Vector3.UnitZ, [0, 2], [0, 0]),
            (6, Vector3.UnitZ, [0, 1, 2], [0, -4, 0]),
            (7, Vector3.UnitZ, [0, 2], [0, 0]),
        ]),
        ("wave",
        [
            (1, Vector3.UnitZ, [0, 1, 2], [0, 4, 0]),
            (6, Vector3.UnitZ, [0, 0.4f, 1.6f, 2], [0, -150, -150, 0]),
            (7, Vector3.UnitZ, [0, 0.4f, 0.7f, 1, 1.3f, 1.6f, 2], [0, 0, 40, -30, 40, 0, 0]),
        ]),
    ];

    /// <summary>
    /// Returns the whole file as one string, with the binary data embedded. The stored file is
    /// compared with it character for character, so a change to a table, the order of streams,
    /// number formatting or spacing calls for rewriting that file.
    /// </summary>
    public static string Write()
    {
        var buffer = new List<byte>();
        var views = new List<string>();
        var accessors = new List<string>();
        // Appends one stream with its view and accessor, and returns the accessor's index. The
        // padding keeps each view's offset a multiple of four, as float data needs. The caller's
        // text supplies component type, count and type, which must agree with the bytes.
        int Add(byte[] bytes, string accessor)
        {
            while (buffer.Count % 4 != 0) buffer.Add(0);
            // The offset is read after the padding and before the bytes go in, so it points at the
            // stream's first byte.
            views.Add($"{{ \"buffer\": 0, \"byteOffset\": {buffer.Count}, \"byteLength\": {bytes.Length} }}");
            buffer.AddRange(bytes);
            accessors.Add($"{{ \"bufferView\": {views.Count - 1}, {accessor} }}");
            return accessors.Count - 1;
        }
        // glTF buffers are little-endian; GetBytes uses the byte order of the machine that runs
        // this.
        static byte[] Floats(IEnumerable<float> f) => f.SelectMany(BitConverter.GetBytes).ToArray();

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colours = new List<Vector3>();
        var joints = new List<byte>();
        var indices = new List<ushort>();
        foreach (var (min, max, bone, colour) in Boxes)
            foreach (var n in (Vector3[])[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ])
            {
                // Four corners of the face on the side n points to, counter-clockwise seen from outside.
                var u = n.X != 0 ? Vector3.UnitY : Vector3.UnitX;
                // With v = n × u, u × v equals n, so the corner order below runs counter-clockwise
                // from outside on either side of an axis. For n = +X, u is Y and v is Z; for n =
                // −X, v becomes −Z.
                var v = Vector3.Cross(n, u);
                // Taken before the four corners are added, as the face's indices count from it.
                // Indices are 16-bit; the 11 boxes of 6 faces with 4 corners use 264 vertices.
                var first = (ushort)positions.Count;
                foreach (var (a, b) in ((float, float)[])[(-1, -1), (1, -1), (1, 1), (-1, 1)])
                {
                    // A corner of the cube from −1 to 1, then scaled by half the box's size about
                    // its centre. For the hips box with n = +X and a = b = −1, p is (1, −1, −1)
                    // and the corner lands on (0.17, 0.88, −0.1).
                    var p = n + a * u + b * v;
                    positions.Add(Vector3.Lerp(min, max, 0.5f) + (max - min) * 0.5f * p);
                    // Faces share no vertices, so each keeps its own flat normal.
                    normals.Add(n);
                    colours.Add(colour);
                    // Four joint slots per vertex, of which the first carries the bone; the zeros
                    // in the others have weight 0 and pull nothing.
                    joints.AddRange([(byte)bone, 0, 0, 0]);
                }
                // Two triangles along the diagonal from corner 0 to corner 2, both keeping the
                // corners' winding.
                indices.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
            }
        var count = positions.Count;
        // The invariant culture keeps the decimal point JSON needs, and six decimals hide float
        // noise: 1.34 − 1.64 comes out as -0.3.
        string F(float f) => f.ToString("0.######", CultureInfo.InvariantCulture);
        string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";
        // glTF requires bounds on the position accessor. Aggregate without a seed throws on an
        // empty list, so there must be at least one box.
        var lo = positions.Aggregate(Vector3.Min);
        var hi = positions.Aggregate(Vector3.Max);
        // Component type 5126 goes with floats, 5121 with bytes and 5123 with 16-bit indices. The
        // count is in whole elements, here vertices, not in single numbers.
        var pos = Add(Floats(positions.SelectMany(p => (float[])[p.X, p.Y, p.Z])), $"\"componentType\": 5126, \"count\": {count}, \"type\": \"VEC3\", \"min\": {V(lo)}, \"max\": {V(hi)}");
        var nor = Add(Floats(normals.SelectMany(p => (float[])[p.X, p.Y, p.Z])), $"\"componentType\": 5126, \"count\": {count}, \"type\": \"VEC3\"");
        var col = Add(Floats(colours.SelectMany(p => (float[])[p.X, p.Y, p.Z, 1])), $"\"componentType\": 5126, \"count\": {count}, \"type\": \"VEC4\"");
        var joi = Add(joints.ToArray(), $"\"componentType\": 5121, \"count\": {count}, \"type\": \"VEC4\"");
        var wei = Add(Floats(Enumerable.Range(0, count).SelectMany(_ => (float[])[1, 0, 0, 0])), $"\"componentType\": 5126, \"count\": {count}, \"type\": \"VEC4\"");
        var ind = Add(indices.SelectMany(BitConverter.GetBytes).ToArray(), $"\"componentType\": 5123, \"count\": {indices.Count}, \"type\": \"SCALAR\"");
        // Rest rotations are the identity: each inverse bind is a translation by minus the bone's position.
        var ibm = Add(Floats(Bones.SelectMany(b => (float[])[1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -b.At.X, -b.At.Y, -b.At.Z, 1])), $"\"componentType\": 5126, \"count\": {Bones.Length}, \"type\": \"MAT4\"");

        var animations = new List<string>();
        foreach (var (clip, channels) in Clips)
        {
            var samplers = new List<string>();
            var targets = new List<string>();
            foreach (var (bone, axis, times, degrees) in channels)
            {
                // The first and last times serve as min and max, which holds only while a
                // channel's times ascend.
                var input = Add(Floats(times), $"\"componentType\": 5126, \"count\": {times.Length}, \"type\": \"SCALAR\", \"min\": [{F(times[0])}], \"max\": [{F(times[^1])}]");
                // One quaternion per key, counted by the times, so Degrees must be as long as
                // Times.
                var output = Add(Floats(degrees.SelectMany(d =>
                {
                    // Neighbouring keys must stay less than 180° apart, because interpolation
                    // between rotations takes the shorter arc; the wave's 0 to −150 does.
                    var q = Quaternion.CreateFromAxisAngle(axis, d * MathF.PI / 180);
                    return (float[])[q.X, q.Y, q.Z, q.W];
                })), $"\"componentType\": 5126, \"count\": {times.Length}, \"type\": \"VEC4\"");
                // The sampler is added just after this, so the present count is the index it will
                // get. Node 0 is the armature, hence bone + 1: the right forearm, row 7, is node
                // 8.
                targets.Add($"{{ \"sampler\": {samplers.Count}, \"target\": {{ \"node\": {bone + 1}, \"path\": \"rotation\" }} }}");
                samplers.Add($"{{ \"input\": {input}, \"output\": {output}, \"interpolation\": \"LINEAR\" }}");
            }
            animations.Add($"{{ \"name\": \"{clip}\",\n      \"channels\": [\n        {string.Join(",\n        ", targets)}\n      ],\n      \"samplers\": [\n        {string.Join(",\n        ", samplers)}\n      ] }}");
        }

        // Node 0 is the armature, 1…10 the bones in table order, 11 the skinned body.
        var nodes = new List<string> { $"{{ \"name\": \"Armature\", \"children\": [1, {Bones.Length + 1}] }}" };
        for (var b = 0; b < Bones.Length; b++)
        {
            var (name, parent, at) = Bones[b];
            // Nodes store offsets from their parent. Plain subtraction is enough because no rest
            // pose is rotated: the left forearm gets 1.34 − 1.64 = −0.3 in Y.
            var local = at - (parent < 0 ? Vector3.Zero : Bones[parent].At);
            var children = Enumerable.Range(0, Bones.Length).Where(c => Bones[c].Parent == b).Select(c => (c + 1).ToString(CultureInfo.InvariantCulture)).ToList();
            nodes.Add($"{{ \"name\": \"{name}\", \"translation\": {V(local)}{(children.Count > 0 ? $", \"children\": [{string.Join(", ", children)}]" : "")} }}");
        }
        // Must follow the bones to land on the index the armature lists as its second child. It
        // has no translation, since the vertices are already in the figure's space.
        nodes.Add("{ \"name\": \"Body\", \"mesh\": 0, \"skin\": 0 }");

        var json = new StringBuilder();
        // With two dollar signs only double braces are holes, so JSON's single braces stand as
        // text. The blank line before the closing quotes ends the file with a newline.
        json.Append($$"""
            {
              "asset": { "version": "2.0", "generator": "tests/Engine.Tests/Animation/CharacterGltf.cs" },
              "scene": 0,
              "scenes": [{ "nodes": [0] }],
              "nodes": [
                {{string.Join(",\n    ", nodes)}}
              ],
              "meshes": [{ "name": "body", "primitives": [{ "attributes": { "POSITION": {{pos}}, "NORMAL": {{nor}}, "COLOR_0": {{col}}, "JOINTS_0": {{joi}}, "WEIGHTS_0": {{wei}} }, "indices": {{ind}} }] }],
              "skins": [{ "name": "figure", "joints": [{{string.Join(", ", Enumerable.Range(1, Bones.Length))}}], "inverseBindMatrices": {{ibm}} }],
              "animations": [
                {{string.Join(",\n    ", animations)}}
              ],
              "accessors": [
                {{string.Join(",\n    ", accessors)}}
              ],
              "bufferViews": [
                {{string.Join(",\n    ", views)}}
              ],
              "buffers": [{ "byteLength": {{buffer.Count}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(buffer.ToArray())}}" }]
            }

            """);
        return json.ToString();
    }
}
