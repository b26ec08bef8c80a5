/*
 * Checks the small effect components by stepping a headless world and comparing transforms,
 * materials and active flags with values worked out from the curves. Steps last 0.125 s, which
 * binary floats hold exactly, so times such as 0.75 s are hit without rounding. Most tests build
 * their component through Effect, which fills its fields before activation, and shaders come from
 * TestShader. The components do not count time alike: TransformModifier evaluates its first step
 * at time 0, while the moving and spinning props have already advanced by one step.
 */
using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Trails;

namespace Nimbo.Shell.Tests.Graphics.Trails;

/// <summary>Transform animation along curves, material colours and delayed appearance, on frames of 0.125 s.</summary>
public sealed class EffectHelperTests : IDisposable
{
    private const float Step = 0.125f;
    private readonly HeadlessWorld _w = new(Step);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds a minimal shader whose queue and colour properties the test picks, as those decide
    /// what an alpha curve may touch. Each property defaults to opaque white, so an untouched alpha
    /// reads 1. The raw string has two dollar signs, so single braces stay GLSL and double ones are
    /// filled in.
    /// </summary>
    private static Shader TestShader(string name, string queue, params string[] properties) => Shader.Parse(name + ".glsl", $$"""
        // @shader "{{name}}"
        {{string.Join("\n", properties.Select(p => $"// @property {p} color (1, 1, 1, 1)"))}}
        #ifdef VERTEX
        void main() { gl_Position = vec4(0.0); }
        #endif
        // @pass
        // @queue {{queue}}
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = vec4(1.0); }
        #endif
        """);

    private static void Near(float expected, float actual, float within = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= within, $"expected {expected}, got {actual}");

    /// <summary>An object carrying <typeparamref name="T"/>, set up by <paramref name="set"/> before it first runs.</summary>
    private static T Effect<T>(Action<T>? set = null, params Material[] materials) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        // Inactive while it is put together, so that activation at the end finds the renderer and
        // the fields already in place.
        o.SetActive(false);
        if (materials.Length > 0) o.AddComponent<MeshRenderer>().SharedMaterials = materials;
        var c = o.AddComponent<T>();
        set?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    [Fact]
    public void A_life_below_a_hundredth_of_a_second_moves_nothing()
    {
        // The curve starts at 1, so even a single evaluation would shift x; a position still at
        // zero shows that none was applied.
        var m = Effect<TransformModifier>(t => (t.life, t.positionX) = (0.005f, AnimationCurve.Linear(0, 1, 1, 2)));
        _w.Steps(4);
        Assert.Equal(Vector3.Zero, m.Transform.LocalPosition);
    }

    [Fact]
    public void A_turn_curve_over_a_two_second_life_makes_one_full_turn_and_then_stands_still()
    {
        var m = Effect<TransformModifier>(t => (t.life, t.rotationY) = (2, AnimationCurve.Linear(0, 0, 1, 1)));
        // The first step evaluates life 0, so nine steps reach 8 × 0.125 = 1 s, half of the 2 s
        // life and half a turn. Eight more reach the full 2 s, and the ten after that must change
        // nothing.
        _w.Steps(9);
        Near(180, m.curveRotation.Y);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, m.Transform.Forward) < 1e-3f, $"{m.Transform.Forward}");
        _w.Steps(8);
        Near(360, m.curveRotation.Y);
        _w.Steps(10);
        Near(360, m.curveRotation.Y);
        Assert.True(Vector3.Distance(Vector3.UnitZ, m.Transform.Forward) < 1e-3f, $"{m.Transform.Forward}");

        // Enabled again: from life 0, about the pose it had when it first started.
        m.Enabled = false;
        m.Enabled = true;
        _w.Steps(1);
        Near(0, m.curveRotation.Y);
    }

    /// <summary>
    /// Each row holds the wrap mode after the last key, the x expected after eleven steps, and
    /// whether the modifier counts as looping.
    /// </summary>
    public static TheoryData<WrapMode, float, bool> Wraps => new()
    {
        { WrapMode.Once, 1f, false },
        { WrapMode.ClampForever, 1f, false },
        { WrapMode.Loop, 0.25f, true },
        { WrapMode.PingPong, 0.75f, true },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void A_curve_that_loops_or_ping_pongs_repeats_the_motion_and_any_other_holds_its_end(WrapMode post, float x, bool loops)
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        curve.PostWrapMode = post;
        curve.PreWrapMode = WrapMode.Once;
        var later = AnimationCurve.Constant(0, 1, 0);
        later.PostWrapMode = WrapMode.Once;
        var m = Effect<TransformModifier>(t => (t.positionX, t.rotationZ) = (curve, later));
        // Eleven steps evaluate the curve at 10 × 0.125 = 1.25. Held at its end that gives 1, Loop
        // gives 0.25, and PingPong runs back to 2 - 1.25 = 0.75.
        _w.Steps(11);
        Near(x, m.Transform.LocalPosition.X);
        Assert.Equal(loops, m.IsLoop);
        // The mode before the first key is replaced in every row, even when the mode after the
        // last key loops and is kept.
        Assert.Equal(WrapMode.ClampForever, curve.PreWrapMode);
        // The test stops at the first looping curve: the later ones keep their modes.
        Assert.Equal(loops ? WrapMode.Once : WrapMode.ClampForever, later.PostWrapMode);
    }

    [Fact]
    public void Alpha_fades_the_colour_of_transparent_materials_only_the_main_one_or_else_the_rim()
    {
        var opaque = new Material(TestShader("Test/Opaque", "Geometry", "_Color"));
        var rim = new Material(TestShader("Test/Rim", "Transparent", "_RimColor"));
        var main = new Material(TestShader("Test/Main", "Transparent", "_Color", "_RimColor"));
        var m = Effect<TransformModifier>(t => t.alpha = AnimationCurve.Linear(0, 1, 1, 0), opaque, rim, main);
        // The third step evaluates the curve at 0.25, where a fall from 1 to 0 has reached 0.75.
        _w.Steps(3);
        Assert.True(m.UpdatesAlpha);
        var own = m.SceneObject.GetComponent<MeshRenderer>()!.Materials;
        Near(1, own[0]!.GetColor("_Color").A);
        Near(0.75f, own[1]!.GetColor("_RimColor").A);
        Near(0.75f, own[2]!.GetColor("_Color").A);
        // With both properties present only _Color is faded; the rim colour is the fallback for a
        // material without _Color.
        Near(1, own[2]!.GetColor("_RimColor").A);
        // The source materials keep alpha 1, since the fade works on the renderer's own copies.
        Assert.Equal((1f, 1f), (main.GetColor("_Color").A, rim.GetColor("_RimColor").A));
    }

    [Fact]
    public void An_alpha_curve_within_a_hundredth_of_one_touches_no_material()
    {
        var main = new Material(TestShader("Test/Main", "Transparent", "_Color"));
        // The last key is 0.005 away from one, too little to count as a fade.
        var m = Effect<TransformModifier>(t => t.alpha = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0.995f)), main);
        _w.Steps(3);
        Assert.False(m.UpdatesAlpha);
        // The very same instance is still in place, so no copy was made for the renderer either.
        Assert.Same(main, m.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Delayed_objects_are_hidden_when_enabled_and_each_appears_once_its_delay_has_passed_every_time()
    {
        var (first, second) = (new SceneObject("First"), new SceneObject("Second"));
        var delay = Effect<EffectDelay>(d => (d.GameObjects, d.DelayTime) = ([first, second], [0, 0.5f]));
        // The second round shows that enabling again hides both objects at once, before any step,
        // and restarts the delays from zero.
        for (var round = 0; round < 2; round++)
        {
            Assert.Equal((false, false), (first.ActiveSelf, second.ActiveSelf));
            _w.Steps(1);
            Assert.Equal((true, false), (first.ActiveSelf, second.ActiveSelf));
            // Three steps make 0.375 s, still short of 0.5 s; the fourth reaches it exactly, and
            // that is enough to show the object.
            _w.Steps(2);
            Assert.False(second.ActiveSelf);
            _w.Steps(1);
            Assert.True(second.ActiveSelf);
            delay.Enabled = false;
            delay.Enabled = true;
        }
    }

    [Fact]
    public void A_floating_prop_follows_its_height_curve_beyond_the_last_key_by_the_curve_wrap()
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        curve.PostWrapMode = WrapMode.PingPong;
        var o = new SceneObject("Prop");
        o.Transform.Position = new Vector3(2, 3, 4);
        o.AddComponent<SmoothYMove>().Curve = curve;
        // The curve is added to the starting height: 6 × 0.125 = 0.75 gives 3 + 0.75. After twelve
        // steps the time is 1.5, which PingPong folds back to 0.5, so the height is 3.5.
        _w.Steps(6);
        Assert.Equal(new Vector3(2, 3.75f, 4), o.Transform.Position);
        _w.Steps(6);
        Assert.Equal(new Vector3(2, 3.5f, 4), o.Transform.Position);
    }

    [Fact]
    public void A_spinning_prop_turns_by_its_curve_in_turns_scaled_in_time_keeping_its_other_angles()
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        curve.PostWrapMode = WrapMode.Loop;
        var o = new SceneObject("Prop");
        o.Transform.LocalEulerAngles = new Vector3(30, 10, 0);
        var spin = o.AddComponent<SmoothYRotate>();
        (spin.Curve, spin.ScaleTime) = (curve, 2);
        _w.Steps(5);
        // 1.25 turns of the curve's time: a quarter turn past the start.
        var expected = Transform.FromEuler(new Vector3(30, 100, 0));
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared, not its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.LocalRotation)) > 0.9999f, $"{o.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void The_material_colour_starts_from_the_material_and_goes_to_every_own_material_each_frame()
    {
        var shader = TestShader("Test/Main", "Geometry", "_Color");
        var (a, b) = (new Material(shader), new Material(shader));
        a.SetColor("_Color", new Color(0.2f, 0.4f, 0.6f));
        var c = Effect<ChangeMaterialColor>(null, a, b);
        // Already set on activation, before any step, and taken from the first material: the
        // second still has the default white.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), c._color);
        c._color = new Color(1, 0, 0, 0.5f);
        _w.Steps(1);
        var own = c.SceneObject.GetComponent<MeshRenderer>()!.Materials;
        Assert.All(own, m => Assert.Equal(new Color(1, 0, 0, 0.5f), m!.GetColor("_Color")));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), a.GetColor("_Color"));
    }
}
