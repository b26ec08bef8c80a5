/*
 * Drives the animation player and the particle system from Lua and checks the values scripts read
 * back. The Hero script builds a two-clip character in globals; tests append their own Lua to it,
 * step the world in 0.1 s frames and query those globals in later Run calls. Expected numbers
 * follow from the frame length and the clips' straight-line curves.
 */
using Nimbo.Engine.Animation;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Tests.Scripting;

/// <summary>Scripts drive the animation player and particle systems through the player's registration list.</summary>
public sealed class AnimationScriptTests : IDisposable
{
    private readonly HeadlessWorld _w = new(step: 0.1f);
    private readonly LuaRuntime _lua;

    /// <summary>
    /// Types and classes come from the player's own lists, so a class missing there makes these
    /// scripts fail.
    /// </summary>
    public AnimationScriptTests()
    {
        PlayerLists.AddComponentTypes();
        _lua = new LuaRuntime(PlayerLists.ScriptClasses());
    }

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
    }

    // A hero whose arm rises 2 units a second under "raise" (looping) and stands at 10 under "wave".
    private const string Hero = """
        hero = SceneObject("Hero")
        arm = SceneObject("Arm")
        arm.Transform:SetParent(hero.Transform)
        local raiseClip = AnimationClip("raise")
        raiseClip.WrapMode = WrapMode.Loop
        raiseClip:SetCurve("Arm", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0, 0, 2, 4))
        local waveClip = AnimationClip("wave")
        waveClip:SetCurve("Arm", AnimatedProperty.LocalPositionY, AnimationCurve({ Keyframe(0, 10), Keyframe(1, 10) }))
        animation = hero:AddComponent("AnimationPlayer")
        animation.PlayAutomatically = false
        animation:AddClip(raiseClip)
        animation:AddClip(waveClip)
        """;

    private object?[] Run(string code) => _lua.DoString(code, "animation");

    private static void Near(double expected, object? actual) =>
        Assert.True(Math.Abs(expected - Convert.ToDouble(actual)) < 1e-4, $"expected {expected}, got {actual}");

    [Fact]
    public void A_script_plays_a_clip_reads_its_state_as_frames_pass_samples_at_a_set_time_and_cross_fades()
    {
        // Hero ends without a line break, so this text follows its last closing bracket directly.
        // Lua accepts a keyword or name there, but a script starting with an opening bracket would
        // be read as a further call.
        Run(Hero + """
            local played = animation:Play("raise")
            raise = animation:GetState("raise")
            return played
            """);
        _w.Steps(3);

        var r = Run("""
            return raise.Time, raise.NormalizedTime, raise.Weight, raise.Enabled, arm.Transform.LocalPosition.y,
                   animation:IsPlaying(), animation:IsPlaying("raise"), animation:IsPlaying("wave"), raise.Length
            """);
        // Three frames give 0.3 s, which is 0.15 of the 2 s clip, and at 2 units a second the arm
        // stands at 0.6.
        Near(0.3, r[0]);
        Near(0.15, r[1]);
        Near(1, r[2]);
        Assert.Equal([true], r[3..4]);
        Near(0.6, r[4]);
        Assert.Equal([true, true, false], r[5..8]);
        Near(2, r[8]);

        // Sampling poses at the time the script set, and moves no time.
        r = Run("""
            raise.Time = 1.5
            animation:Sample()
            return arm.Transform.LocalPosition.y, raise.Time
            """);
        Near(3, r[0]);
        Near(1.5, r[1]);

        // Halfway through a 0.4 s fade both count half; at its end the old state has stopped and rewound.
        Run("""
            animation:CrossFade("wave", 0.4)
            wave = animation:GetState("wave")
            """);
        // Two frames are 0.2 s, half of the fade.
        _w.Steps(2);
        r = Run("return raise.Weight, wave.Weight, raise.Enabled, wave.Enabled");
        Near(0.5, r[0]);
        Near(0.5, r[1]);
        Assert.Equal([true, true], r[2..]);
        // The fade is now complete, 0.4 s into a clip of 1 s, so "wave" is still running and holds
        // the arm at 10 by itself.
        _w.Steps(2);
        r = Run("""
            local names = {}
            for i, s in ipairs(animation.States) do names[i] = s.Name end
            return raise.Enabled, raise.Time, wave.Weight, arm.Transform.LocalPosition.y, table.concat(names, ",")
            """);
        Assert.Equal(false, r[0]);
        Near(0, r[1]);
        Near(1, r[2]);
        Near(10, r[3]);
        Assert.Equal("raise,wave", r[4]);
    }

    /// <summary>
    /// Each case is Lua pasted into the middle of the test's script rather than run separately,
    /// because it may use the local variable state.
    /// </summary>
    [Theory]
    [InlineData("EngineObject.DestroyNow(animation)")]
    [InlineData("SceneObject.DestroyNow(hero)")]
    [InlineData("animation:RemoveClip('raise')")]
    [InlineData("animation:AddClip(AnimationClip('other'), 'raise')")]
    [InlineData("EngineObject.DestroyNow(state)")]
    public void A_state_is_null_once_its_player_is_destroyed_or_its_clip_removed_or_replaced(string gone)
    {
        // IsNull and IsAlive still answer for a dead state, while reading Time raises an error;
        // pcall turns that error into return values so the script can finish.
        var r = Run(Hero + $"""
            local state = animation:GetState("raise")
            local before = state:IsNull()
            {gone}
            local ok, err = pcall(function() return state.Time end)
            return before, state:IsNull(), EngineObject.IsAlive(state), ok, err
            """);

        Assert.Equal([false, true, false, false], r[..4]);
        Assert.Contains("AnimationState \"raise\" has been destroyed", (string)r[4]!);
    }

    [Fact]
    public void A_state_a_script_destroys_is_gone_from_its_player()
    {
        // Destroying a state takes its clip out of play as well: Play reports false, and the other
        // clip's state is untouched.
        var r = Run(Hero + """
            EngineObject.DestroyNow(animation:GetState("raise"))
            return animation:GetState("raise") == nil, animation:Play("raise"), animation:GetState("wave") ~= nil
            """);

        Assert.Equal([true, false, true], r[..3]);
    }

    [Fact]
    public void A_script_plays_stops_and_simulates_a_particle_system_and_reads_its_count()
    {
        // With a rate of 0 the burst of 5 at time 0 is the sole source of particles, and the
        // shortest lifetime of 1 s outlasts the single 0.1 s frame.
        Run("""
            fx = SceneObject("Spark"):AddComponent("ParticleSystem")
            fx.PlayOnAwake = false
            fx.ShapeType = ParticleShapeType.Point
            fx.StartSpeed = ParticleValue(0)
            fx.StartLifetime = ParticleValue(1, 2)
            fx.StartColor = ParticleColor(Color.Red)
            fx.RateOverTime = 0
            fx.Bursts = { ParticleBurst(0, 5) }
            fx:Play()
            """);
        _w.Steps(1);

        // Stop alone ends emission and keeps the living particles; Stop(true) removes them too.
        // Simulating 1.05 s at 10 a second yields 10: the time lies midway between two emissions,
        // so rounding can't change the count, and the first particle, due at 0.1 s, is still
        // younger than 1 s. Simulate leaves the system paused.
        var r = Run("""
            local count, playing = fx.ParticleCount, fx.IsPlaying
            fx:Stop()
            local afterStop, stillPlaying = fx.ParticleCount, fx.IsPlaying
            fx:Stop(true)
            local cleared = fx.ParticleCount
            fx.Bursts = {}
            fx.RateOverTime = 10
            fx:Simulate(1.05)
            local simulated, paused = fx.ParticleCount, fx.IsPaused
            fx:Clear()
            return count, playing, afterStop, stillPlaying, cleared, simulated, paused, fx.ParticleCount, fx.StartLifetime.Max
            """);

        // The number types count here: Lua integers arrive as long and fractions as double, hence
        // 5L beside 2.0.
        Assert.Equal([5L, true, 5L, false, 0L, 10L, true, 0L, 2.0], r);
    }
}
