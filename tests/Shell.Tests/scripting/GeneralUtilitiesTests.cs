/*
 * Exercises helper functions and small components that scripts use, mostly by running Lua and
 * comparing the results with the state seen from C#. Each test gets a fresh widget world and Lua
 * runtime, and globals set in one Run call are read in later ones. Effects that are queued or
 * depend on time, such as destruction, dragging and the frame rate, are checked after stepping the
 * world in 0.1 s frames. The overlay flag, the time scale and the notification manager are reached
 * through static members, not through the world object.
 */
using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Shell.Tests.UI;

namespace Nimbo.Shell.Tests.Scripting;

/// <summary>LuaUtils' layer, reminder and animation-state helpers, the null test, the drag spin and the frame-rate overlay, from real Lua.</summary>
public sealed class GeneralUtilitiesTests : IDisposable
{
    /// <summary>
    /// Fields are initialised in this order, so the world exists before the runtime; Dispose takes
    /// them down in reverse.
    /// </summary>
    private readonly WidgetWorld _w = new();
    private readonly LuaRuntime _lua = new(WidgetWorld.Registry());

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code, "utils");

    /// <summary>
    /// Layers 0, 8 and 9 give 1 + 256 + 512 = 769. Layer 33 wraps to 1, and both 31 and -1 select
    /// the top bit, which makes the signed 32-bit mask negative. A repeated layer sets its bit
    /// once, so 5 twice is 32 and not 64.
    /// </summary>
    [Theory]
    [InlineData("{ 0, 8, 9 }", 769L)]
    [InlineData("{ 33 }", 2L)]
    [InlineData("{ 31 }", int.MinValue)]
    [InlineData("{ -1 }", int.MinValue)]
    [InlineData("{ 5, 5 }", 32L)]
    public void LeftOperation_sets_the_bit_of_every_layer_modulo_32(string layers, long mask) =>
        Assert.Equal(mask, Run($"return LuaUtils.LeftOperation({layers})")[0]);

    [Fact]
    public void LeftOperation_of_no_layers_is_a_script_error()
    {
        // The function itself is handed to pcall, so the error comes back as false and a message
        // instead of ending the script.
        var r = Run("return pcall(LuaUtils.LeftOperation, {})");
        Assert.Equal(false, r[0]);
        Assert.Contains("the layer list is empty", (string)r[1]!);
    }

    [Fact]
    public void A_reminder_from_a_script_reaches_the_main_manager_which_keeps_the_first_of_an_id()
    {
        Run("""
            LuaUtils.AddNotificationMessage(7, 3, "20:15", "Raid", "Tonight")
            LuaUtils.AddNotificationMessage(7, -1, "08:00", "Other", "Ignored")
            """);
        // Single needs the manager to hold no other reminder when the test starts. The stored
        // values are those of the first call, so the second neither replaced nor altered them.
        var kept = Assert.Single(TotalManager.GetInstance().Notifications);
        Assert.Equal((7, 3, "20:15", "Raid", "Tonight"), (kept.Key, kept.Value.Week, kept.Value.Time, kept.Value.Title, kept.Value.Content));
    }

    [Fact]
    public void GetAnimatorState_finds_a_clip_state_and_the_state_tests_null_once_its_clip_is_replaced_or_its_player_destroyed()
    {
        // rawequal compares without metamethods, so it shows that both lookups give the very same
        // Lua object. An unknown clip name gives nil, not an error.
        var r = Run("""
            hero = SceneObject("Hero")
            animation = hero:AddComponent("AnimationPlayer")
            animation:AddClip(AnimationClip("run"))
            animation:AddClip(AnimationClip("jump"))
            run = LuaUtils.GetAnimatorState(animation, "run")
            jump = LuaUtils.GetAnimatorState(animation, "jump")
            return run.Name, rawequal(run, animation:GetState("run")), LuaUtils.GetAnimatorState(animation, "fly"), run:IsNull()
            """);
        Assert.Equal(["run", true, null, false], r);

        // A clip added under an existing name replaces the old one: the state held from before is
        // dead, a new lookup finds a live one, and the other clip is unaffected.
        r = Run("""
            animation:AddClip(AnimationClip("run"))
            return run:IsNull(), jump:IsNull(), LuaUtils.GetAnimatorState(animation, "run"):IsNull()
            """);
        Assert.Equal([true, false, false], r);

        // The C# reference is taken before the player is destroyed, since a lookup afterwards
        // returns nothing.
        var jump = (AnimationState)Run("return jump")[0]!;
        Assert.False(jump.IsNull());
        Run("SceneObject.DestroyNow(hero)");
        Assert.True(jump.IsNull());
        Assert.Equal([true, null], Run("return jump:IsNull(), LuaUtils.GetAnimatorState(animation, 'jump')"));
    }

    [Fact]
    public void An_object_destroyed_earlier_in_the_frame_tests_null_once_the_destruction_has_run()
    {
        var box = (SceneObject)Run("""
            box = SceneObject("Box")
            EngineObject.Destroy(box)
            return box
            """)[0]!;
        // Queued: still there for the rest of the frame, in Lua and in C# alike.
        Assert.Equal([false, true], Run("return box:IsNull(), box ~= nil"));
        Assert.False(box.IsNull());

        _w.Steps(1);

        // In Lua the variable still differs from nil after the destruction, so scripts have to ask
        // IsNull.
        Assert.Equal([true, true], Run("return box:IsNull(), box ~= nil"));
        Assert.True(box.IsNull());
        // Calling it on a null reference works because IsNull is an extension method.
        Assert.True(((SceneObject?)null).IsNull());
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static void Near(Quaternion expected, Quaternion actual)
    {
        // q and -q are one rotation.
        var dot = MathF.Abs(Quaternion.Dot(expected, actual));
        // The dot product is the cosine of half the angle between the rotations, so this allows a
        // difference of about half a degree.
        Assert.True(dot > 0.99999f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Sideways moves of 30, 30 and -10 add up to 50, so overshooting and coming back has to be
    /// counted. The upward drift of 20 should have no effect, and the release adds no movement.
    /// </summary>
    private static void Drag50PixelsRight()
    {
        UIInput.Press(new Vector2(100, 100));
        UIInput.MoveTo(new Vector2(130, 100));
        UIInput.MoveTo(new Vector2(160, 110));
        UIInput.MoveTo(new Vector2(150, 120));
        UIInput.Release(new Vector2(150, 120));
    }

    [Theory]
    [InlineData(true, "0.7")]
    [InlineData(true, "2")]
    [InlineData(false, "0.7")]
    public void Dragging_across_the_element_turns_the_target_about_the_vertical_axis_before_its_own_rotation(bool active, string speed)
    {
        WidgetWorld.Box(_w.Canvas, "Area", 0, 0, 400, 400);
        // The defaults are read into locals before the script overwrites them, so one run checks
        // both.
        var defaults = Run($$"""
            local area = SceneObject.Find("Area")
            model = SceneObject("Model")
            -- Tilted, so turning about its own vertical axis would give another answer.
            model.Transform.LocalEulerAngles = Vector3(30, 0, 0)
            spin = area:AddComponent("SpinWithMouse")
            local speed, on = spin.Speed, spin.Active
            spin.Speed = {{speed}}
            spin.Active = {{(active ? "true" : "false")}}
            spin:SetTarget(model.Transform)
            return speed, on
            """);
        Assert.Equal(0.7, Convert.ToDouble(defaults[0]), 5);
        Assert.Equal(true, defaults[1]);
        var model = SceneObject.Find("Model")!.Transform;
        var before = model.LocalRotation;

        Drag50PixelsRight();
        _w.Steps(1);

        // Parsed independently of the machine's culture, as some cultures would not read the point
        // in "0.7" as a decimal separator.
        var s = float.Parse(speed, System.Globalization.CultureInfo.InvariantCulture);
        // The product applies its right factor first: the model's own tilt, then the turn about
        // the vertical. At speed 0.7 the turn is -0.5 × 50 × 0.7 = -17.5 degrees, at speed 2 it is
        // -50.
        Near(active ? Yaw(-0.5f * 50 * s) * before : before, model.LocalRotation);
    }

    [Fact]
    public void A_drag_without_a_target_or_after_the_target_is_destroyed_turns_nothing_and_fails_nothing()
    {
        var area = WidgetWorld.Box(_w.Canvas, "Area", 0, 0, 400, 400).SceneObject;
        var spin = area.AddComponent<SpinWithMouse>();
        Drag50PixelsRight();
        _w.Steps(1);

        var model = new SceneObject("Model");
        spin.SetTarget(model.Transform);
        // The component is not told of this, so it still holds the destroyed model's transform
        // during the second drag.
        SceneObject.DestroyNow(model);
        Drag50PixelsRight();
        _w.Steps(1);

        Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);
        Assert.Empty(_w.Logs.Problems);
    }

    [Fact]
    public void The_overlay_draws_the_rate_and_the_last_26_lines_in_red_only_while_the_flag_is_set()
    {
        // The flag is static, so it is set explicitly instead of relying on what an earlier test
        // left.
        AssetDataPath.IsFps = false;
        var fps = (FPS)Run("""
            fps = SceneObject("Debug"):AddComponent("FPS")
            for i = 1, 30 do fps:AddContent("line " .. i) end
            return fps
            """)[0]!;
        _w.Steps(10);

        // 0.1 s frames: five frames in each half second.
        Assert.Equal(10.0, Convert.ToDouble(Run("return fps.Fps")[0]), 3);
        // Inactive children are searched too: while the flag has not been set, no label has even
        // been created.
        Assert.Null(fps.SceneObject.GetComponentInChildren<Text>(includeInactive: true));

        AssetDataPath.IsFps = true;
        _w.Steps(1);
        var label = fps.SceneObject.GetComponentInChildren<Text>()!;
        // Of 30 lines the last 26 are 5 to 30. One more line pushes out the oldest, so the list
        // then starts at 6.
        var expected = "fps:10.00\n" + string.Join("\n", Enumerable.Range(5, 26).Select(i => "line " + i));
        Assert.Equal(expected, label.Value);
        Assert.Equal((22, new Color(1, 0, 0)), (label.FontSize, label.Color));
        var canvas = label.Canvas!;
        canvas.UpdateLayout();
        Assert.True(canvas.IsRoot);
        Assert.Contains(label, canvas.Graphics);

        Run("fps:AddContent('last')");
        _w.Steps(1);
        Assert.EndsWith("line 30\nlast", label.Value);
        Assert.StartsWith("fps:10.00\nline 6\n", label.Value);

        AssetDataPath.IsFps = false;
        _w.Steps(1);
        // This search skips inactive objects, so a label that is merely hidden satisfies it.
        Assert.Null(fps.SceneObject.GetComponentInChildren<Text>());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void The_rate_counts_real_frames_whatever_the_time_scale(float scale)
    {
        var fps = new SceneObject("Debug").AddComponent<FPS>();
        GameTime.TimeScale = scale;
        // Twelve frames are 1.2 s of real time, enough for two half-second counts. A count based
        // on scaled time would be wrong at 0.25 and would never complete at 0.
        _w.Steps(12);
        Assert.Equal(10.0, fps.Fps, 3);
    }
}
