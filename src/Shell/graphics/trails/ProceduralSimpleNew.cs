/*
 * Records a ribbon between two blade points while an animation plays, then fades it out.
 * StartTrail begins recording and EndTrail only sets the time at which the fade is over;
 * OnAfterUpdate does the work, choosing between the two by whether _fadeoutTime is zero. Recording
 * goes through TrailHost, which replays the animation in small steps and adds sections to the
 * ribbon, while FadeOut moves those sections and dims the material. SetHostInfo must have bound a
 * host, or nothing is recorded.
 */
using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>
/// A trail between the outer and inner edge of a blade; ending it fades it out over a while as the ribbon
/// spreads outwards, through the colour and brightness of its own material.
/// </summary>
public sealed class ProceduralSimpleNew : WeaponTrailBase
{
    public const float STEP = TrailHost.STEP;

    // Ids are the process's: taken when the trail is made, never kept across a reset in a static.
    private int _brightnessId, _colorId;

    /// <summary>Inner edge of the blade.</summary>
    public Transform? _innerPoint { get; set; }

    /// <summary>Outer edge of the blade.</summary>
    public Transform? _outerPoint { get; set; }

    /// <summary>Length of the fade-out in seconds of game time.</summary>
    public float _fadeoutDuration { get; set; } = 0.25f;

    /// <summary>Units a second the sections drift outwards while fading.</summary>
    public float _spreadSpeed { get; set; } = 2f;

    /// <summary>
    /// Game time at which the fade ends. Exactly 0 means no fade is under way, so it doubles as the
    /// state flag.
    /// </summary>
    private float _fadeoutTime;
    private Material? _materal;
    private float _originalBrightness;
    private Color _originalColor;
    /// <summary>
    /// Running values of the fade. StartTrail overwrites these initial numbers with the material's
    /// own values.
    /// </summary>
    private float _fadeAlpha = 1f;
    private float _fadeBrightness = 4f;

    private readonly TrailHost _host = new();
    /// <summary>
    /// Filled once in Awake, outer point first, so assigning _outerPoint or _innerPoint later does
    /// not change what is recorded.
    /// </summary>
    private readonly Transform[] _points = new Transform[2];
    private TrailRibbon? _ribbon;
    private int _vertexCountPerSection;
    private int _maxSections;
    private Transform? _tr;
    private Renderer? _renderer;

    internal Mesh? TrailMesh => _ribbon?._mesh;
    internal int SectionCount => _ribbon?._sections.Count ?? 0;
    /// <summary>
    /// Needs a ribbon, so it may be called only after Awake has run to the point of making one.
    /// </summary>
    internal Vector3 SectionPoint(int section, int point) => _ribbon!._sections.Point(section, point);
    internal Vector3 SectionMoveDir(int section) => _ribbon!._sections.MoveDir(section);
    internal int MaxSections => _maxSections;
    internal Material? TrailMaterial => _materal;
    internal bool IsRecording => IsUpdating && _fadeoutTime == 0;
    internal bool IsFading => IsUpdating && _fadeoutTime != 0;

    /// <summary>The first of the host's states that is playing, or null.</summary>
    public AnimationState? CurrentPlayingAnimationState => _host.CurrentPlayingAnimationState;

    public override void SetHostInfo(Transform rootTr, AnimationPlayer rootAnim) => _host.Bind(rootTr, rootAnim);

    protected override void OnCreate() => Awake();

    private void Awake()
    {
        (_brightnessId, _colorId) = (Shader.PropertyToID("_Brightness"), Shader.PropertyToID("_Color"));
        _tr = Transform;
        _renderer = SceneObject.GetComponent<Renderer>();
        // Leaving early here or below keeps _ribbon null, which the other methods test before they
        // record, fade or clear.
        if (_outerPoint is null || _innerPoint is null)
        {
            Log.Error("must specify all shape points!");
            Enabled = false;
            return;
        }
        (_points[0], _points[1]) = (_outerPoint, _innerPoint);
        _vertexCountPerSection = 2;
        _maxSections = Rows(_time);
        if (_time <= 0)
        {
            Enabled = false;
            Log.Error("[ProceduralSimple.Awake] time MUST be bigger than 0!");
            return;
        }
        _ribbon = new TrailRibbon(MakeMesh(), _maxSections, _vertexCountPerSection, colored: false, null);
        EnsureMaterial(_renderer);
        // Read after EnsureMaterial, so a material supplied there is the one whose colour and
        // brightness are remembered. Without one the trail still records and spreads but does not
        // dim.
        _materal = _renderer?.Material;
        if (_materal is null) return;
        _originalBrightness = _materal.GetFloat(_brightnessId);
        _originalColor = _materal.GetColor(_colorId);
    }

    protected override void OnDestroy() => DestroyMade(_ribbon?._mesh);

    protected override void OnAfterUpdate()
    {
        if (!IsUpdating || _ribbon is null) return;
        if (_fadeoutTime != 0)
        {
            FadeOut(_ribbon);
            return;
        }
        if (_host.Record(_ribbon._sections, _points, withMoveDir: true)) UpdateTrail(clearTimeout: true);
    }

    private void FadeOut(TrailRibbon ribbon)
    {
        var now = GameTime.Time;
        // The comparison is strict, so a frame exactly at the end time still fades. Afterwards
        // _fadeoutTime stays set and the sections remain until StartTrail resets both.
        if (_fadeoutTime < now)
        {
            IsUpdating = false;
            ribbon.ResetMeshVertices();
            return;
        }
        var dt = GameTime.DeltaTime;
        ribbon._sections.Spread(_spreadSpeed * dt);
        // Linear steps sized to reach zero after _fadeoutDuration: an alpha of 0.8 over 0.25
        // seconds loses 0.16 in a frame of 0.05 seconds, so five such frames empty it. Max stops a
        // long frame from going negative.
        _fadeAlpha = MathF.Max(0, _fadeAlpha - _originalColor.A / _fadeoutDuration * dt);
        _fadeBrightness = MathF.Max(0, _fadeBrightness - _originalBrightness / _fadeoutDuration * dt);
        if (_materal is not null)
        {
            _materal.SetColor(_colorId, _originalColor with { A = _fadeAlpha });
            _materal.SetFloat(_brightnessId, _fadeBrightness);
        }
        UpdateTrail(clearTimeout: false);
    }

    /// <summary>
    /// Recording asks the ribbon to trim; fading does not.
    /// </summary>
    private void UpdateTrail(bool clearTimeout) => _ribbon!.UpdateTrail(_tr!, trim: clearTimeout);

    protected override void ClearTrail() => _ribbon?.ClearTrail(_renderer);

    public override void StartTrail()
    {
        IsUpdating = true;
        if (_renderer is { Enabled: false }) _renderer.Enabled = true;
        // Forgetting the state makes the next Record take the present time and root as its start.
        // That frame adds no section, and the ribbon does not stretch from where the last swing
        // ended.
        _host._lastAnimState = null;
        _fadeoutTime = 0;
        _ribbon?._sections.Clear();
        // A fade leaves the material dimmed, so a new swing must put back the values read in
        // Awake.
        if (_materal is not null)
        {
            _materal.SetFloat(_brightnessId, _originalBrightness);
            _materal.SetColor(_colorId, _originalColor);
        }
        _fadeBrightness = _originalBrightness;
        _fadeAlpha = _originalColor.A;
    }

    /// <summary>
    /// IsUpdating stays true so that OnAfterUpdate can run the fade. Calling this again during a
    /// fade moves its end later, while the dimming goes on from where it was.
    /// </summary>
    public override void EndTrail() => _fadeoutTime = GameTime.Time + _fadeoutDuration;
}
