using Nimbo.Engine.Core;

namespace Nimbo.Shell.Bundles;

/// <summary>Assets referenced by a scene object, for scripts to read and write.</summary>
public sealed class AssetsList : Component
{
    public List<EngineObject?> Assets = new();
}
