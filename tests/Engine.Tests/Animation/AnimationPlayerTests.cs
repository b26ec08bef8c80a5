/*
 * Exercises AnimationPlayer in a headless world: playing, stopping, fading, layering, wrapping,
 * material curves, clip removal, copying and allocation. The constructor builds the chain Hero,
 * Arm, Hand with the player on Hero, and clips address bones by path below Hero, such as
 * "Arm/Hand". Most tests add clips made by Slide, so that the arm's x tells which state posed it
 * and at what time, then step the world or call Sample and read the transforms. A step lasts 0.1 s
 * unless a test passes its own, so Steps(n) moves a state of speed 1 on by n tenths of a second.
 * xUnit constructs the class anew for each test, so no player or clip carries over.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Tests.Rendering;

namespace Nimbo.Engine.Tests.Animation;

public sealed class AnimationPlayerTests : HeadlessWorld
{
    private readonly SceneObject _hero;
    private readonly Transform _arm;
    private readonly Transform _hand;
    private readonly AnimationPlayer _player;

    public AnimationPlayerTests() : base(step: 0.1f)
    {
        _hero = new SceneObject("Hero");
        _arm = new SceneObject("Arm").Transform;
        _arm.SetParent(_hero.Transform);
        _hand = new SceneObject("Hand").Transform;
        _hand.SetParent(_arm);
        _player = _hero.AddComponent<AnimationPlayer>();
        // With automatic play off, each test decides which state runs; only the default-clip test
        // turns it back on.
        _player.PlayAutomatically = false;
    }

    /// <summary>Arm x from <paramref name="from"/> to <paramref name="to"/> over a second, straight.</summary>
    private static AnimationClip Slide(string name, float from = 0, float to = 1, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        // At time t the arm's x is from + (to - from) * t, so Slide("slide", 0, 4) gives 1 at 0.25
        // s. Equal ends give a constant that marks which clip posed the arm.
        clip.SetCurve("Arm", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, from, 1, to));
        return clip;
    }

    [Fact]
    public void Stepping_three_milliseconds_at_a_time_follows_the_curve_at_every_step()
    {
        var clip = new AnimationClip("swing");
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        clip.SetCurve("Arm/Hand", AnimatedProperty.LocalPositionY, curve);
        clip.SetRotation("Arm", new RotationCurve([0, 1], [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)]));
        _player.AddClip(clip);
        _player.Play("swing");
        var state = _player["swing"]!;

        var heights = new List<float>();
        var angles = new List<float>();
        for (var i = 0; i < 300; i++)
        {
            World.Step(0.003f);
            // The expected height is taken at the state's own time, not at i * 0.003, so rounding
            // in the summed steps cannot fail the comparison.
            Assert.Equal(curve.Evaluate(state.Time), _hand.LocalPosition.Y, 6);
            heights.Add(_hand.LocalPosition.Y);
            // W is the cosine of half the angle. Rounding can push it just past 1, where Acos
            // would give NaN, hence the clamp.
            angles.Add(2 * MathF.Acos(Math.Clamp(_arm.LocalRotation.W, -1, 1)));
        }
        Assert.Equal(0.9f, state.Time, 3);
        // Every step moves the bone: no sample repeats as it would if poses came from 17 ms frames.
        Assert.All(heights.Zip(heights.Skip(1)), p => Assert.True(p.Second > p.First, $"{p.First} then {p.Second}"));
        Assert.All(angles.Zip(angles.Skip(1)), p => Assert.True(p.Second > p.First));
        // 300 steps of 3 ms reach 0.9 s, so the arm has made 0.9 of its quarter turn.
        Assert.Equal(0.9f * MathF.PI / 2, angles[^1], 3);
    }

    [Fact]
    public void Play_stops_the_others_of_its_layer_and_stop_rewinds()
    {
        _player.AddClip(Slide("idle", 0, 0));
        _player.AddClip(Slide("run", 1, 1));
        _player.AddClip(Slide("wave", 5, 5));
        // The layer is set before anything plays: on the layer of "run", "wave" would stop it when
        // played.
        _player["wave"]!.Layer = 1;

        Assert.True(_player.Play("idle"));
        Steps(2);
        Assert.True(_player.Play("run"));
        Assert.True(_player.Play("wave"));
        // "idle" had run for 0.2 s, so a time of 0 shows that being stopped by another Play also
        // rewinds.
        Assert.Equal((false, 0f), (_player.IsPlaying("idle"), _player["idle"]!.Time));
        Assert.True(_player.IsPlaying("run") && _player.IsPlaying("wave"));
        Steps(1);
        Assert.Equal(5f, _arm.LocalPosition.X);   // the higher layer at full weight leaves nothing below

        _player.Stop("wave");
        // Stopping disables a state but keeps it in the list.
        Assert.Equal(["idle", "run", "wave"], _player.States.Select(s => s.Name));
        Assert.Equal(["run"], _player.States.Where(s => s.Enabled).Select(s => s.Name));
        _player.Stop();
        Assert.False(_player.IsPlaying());
        Assert.All(_player.States, s => Assert.Equal(0f, s.Time));
        Assert.Null(_player["missing"]);
        Assert.False(_player.Play("missing"));
        Assert.Contains(Logs.Errors, e => e.Contains("no clip named \"missing\""));
    }

    [Fact]
    public void Cross_fade_moves_the_weights_over_the_fade_and_stops_the_faded_state()
    {
        _player.AddClip(Slide("idle", 0, 0));
        _player.AddClip(Slide("run", 3, 3));
        _player.Play("idle");
        Steps(1);

        Assert.True(_player.CrossFade("run", 0.4f));
        // The fade has not moved yet: weights change with the steps, here by 0.1 / 0.4 = 0.25
        // each.
        Assert.Equal(0f, _player["run"]!.Weight);
        var weights = new List<(float Idle, float Run, float X)>();
        for (var i = 0; i < 4; i++)
        {
            World.Step();
            weights.Add((_player["idle"]!.Weight, _player["run"]!.Weight, _arm.LocalPosition.X));
        }
        Assert.Equal(0.75f, weights[0].Idle, 5);
        Assert.Equal(0.25f, weights[0].Run, 5);
        // The pose is the weighted sum, 0.75 * 0 + 0.25 * 3 = 0.75.
        Assert.Equal(0.75f, weights[0].X, 5);
        Assert.Equal(0.5f, weights[1].Run, 5);
        Assert.Equal(1.5f, weights[1].X, 5);
        Assert.Equal(3f, weights[3].X, 5);
        // Once its weight has run out, the faded state is stopped, not left playing at zero.
        Assert.False(_player.IsPlaying("idle"));
        Assert.Equal((true, 1f), (_player.IsPlaying("run"), _player["run"]!.Weight));
    }

    [Fact]
    public void A_weaker_higher_layer_blends_over_the_lower_one()
    {
        _player.AddClip(Slide("base", 0, 0));
        _player.AddClip(Slide("lean", 2, 2));
        // Layer 1 stays empty, so the blend must also work across a gap between layers.
        _player["lean"]!.Layer = 2;
        _player.Play("base");
        _player.Play("lean");
        _player["lean"]!.Weight = 0.25f;
        _player.Sample();
        // The upper layer takes its quarter and leaves the rest to the lower one: 0.25 * 2 + 0.75
        // * 0 = 0.5.
        Assert.Equal(0.5f, _arm.LocalPosition.X, 6);

        // Alone, a state at part weight still poses fully.
        _player.Stop("base");
        _player.Sample();
        Assert.Equal(2f, _arm.LocalPosition.X, 6);
    }

    [Fact]
    public void Sample_now_poses_at_the_set_time_without_advancing_it()
    {
        _player.AddClip(Slide("slide", 0, 4));
        _player.Play("slide");
        var state = _player["slide"]!;
        state.Time = 0.25f;
        _player.Sample();
        Assert.Equal((1f, 0.25f), (_arm.LocalPosition.X, state.Time));
        state.NormalizedTime = 0.5f;
        _player.Sample();
        // A second Sample would expose any advance of the time, which must stay at 0.5.
        _player.Sample();
        Assert.Equal((2f, 0.5f), (_arm.LocalPosition.X, state.Time));
        World.Step();
        Assert.Equal(0.6f, state.Time, 5);
    }

    /// <summary>
    /// Thirteen steps take a one-second clip to 1.3 s. Once and Default end the state and rewind
    /// its time to 0, yet the arm keeps the last pose, x = 1. The other modes let the time run on
    /// unwrapped and fold it only for the pose: Loop reads 1.3 - 1 = 0.3, PingPong 2 - 1.3 = 0.7,
    /// and ClampForever holds the end.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, false, 0f, 1f)]
    [InlineData(WrapMode.Default, false, 0f, 1f)]
    [InlineData(WrapMode.Loop, true, 1.3f, 0.3f)]
    [InlineData(WrapMode.PingPong, true, 1.3f, 0.7f)]
    [InlineData(WrapMode.ClampForever, true, 1.3f, 1f)]
    public void Wrap_modes_at_the_end_of_a_clip(WrapMode mode, bool playing, float time, float x)
    {
        _player.AddClip(Slide("slide", wrap: mode));
        _player.Play("slide");
        Steps(13);
        var state = _player["slide"]!;
        Assert.Equal((playing, playing), (state.Enabled, _player.IsPlaying()));
        Assert.Equal(time, state.Time, 4);
        Assert.Equal(x, _arm.LocalPosition.X, 4);
    }

    [Fact]
    public void A_state_wrap_mode_overrides_the_clips_and_speed_scales_time()
    {
        _player.AddClip(Slide("slide", wrap: WrapMode.Once));
        var state = _player["slide"]!;
        state.WrapMode = WrapMode.Loop;
        state.Speed = 2;
        _player.Play("slide");
        Steps(6);
        Assert.True(state.Enabled);
        // Six steps at double speed make 1.2 s, which the loop samples at 0.2; under the clip's
        // own Once the state would have ended.
        Assert.Equal(1.2f, state.Time, 4);
        Assert.Equal(0.2f, _arm.LocalPosition.X, 4);
    }

    [Fact]
    public void The_default_clip_plays_on_start_and_a_clip_animates_a_material_colour_and_float()
    {
        var shader = Shader.Parse("m.glsl", ShaderKit.Minimal("Test/Anim"));
        var shared = new Material(shader);
        var renderer = _hand.SceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var clip = new AnimationClip("glow") { WrapMode = WrapMode.ClampForever };
        clip.SetCurve("Arm/Hand", AnimatedProperty.MaterialColorA, AnimationCurve.Linear(0, 1, 1, 0), "_Color");
        clip.SetCurve("Arm/Hand", AnimatedProperty.MaterialFloat, AnimationCurve.Linear(0, 0, 1, 10), "_Glow");
        // No object has this path; the curve must be passed over without keeping the others from
        // being applied.
        clip.SetCurve("Missing/Bone", AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0, 1, 3));
        // Set before the first step, since the player starts its default clip there; no test code
        // calls Play here.
        _player.PlayAutomatically = true;
        _player.Clip = clip;
        _player.CullingType = AnimationCullingType.BasedOnRenderers;

        Steps(5);
        Assert.True(_player.IsPlaying("glow"));
        var own = renderer.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal(0.5f, own.GetColor("_Color").A, 4);
        Assert.Equal(5f, own.GetFloat("_Glow"), 4);
        // The animation writes to the renderer's own material, so others that use the shared one
        // would keep their look.
        Assert.Equal(0f, shared.GetFloat("_Glow"));
        Assert.Equal(AnimationCullingType.BasedOnRenderers, _player.CullingType);
    }

    [Fact]
    public void A_state_tests_as_missing_once_its_clip_is_removed_or_replaced_or_its_player_destroyed()
    {
        var removed = _player.AddClip(Slide("a"));
        var replaced = _player.AddClip(Slide("b"));
        var kept = _player.AddClip(Slide("c"));
        _player.RemoveClip("a");
        // Adding a clip under a name in use makes a new state, and a reference held to the old one
        // then tests as dead.
        var replacement = _player.AddClip(Slide("b", 2, 2));
        Assert.Equal((false, false, true), (EngineObject.IsAlive(removed), EngineObject.IsAlive(replaced), EngineObject.IsAlive(kept)));
        Assert.Equal(["b", "c"], _player.States.Select(x => x.Name));
        Assert.Same(replacement, _player["b"]);

        EngineObject.DestroyNow(_player);
        Assert.False(EngineObject.IsAlive(kept) || EngineObject.IsAlive(replacement));
    }

    [Fact]
    public void A_copied_character_plays_on_its_own_bones()
    {
        _player.AddClip(Slide("slide", 0, 10, WrapMode.ClampForever));
        _player.Play("slide");
        // One step before copying puts the state at 0.1 s; the copy goes on from there, so two
        // more steps bring both arms to x = 3.
        Steps(1);
        var copy = SceneObject.Instantiate(_hero);
        var copiedPlayer = copy.GetComponent<AnimationPlayer>()!;
        var copiedArm = copy.Transform.Find("Arm")!;
        Steps(2);

        Assert.NotSame(_player["slide"], copiedPlayer["slide"]);
        Assert.Same(copiedPlayer, copiedPlayer["slide"]!.Player);
        Assert.Equal(3f, _arm.LocalPosition.X, 4);
        Assert.Equal(3f, copiedArm.LocalPosition.X, 4);
        copiedPlayer.Stop();
        // The time is set after Stop, which would rewind it, and Play then starts from it: 10 *
        // 0.5 = 5, while the first arm stays at 3.
        copiedPlayer["slide"]!.Time = 0.5f;
        copiedPlayer.Play("slide");
        copiedPlayer.Sample();
        Assert.Equal((5f, 3f), (copiedArm.LocalPosition.X, _arm.LocalPosition.X));
    }

    [Fact]
    public void A_disabled_player_leaves_the_step_and_posing_allocates_nothing()
    {
        _player.AddClip(Slide("slide", wrap: WrapMode.Loop));
        _player.Play("slide");
        Steps(2);
        _player.Enabled = false;
        Steps(2);
        // Only the two steps before disabling count; the state keeps its time meanwhile.
        Assert.Equal(0.2f, _player["slide"]!.Time, 5);

        _player.Enabled = true;
        // This step runs before the count is taken, so that one-time allocations after enabling
        // stay out of the measurement.
        Steps(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Advance is called directly to measure the player without the rest of the world step. The
        // calls add up to a second, from 0.3 to 1.3 s, so the loop's wrap is covered too.
        for (var i = 0; i < 1000; i++) _player.Advance(0.001f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
