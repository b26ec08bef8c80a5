using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Physics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;
using Queries = Nimbo.Engine.Physics.Physics;

namespace Nimbo.Shell.Graphics.Scene;

/// <summary>
/// Fades the scenery between the main camera and the character (<see cref="Origin"/>) to a low alpha and
/// back. A thin sphere is cast only in frames in which either moved; blocking renderers draw with copies of
/// their materials on transparent twin shaders, and get their own materials back once opaque again.
/// </summary>
public sealed class SceneBlockTransparent : Component
{
    internal const int MaxHits = 8;
    internal const float CastRadius = 0.1f;
    private const float AlphaSlack = 1e-4f;

    /// <summary>Scene shaders and their fading twins; a shader not listed keeps its shader and fades "_Color" only.</summary>
    internal static readonly IReadOnlyDictionary<string, string> replaceShaders = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Vantrel/Diffuse"] = "Hidden/Vantrel/Transparent/Diffuse",
        ["Vantrel/Transparent/Cutout/Diffuse"] = "Hidden/Vantrel/Transparent/Transparent Cutout",
        ["Vantrel/Self-Illumin/Diffuse"] = "Hidden/Vantrel/Transparent/Diffuse",
        ["Vantrel/Self-Illumin/Transparent Cutout"] = "Hidden/Vantrel/Transparent/Transparent Cutout",
        ["Vantrel/Nature/SpeedTree Leaves (Transparent Cutout)"] = "Hidden/Vantrel/Transparent/Transparent Cutout",
        ["Vantrel/Nature/SpeedTree Leaves (Self-Illumin Transparent Cutout)"] = "Hidden/Vantrel/Transparent/Transparent Cutout",
    };

    private static Vector3 origin;

    private readonly Dictionary<Renderer, TransparentData> transparentRenderers = new();
    private readonly List<Renderer> removedRenderers = new();
    private readonly RayHit[] hitResults = new RayHit[MaxHits];
    private Vector3 lastCamerPos;
    private Vector3 lastOrgin;

    /// <summary>One faded or fading renderer.</summary>
    internal sealed class TransparentData
    {
        public Material?[] defaultMaterials = [];
        public Material?[] materials = [];
        public bool fadeOut = true;
        public float alpha = 1;
    }

    internal static int ShaderID_Color => Shader.PropertyToID("_Color");

    /// <summary>The character's position; the cast starts one unit above it.</summary>
    public static Vector3 Origin
    {
        set => origin = value with { Y = value.Y + 1 };
    }

    internal static Vector3 CastStart => origin;

    internal int layerMask { get; set; }

    public float fadeTime { get; set; } = 1;

    public float targetAlpha { get; set; } = 0.2f;

    /// <summary>How many casts ran; the fade is free of them while nothing moves.</summary>
    internal int CastCount { get; private set; }

    internal IReadOnlyDictionary<Renderer, TransparentData> Tracked => transparentRenderers;

    protected override void OnStart() => layerMask = Layers.Mask("Default", "Scene");

    protected override void OnUpdate() => Step();

    internal void Step()
    {
        if (NeedRayCast()) FindTransparents();
        UpdateAlpha();
    }

    // Whatever still fades goes back to its own materials: the copies are this component's.
    protected override void OnDisable()
    {
        foreach (var (renderer, data) in transparentRenderers) Restore(renderer, data);
        transparentRenderers.Clear();
        lastCamerPos = lastOrgin = default;
    }

    internal bool NeedRayCast()
    {
        if (Camera.Main is not { } main) return false;
        var c = main.Transform.Position;
        if (Same(c, lastCamerPos) && Same(origin, lastOrgin)) return false;
        lastCamerPos = c;
        lastOrgin = origin;
        return true;
    }

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    internal void FindTransparents()
    {
        CastCount++;
        foreach (var data in transparentRenderers.Values) data.fadeOut = false;
        var d = lastCamerPos - origin;
        var dist = d.Length();
        if (dist <= 0) return;
        var n = Queries.SphereCast(origin, CastRadius, d / dist, hitResults, dist, layerMask);
        for (var i = 0; i < n; i++)
        {
            if (hitResults[i].Collider is { SceneObject: { ActiveInHierarchy: true } hit }) MarkBlocking(hit);
        }
    }

    // Walks the hit object and what is below it without making a list: a moving camera casts every frame.
    private void MarkBlocking(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<MeshRenderer>() is { Enabled: true } renderer)
        {
            if (transparentRenderers.TryGetValue(renderer, out var known)) known.fadeOut = true;
            else transparentRenderers[renderer] = Take(renderer);
        }
        var t = o.Transform;
        for (var c = 0; c < t.ChildCount; c++) MarkBlocking(t.GetChild(c).SceneObject);
    }

    // Copies of whatever the slots hold, so shared materials (and instances others made) are never changed.
    private static TransparentData Take(Renderer renderer)
    {
        var defaults = renderer.SharedMaterials;
        var copies = new Material?[defaults.Length];
        for (var i = 0; i < defaults.Length; i++)
        {
            if (defaults[i] is not { IsDestroyed: false } shared) continue;
            var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
            if (replaceShaders.TryGetValue(shared.Shader.Name, out var twinName) && ShaderCache.Find(twinName) is { } twin)
                copy.Shader = twin;
            copies[i] = copy;
        }
        renderer.SharedMaterials = copies;
        return new TransparentData { defaultMaterials = defaults, materials = copies };
    }

    private static void Restore(Renderer renderer, TransparentData data)
    {
        if (!renderer.IsDestroyed) renderer.SharedMaterials = data.defaultMaterials;
        foreach (var m in data.materials)
            if (m is not null) EngineObject.DestroyNow(m);
    }

    internal void UpdateAlpha()
    {
        if (transparentRenderers.Count == 0) return;
        var step = (1 - targetAlpha) / fadeTime * GameTime.DeltaTime;
        foreach (var (renderer, data) in transparentRenderers)
        {
            if (renderer.IsDestroyed)
            {
                Restore(renderer, data);
                removedRenderers.Add(renderer);
            }
            else if (!data.fadeOut)
            {
                data.alpha += step;
                // Steps of a frame's time add up short of 1 by a rounding error; that counts as back.
                if (data.alpha < 1 - AlphaSlack) SetAlpha(data);
                else
                {
                    Restore(renderer, data);
                    removedRenderers.Add(renderer);
                }
            }
            else if (data.alpha > targetAlpha)
            {
                data.alpha = MathF.Max(data.alpha - step, targetAlpha);
                SetAlpha(data);
            }
        }
        foreach (var r in removedRenderers) transparentRenderers.Remove(r);
        removedRenderers.Clear();
    }

    private static void SetAlpha(TransparentData data)
    {
        var id = ShaderID_Color;
        foreach (var m in data.materials)
            if (m is not null) m.SetColor(id, m.GetColor(id) with { A = data.alpha });
    }

    internal static void Reset() => origin = default;
}
