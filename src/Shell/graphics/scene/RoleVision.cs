/*
 * Runs the switchable looks of one character. See-through and material swap are handed to a
 * component on each character renderer, while the hit flash and the tint are written to the
 * materials directly. _effectFlags records whether see-through or a swap is on, and see-through is
 * refused during a swap. Fades and flashes only set up their timing when called; OnUpdate then
 * moves them on each frame and ends them.
 */
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Scene;

/// <summary>
/// A character's looks the scripts switch: see-through, the hit flash, a whole-body material swap and body
/// tints. Works on the renderers below its object through per-renderer components, on material instances,
/// so one character's state never reaches another that shares its materials.
/// </summary>
public sealed class RoleVision : Component
{
    [Flags]
    public enum EffectFlags { None = 0, Transparent = 2, MaterialChanged = 4 }

    internal const string HighlightKeyword = "USE_HIGHLIGHT";
    internal const string TintKeyword = "USE_TINTCOLOR";
    private static readonly Color OpaqueWhite = new(1, 1, 1, 1);

    private EffectFlags _effectFlags;
    private List<RoleTransparentRenderer>? _transparentRenderers;
    private Color _transparentColor = OpaqueWhite;
    private float _alphaFadeSpeed;
    /// <summary>
    /// Game time at which the running fade ends; 0 means no fade is running.
    /// </summary>
    private float _endFadedAlphaTime;
    private List<RoleMaterialReplacement>? _materialHolders;
    private float currentHighLightTime;
    /// <summary>
    /// Full length of the current flash, the divisor that turns the time left into a fraction.
    /// </summary>
    private float highLightTime = 0.2f;
    private readonly List<Material> highLightMaterials = new();

    /// <summary>Strength scale of the flash: at 2 it holds at 1.2 for the first 40 % of its time.</summary>
    internal static float highLightStrength { get; set; } = 2;

    internal static int ShaderID_HIGHLIGHTSTRENGTH => Shader.PropertyToID("_HighLightStrength");

    internal EffectFlags Effects => _effectFlags;

    internal Color TransparentColor => _transparentColor;

    internal IReadOnlyList<Material> HighLightMaterials => highLightMaterials;

    /// <summary>
    /// The name is matched anywhere, so the see-through twins, named "Hidden/Vantrel/Role/...",
    /// count as well. A renderer that is already see-through is therefore still recognised when the
    /// parts are collected again.
    /// </summary>
    public static bool IsRoleMaterial(Material? material) =>
        material is { IsDestroyed: false } && material.Shader.Name.Contains("Vantrel/Role/", StringComparison.Ordinal);

    // Reads the shared slots, so no instances are made for renderers the effects leave alone.
    internal static bool IsRoleRenderer(Renderer renderer)
    {
        var slots = renderer.SharedMaterials;
        var empty = false;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not null) continue;
            Log.Error($"{renderer.Name}: material is null! (index:{i})");
            empty = true;
        }
        // One empty slot rules out the whole renderer, even if its other slots hold character
        // materials. The check waits until the loop is done so that each empty slot gets logged.
        if (empty) return false;
        foreach (var m in slots)
            if (IsRoleMaterial(m)) return true;
        return false;
    }

    public void DisableAllEffects()
    {
        DisableTransparent();
        DisableHighLight();
        RevertMaterial();
        _effectFlags = EffectFlags.None;
    }

    // ---- see-through ----

    public void SetTransparentColor(Color c)
    {
        // The mode goes first because it fills or empties the renderer list used below. An alpha
        // of 0.5 switches see-through on and the colour is then applied; an alpha of 1 switches it
        // off, the renderers take back their recorded colours, and the method returns early. The
        // colour is remembered in either case.
        ChangeTransparentMode(c.A);
        _transparentColor = c;
        if (!Has(EffectFlags.Transparent)) return;
        foreach (var r in _transparentRenderers!) r.SetColor(c);
    }

    public void SetTransparentAlpha(float alpha)
    {
        ChangeTransparentMode(alpha);
        _transparentColor = _transparentColor with { A = alpha };
        if (!Has(EffectFlags.Transparent)) return;
        foreach (var r in _transparentRenderers!) r.SetAlpha(alpha);
    }

    /// <summary>Fades the alpha linearly over <paramref name="time"/> seconds; a negative start fades from the current alpha.</summary>
    public void StartTransparentFade(float startAlpha, float endAlpha, float time)
    {
        // The speed is alpha per second and divides by time, so time must be above zero. Going
        // from 1 to 0.2 over 2 seconds gives -0.4 per second.
        _endFadedAlphaTime = GameTime.Time + time;
        if (startAlpha >= 0)
        {
            _alphaFadeSpeed = (endAlpha - startAlpha) / time;
            SetTransparentAlpha(startAlpha);
        }
        else _alphaFadeSpeed = (endAlpha - _transparentColor.A) / time;
    }

    /// <summary>After parts were attached or removed: new parts take the see-through look too; the flash ends.</summary>
    public void OnUpdateMeshParts()
    {
        if (Has(EffectFlags.Transparent))
        {
            // Collecting again picks up the new parts and lets go of removed ones; the alpha call
            // after it brings the new parts to the current alpha.
            ResetAllTransparentRendererList();
            SetTransparentAlpha(_transparentColor.A);
        }
        DisableHighLight();
    }

    internal void ChangeTransparentMode(float a)
    {
        // Switching off needs exactly 1, which a fade reaches through the clamp in OnUpdate. A
        // value above 1 changes nothing here.
        if (a < 1 && !Has(EffectFlags.Transparent)) EnableTransparent();
        else if (a == 1 && Has(EffectFlags.Transparent)) DisableTransparent();
    }

    internal void EnableTransparent()
    {
        if (Has(EffectFlags.MaterialChanged))
        {
            Log.Warning("[RoleVision.EnableBlocked] can not enable transparent, flag: " + EffectFlags.MaterialChanged);
            return;
        }
        _transparentRenderers ??= new();
        ResetAllTransparentRendererList();
        _effectFlags |= EffectFlags.Transparent;
    }

    internal void DisableTransparent()
    {
        // The components are disabled, not removed: disabling restores the recorded shader and
        // colour, and the next switch-on finds them again. Those destroyed along with a detached
        // part are skipped.
        if (!Has(EffectFlags.Transparent)) return;
        foreach (var r in _transparentRenderers!)
            if (!r.IsDestroyed) r.Enabled = false;
        _transparentRenderers.Clear();
        _effectFlags &= ~EffectFlags.Transparent;
    }

    internal void ResetAllTransparentRendererList()
    {
        _transparentRenderers ??= new();
        _transparentRenderers.Clear();
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>())
        {
            if (!IsRoleRenderer(renderer)) continue;
            // An existing component is reused because it recorded the shader and colour when it
            // was created, before it changed them.
            var t = renderer.GetComponent<RoleTransparentRenderer>();
            if (t is null) t = renderer.SceneObject.AddComponent<RoleTransparentRenderer>();
            else if (!t.Enabled) t.Enabled = true;
            _transparentRenderers.Add(t);
        }
    }

    // ---- material swap ----

    public void SetMaterial(Material? material)
    {
        // Null leaves a swap that is already in place untouched; RevertMaterial is the way to undo
        // one.
        if (material is null)
        {
            Log.Warning("[RoleVision.SetMaterial] material is null! no any effect!");
            return;
        }
        (_materialHolders ??= new()).Clear();
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>())
        {
            if (!IsRoleRenderer(renderer)) continue;
            var holder = renderer.GetComponent<RoleMaterialReplacement>() ?? renderer.SceneObject.AddComponent<RoleMaterialReplacement>();
            _materialHolders.Add(holder);
            holder.SetReplacementMaterial(material);
        }
        _effectFlags |= EffectFlags.MaterialChanged;
    }

    public void RevertMaterial()
    {
        if (_materialHolders is not null)
        {
            foreach (var h in _materialHolders)
                if (!h.IsDestroyed) h.RevertMaterials();
            _materialHolders.Clear();
        }
        // Cleared even when no holder was listed, so that EnableTransparent is allowed again.
        _effectFlags &= ~EffectFlags.MaterialChanged;
    }

    // ---- tint ----

    public void SetTintColor(Color col0, Color col1, Color col2)
    {
        // Opaque white in all three colours means no tint; one differing colour is enough to turn
        // it on.
        var on = col0 != OpaqueWhite || col1 != OpaqueWhite || col2 != OpaqueWhite;
        // The search starts at the parent, so body meshes beside this object are tinted too; an
        // object without a parent searches from itself.
        var top = Transform.Parent?.SceneObject ?? SceneObject;
        foreach (var skinned in top.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var name = skinned.SceneObject.Name;
            if (!name.StartsWith("M-Body", StringComparison.Ordinal) && !name.StartsWith("F-Body", StringComparison.Ordinal)) continue;
            foreach (var m in skinned.Materials)
            {
                if (m is null || !m.HasProperty("_TintColor0")) continue;
                if (!on)
                {
                    // Only the keyword is switched off; the tint colours stay in the material as
                    // last set.
                    m.DisableKeyword(TintKeyword);
                    continue;
                }
                m.EnableKeyword(TintKeyword);
                m.SetColor("_TintColor0", col0);
                m.SetColor("_TintColor1", col1);
                m.SetColor("_TintColor2", col2);
            }
        }
    }

    // ---- highlight ----

    public void ApplyHighLight(float time)
    {
        currentHighLightTime = highLightTime = time;
        // A flash still running already has its materials collected, so a repeated call just
        // restarts the clock with the new length.
        if (highLightMaterials.Count > 0) return;
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>())
        {
            // Renderers without a character material get no instances.
            if (!Array.Exists(renderer.SharedMaterials, IsRoleMaterial)) continue;
            foreach (var m in renderer.Materials)
            {
                if (!IsRoleMaterial(m)) continue;
                m!.EnableKeyword(HighlightKeyword);
                m.SetFloat(ShaderID_HIGHLIGHTSTRENGTH, 0);
                highLightMaterials.Add(m);
            }
        }
    }

    internal void DisableHighLight()
    {
        // Zero time stops OnUpdate from driving the flash, and the emptied list lets the next
        // ApplyHighLight collect the materials afresh. With no flash running this does nothing
        // harmful to the other effects.
        currentHighLightTime = 0;
        foreach (var m in highLightMaterials)
            if (!m.IsDestroyed) m.DisableKeyword(HighlightKeyword);
        highLightMaterials.Clear();
    }

    protected override void OnUpdate()
    {
        if (_endFadedAlphaTime > 0)
        {
            // The end is cleared before the alpha is set, so the frame that passes the end still
            // takes its step, and it is the last one.
            if (GameTime.Time > _endFadedAlphaTime) _endFadedAlphaTime = 0;
            SetTransparentAlpha(Math.Clamp(_transparentColor.A + _alphaFadeSpeed * GameTime.DeltaTime, 0, 1));
        }
        if (currentHighLightTime > 0)
        {
            currentHighLightTime -= GameTime.DeltaTime;
            if (currentHighLightTime <= 0) DisableHighLight();
            else
            {
                // With a length of 0.2 and a scale of 2, 0.15 seconds left gives 1.5, capped to
                // 1.2; 0.1 left gives 1, and 0.05 left gives 0.5.
                var strength = MathF.Min(currentHighLightTime / highLightTime * highLightStrength, 1.2f);
                foreach (var m in highLightMaterials) m.SetFloat(ShaderID_HIGHLIGHTSTRENGTH, strength);
            }
        }
    }

    /// <summary>
    /// Only the flash ends here; see-through and a material swap stay as they are.
    /// </summary>
    protected override void OnDisable() => DisableHighLight();

    private bool Has(EffectFlags f) => (_effectFlags & f) != 0;

    /// <summary>
    /// The scale is static and shared by all characters, so it has to be put back explicitly.
    /// </summary>
    internal static void Reset() => highLightStrength = 2;
}
