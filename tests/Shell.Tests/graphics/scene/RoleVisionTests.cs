/*
 * Checks how RoleVision changes a character's look by see-through, material swap, highlight and
 * tint, and that switching an effect off gives the earlier look back. The constructor builds the
 * character in a headless world; a test then records the look, applies an effect, lets time pass
 * with _process.Steps at 0.1 s a step, and compares. Looks reads what the renderers hold at that
 * moment, while AssertSharedUntouched reads the shared materials themselves, so an effect that
 * wrote into a shared material is caught even if the renderers look right. xUnit makes a new
 * instance for each test, so the fields carry nothing from one test to the next.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>A character of three parts (body, weapon, a non-character prop) on shared materials, headless.</summary>
public sealed class RoleVisionTests : IDisposable
{
    private static readonly Color Opaque = new(0.8f, 0.6f, 0.4f, 1);

    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists before a shader is
    /// loaded or a scene object made.
    /// </summary>
    private readonly HeadlessWorld _process = new(0.1f, shell: true);
    private readonly RoleVision _vision;
    private readonly MeshRenderer _body, _weapon, _prop;
    private readonly Material _bodyShared, _weaponShared, _propShared;

    /// <summary>
    /// Shaders are loaded first because SceneKit.Mat throws for a name that is not in the cache.
    /// RoleVision is added while the root has no children, so these tests also rely on it finding
    /// parts that are parented later.
    /// </summary>
    public RoleVisionTests()
    {
        SceneKit.LoadShaders();
        var root = new SceneObject("Hero");
        _vision = root.AddComponent<RoleVision>();
        _bodyShared = SceneKit.Mat("Vantrel/Role/Skin Opaque", Opaque, "skin");
        _weaponShared = SceneKit.Mat("Vantrel/Role/Transparent Cutout", Opaque, "blade");
        _propShared = SceneKit.Mat("Vantrel/Diffuse", Opaque, "prop");
        // The body has two slots with different shaders, so an effect that handled only slot 0
        // would show up in Looks. The second material has no field and is reached through
        // _body.SharedMaterials[1].
        _body = Part("M-Body", root, _bodyShared, SceneKit.Mat("Vantrel/Role/Opaque", Opaque, "cloth"));
        _weapon = Part("Weapon", root, _weaponShared);
        _prop = Part("Prop", root, _propShared);
    }

    public void Dispose() => _process.Dispose();

    /// <summary>
    /// Needs at least one material: the box is made with the first, then the whole array replaces
    /// its slots.
    /// </summary>
    private static MeshRenderer Part(string name, SceneObject parent, params Material[] materials)
    {
        var r = SceneKit.Box(name, Vector3.Zero, Vector3.One, materials[0]);
        r.SharedMaterials = materials;
        r.Transform.SetParent(parent.Transform);
        return r;
    }

    /// <summary>
    /// The order matters: tests use Take(2) for the two character parts and index 2 for the prop,
    /// and Looks lists its four entries as two body slots, the weapon, the prop.
    /// </summary>
    private IEnumerable<MeshRenderer> Parts => [_body, _weapon, _prop];

    /// <summary>Every slot's shader name and colour, so a restore can be compared with the start.</summary>
    private List<(string, Color)> Looks() =>
        Parts.SelectMany(r => r.SharedMaterials).Select(m => (m!.Shader.Name, m.GetColor("_Color"))).ToList();

    private void AssertSharedUntouched()
    {
        foreach (var m in new[] { _bodyShared, _weaponShared, _propShared })
        {
            Assert.Equal(Opaque, m.GetColor("_Color"));
            Assert.False(m.IsKeywordEnabled(RoleVision.HighlightKeyword));
        }
        Assert.Equal("Vantrel/Role/Skin Opaque", _bodyShared.Shader.Name);
    }

    [Fact]
    public void See_through_switches_each_character_shader_to_its_twin_and_alpha_one_restores_exactly()
    {
        // Looks copies names and colours into values, so later changes to the materials cannot
        // alter the recorded start.
        var start = Looks();
        _vision.SetTransparentAlpha(0.5f);

        Assert.Equal(
            [("Hidden/Vantrel/Role/Transparent Skin Opaque", 0.5f), ("Hidden/Vantrel/Role/Transparent Opaque", 0.5f),
             ("Hidden/Vantrel/Role/Transparent Transparent Cutout", 0.5f), ("Vantrel/Diffuse", 1f)],
            Looks().Select(l => (l.Item1, l.Item2.A)));
        Assert.True(_vision.Effects.HasFlag(RoleVision.EffectFlags.Transparent));

        // An alpha of exactly 1 means off rather than a see-through look at full strength: the
        // first shaders return and the flag clears. The helper component stays on the two parts,
        // only disabled.
        _vision.SetTransparentAlpha(1);
        Assert.Equal(start, Looks());
        Assert.Equal(RoleVision.EffectFlags.None, _vision.Effects);
        Assert.All(Parts.Take(2), r => Assert.False(r.GetComponent<RoleTransparentRenderer>()!.Enabled));
        AssertSharedUntouched();
    }

    [Fact]
    public void An_alpha_above_one_changes_nothing()
    {
        var start = Looks();
        _vision.SetTransparentAlpha(1.5f);
        Assert.Equal(start, Looks());
        // The missing component shows that 1.5 was refused outright, not clamped to 1 after the
        // see-through look had been set up.
        Assert.Null(_body.GetComponent<RoleTransparentRenderer>());
    }

    [Fact]
    public void A_fade_from_the_current_alpha_reaches_its_end_over_its_time_and_at_one_turns_the_look_off()
    {
        _vision.SetTransparentAlpha(0.8f);
        // A start of -1 stands for the alpha in force, here 0.8. Ten steps are 1 s of the 2 s, so
        // the value is 0.8 × (1 − 1/2) = 0.4.
        _vision.StartTransparentFade(-1, 0, 2);
        _process.Steps(10);
        Assert.Equal(0.4f, _vision.TransparentColor.A, 3);
        // Twelve more steps make 2.2 s in all, past the end, so the alpha must stop at 0 and not
        // run below it.
        _process.Steps(12);
        Assert.Equal(0f, _vision.TransparentColor.A, 3);
        Assert.Equal(0f, _body.SharedMaterials[0]!.GetColor("_Color").A, 3);

        var start = Looks();
        _vision.StartTransparentFade(0.5f, 1, 0.5f);
        // Eight steps are 0.8 s, beyond the 0.5 s fade. Reaching 1 this way must clear the effect
        // just as SetTransparentAlpha(1) does.
        _process.Steps(8);
        Assert.Equal(RoleVision.EffectFlags.None, _vision.Effects);
        Assert.Equal("Vantrel/Role/Skin Opaque", _body.SharedMaterials[0]!.Shader.Name);
        Assert.Equal(Opaque, _body.SharedMaterials[0]!.GetColor("_Color"));
    }

    [Fact]
    public void A_material_swap_blocks_see_through_until_reverted_and_its_copies_go_with_it()
    {
        var start = Parts.Select(r => r.Materials).ToList();
        var ghost = SceneKit.Mat("Vantrel/Diffuse", new Color(0, 1, 1, 1), "ghost");
        _vision.SetMaterial(ghost);
        // Held in a list before the revert, because afterwards the renderers no longer lead to
        // these copies and their destruction could not be checked.
        var copies = _body.SharedMaterials.Concat(_weapon.SharedMaterials).ToList();
        Assert.All(copies, m => Assert.Equal("ghost (Role)", m!.Name));
        Assert.Equal(0.5f, _weapon.SharedMaterials[0]!.GetFloat("_Cutoff"));
        Assert.Same(start[2][0], _prop.SharedMaterials[0]);

        // The request is refused with a log line and not queued: after the revert the same call
        // has to be made again to take effect.
        _vision.SetTransparentAlpha(0.3f);
        Assert.True(_process.Logs.Logged("[RoleVision.EnableBlocked] can not enable transparent, flag: MaterialChanged"));
        Assert.False(_vision.Effects.HasFlag(RoleVision.EffectFlags.Transparent));

        _vision.RevertMaterial();
        Assert.Equal(start, Parts.Select(r => r.SharedMaterials).ToList());
        Assert.All(copies, m => Assert.True(m!.IsDestroyed));
        // RoleVision destroys the copies it made, but the material passed in still belongs to the
        // caller.
        Assert.False(ghost.IsDestroyed);
        _vision.SetTransparentAlpha(0.3f);
        Assert.True(_vision.Effects.HasFlag(RoleVision.EffectFlags.Transparent));
    }

    [Fact]
    public void A_second_highlight_restarts_the_timer_without_adding_materials_and_the_flash_ends_clean()
    {
        _vision.ApplyHighLight(0.5f);
        _process.Steps(3);
        _vision.ApplyHighLight(0.5f);
        // Three is two body slots plus one weapon slot; a second call that added its own materials
        // would give six.
        Assert.Equal(3, _vision.HighLightMaterials.Count);
        _process.Steps(1);
        // 0.4 s of 0.5 s left: 0.8 × 2 = 1.6, held at 1.2.
        Assert.Equal(1.2f, _body.Materials[0]!.GetFloat("_HighLightStrength"), 3);
        // Now 0.2 s is left, giving 0.2 / 0.5 × 2 = 0.8, which is under the cap. On the first
        // call's timer the flash would already be over, 0.6 s after it began.
        _process.Steps(2);
        Assert.Equal(0.2f / 0.5f * 2, _body.Materials[0]!.GetFloat("_HighLightStrength"), 3);
        _process.Steps(3);
        Assert.Empty(_vision.HighLightMaterials);
        Assert.All(Parts.Take(2).SelectMany(r => r.Materials), m => Assert.False(m!.IsKeywordEnabled(RoleVision.HighlightKeyword)));
        // The prop has no character material: it was left on its shared one.
        Assert.Same(_propShared, _prop.SharedMaterials[0]);
        AssertSharedUntouched();
    }

    [Fact]
    public void Tints_reach_body_materials_only_and_white_switches_them_off()
    {
        var red = new Color(1, 0, 0, 1);
        _vision.SetTintColor(red, Color.White, Color.White);
        // Tints are on skinned bodies: these parts are plain renderers, so nothing is tinted.
        Assert.False(_body.SharedMaterials[1]!.IsKeywordEnabled(RoleVision.TintKeyword));

        // This part has both a skinned renderer and a body name, and it is added after the earlier
        // tint call, so the next call has to find it.
        var skinned = new SceneObject("F-Body_01");
        skinned.Transform.SetParent(_vision.Transform);
        var body = skinned.AddComponent<SkinnedMeshRenderer>();
        body.SharedMesh = SceneKit.Cube();
        body.SharedMaterials = [SceneKit.Mat("Vantrel/Role/Opaque", Opaque, "body")];
        var root = new SceneObject("Rig");
        _vision.Transform.SetParent(root.Transform);

        _vision.SetTintColor(red, Color.White, Color.White);
        var m = body.SharedMaterials[0]!;
        Assert.True(m.IsKeywordEnabled(RoleVision.TintKeyword));
        Assert.Equal(red, m.GetColor("_TintColor0"));
        // White in all three places turns the keyword off but leaves the old red in _TintColor0,
        // so the keyword and not the stored colour tells whether a tint is on.
        _vision.SetTintColor(Color.White, Color.White, Color.White);
        Assert.False(m.IsKeywordEnabled(RoleVision.TintKeyword));
        Assert.Equal(red, m.GetColor("_TintColor0"));
    }

    [Fact]
    public void A_renderer_with_an_empty_slot_is_named_in_an_error_and_left_alone()
    {
        // The null sits in the last slot, so the slots before it are valid and the whole array has
        // to be checked before the part is changed. The weapon is still handled: one bad renderer
        // does not stop the rest.
        _body.SharedMaterials = [_bodyShared, _bodyShared, null];
        _vision.SetTransparentAlpha(0.5f);
        Assert.Contains("M-Body: material is null! (index:2)", _process.Logs.Errors);
        Assert.Null(_body.GetComponent<RoleTransparentRenderer>());
        Assert.NotNull(_weapon.GetComponent<RoleTransparentRenderer>());
    }

    [Fact]
    public void After_every_effect_and_all_off_each_part_draws_with_what_it_had()
    {
        var start = Looks();
        _vision.ApplyHighLight(1);
        _vision.SetTransparentAlpha(0.4f);
        // The part update comes while highlight and see-through are both on, so the clean-up must
        // still work after the parts have been gathered again.
        _vision.OnUpdateMeshParts();
        _vision.DisableAllEffects();
        // The swap follows a full switch-off, so the second DisableAllEffects has only the swap to
        // undo.
        _vision.SetMaterial(SceneKit.Mat("Vantrel/Diffuse", Opaque, "stone"));
        _vision.DisableAllEffects();

        Assert.Equal(start, Looks());
        Assert.Equal(RoleVision.EffectFlags.None, _vision.Effects);
        Assert.Empty(_vision.HighLightMaterials);
        Assert.All(Parts.SelectMany(r => r.SharedMaterials), m => Assert.False(m!.IsKeywordEnabled(RoleVision.HighlightKeyword)));
        Assert.All(Parts.Take(2), r => Assert.All(r.GetComponent<RoleMaterialReplacement>()!.TempMaterials, Assert.Null));
        AssertSharedUntouched();
    }
}
