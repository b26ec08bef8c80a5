using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>Up to four bones that move one vertex, with their weights.</summary>
public readonly record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3);

/// <summary>An axis-aligned box.</summary>
public readonly record struct MeshBounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public static MeshBounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return default;
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new MeshBounds(min, max);
    }
}

/// <summary>
/// A triangle mesh on the CPU: positions, optional per-vertex attributes (each empty or one per vertex),
/// sub-meshes of triangle indices, bone weights and bind poses. Every change bumps <see cref="Version"/>;
/// the GPU copy is made from it lazily and cached by object and version.
/// </summary>
public sealed class Mesh : EngineObject
{
    public const int UvChannels = 4;

    private string _name;
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Color[] _colors = [];
    private readonly Vector2[][] _uvs = [[], [], [], []];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private int[][] _subMeshes = [[]];
    private MeshBounds _bounds;
    private readonly int[] _streamVersions = new int[6];

    public Mesh(string name = "") => _name = name;

    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumped on every change except a rewrite in place of a stream already there (positions, normals, tangents,
    /// colours, uv0, uv1), so a GPU copy whose layout version is current only refreshes those buffers.
    /// </summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Positions change often (every frame); the GPU copy keeps them in a buffer meant for that.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>False once <see cref="Apply"/> was asked to drop the CPU copy: reads and writes then throw.</summary>
    public bool IsReadable { get; private set; } = true;

    public int VertexCount => _positions.Length;

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            CheckReadable();
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, $"Mesh \"{Name}\": a mesh has at least one sub-mesh");
            var old = _subMeshes;
            Array.Resize(ref _subMeshes, value);
            for (var i = old.Length; i < value; i++) _subMeshes[i] = [];
            Changed(layout: true);
        }
    }

    public void MarkDynamic()
    {
        if (IsDynamic) return;
        IsDynamic = true;
        Changed(layout: true);
    }

    // ---- reads ----

    public ReadOnlySpan<Vector3> Positions => Read(_positions);
    public ReadOnlySpan<Vector3> Normals => Read(_normals);
    public ReadOnlySpan<Vector4> Tangents => Read(_tangents);
    public ReadOnlySpan<Color> Colors => Read(_colors);
    public ReadOnlySpan<BoneWeight> BoneWeights => Read(_boneWeights);
    public ReadOnlySpan<Matrix4x4> BindPoses => Read(_bindPoses);

    public ReadOnlySpan<Vector2> GetUVs(int channel) => Read(_uvs[CheckChannel(channel)]);

    public ReadOnlySpan<int> GetTriangles(int subMesh) => Read(_subMeshes[CheckSubMesh(subMesh)]);

    /// <summary>The box set last, by <see cref="RecalculateBounds"/> or <see cref="Bounds"/>'s setter.</summary>
    public MeshBounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            Changed(layout: false);
        }
    }

    // The box is not part of the GPU copy: a new one keeps the layout, so a mesh rewritten every frame
    // (a trail) that measures itself again still only refreshes its positions.
    public void RecalculateBounds()
    {
        CheckReadable();
        _bounds = MeshBounds.Of(_positions);
        Changed(layout: false);
    }

    // ---- writes ----

    /// <summary>
    /// Sets the positions. With the same vertex count they are copied into the existing array; a new count
    /// needs every other attribute empty and every index below it.
    /// </summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        CheckReadable();
        if (positions.Length == _positions.Length)
        {
            positions.CopyTo(_positions);
            Changed(layout: false, MeshStreams.Positions);
            return;
        }
        CheckVertexCount(positions.Length);
        _positions = positions.ToArray();
        Changed(layout: true);
    }

    /// <summary>
    /// The mesh's own position array, to rewrite in place (a trail every frame); call
    /// <see cref="MarkPositionsChanged"/> after writing.
    /// </summary>
    public Span<Vector3> PositionsForWrite()
    {
        CheckReadable();
        return _positions;
    }

    public void MarkPositionsChanged()
    {
        CheckReadable();
        Changed(layout: false, MeshStreams.Positions);
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals) => Set(ref _normals, normals, "normals", MeshStreams.Normals);
    public void SetTangents(ReadOnlySpan<Vector4> tangents) => Set(ref _tangents, tangents, "tangents", MeshStreams.Tangents);
    public void SetColors(ReadOnlySpan<Color> colors) => Set(ref _colors, colors, "colours", MeshStreams.Colors);
    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights)
    {
        foreach (var w in weights)
            if (w.Bone0 < 0 || w.Bone1 < 0 || w.Bone2 < 0 || w.Bone3 < 0)
                throw new ArgumentException($"Mesh \"{Name}\": a bone index is negative", nameof(weights));
        Set(ref _boneWeights, weights, "bone weights");
    }

    // The channel's name is a constant: a per-frame write (particles) must not build a string.
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs) => Set(ref _uvs[CheckChannel(channel)], uvs, UvNames[channel], channel switch { 0 => MeshStreams.UV0, 1 => MeshStreams.UV1, _ => MeshStreams.None });

    private static readonly string[] UvNames = ["uv0", "uv1", "uv2", "uv3"];

    /// <summary>Bind poses are per bone, not per vertex: any count.</summary>
    public void SetBindPoses(ReadOnlySpan<Matrix4x4> bindPoses)
    {
        CheckReadable();
        _bindPoses = bindPoses.ToArray();
        Changed(layout: true);
    }

    /// <summary>Sets a sub-mesh's triangles: three indices each, every one below the vertex count.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        CheckReadable();
        CheckSubMesh(subMesh);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh \"{Name}\": {indices.Length} indices is not a whole number of triangles", nameof(indices));
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)_positions.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Mesh \"{Name}\": index {indices[i]} at {i} is outside the {_positions.Length} vertices");
        _subMeshes[subMesh] = indices.ToArray();
        Changed(layout: true);
    }

    /// <summary>Empties every attribute, index list and bind pose; one empty sub-mesh stays.</summary>
    public void Clear()
    {
        CheckReadable();
        _positions = [];
        _normals = [];
        _tangents = [];
        _colors = [];
        for (var i = 0; i < UvChannels; i++) _uvs[i] = [];
        _boneWeights = [];
        _bindPoses = [];
        _subMeshes = [[]];
        _bounds = default;
        Changed(layout: true);
    }

    /// <summary>
    /// Hands the current contents to the GPU copy. With <paramref name="markNoLongerReadable"/> the CPU side
    /// is given up: from then on reads and writes throw, and only the GPU copy's source stays.
    /// </summary>
    public void Apply(bool markNoLongerReadable)
    {
        CheckReadable();
        Changed(layout: false, MeshStreams.All);
        if (markNoLongerReadable) IsReadable = false;
    }

    // ---- what the GPU copy reads, readable or not ----

    internal Vector3[] PositionArray => _positions;
    internal Vector3[] NormalArray => _normals;
    internal Vector4[] TangentArray => _tangents;
    internal Color[] ColorArray => _colors;
    internal Vector2[] UvArray(int channel) => _uvs[channel];
    internal BoneWeight[] BoneWeightArray => _boneWeights;
    internal int[] TriangleArray(int subMesh) => _subMeshes[subMesh];

    /// <summary>The GPU parts of one sub-mesh, each within the backend's 16-bit index limit.</summary>
    public IReadOnlyList<MeshPart> SplitForGpu(int subMesh) => MeshSplit.Split(_subMeshes[CheckSubMesh(subMesh)], VertexCount);

    // ---- checks ----

    // A rewrite of an attribute already there, of a stream the GPU copy can rewrite in place, keeps the
    // layout: particles rewrite colours and uvs every frame without a new upload.
    private void Set<T>(ref T[] field, ReadOnlySpan<T> values, string what, MeshStreams stream = MeshStreams.None)
    {
        CheckReadable();
        if (values.Length != 0 && values.Length != _positions.Length)
            throw new ArgumentException($"Mesh \"{Name}\": {values.Length} {what} for {_positions.Length} vertices; give one per vertex or none", nameof(values));
        if (values.Length == field.Length)
        {
            values.CopyTo(field);
            if (values.Length != 0 && stream != MeshStreams.None)
            {
                Changed(layout: false, stream);
                return;
            }
        }
        else field = values.ToArray();
        Changed(layout: true);
    }

    private void CheckVertexCount(int count)
    {
        void Attribute(int length, string what)
        {
            if (length != 0)
                throw new ArgumentException($"Mesh \"{Name}\": {count} positions, but {length} {what} are set; clear the mesh or remove them first", "positions");
        }
        Attribute(_normals.Length, "normals");
        Attribute(_tangents.Length, "tangents");
        Attribute(_colors.Length, "colours");
        for (var c = 0; c < UvChannels; c++) Attribute(_uvs[c].Length, $"uv{c}");
        Attribute(_boneWeights.Length, "bone weights");
        foreach (var sub in _subMeshes)
            foreach (var i in sub)
                if (i >= count)
                    throw new ArgumentException($"Mesh \"{Name}\": {count} positions, but a triangle uses vertex {i}; set the triangles first", "positions");
    }

    private ReadOnlySpan<T> Read<T>(T[] array)
    {
        CheckReadable();
        return array;
    }

    private void CheckReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Mesh \"{Name}\" is not readable: its CPU copy was given up after upload");
    }

    private int CheckChannel(int channel) =>
        (uint)channel < UvChannels ? channel : throw new ArgumentOutOfRangeException(nameof(channel), channel, $"uv channels are 0 to {UvChannels - 1}");

    private int CheckSubMesh(int subMesh) =>
        (uint)subMesh < (uint)_subMeshes.Length ? subMesh
            : throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh \"{Name}\" has {_subMeshes.Length} sub-meshes");

    private void Changed(bool layout, MeshStreams streams = MeshStreams.None)
    {
        Version++;
        if (layout) LayoutVersion++;
        for (var i = 0; i < _streamVersions.Length; i++)
            if (((int)streams & (1 << i)) != 0) _streamVersions[i] = Version;
    }

    /// <summary>The streams rewritten in place after <paramref name="version"/> (with the layout unchanged).</summary>
    internal MeshStreams StreamsChangedSince(int version)
    {
        var changed = MeshStreams.None;
        for (var i = 0; i < _streamVersions.Length; i++)
            if (_streamVersions[i] > version) changed |= (MeshStreams)(1 << i);
        return changed;
    }
}

/// <summary>The per-vertex streams a GPU copy can rewrite in place.</summary>
[Flags]
internal enum MeshStreams
{
    None = 0,
    Positions = 1,
    Normals = 2,
    Tangents = 4,
    Colors = 8,
    UV0 = 16,
    UV1 = 32,
    All = 63,
}
