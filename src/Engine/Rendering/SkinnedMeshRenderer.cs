using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// The drawing side of a skinned mesh: its own mesh, root bone and bones (posed by animation, which is not
/// here yet) and its own bounds, which follow the root bone.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private MeshBounds? _localBounds;

    /// <summary>The mesh, held here rather than by a mesh holder.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bone the bounds are kept in; null: this object.</summary>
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

    public override MeshBounds Bounds => Through(LocalBounds, (RootBone ?? Transform).LocalToWorld);
}
