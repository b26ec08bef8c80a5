/*
 * Drives a trail from Lua as a game script would, while C# runs the frames and checks the result.
 * The rig supplies the hero, its player and the trail object, which scripts look up by name.
 */
namespace Nimbo.Shell.Tests.Graphics.Trails;

/// <summary>Scripts bind, start and end trails and read their state through the player's registration list.</summary>
public sealed class TrailScriptTests : IDisposable
{
    private readonly TrailRig _rig = new();
    private readonly LuaRuntime _lua;

    public TrailScriptTests()
    {
        PlayerLists.AddComponentTypes();
        _lua = new LuaRuntime(PlayerLists.ScriptClasses());
    }

    public void Dispose()
    {
        _lua.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void A_script_finds_a_trail_by_its_component_name_binds_it_starts_it_and_ends_it()
    {
        var trail = _rig.Blade2();
        // Only trail and hero outlive this chunk, being globals; the later chunks rely on trail.
        // The host is bound before the trail is started.
        var r = _lua.DoString("""
            hero = SceneObject.Find("Hero")
            local animation = hero:GetComponent("AnimationPlayer")
            trail = SceneObject.Find("Trail"):GetComponent("ProceduralSimpleNew")
            trail:SetHostInfo(hero.Transform, animation)
            animation:Play("swing")
            trail:StartTrail()
            return trail.IsUpdating, trail._time
            """, "trails");
        Assert.Equal([true, 1.0], r);
        for (var i = 0; i < 4; i++) _rig.World.Frame();
        Assert.True(trail.SectionCount > 0);

        _lua.DoString("trail:EndTrail()", "trails");
        // Thirty frames of 0.01 s give the fade 0.3 s to finish, after which the trail stops
        // updating.
        for (var i = 0; i < 30; i++) _rig.World.Frame();
        Assert.Equal([false], _lua.DoString("return trail.IsUpdating", "trails"));
        Assert.Empty(_rig.World.Logs.Problems);
    }

    [Fact]
    public void Scripts_reach_only_the_trail_surface_through_the_base()
    {
        _rig.Blade2();
        var r = _lua.DoString("""
            local trail = SceneObject.Find("Trail"):GetComponent("ProceduralSimpleNew")
            trail._time = 0.5
            return trail._time, trail._outerPoint == nil
            """, "trails");
        // _outerPoint was set when the rig built the trail, so nil means that scripts cannot see
        // it, not that it is empty.
        Assert.Equal(0.5, r[0]);
        Assert.Equal(true, r[1]);
    }
}
