/*
 * Runs Lua chunks against a headless world and checks from C# what they did to the scene. Each
 * test gets a fresh world stepping 0.1 s, with one box, "Hero", drawn with a shared opaque
 * material; a script adds a component by name, the test steps frames and then reads the renderer's
 * current material or the component. Script globals such as vision live on in the runtime, so a
 * later chunk of the same test can go on using them.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>The character looks and the occluder rig as the game scripts drive them, through the player's classes.</summary>
public sealed class ScriptedLooksTests : IDisposable
{
    private readonly HeadlessWorld _process = new(0.1f, shell: true);
    private readonly LuaRuntime _lua;
    private readonly MeshRenderer _body;
    private readonly Material _shared;

    public ScriptedLooksTests()
    {
        SceneKit.LoadShaders();
        PlayerLists.AddComponentTypes();
        _lua = new LuaRuntime(PlayerLists.ScriptClasses());
        _shared = SceneKit.Mat("Vantrel/Role/Opaque", new Color(0.8f, 0.6f, 0.4f, 1));
        _body = SceneKit.Box("Hero", Vector3.Zero, Vector3.One, _shared);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _process.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code, "looks");

    [Fact]
    public void A_script_fades_its_character_out_from_the_current_alpha_and_back_in_to_opaque()
    {
        Run("vision = SceneObject.Find('Hero'):AddComponent('RoleVision'); vision:SetTransparentAlpha(0.5)");
        Assert.Equal(("Hidden/Vantrel/Role/Transparent Opaque", 0.5f), (_body.MaterialAt(0)!.Shader.Name, _body.MaterialAt(0)!.GetColor("_Color").A));

        // A start of -1 stands for the alpha in force now: going from 0.5 to 0 over 2 s, five
        // steps of 0.1 s cover a quarter of the way and leave 0.375.
        Run("vision:StartTransparentFade(-1, 0, 2)");
        _process.Steps(5);
        Assert.Equal(0.375f, _body.MaterialAt(0)!.GetColor("_Color").A, 3);

        // Twelve steps make 1.2 s, past the 1 s fade, so the checks see the finished state, with
        // the opaque shader back as well as alpha 1.
        Run("vision:StartTransparentFade(0, 1, 1)");
        _process.Steps(12);
        Assert.Equal(("Vantrel/Role/Opaque", 1f), (_body.MaterialAt(0)!.Shader.Name, _body.MaterialAt(0)!.GetColor("_Color").A));
        // The fades wrote to the renderer's own copy; other users of the shared material would
        // otherwise fade too.
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 1), _shared.GetColor("_Color"));
    }

    [Fact]
    public void A_script_flashes_and_tints_through_the_component_and_turns_everything_off()
    {
        Run("""
            vision = SceneObject.Find('Hero'):AddComponent('RoleVision')
            vision:ApplyHighLight(0.3)
            vision:SetTransparentColor(Color(0, 1, 0, 0.4))
            """);
        // Kept for the checks after switching off, which need this same instance to have its
        // shader and colour restored.
        var own = _body.MaterialAt(0)!;
        Assert.True(own.IsKeywordEnabled(RoleVision.HighlightKeyword));
        Assert.Equal(new Color(0, 1, 0, 0.4f), own.GetColor("_Color"));

        Run("vision:DisableAllEffects()");
        Assert.False(own.IsKeywordEnabled(RoleVision.HighlightKeyword));
        Assert.Equal(("Vantrel/Role/Opaque", new Color(0.8f, 0.6f, 0.4f, 1)), (own.Shader.Name, own.GetColor("_Color")));
    }

    [Fact]
    public void A_script_places_the_cast_one_unit_above_the_character_and_tunes_the_fade()
    {
        Run("""
            Vantrel.SceneBlockTransparent.Origin = Vector3(3, 0, 5)
            rig = SceneObject('Rig'):AddComponent('SceneBlockTransparent')
            rig.fadeTime = 0.5
            rig.targetAlpha = 0.4
            """);
        Assert.Equal(new Vector3(3, 1, 5), SceneBlockTransparent.CastStart);
        var rig = SceneObject.Find("Rig")!.GetComponent<SceneBlockTransparent>()!;
        Assert.Equal((0.5f, 0.4f), (rig.fadeTime, rig.targetAlpha));
    }
}
