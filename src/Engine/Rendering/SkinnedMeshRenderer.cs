using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// The drawing side of a skinned mesh: its own mesh, root bone and bones (posed by animation) and its own bounds,
/// which follow the root bone. Skinned vertices are in the root bone's space, so the draw's model matrix is the
/// root's.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private MeshBounds? _localBounds;
    private Matrix4x4[] _matrices = [], _relative = [];
    private int[] _parents = [];
    private Mesh? _cpuMesh, _cpuSource;
    private int _cpuSourceVersion = -1;

    /// <summary>The mesh, held here rather than by a mesh holder.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bone the bounds and skinned vertices are kept in; null: this object.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The bones, one per bind pose of the mesh.</summary>
    public List<Transform> Bones { get; set; } = new();

    /// <summary>Keep posing the bones while no camera sees the renderer.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>Bounds in the root bone's space; the mesh's until set.</summary>
    public MeshBounds LocalBounds
    {
        get => _localBounds ?? (SharedMesh is { IsDestroyed: false } m ? m.Bounds : default);
        set => _localBounds = value;
    }

    public override Mesh? RenderedMesh => SharedMesh is { IsDestroyed: false } m ? m : null;

    public override MeshBounds Bounds => Through(LocalBounds, Root.LocalToWorld);

    /// <summary>The root bone's: skinned vertices are in its space.</summary>
    public override Matrix4x4 LocalToWorld => Root.LocalToWorld;

    private Transform Root => RootBone is { } r && !r.SceneObject.IsDestroyed ? r : Transform;

    /// <summary>
    /// Fills <see cref="Bones"/> from bone names, each found by name anywhere below the root bone (a path with '/'
    /// is taken from the root). A name not found leaves that bone empty (drawn as the root) and is returned.
    /// </summary>
    public IReadOnlyList<string> BindBones(IReadOnlyList<string> names)
    {
        var missing = new List<string>();
        var bones = new List<Transform>(names.Count);
        foreach (var name in names)
        {
            var found = name.Contains('/') ? Root.Find(name) : Below(Root, name);
            if (found is null) missing.Add(name);
            bones.Add(found!);
        }
        Bones = bones;
        return missing;
    }

    private static Transform? Below(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == name) return c;
            if (Below(c, name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>
    /// The skin matrices of the bones as they are posed now, one per bind pose, into an array kept for the next
    /// call (computed at each draw, so a pose set between two draws of one frame is seen).
    /// </summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices()
    {
        var mesh = RenderedMesh;
        var count = mesh is null ? 0 : Math.Max(mesh.BindPoses.Length, Bones.Count);
        if (_matrices.Length != count)
        {
            _matrices = new Matrix4x4[count];
            _relative = new Matrix4x4[count];
            _parents = new int[count];
        }
        if (mesh is not null) Skinning.ComputeMatrices(Bones!, mesh.BindPoses, Root, _relative, _parents, _matrices);
        return _matrices;
    }

    /// <summary>
    /// What the camera pass draws for a material: the mesh itself with its skin matrices when the shader skins
    /// (declares <see cref="Skinning.Keyword"/>) and the device does, otherwise a copy skinned here on the CPU
    /// with no matrices.
    /// </summary>
    internal (Mesh Mesh, Matrix4x4[]? Matrices) SkinnedFor(Mesh mesh, Material material)
    {
        if (mesh.BoneWeights.IsEmpty) return (mesh, null);
        SkinMatrices();
        if (Skinning.GpuSkinning && material.Shader.KeywordBit(Skinning.Keyword) != 0) return (mesh, _matrices);
        return (CpuSkinned(mesh), null);
    }

    // One dynamic copy, its positions rewritten in place each frame; normals stay the bind pose's so a frame
    // re-uploads positions only.
    private Mesh CpuSkinned(Mesh mesh)
    {
        if (_cpuMesh is null || _cpuMesh.IsDestroyed || !ReferenceEquals(_cpuSource, mesh) || _cpuSourceVersion != mesh.Version)
        {
            if (_cpuMesh is { IsDestroyed: false }) EngineObject.DestroyNow(_cpuMesh);
            _cpuMesh = CopyForCpu(mesh);
            _cpuSource = mesh;
            _cpuSourceVersion = mesh.Version;
        }
        Skinning.SkinVertices(mesh.Positions, default, mesh.BoneWeights, _matrices, _cpuMesh.PositionsForWrite(), default);
        _cpuMesh.MarkPositionsChanged();
        return _cpuMesh;
    }

    private static Mesh CopyForCpu(Mesh mesh)
    {
        var copy = new Mesh(mesh.Name + " (skinned)");
        copy.SetPositions(mesh.Positions);
        copy.SetNormals(mesh.Normals);
        copy.SetTangents(mesh.Tangents);
        copy.SetColors(mesh.Colors);
        for (var c = 0; c < 4; c++) copy.SetUVs(c, mesh.GetUVs(c));
        copy.SubMeshCount = mesh.SubMeshCount;
        for (var s = 0; s < mesh.SubMeshCount; s++) copy.SetTriangles(mesh.GetTriangles(s), s);
        copy.Bounds = mesh.Bounds;
        copy.MarkDynamic();
        return copy;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        // A copy skins into arrays of its own.
        _matrices = [];
        _cpuMesh = _cpuSource = null;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (_cpuMesh is { IsDestroyed: false }) EngineObject.DestroyNow(_cpuMesh);
        _cpuMesh = null;
    }
}
