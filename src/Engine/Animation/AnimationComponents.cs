using Nimbo.Engine.Templates;

namespace Nimbo.Engine.Animation;

/// <summary>Registers the animation component types with the template registry under their type names.</summary>
public static class AnimationComponents
{
    public static readonly IReadOnlyList<Type> Types = [typeof(AnimationPlayer)];

    public static void Register()
    {
        foreach (var t in Types) ComponentRegistry.Register(t.Name, t);
    }
}
