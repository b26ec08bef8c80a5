using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshHolder : Component
{
    /// <summary>The mesh, shared with whoever else holds it (an asset's mesh is shared by everyone who loads it).</summary>
    public Mesh? Mesh { get; set; }
}
