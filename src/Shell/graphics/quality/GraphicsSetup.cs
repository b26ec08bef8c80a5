/*
 * Turns one tier number from scripts into settings for the whole process. A write to GraphicsSetup
 * is clamped and passed to GraphicsDetails, which, if the tier differs, sets the shader,
 * post-effect, vegetation, water and shadow levels and then has DBOPMgr re-gate its objects. A
 * write straight to GraphicsDetails does not update the copy GraphicsSetup reads back.
 * GraphicsDetails also keeps the scene camera and fits it to the fog. All state is static and
 * lasts until the Reset methods run.
 */
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Graphics.Quality;

/// <summary>The script-facing tier: written 1-based, read 0-based.</summary>
public static class GraphicsSetup
{
    public const int MaxQualityLevelCount = 4;

    private static int _qualityLevel = 3;
    private static bool _view3D = true;

    public static int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            // Writing 4 stores 3 (High), and 0 becomes -1 and clamps to 0 (Lowest). A value read
            // here needs 1 added before it is written back, or the tier drops by one.
            _qualityLevel = Math.Clamp(value - 1, 0, MaxQualityLevelCount - 1);
            GraphicsDetails.QualityLevel = (GraphicsDetails.Quality)_qualityLevel;
        }
    }

    /// <summary>Gates the sun shafts; every write re-applies the post-effect allowances, changed or not.</summary>
    public static bool View3D
    {
        get => _view3D;
        set
        {
            _view3D = value;
            PostEffectsQuality.ApplyToProxies();
        }
    }

    internal static void Reset()
    {
        _qualityLevel = 3;
        _view3D = true;
    }
}

/// <summary>The process-wide tier and what each tier switches.</summary>
public static class GraphicsDetails
{
    public enum Quality { Lowest = 0, Low = 1, Medium = 2, High = 3 }

    private static Quality _quality = Quality.High;
    private static Camera? _currentCamra;

    public static Quality QualityLevel
    {
        get => _quality;
        set
        {
            if (value == _quality) return;
            // Stored before anything is told, because DBOPMgr reads this property again while
            // gating.
            _quality = value;
            if (value is >= Quality.Lowest and <= Quality.High)
            {
                ShaderQuality.QualityLevel = value switch
                {
                    Quality.Lowest => ShaderQuality.Quality.Low,
                    Quality.Low => ShaderQuality.Quality.Medium,
                    _ => ShaderQuality.Quality.High,
                };
                PostEffectsQuality.QualityLevel = value switch
                {
                    Quality.Lowest or Quality.Low => PostEffectsQuality.Quality.Low,
                    Quality.Medium => PostEffectsQuality.Quality.High,
                    _ => PostEffectsQuality.Quality.Highest,
                };
                VegetationQuality.QualityLevel = value <= Quality.Low ? VegetationQuality.Quality.Low : VegetationQuality.Quality.High;
                WaterQuality.QualityLevel = WaterQuality.Quality.High;
                // Phones pay too much for anisotropy on any tier.
                Texture.AnisotropicFiltering = AnisotropicFiltering.Disable;
                PJShadow.setShadowSize(ShadowMapSize(value));
            }
            // Comes last so that objects switched on here already find the new levels.
            DBOPMgr.Instance.OnGraphicsDetailsChanged();
        }
    }

    /// <summary>The main scene camera; with fog on, a solid-colour clear ends at the fog and takes its colour.</summary>
    public static Camera? CurrentCamera
    {
        set
        {
            if (ReferenceEquals(value, _currentCamra)) return;
            _currentCamra = value;
            var scene = SceneSettings.Active;
            // A null still replaces the stored camera; without fog the new camera keeps its own
            // settings.
            if (value is null || !scene.Fog) return;
            if (scene.Skybox is null) value.ClearFlags = CameraClearMode.SolidColor;
            if (value.ClearFlags == CameraClearMode.SolidColor)
            {
                // Only ever shortens the view: with fog ending at 300, a far plane of 1000 becomes
                // 300 and one of 200 stays.
                value.FarClipPlane = Math.Min(value.FarClipPlane, scene.FogEndDistance);
                value.BackgroundColor = scene.FogColor;
            }
        }
    }

    internal static Camera? Current => _currentCamra;

    /// <summary>The projector shadow's map size for a tier.</summary>
    internal static int ShadowMapSize(Quality tier) => tier <= Quality.Low ? 1024 : 2048;

    /// <summary>
    /// Writes the fields directly, so no level, object or camera is touched.
    /// </summary>
    internal static void Reset()
    {
        _quality = Quality.High;
        _currentCamra = null;
    }
}
