using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Graphics.Scene;

/// <summary>Shows the merged grass below its object on the high vegetation level and hides it on the low one.</summary>
public sealed class VegetationSetup : Component
{
    /// <summary>The vegetation component created last; not cleared when it goes, so callers check it is alive.</summary>
    public static VegetationSetup? Instance { get; private set; }

    // The shell runs no editor, so the grass is merged while authoring or by a script call, never here.
    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => SetQualityLevel(VegetationQuality.QualityLevel);

    public void SetQualityLevel(VegetationQuality.Quality quality)
    {
        if (quality is not (VegetationQuality.Quality.High or VegetationQuality.Quality.Low)) return;
        var on = quality == VegetationQuality.Quality.High;
        foreach (var merged in SceneObject.GetComponentsInChildren<CombinedGrassMesh>(includeInactive: true))
            merged.SceneObject.SetActive(on);
    }

    internal static void Reset() => Instance = null;
}

/// <summary>The grass painter's settings; the painting belongs to the authoring tools, so builds strip it.</summary>
public sealed class VegetationEdit : Component
{
    public bool _editMode { get; set; } = true;
    public int _layerMask { get; set; } = -1;
    public int _brushSize { get; set; } = 5;
    public int _density { get; set; } = 5;
    public bool _isKeepInDeep { get; set; }
    public float _scaleInLightmap { get; set; } = 1f;
    public bool _castShadows { get; set; } = true;
    public Texture? _noiseTexture { get; set; }
    public List<Vegetation.Prototype> _prototypes { get; set; } = [];

    protected override void OnStart() => SceneObject.Tag = "EditorOnly";
}

/// <summary>Holder of the grass painter's prototype record.</summary>
public sealed class Vegetation
{
    public enum ShapeMode { Single = 0, Cross = 1 }

    /// <summary>One kind of grass to paint.</summary>
    public sealed class Prototype
    {
        public ShapeMode _shapeMode { get; set; }
        public Material? _material { get; set; }
        public float _minWidth { get; set; } = 1f;
        public float _maxWidth { get; set; } = 2f;
        public float _minHeight { get; set; } = 1f;
        public float _maxHeight { get; set; } = 2f;
        public float _noiseSpread { get; set; } = 0.1f;
        public Color _healthyColor { get; set; } = new(0.263f, 0.976f, 0.165f, 1f);
        public Color _dryColor { get; set; } = new(0.804f, 0.737f, 0.102f, 1f);
    }
}
