/*
 * Runs scripts against engine objects and standard .NET classes to check that they can be reached
 * from Lua and behave as they do in C#. One test passes a scene object and its component in as
 * globals, destroys the object from the host and looks at what the script then sees. The Reachable
 * cases build their values inside the script and compare a single result.
 */
using Nimbo.Engine.Tests.Core;

namespace Nimbo.Engine.Tests.Lua;

/// <summary>The engine and standard classes scripts reach through AddEngine and AddStandard.</summary>
public sealed class EngineClassTests : ScriptHost
{
    private readonly TestWorld _world = new();

    public override void Dispose()
    {
        // The base class is torn down first, while the test world still exists.
        base.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void IsNullTurnsTrueOnceDestroyedAndMembersThenFail()
    {
        var obj = new SceneObject("probe");
        var knob = obj.AddComponent<Knob>();
        using (var globals = Runtime.Globals)
        {
            globals["obj"] = obj;
            globals["knob"] = knob;
        }
        // Turn runs before the checks, and the host's own Turns count then proves that the script
        // reached the same component.
        Assert.Equal(new object?[] { false, false, "probe" }, Run("knob:Turn() return obj:IsNull(), knob:IsNull(), knob.SceneObject.Name"));
        Assert.Equal(1, knob.Turns);

        EngineObject.DestroyNow(obj);

        // IsNull still answers on destroyed objects, while other members raise an error naming the
        // type and the object. Destroying the object takes its component with it.
        Assert.Equal(new object?[] { true, true }, Run("return obj:IsNull(), knob:IsNull()"));
        var r = Run("local ok, e = pcall(function() return obj.Name end) local ok2, e2 = pcall(function() knob:Turn() end) return ok, e, ok2, e2");
        Assert.Equal(false, r[0]);
        Assert.Contains("SceneObject \"probe\" has been destroyed", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("Test.Parts.Knob \"probe\" has been destroyed", (string)r[3]!);
    }

    /// <summary>
    /// Results are packed into one value: the sorted list 1, 3 gives 2 * 100 + 1 * 10 + 3 = 213,
    /// which also shows that lists index from 0. The LongList value is 2^53 + 1, which a double
    /// cannot hold, so it would change if it passed through one. The day after 29 February 2024 is
    /// in March, hence 202403. Members that are not exposed, such as World, read as nil.
    /// </summary>
    [Theory]
    [InlineData("local o = SceneObject('made') SceneObject.DestroyNow(o) return o:IsNull()", true)]
    [InlineData("local o = SceneObject('t') o.Transform.Position = Vector3(1, 2, 3) return o.Transform.Position == Vector3(1, 2, 3)", true)]
    [InlineData("local p, c = SceneObject('p'), SceneObject('c') c.Transform:SetParent(p.Transform, true) return p.Transform.ChildCount == 1 and p.Transform:Find('c') == c.Transform", true)]
    [InlineData("return SceneObject('f').Transform.Children[1] == nil", true)]
    [InlineData("local o = SceneObject('probe') return o.World == nil and o.Scene == nil and o.AddComponent == nil and o.GetComponent == nil", true)]
    [InlineData("return Layers.NameToLayer('Scene')", 10L)]
    [InlineData("Device.SimulatePlatform(RuntimePlatform.Android) local r = Device.Platform == RuntimePlatform.Android Device.SimulatePlatform(nil) return r", true)]
    [InlineData("return GameTime.TimeScale", 1.0)]
    [InlineData("return WebRequest.Get('file:///nothing').Url", "file:///nothing")]
    [InlineData("local l = IntList() l:Add(3) l:Add(1) l:Sort() return #l * 100 + l[0] * 10 + l[1]", 213L)]
    [InlineData("local l = LongList() l:Add(9007199254740993) return l[0]", 9007199254740993L)]
    [InlineData("local l = FloatList() l:AddRange({ 0.5, 0.25 }) return l[0] + l[1]", 0.75)]
    [InlineData("local l = StringList() l:Add('b') l:Insert(0, 'a') return l[0] .. l[1] .. tostring(l:Contains('b'))", "abtrue")]
    [InlineData("local l = IntList() l:Add(5) l[0] = 6 return l:IndexOf(6)", 0L)]
    [InlineData("local d = DateTime(2024, 2, 29) return d.Year * 100 + d:AddDays(1).Month", 202403L)]
    [InlineData("return DateTime(2024, 2, 29).DayOfWeek == DayOfWeek.Thursday and DateTime(2024, 1, 1) < DateTime(2024, 1, 2)", true)]
    [InlineData("return DateTime(2024, 1, 1) == DateTime(2024, 1, 1)", true)]
    [InlineData("return DateTime(2024, 1, 2):Subtract(DateTime(2024, 1, 1)).TotalHours", 24.0)]
    [InlineData("local sb = StringBuilder() sb:Append('a'):Append(1):Append(-3):Append(true) return tostring(sb)", "a1-3True")]
    [InlineData("GC.Collect() return GC.GetTotalMemory(false) > 0 and GC.CollectionCount(0) > 0", true)]
    public void Reachable(string code, object? expected) => Assert.Equal(expected, Eval(code));
}
