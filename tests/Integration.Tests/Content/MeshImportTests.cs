/*
 * Writes tiny meshes to a temporary folder, imports them through SourceAssets and reads the
 * payloads back with MeshFile, so the importer and the stored format are checked together. Gltf
 * supplies the two triangle tests with a file whose buffer, views and accessors are fixed, while a
 * caller may replace the list of meshes that refers to accessors 0 to 3. The remaining tests write
 * a hand-made JSON mesh or junk bytes, and check either the geometry or the text of the
 * ContentException.
 */
using System.Numerics;
using System.Text;
using Nimbo.Content;
using Nimbo.Engine.Rendering;

namespace Nimbo.Integration.Tests.Content;

public sealed class MeshImportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the cases of a theory don't share this
    /// field.
    /// </summary>
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>One triangle, glTF counter-clockwise seen from +Z, with normals toward +Z and UVs.</summary>
    private string Gltf(string meshes = """[{ "name": "tri", "primitives": [{ "attributes": { "POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2 }, "indices": 3 }] }]""")
    {
        // The order of the writes below is the layout the bufferViews name: offsets 0, 36, 72 and
        // 96. Adding or reordering data means changing those offsets too.
        var buffer = new List<byte>();
        void Floats(params float[] f) { foreach (var x in f) buffer.AddRange(BitConverter.GetBytes(x)); }
        Floats(1, 0, 0, 0, 1, 0, 0, 0, 0);                 // positions, 36 bytes
        Floats(0, 0, 1, 0, 0, 1, 0, 0, 1);                 // normals, 36
        Floats(1, 0, 0, 1, 0, 0);                          // uvs, 24
        // The fourth index only pads the buffer to 104 bytes; its view covers 6 bytes and its
        // accessor counts 3.
        foreach (ushort i in new ushort[] { 0, 1, 2, 0 }) buffer.AddRange(BitConverter.GetBytes(i)); // indices, 6 + pad
        // Two dollar signs make double braces the interpolation, so the JSON's single braces stay
        // literal. In glTF, componentType 5126 is a float and 5123 an unsigned short, as written
        // above.
        var json = $$"""
            {
              "asset": { "version": "2.0" },
              "buffers": [{ "byteLength": {{buffer.Count}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(buffer.ToArray())}}" }],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 36 },
                { "buffer": 0, "byteOffset": 36, "byteLength": 36 },
                { "buffer": 0, "byteOffset": 72, "byteLength": 24 },
                { "buffer": 0, "byteOffset": 96, "byteLength": 6 }
              ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] },
                { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC3" },
                { "bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC2" },
                { "bufferView": 3, "componentType": 5123, "count": 3, "type": "SCALAR" }
              ],
              "meshes": {{meshes}}
            }
            """;
        var file = Path.Combine(_tmp.Path, "tri.gltf");
        File.WriteAllText(file, json);
        return file;
    }

    [Fact]
    public void A_gltf_triangle_is_mirrored_in_x_with_its_winding_swapped_and_reads_back_from_the_mesh_file()
    {
        var asset = Assert.Single(SourceAssets.ReadAll(Gltf(), "models/tri.gltf"));
        Assert.Equal("models/tri.gltf", asset.Name);
        var mesh = MeshFile.Read(asset.Name, asset.Payload);

        // Only X changes sign: (1, 0, 0) becomes (-1, 0, 0). A zero that turned into negative zero
        // still compares equal.
        Assert.Equal([new Vector3(-1, 0, 0), new Vector3(0, 1, 0), Vector3.Zero], mesh.Positions.ToArray());
        // A mirror reverses the winding, so the last two corners are swapped: 0, 1, 2 becomes 0,
        // 2, 1.
        Assert.Equal([0, 2, 1], mesh.GetTriangles(0).ToArray());
        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal([Vector2.UnitX, Vector2.UnitY, Vector2.Zero], mesh.GetUVs(0).ToArray());
        Assert.True(mesh.Colors.IsEmpty && mesh.Tangents.IsEmpty);
        // The bounds are the smallest and largest corner after mirroring, so X runs from -1 to 0,
        // not from 0 to 1.
        Assert.Equal(new MeshBounds(new Vector3(-1, 0, 0), new Vector3(0, 1, 0)), mesh.Bounds);

        // Clockwise seen from the side the normals face, the engine's front: the corners' cross agrees with them.
        var p = mesh.Positions;
        var t = mesh.GetTriangles(0);
        // The edges from corner 0 are (1, 0, 0) and (1, 1, 0), whose cross is (0, 0, 1): the dot
        // is 1. Unswapped indices would give -1.
        Assert.True(Vector3.Dot(Vector3.Cross(p[t[1]] - p[t[0]], p[t[2]] - p[t[0]]), mesh.Normals[0]) > 0);
    }

    [Fact]
    public void A_file_of_several_meshes_gives_one_asset_each_and_primitives_become_sub_meshes()
    {
        const string meshes = """
            [{ "name": "a", "primitives": [{ "attributes": { "POSITION": 0 }, "indices": 3 }, { "attributes": { "POSITION": 0, "NORMAL": 1 } }] },
             { "primitives": [{ "attributes": { "POSITION": 0 } }] }]
            """;
        var assets = SourceAssets.ReadAll(Gltf(meshes), "m.gltf");
        // With several meshes the file's name is only a prefix: a named mesh adds its name, an
        // unnamed one its index, here 1.
        Assert.Equal(["m.gltf/a", "m.gltf/1"], assets.Select(a => a.Name));
        var a = MeshFile.Read("a", assets[0].Payload);
        // Both primitives use accessor 0, yet each brings its own three vertices: 3 + 3 = 6.
        Assert.Equal((6, 2), (a.VertexCount, a.SubMeshCount));
        // The second primitive has no indices, so 0, 1, 2 is implied; the swap gives 0, 2, 1 and
        // the three vertices before it shift that to 3, 5, 4.
        Assert.Equal([3, 5, 4], a.GetTriangles(1).ToArray());
        // The first primitive had no normals: zero-filled, the second's kept.
        Assert.Equal([Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], a.Normals.ToArray());
    }

    [Theory]
    [InlineData("""{ "vertices": [0, 0, 0, 1, 0, 0, 0, 1, 0], "uv1": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 2] }""", null)]
    [InlineData("""{ "vertices": [0, 0, 0], "triangles": [0, 1, 2] }""", "outside the 1 vertices")]
    [InlineData("""{ "vertices": [0, 0, 0], """, "not valid JSON")]
    public void A_json_mesh_is_checked_and_stored_as_a_mesh_file(string json, string? error)
    {
        var file = Path.Combine(_tmp.Path, "hand.mesh");
        // The file starts with a UTF-8 byte order mark, which the reader must accept: the valid
        // row would fail otherwise.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)]);
        if (error is not null)
        {
            Assert.Contains(error, Assert.Throws<ContentException>(() => SourceAssets.Read(file, "hand.mesh")).Message);
            return;
        }
        var mesh = MeshFile.Read("hand", SourceAssets.Read(file, "hand.mesh").Payload);
        // Unlike glTF, a JSON mesh keeps its corner order, and "uv1" lands in channel 1, whose
        // third pair is (0, 1).
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0).ToArray());
        Assert.Equal(Vector2.UnitY, mesh.GetUVs(1)[2]);
    }

    [Fact]
    public void A_file_that_is_not_gltf_is_refused_naming_it()
    {
        var file = Path.Combine(_tmp.Path, "broken.glb");
        File.WriteAllBytes(file, [1, 2, 3, 4]);
        // The opening quote directly before the name means the message must show the asset's name,
        // not the full path of the file.
        Assert.Contains("\"broken.glb\"", Assert.Throws<ContentException>(() => SourceAssets.ReadAll(file, "broken.glb")).Message);
    }
}
