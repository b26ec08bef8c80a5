using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// What a scene sets for every shader: linear fog, the skybox, baked lightmaps and the sun. Each scene has its own
/// (<see cref="Scene.Settings"/>); the camera pass publishes the active scene's with <see cref="Publish"/>.
/// </summary>
public sealed class SceneSettings
{
    // Asked of the process each time: a reset renumbers ids.
    public static int FogColorId => Shader.PropertyToID("_FogColor");
    public static int FogParamsId => Shader.PropertyToID("_FogParams");
    public static int LightDirId => Shader.PropertyToID("_LightDir");
    public static int LightColorId => Shader.PropertyToID("_LightColor");

    /// <summary>Global keyword on while the published scene has fog.</summary>
    public const string FogKeyword = "FOG_LINEAR";

    private readonly List<Texture?> _lightmaps = new();
    private readonly Scene _scene;

    internal SceneSettings(Scene scene) => _scene = scene;

    /// <summary>The active scene's settings.</summary>
    public static SceneSettings Active => World.Current.ActiveScene.Settings;

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Distance from the camera where linear fog begins.</summary>
    public float FogStartDistance { get; set; }

    /// <summary>Distance from the camera where linear fog is full.</summary>
    public float FogEndDistance { get; set; } = 300f;

    public Material? Skybox { get; set; }

    /// <summary>The colour lightmaps by index, as renderers' lightmap indices name them; empty slots are null.</summary>
    public IReadOnlyList<Texture?> Lightmaps => _lightmaps;

    /// <summary>True when at least one lightmap is set.</summary>
    public bool HasBakedLightmaps
    {
        get
        {
            foreach (var t in _lightmaps)
                if (EngineObject.IsAlive(t)) return true;
            return false;
        }
    }

    /// <summary>The lightmap of <paramref name="index"/>, null outside the list or for a destroyed one.</summary>
    public Texture? GetLightmap(int index) =>
        index >= 0 && index < _lightmaps.Count && EngineObject.IsAlive(_lightmaps[index]) ? _lightmaps[index] : null;

    public void SetLightmaps(IEnumerable<Texture?> lightmaps)
    {
        ArgumentNullException.ThrowIfNull(lightmaps);
        _lightmaps.Clear();
        _lightmaps.AddRange(lightmaps);
    }

    /// <summary>The scene's sun when set; otherwise <see cref="Publish"/> takes the first enabled light of the scene.</summary>
    public Light? Sun { get; set; }

    /// <summary>
    /// Sets the globals: "_FogColor"; "_FogParams" = (start, end, 1 / (end − start), 1 with fog, 0 without), so a
    /// shader's fog amount is w · saturate((distance − x) · z); keyword "FOG_LINEAR"; "_LightDir" = (towards the
    /// sun, 0) and "_LightColor" = colour × intensity, black without a sun.
    /// </summary>
    public void Publish()
    {
        Shader.SetGlobalColor(FogColorId, FogColor);
        var range = FogEndDistance - FogStartDistance;
        Shader.SetGlobalVector(FogParamsId, new Vector4(FogStartDistance, FogEndDistance,
            range > 1e-6f ? 1f / range : 1e6f, Fog ? 1 : 0));
        if (Fog) Shader.EnableKeyword(FogKeyword);
        else Shader.DisableKeyword(FogKeyword);

        var sun = EngineObject.IsAlive(Sun) ? Sun : FirstLight(_scene);
        if (sun is not null)
        {
            Shader.SetGlobalVector(LightDirId, new Vector4(sun.DirectionToLight, 0));
            Shader.SetGlobalColor(LightColorId, sun.Color * sun.Intensity);
        }
        else
        {
            Shader.SetGlobalVector(LightDirId, new Vector4(0, 1, 0, 0));
            Shader.SetGlobalColor(LightColorId, Color.Transparent);
        }
    }

    // From the enabled lights, not a walk of the scene: the pass publishes for every camera of every frame.
    private static Light? FirstLight(Scene scene)
    {
        var lights = Light.EnabledIn(World.Current);
        for (var i = 0; i < lights.Count; i++)
            if (lights[i].SceneObject.Scene == scene) return lights[i];
        return null;
    }
}

/// <summary>
/// Scene settings written in a template: when the component is created it copies its values onto the settings
/// of the scene its object is in. Later edits of the component change nothing.
/// </summary>
public sealed class SceneSettingsSource : Component
{
    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    public Material? Skybox { get; set; }

    public Texture[]? Lightmaps { get; set; }

    public Light? Sun { get; set; }

    protected internal override void OnCreate()
    {
        var s = SceneObject.Scene.Settings;
        s.Fog = Fog;
        s.FogColor = FogColor;
        s.FogStartDistance = FogStartDistance;
        s.FogEndDistance = FogEndDistance;
        s.Skybox = Skybox;
        s.SetLightmaps(Lightmaps ?? []);
        s.Sun = Sun;
    }
}
