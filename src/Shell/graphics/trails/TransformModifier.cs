/*
 * Plays seven curves on one object: three offset its local position, three its local angles, and
 * one sets the alpha of its materials. OnStart records the starting pose, settles the curves' wrap
 * modes and works out which material slots can fade. OnUpdate then adds the curve values to that
 * recorded pose, so nothing accumulates from frame to frame. OnEnable only rewinds the clock, so a
 * later enabling replays from the same recorded pose.
 */
using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>
/// Moves, turns and fades its object along curves over a life of <see cref="life"/> seconds, from the pose it
/// had when it first started; again from life 0 each time it is enabled.
/// </summary>
public sealed class TransformModifier : Component
{
    private Transform? _transform;

    public AnimationCurve positionX { get; set; } = AnimationCurve.Constant(0, 1, 0);
    public AnimationCurve positionY { get; set; } = AnimationCurve.Constant(0, 1, 0);
    public AnimationCurve positionZ { get; set; } = AnimationCurve.Constant(0, 1, 0);

    /// <summary>Turns (1 = 360 degrees) added to the start angles.</summary>
    public AnimationCurve rotationX { get; set; } = AnimationCurve.Constant(0, 1, 0);
    public AnimationCurve rotationY { get; set; } = AnimationCurve.Constant(0, 1, 0);
    public AnimationCurve rotationZ { get; set; } = AnimationCurve.Constant(0, 1, 0);

    public AnimationCurve alpha { get; set; } = AnimationCurve.Constant(0, 1, 1);

    /// <summary>Seconds that normalised life 0…1 spans.</summary>
    public float life { get; set; } = 1f;

    /// <summary>Seconds since the component was last enabled.</summary>
    public float currentLife { get; set; }

    public Vector3 localPosition { get; private set; }
    public Vector3 localEulerAngles { get; private set; }
    public Vector3 curvePositon { get; private set; }
    public Vector3 curveRotation { get; private set; }

    private Renderer? _renderer;
    private Material?[] _materials = [];
    private bool bUpdateAlpha;
    private bool isLoop;
    /// <summary>
    /// One entry per material slot, parallel to _materials; -1 marks a slot whose colour is left
    /// alone.
    /// </summary>
    private int[] colorPropertyIDs = [];

    internal bool IsLoop => isLoop;
    internal bool UpdatesAlpha => bUpdateAlpha;

    protected override void OnStart()
    {
        _transform = Transform;
        localPosition = _transform.LocalPosition;
        localEulerAngles = _transform.LocalEulerAngles;
        isLoop = false;
        foreach (var curve in (AnimationCurve[])[positionX, positionY, positionZ, rotationX, rotationY, rotationZ, alpha])
        {
            if (curve.PreWrapMode is not (WrapMode.Loop or WrapMode.PingPong)) curve.PreWrapMode = WrapMode.ClampForever;
            // One curve that loops past its end is enough to keep the whole component running
            // after its life is over.
            if (curve.PostWrapMode is WrapMode.Loop or WrapMode.PingPong)
            {
                isLoop = true;
                break;
            }
            curve.PostWrapMode = WrapMode.ClampForever;
        }

        bUpdateAlpha = false;
        _renderer = SceneObject.GetComponent<Renderer>();
        if (_renderer is null) return;
        // With each key within 0.01 of 1, or no keys, the fade is skipped and the materials keep
        // their own alpha.
        if (alpha.Keys.All(k => MathF.Abs(k.Value - 1f) <= 0.01f)) return;
        var shared = _renderer.SharedMaterials;
        colorPropertyIDs = new int[shared.Length];
        for (var i = 0; i < shared.Length; i++)
        {
            colorPropertyIDs[i] = -1;
            // Slots that are empty or have a render queue below 3000 stay at -1; in the others
            // _Color is preferred to _RimColor.
            if (shared[i] is not { RenderQueue: >= 3000 } m) continue;
            if (m.HasProperty("_Color")) colorPropertyIDs[i] = Shader.PropertyToID("_Color");
            else if (m.HasProperty("_RimColor")) colorPropertyIDs[i] = Shader.PropertyToID("_RimColor");
            if (colorPropertyIDs[i] >= 0) bUpdateAlpha = true;
        }
        // The own copies, made once: reading them every frame would copy the slot list every frame.
        if (bUpdateAlpha) _materials = _renderer.Materials;
    }

    protected override void OnEnable() => currentLife = 0;

    protected override void OnUpdate()
    {
        // A tiny or zero life would spoil the division below, and _transform is null until OnStart
        // has run.
        if (life < 0.01f || _transform is null) return;
        if (currentLife > life && !isLoop) return;
        // Not clamped here: t can pass 1 when looping, and the curves' wrap modes deal with it.
        // With life 2 and currentLife 0.5, t is 0.25; a rotationX value of 0.25 there adds 90
        // degrees.
        var t = currentLife / life;
        curvePositon = new Vector3(positionX.Evaluate(t), positionY.Evaluate(t), positionZ.Evaluate(t));
        _transform.LocalPosition = localPosition + curvePositon;
        curveRotation = new Vector3(rotationX.Evaluate(t), rotationY.Evaluate(t), rotationZ.Evaluate(t)) * 360f;
        _transform.LocalEulerAngles = localEulerAngles + curveRotation;
        if (EngineObject.IsAlive(_renderer) && bUpdateAlpha)
        {
            var a = alpha.Evaluate(t);
            for (var i = 0; i < _materials.Length && i < colorPropertyIDs.Length; i++)
            {
                if (colorPropertyIDs[i] < 0 || _materials[i] is not { } m) continue;
                m.SetColor(colorPropertyIDs[i], m.GetColor(colorPropertyIDs[i]) with { A = a });
            }
        }
        // Advanced after the pose is written, so the first update after enabling shows t = 0.
        currentLife += GameTime.DeltaTime;
    }
}
