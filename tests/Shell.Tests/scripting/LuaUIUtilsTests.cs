/*
 * Tests drive tween calls through a Lua runtime and then read the results back from C#. A chunk
 * starts the tween, the widget world is stepped, and the transform or the Lua globals are checked.
 * The constructor publishes one plain scene object to scripts as target, and the tests share that
 * name. A step is worth 0.1 s of tween time, but the first one after a tween starts yields no
 * progress, so a tween of n tenths of a second needs n + 1 steps.
 */
using System.Numerics;
using Nimbo.Shell.Tests.UI;

namespace Nimbo.Shell.Tests.Scripting;

/// <summary>The scripts' tween operations, called from Lua through the real runtime.</summary>
public sealed class LuaUIUtilsTests : IDisposable
{
    private readonly WidgetWorld _w = new();
    private readonly LuaRuntime _lua = new(WidgetWorld.Registry());
    private readonly SceneObject _target = new("Target");

    /// <summary>
    /// Z starts at 7 and 9, so a tween that left z alone could not pass the check for z = 0.
    /// </summary>
    public LuaUIUtilsTests()
    {
        _target.Transform.LocalPosition = new Vector3(1, 1, 7);
        _target.Transform.LocalScale = new Vector3(1, 1, 9);
        using var g = _lua.Globals;
        g["target"] = _target.Transform;
    }

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
    }

    [Theory]
    [InlineData("LuaUIUtils.DoScale(target, Vector2(2, 3), 1)", "scale", 2, 3)]
    [InlineData("LuaUIUtils.DoMove2(target, Vector2(5, 6), 1)", "position", 5, 6)]
    [InlineData("LuaUIUtils.DoLocalMove(target, {x = 5, y = 6}, 1)", "position", 5, 6)]
    public void Two_component_targets_end_at_z_0(string call, string what, float x, float y)
    {
        _lua.DoString(call, "tween");
        // Ten steps cover the 1 s duration and one more covers the start.
        _w.Steps(11);

        var end = what == "scale" ? _target.Transform.LocalScale : _target.Transform.Position;
        Assert.Equal(new Vector3(x, y, 0), end);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_leaves_the_value_where_it_stands_or_puts_it_at_the_end(bool complete)
    {
        // The handle goes into the global t because the Kill call runs in a separate chunk, where
        // a local would be gone.
        _lua.DoString("t = LuaUIUtils.SetEase(LuaUIUtils.DoMoveX(target, 11, 1), Ease.Linear)", "tween");
        _w.Steps(6);                                   // 0.5 s into the tween
        var halfway = _target.Transform.Position.X;
        // Linear from 1 to 11 puts x near 6 here; the wide range only shows that the tween is
        // under way and not finished.
        Assert.InRange(halfway, 2f, 10f);

        _lua.DoString($"LuaUIUtils.Kill(t, {(complete ? "true" : "false")})", "kill");
        // Five more steps would bring a live tween to 11, so an unchanged halfway value proves
        // that it was stopped.
        _w.Steps(5);

        Assert.Equal(complete ? 11f : halfway, _target.Transform.Position.X);
    }

    [Fact]
    public void Settings_return_the_handle_passed_in_and_DoFloat_reports_every_value_ending_with_the_end()
    {
        var r = _lua.DoString("""
            values, events = {}, {}
            local t = LuaUIUtils.DoFloat(0, 100, 2, function(v) values[#values + 1] = v end)
            local same = rawequal(LuaUIUtils.SetEase(t, Ease.Linear), t)
                and rawequal(LuaUIUtils.SetDelay(t, 0), t)
                and rawequal(LuaUIUtils.SetRelative(t), t)
                and rawequal(LuaUIUtils.OnStart(t, function() events[#events + 1] = "start" end), t)
                and rawequal(LuaUIUtils.OnUpdate(t, function() end), t)
                and rawequal(LuaUIUtils.OnComplete(t, function() events[#events + 1] = "complete" end), t)
            return same, t.Duration, t.IsActive
            """, "settings");
        Assert.Equal(true, r[0]);
        // The handle is opaque: nothing of the tween shows through.
        Assert.Null(r[1]);
        Assert.Null(r[2]);

        _w.Steps(21);

        var values = (LuaTable)_lua.Globals["values"]!;
        Assert.Equal(20, values.Length);
        // Lua tables count from 1, so this is the first report: 0.1 s of 2 s on the way to 100
        // gives 5.
        Assert.Equal(5.0, (double)values[1]!, 3);
        Assert.Equal(100.0, values[values.Length]);
        var events = (LuaTable)_lua.Globals["events"]!;
        Assert.Equal(("start", "complete"), ((string)events[1]!, (string)events[2]!));
    }

    [Fact]
    public void A_local_move_of_a_UI_element_moves_its_rect_and_stays_through_later_layouts()
    {
        var panel = WidgetWorld.Box(_w.Canvas, "Panel", 100, 100, 50, 50);
        var rt = panel.RectTransform;
        _ = rt.Rect;
        using (var g = _lua.Globals) g["panel"] = panel.Transform;

        // The end value is worked out from the local position at the call, so the rect should rise
        // by exactly 40, from 100 to 140.
        _lua.DoString("LuaUIUtils.DoLocalMoveY(panel, panel.LocalPosition.y + 40, 0.5)", "move");
        _w.Steps(6);

        // Layout takes the move into the anchored position.
        Assert.Equal(new Vector2(100, 140), rt.GetWorldCorners()[0]);
        Assert.Equal(new Vector2(100, 140), rt.AnchoredPosition);
        // The moved rect spans y 140 to 190 and holds 185; the old one ended at 150 and did not.
        Assert.True(rt.ContainsScreenPoint(new Vector2(110, 185)));
    }
}
