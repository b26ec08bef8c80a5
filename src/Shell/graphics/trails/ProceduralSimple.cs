using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>A trail through two or more shape points, coloured along its length; ending it removes it at once.</summary>
public sealed class ProceduralSimple : WeaponTrailBase
{
    public const float STEP = TrailHost.STEP;

    /// <summary>The points the ribbon passes through, in order across it; at least two.</summary>
    public Transform[]? _shapePoints { get; set; }

    /// <summary>The colour gradient along the trail, from the weapon towards the oldest end.</summary>
    public Color[]? _colors { get; set; }

    /// <summary>Start recording whenever the component is enabled.</summary>
    public bool _autoStart { get; set; }

    private readonly TrailHost _host = new();
    private TrailRibbon? _ribbon;
    private int _vertexCountPerSection;
    private int _maxSections;
    private Transform? _tr;
    private Renderer? _renderer;

    internal Mesh? TrailMesh => _ribbon?._mesh;
    internal int SectionCount => _ribbon?._sections.Count ?? 0;
    internal Vector3 SectionPoint(int section, int point) => _ribbon!._sections.Point(section, point);
    internal int MaxSections => _maxSections;

    /// <summary>The first of the host's states that is playing, or null.</summary>
    public AnimationState? CurrentPlayingAnimationState => _host.CurrentPlayingAnimationState;

    public override void SetHostInfo(Transform rootTr, AnimationPlayer rootAnim) => _host.Bind(rootTr, rootAnim);

    protected override void OnCreate() => Awake();

    private void Awake()
    {
        _tr = Transform;
        _renderer = SceneObject.GetComponent<Renderer>();
        if (_shapePoints is null || _shapePoints.Length < 2)
        {
            Log.Error("two shap points at least!");
            Enabled = false;
            return;
        }
        _vertexCountPerSection = _shapePoints.Length;
        _maxSections = Rows(_time);
        if (_time <= 0)
        {
            Enabled = false;
            Log.Error("[ProceduralSimple.Awake] time MUST be bigger than 0!");
            return;
        }
        EnsureMaterial(_renderer);
        _ribbon = new TrailRibbon(MakeMesh(), _maxSections, _vertexCountPerSection, colored: true, _colors);
    }

    protected override void OnEnable()
    {
        if (_autoStart) StartTrail();
    }

    protected override void OnDestroy() => DestroyMade(_ribbon?._mesh);

    protected override void OnAfterUpdate()
    {
        if (!IsUpdating || _ribbon is null) return;
        if (_host.Record(_ribbon._sections, _shapePoints, withMoveDir: false)) _ribbon.UpdateTrail(_tr!, trim: true);
    }

    protected override void ClearTrail() => _ribbon?.ClearTrail(_renderer);

    public override void StartTrail()
    {
        IsUpdating = true;
        if (_renderer is { Enabled: false }) _renderer.Enabled = true;
        _host._lastAnimState = null;
    }

    public override void EndTrail()
    {
        IsUpdating = false;
        ClearTrail();
    }
}
