using Nimbo.Engine.Bundles;

namespace Nimbo.Engine.Navigation;

/// <summary>A navigation mesh file, decoded at load; loading it makes its mesh the active one.</summary>
public sealed class NavigationMeshAsset(string name, byte[] payload) : Asset(name)
{
    public override AssetKind Kind => AssetKind.NavigationMesh;

    public NavigationMesh Mesh { get; } = NavigationMeshFile.Read(name, payload);

    internal override void OnLoaded() => NavMesh.Active = Mesh;

    internal override void MarkDestroyed()
    {
        base.MarkDestroyed();
        if (NavMesh.Active == Mesh) NavMesh.Active = null;
    }
}
