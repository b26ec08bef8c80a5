using System.Reflection;
using System.Runtime.CompilerServices;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// The engine's own particle shaders: vertex colour × texture × "_TintColor", added or alpha-blended. Content may
/// replace either by shipping a shader of the same name (a bundle or the resources folder: <see cref="Shader.Find"/>
/// is asked first); otherwise the copy built into the engine is used.
/// </summary>
public static class ParticleShaders
{
    public const string AdditiveName = "Nimbo/Particles/Additive";
    public const string AlphaBlendedName = "Nimbo/Particles/Alpha Blended";

    private sealed class Kit
    {
        public Shader? Additive, AlphaBlended;
        public Material? Default;
    }

    private static readonly ConditionalWeakTable<EngineProcess, Kit> Kits = new();

    private static Kit Current => Kits.GetValue(EngineProcess.Current, _ => new Kit());

    /// <summary>Colour × alpha added to what is behind (a transparent texel adds nothing).</summary>
    public static Shader Additive => Shader.Find(AdditiveName) ?? Builtin(ref Current.Additive, AdditiveName, "SrcAlpha One");

    /// <summary>Blended over what is behind by alpha.</summary>
    public static Shader AlphaBlended => Shader.Find(AlphaBlendedName) ?? Builtin(ref Current.AlphaBlended, AlphaBlendedName, "SrcAlpha OneMinusSrcAlpha");

    /// <summary>What a particle renderer draws with until given a material: alpha-blended, white texture, one per process.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            var kit = Current;
            if (kit.Default is not { IsDestroyed: false }) kit.Default = new Material(AlphaBlended) { Name = "Default-Particle" };
            return kit.Default;
        }
    }

    // The two differ only in name and blending: one text, with the name before it and the pass's blend after it.
    private static Shader Builtin(ref Shader? kept, string name, string blend)
    {
        if (kept is { IsDestroyed: false }) return kept;
        const string resource = "Nimbo.Engine.Resources.Shaders.Particle.glsl";
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The engine has no built-in resource {resource}");
        using var reader = new StreamReader(stream);
        return kept = Shader.Parse("Particle.glsl", $"// @shader \"{name}\"\n{reader.ReadToEnd()}\n// @blend {blend}\n");
    }
}
