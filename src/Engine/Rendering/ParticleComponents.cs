using Nimbo.Engine.Templates;

namespace Nimbo.Engine.Rendering;

/// <summary>Registers the particle component types with the template registry under their type names.</summary>
public static class ParticleComponents
{
    public static readonly IReadOnlyList<Type> Types = [typeof(ParticleSystem), typeof(ParticleSystemRenderer)];

    public static void Register()
    {
        foreach (var t in Types) ComponentRegistry.Register(t.Name, t);
    }
}
