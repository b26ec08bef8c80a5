/*
 * Checks the rules Mesh keeps while it is edited: attribute lengths match the vertex count,
 * indices stay in range, and a refused write leaves the mesh as it was. It also covers the two
 * version counters, in-place rewriting of dynamic meshes, bounds that are recalculated on request,
 * and the loss of CPU access after Apply. Tests start from the four-vertex, two-triangle mesh that
 * Quad builds.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Carries no optional attributes and never calls RecalculateBounds, so a test adds what it
    /// needs and the bounds begin at their default.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh("quad");
        m.SetPositions([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 2)]);
        m.SetTriangles([0, 1, 2, 0, 2, 3]);
        return m;
    }

    /// <summary>
    /// Pairs a piece of the expected message with a write that Quad's state makes invalid.
    /// Shrinking to three positions fails because the second triangle still uses vertex 3. The bone
    /// weights come as four values, so the count is right and the negative index is what gets
    /// refused.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> BadWrites => new()
    {
        { "3 normals", m => m.SetNormals([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]) },
        { "5 colours", m => m.SetColors(new Color[5]) },
        { "1 uv2", m => m.SetUVs(2, [Vector2.One]) },
        { "index 4", m => m.SetTriangles([0, 1, 4]) },
        { "index -1", m => m.SetTriangles([0, 1, -1]) },
        { "not a whole number of triangles", m => m.SetTriangles([0, 1]) },
        { "triangle uses vertex 3", m => m.SetPositions([Vector3.Zero, Vector3.Zero, Vector3.Zero]) },
        { "bone index is negative", m => m.SetBoneWeights(new BoneWeight[] { new(-1, 0, 0, 0, 1, 0, 0, 0), default, default, default }) },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public void A_write_that_breaks_the_vertex_count_or_index_range_is_refused_and_changes_nothing(string message, Action<Mesh> write)
    {
        var m = Quad();
        var version = m.Version;
        // ThrowsAny also accepts types derived from ArgumentException. The asserts after it show
        // that the checks run before anything is stored or the version is raised.
        var e = Assert.ThrowsAny<ArgumentException>(() => write(m));
        Assert.Contains(message, e.Message);
        Assert.Equal(version, m.Version);
        Assert.Equal(4, m.VertexCount);
        Assert.Equal([0, 1, 2, 0, 2, 3], m.GetTriangles(0).ToArray());
    }

    [Fact]
    public void An_empty_attribute_removes_it_and_a_new_vertex_count_needs_the_others_removed_first()
    {
        var m = Quad();
        m.SetNormals(new Vector3[4]);
        // Eight positions would leave four normals behind, so the call is refused until an empty
        // array removes the normals. The triangles may stay, since indices 0 to 3 are still in
        // range with eight vertices.
        Assert.Throws<ArgumentException>(() => m.SetPositions(new Vector3[8]));
        m.SetNormals([]);
        m.SetPositions(new Vector3[8]);
        Assert.Equal(8, m.VertexCount);
        Assert.True(m.Normals.IsEmpty);
    }

    [Fact]
    public void Every_change_bumps_the_version_and_a_positions_rewrite_leaves_the_layout_version()
    {
        var m = Quad();
        var (v, layout) = (m.Version, m.LayoutVersion);
        // Fetching the array raises no version by itself: the edit and MarkPositionsChanged
        // together add one. A caller that writes through the array has to mark the change.
        var array = m.PositionsForWrite();
        array[2] = new Vector3(5, 5, 5);
        m.MarkPositionsChanged();
        Assert.Equal((v + 1, layout), (m.Version, m.LayoutVersion));
        m.SetPositions([Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.One]);
        Assert.Equal((v + 2, layout), (m.Version, m.LayoutVersion));
        // Adding a uv channel changes which attributes exist, so the layout version rises too;
        // rewriting the same number of positions did not raise it.
        m.SetUVs(1, new Vector2[4]);
        Assert.Equal((v + 3, layout + 1), (m.Version, m.LayoutVersion));
    }

    [Fact]
    public void A_dynamic_mesh_is_rewritten_in_its_own_array_without_reallocating()
    {
        var m = Quad();
        m.MarkDynamic();
        var before = m.PositionsForWrite();
        m.SetPositions([Vector3.One, Vector3.One, Vector3.One, Vector3.One]);
        Assert.True(m.IsDynamic);
        // The overlap shows that both spans view the same memory, and the span taken earlier then
        // reads the new value.
        Assert.True(before.Overlaps(m.PositionsForWrite()) && before.Length == 4);
        Assert.Equal(Vector3.One, before[3]);
    }

    [Fact]
    public void Bounds_follow_the_positions_only_when_recalculated()
    {
        var m = Quad();
        Assert.Equal(default, m.Bounds);
        m.RecalculateBounds();
        Assert.Equal(new MeshBounds(Vector3.Zero, new Vector3(1, 1, 2)), m.Bounds);
        m.PositionsForWrite()[0] = new Vector3(-3, 0, 0);
        m.MarkPositionsChanged();
        // The vertex has already moved to x = -3, but the minimum stays at zero until the next
        // RecalculateBounds.
        Assert.Equal(Vector3.Zero, m.Bounds.Min);
        m.RecalculateBounds();
        Assert.Equal(new Vector3(-3, 0, 0), m.Bounds.Min);
        // Midway between (-3, 0, 0) and (1, 1, 2).
        Assert.Equal(new Vector3(-1, 0.5f, 1), m.Bounds.Center);
    }

    [Fact]
    public void Clear_leaves_one_empty_sub_mesh_and_no_attributes()
    {
        var m = Quad();
        m.SubMeshCount = 3;
        m.SetColors(new Color[4]);
        m.SetBindPoses([Matrix4x4.Identity]);
        m.Clear();
        Assert.Equal((0, 1), (m.VertexCount, m.SubMeshCount));
        Assert.True(m.Colors.IsEmpty && m.BindPoses.IsEmpty && m.GetTriangles(0).IsEmpty);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetTriangles(1));
    }

    [Fact]
    public void An_unreadable_mesh_refuses_cpu_reads_and_writes_after_upload()
    {
        var m = Quad();
        m.Apply(markNoLongerReadable: false);
        Assert.Equal(4, m.Positions.Length);
        m.Apply(markNoLongerReadable: true);
        Assert.False(m.IsReadable);
        Assert.Contains("not readable", Assert.Throws<InvalidOperationException>(() => m.Positions.Length).Message);
        // Setting empty normals is otherwise a valid removal, so this failure comes from the mesh
        // being unreadable and not from a wrong count.
        Assert.Throws<InvalidOperationException>(() => m.SetNormals([]));
        Assert.Throws<InvalidOperationException>(() => m.RecalculateBounds());
        // PositionArray skips the readability check and still holds the four positions.
        Assert.Equal(4, m.PositionArray.Length);
    }
}
