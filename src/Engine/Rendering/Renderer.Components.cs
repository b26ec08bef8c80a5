using Nimbo.Engine.Templates;

namespace Nimbo.Engine.Rendering;

/// <summary>Registers the renderer component types with the template registry under their type names (the player calls this once).</summary>
public static class RendererComponents
{
    public static readonly IReadOnlyList<Type> Types = [typeof(MeshHolder), typeof(MeshRenderer), typeof(SkinnedMeshRenderer)];

    public static void Register()
    {
        foreach (var t in Types) ComponentRegistry.Register(t.Name, t);
    }
}
