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

    public static Shader Additive => Shader.Find(AdditiveName) ?? Builtin(ref Current.Additive, "ParticleAdditive.glsl");

    public static Shader AlphaBlended => Shader.Find(AlphaBlendedName) ?? Builtin(ref Current.AlphaBlended, "ParticleAlphaBlended.glsl");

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

    private static Shader Builtin(ref Shader? kept, string file)
    {
        if (kept is { IsDestroyed: false }) return kept;
        var resource = "Nimbo.Engine.Resources.Shaders." + file;
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The engine has no built-in shader {file}");
        using var reader = new StreamReader(stream);
        return kept = Shader.Parse(file, reader.ReadToEnd());
    }
}
