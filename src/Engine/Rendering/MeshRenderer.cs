using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshHolder"/> on its object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshHolder? _holder;

    /// <summary>The mesh holder on this object, or null.</summary>
    public MeshHolder? Holder
    {
        get
        {
            // Cached: the pass asks every frame. A missing one is looked up again, since it may be added later.
            if (_holder is null || _holder.IsDestroyed || _holder.SceneObject != SceneObject) _holder = SceneObject.GetComponent<MeshHolder>();
            return _holder;
        }
    }

    public override Mesh? RenderedMesh => Holder?.Mesh is { IsDestroyed: false } m ? m : null;

    /// <summary>The mesh's bounds through the transform; an empty box at the position without a mesh.</summary>
    public override MeshBounds Bounds
    {
        get
        {
            var m = LocalToWorld;
            return RenderedMesh is { } mesh ? Through(mesh.Bounds, m) : new MeshBounds(m.Translation, m.Translation);
        }
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        _holder = null;
    }
}
