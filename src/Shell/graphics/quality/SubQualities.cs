using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Graphics.Quality;

/// <summary>Shader detail: one of three global keywords on, switched only once the level first changes.</summary>
public static class ShaderQuality
{
    public enum Quality { Low = 0, Medium = 1, High = 2 }

    private static Quality _level = Quality.High;

    public static Quality QualityLevel
    {
        get => _level;
        set
        {
            if (value == _level) return;
            _level = value;
            (string on, string off1, string off2) = value switch
            {
                Quality.Low => ("SHADER_QUALITY_LOW", "SHADER_QUALITY_HIGH", "SHADER_QUALITY_MEDIUM"),
                Quality.Medium => ("SHADER_QUALITY_MEDIUM", "SHADER_QUALITY_HIGH", "SHADER_QUALITY_LOW"),
                _ => ("SHADER_QUALITY_HIGH", "SHADER_QUALITY_MEDIUM", "SHADER_QUALITY_LOW"),
            };
            EnableShaderKeyword(on);
            DisableShaderKeyword(off1);
            DisableShaderKeyword(off2);
        }
    }

    public static void EnableShaderKeyword(string keyword) => Shader.EnableKeyword(keyword);

    public static void DisableShaderKeyword(string keyword) => Shader.DisableKeyword(keyword);

    internal static void Reset() => _level = Quality.High;
}

/// <summary>What the post effects may do; every active post-effect proxy re-reads it on a change.</summary>
public static class PostEffectsQuality
{
    public enum Quality { Low = 0, Medium = 1, High = 2, Highest = 3 }

    private static Quality _level = Quality.Highest;

    public static Quality QualityLevel
    {
        get => _level;
        set
        {
            if (value == _level) return;
            _level = value;
            ApplyToProxies();
        }
    }

    internal static void ApplyToProxies()
    {
        if (!World.Exists) return;
        foreach (var proxy in World.Current.FindActiveComponents<ZRPostEffectProxy>()) proxy.OnChangeQualityLevel();
    }

    internal static void Reset() => _level = Quality.Highest;
}

/// <summary>Vegetation detail; the vegetation component reads it when it starts and is told on a change.</summary>
public static class VegetationQuality
{
    public enum Quality { Low = 0, High = 1 }

    private static Quality _level = Quality.High;

    public static Quality QualityLevel
    {
        get => _level;
        set
        {
            if (value == _level) return;
            _level = value;
            if (VegetationSetup.Instance is { } vegetation && EngineObject.IsAlive(vegetation)) vegetation.SetQualityLevel(value);
        }
    }

    internal static void Reset() => _level = Quality.High;
}

/// <summary>Water detail, applied to every registered water component in registration order.</summary>
public static class WaterQuality
{
    public enum Quality { Low = 0, High = 1 }

    private static Quality _level = Quality.High;
    private static List<Water>? _waterObjects;

    public static Quality QualityLevel
    {
        get => _level;
        set
        {
            if (value == _level) return;
            _level = value;
            if (_waterObjects is null) return;
            foreach (var water in _waterObjects) Apply(water);
        }
    }

    /// <summary>Applies the current level to <paramref name="water"/> at once, then lists it (twice if registered twice).</summary>
    public static void RegisterWaterObject(Water water)
    {
        _waterObjects ??= [];
        Apply(water);
        _waterObjects.Add(water);
    }

    public static void UnregisterWaterObject(Water water) => _waterObjects?.Remove(water);

    private static void Apply(Water water)
    {
        if (_level == Quality.High) water.CurrentMode = WaterMode.Reflective;
        else if (_level == Quality.Low) water.CurrentMode = WaterMode.Simple;
    }

    internal static void Reset()
    {
        _level = Quality.High;
        _waterObjects = null;
    }
}
