/*
 * Checks that a mesh written by MeshFile reads back equal, that MeshAsset decodes both the binary
 * and the JSON form, and that bad input ends in an InvalidDataException whose message names the
 * problem. Full builds the sample mesh for the binary tests, and AssertSame compares two meshes
 * attribute by attribute. The damage cases edit freshly written bytes, so they depend on the
 * layout MeshFile.Write produces.
 */
using System.Numerics;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

public sealed class MeshFileTests
{
    internal static Mesh Full()
    {
        var m = new Mesh("full");
        // Positions go first because they set the vertex count, which the per-vertex attributes
        // below must match with four values each.
        m.SetPositions([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0.5f)]);
        m.SetNormals([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitZ]);
        m.SetTangents([Vector4.UnitX, Vector4.UnitX, Vector4.UnitY, new(1, 0, 0, -1)]);
        m.SetColors([Color.White, Color.Black, new(0.25f, 0.5f, 0.75f, 0.1f), Color.Transparent]);
        m.SetUVs(0, [Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY]);
        m.SetUVs(3, [new(9, 8), new(7, 6), new(5, 4), new(3, 2)]);
        m.SetBoneWeights([new(0, 1, 2, 3, 0.4f, 0.3f, 0.2f, 0.1f), new(1, 0, 0, 0, 1, 0, 0, 0), default, new(7, 6, 5, 4, 0.25f, 0.25f, 0.25f, 0.25f)]);
        m.SetBindPoses([Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 2, 3)]);
        // Raised before sub-mesh 2 is filled. Sub-mesh 1 gets no triangles, so the round trip also
        // covers an empty one between two filled ones.
        m.SubMeshCount = 3;
        m.SetTriangles([0, 1, 2]);
        m.SetTriangles([0, 2, 3, 3, 2, 1], 2);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Names are not compared, which lets a mesh read as "m" match one built as "full". The
    /// sub-mesh counts are checked before the loop that indexes both meshes by them.
    /// </summary>
    internal static void AssertSame(Mesh a, Mesh b)
    {
        Assert.Equal(a.Positions.ToArray(), b.Positions.ToArray());
        Assert.Equal(a.Normals.ToArray(), b.Normals.ToArray());
        Assert.Equal(a.Tangents.ToArray(), b.Tangents.ToArray());
        Assert.Equal(a.Colors.ToArray(), b.Colors.ToArray());
        for (var c = 0; c < Mesh.UvChannels; c++) Assert.Equal(a.GetUVs(c).ToArray(), b.GetUVs(c).ToArray());
        Assert.Equal(a.BoneWeights.ToArray(), b.BoneWeights.ToArray());
        Assert.Equal(a.BindPoses.ToArray(), b.BindPoses.ToArray());
        Assert.Equal(a.SubMeshCount, b.SubMeshCount);
        for (var s = 0; s < a.SubMeshCount; s++) Assert.Equal(a.GetTriangles(s).ToArray(), b.GetTriangles(s).ToArray());
        Assert.Equal(a.Bounds, b.Bounds);
    }

    [Fact]
    public void Write_then_read_gives_the_same_mesh()
    {
        var m = Full();
        var bytes = MeshFile.Write(m);
        AssertSame(m, MeshFile.Read("full", bytes));
        Assert.Equal("NMSH"u8.ToArray(), bytes[..4]);
        Assert.Equal(1, BitConverter.ToUInt16(bytes, 4));
    }

    [Fact]
    public void A_mesh_asset_decodes_either_form_to_a_mesh()
    {
        var binary = new MeshAsset("m", MeshFile.Write(Full()));
        AssertSame(Full(), binary.Mesh);
        Assert.Null(binary.Json);
        var json = new MeshAsset("j", """{ "vertices": [0, 0, 0, 1, 0, 0, 0, 2, 0], "colors": [1, 0, 0, 1, 0, 1, 0, 1, 0, 0, 1, 1], "subMeshes": [[0, 1, 2], []] }"""u8.ToArray());
        Assert.Equal(2, json.Mesh.SubMeshCount);
        Assert.Equal(new Color(0, 1, 0, 1), json.Mesh.Colors[1]);
        // The JSON gives no bounds, so the maximum (1, 2, 0) has to come from the three vertices
        // while decoding.
        Assert.Equal(new Vector3(1, 2, 0), json.Mesh.Bounds.Max);
    }

    /// <summary>
    /// Pairs part of the expected message with an edit of the file's bytes. Byte 4 is the low byte
    /// of the version and byte 11 the high byte of the vertex count, so 0x7f there claims over two
    /// billion vertices. The last case steps back over two matrices of 16 four-byte floats, 128
    /// bytes, and 4 more to reach an index; 9 is past the last vertex, 3.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "not a mesh file", b => [.. "NMSX"u8, .. b[4..]] },
        { "format version 2", b => { b[4] = 2; return b; } },
        { "cut short", b => b[..^1] },
        { "bytes left", b => [.. b, 0] },
        { "vertex count", b => { b[11] = 0x7f; return b; } },
        { "unknown attribute bits", b => { b[15] = 1; return b; } },
        { "outside the 4 vertices", b => { b[^(16 * 2 * 4 + 4)] = 9; return b; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_what_is_wrong(string message, Func<byte[], byte[]> damage)
    {
        var e = Assert.Throws<InvalidDataException>(() => MeshFile.Read("full", damage(MeshFile.Write(Full()))));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("""[1, 2]""", "must be a JSON object")]
    [InlineData("""{ "vertices": [0, 0] }""", "not a multiple of 3")]
    [InlineData("""{ "verts": [] }""", "unknown key \"verts\"")]
    [InlineData("""{ "vertices": [0, 0, 0], "triangles": [0, 0, 1] }""", "outside the 1 vertices")]
    [InlineData("""{ "vertices": [0, 0, 0], "normals": [0, 0, 1, 0, 0, 1] }""", "2 normals for 1 vertices")]
    [InlineData("""{ "triangles": [], "subMeshes": [[]] }""", "not both")]
    public void A_bad_json_mesh_is_refused_with_what_is_wrong(string json, string message) =>
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => MeshJson.Read("bad", json)).Message);
}
