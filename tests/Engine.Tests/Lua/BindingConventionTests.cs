/*
 * Runs short Lua snippets through the runtime that ScriptHost provides and compares what comes
 * back with host values. Eval gives a single result and Run gives all of them as an array. The
 * first theory compares results of many types, so the expected literal also fixes the type: Lua
 * integers arrive as long and floats as double. The second does its comparisons inside Lua and
 * expects true. The last two tests look at the host side, at struct types and raw bytes.
 */
namespace Nimbo.Engine.Tests.Lua;

/// <summary>The conventions of docs/scripting.md, each through the real runtime.</summary>
public sealed class BindingConventionTests : ScriptHost
{
    /// <summary>
    /// Several snippets pack more than one fact into a number. Range(3) gives 313 for length 3,
    /// first element 1 and third element 3, so a returned array is a table counted from 1.
    /// RangeList(3) gives 31 for length 3 and l[0] = 1, so a returned list is indexed from 0.
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so a detour through floating point
    /// would show. A nil argument takes the default, as in 1:10:z, and a missing member reads as
    /// nil instead of raising an error.
    /// </summary>
    [Theory]
    // statics with '.', constants, static fields and properties read and written
    [InlineData("return Gadget.Add(1, 2, 0.5)", 3.5)]
    [InlineData("return Gadget.Answer", 42L)]
    [InlineData("return Gadget.Fixed", "fixed")]
    [InlineData("Gadget.Counter = 5 return Gadget.Counter", 5L)]
    [InlineData("Gadget.Greeting = 'yo' return Gadget.Greeting", "yo")]
    // 64-bit integers stay exact both ways
    [InlineData("return Gadget.Twice(4000000000000000001)", 8000000000000000002L)]
    [InlineData("local g = Gadget() g.Big = 9007199254740993 return g.Big", 9007199254740993L)]
    // constructors by calling the class, or New; instance members with ':' and fields/properties with '.'
    [InlineData("return Gadget('a', 3, true).Name", "a")]
    [InlineData("return Gadget.New('a', 3, true).Size", 3L)]
    [InlineData("return Gadget('a', 3, true).Flag", true)]
    [InlineData("local g = Gadget() g.Size = 9 return g.Size", 9L)]
    [InlineData("local g = Gadget() g.Name = 'n' return g:Greet('you')", "n greets you")]
    [InlineData("return Gadget().Missing", null)]
    // one userdata per object: identity and == hold
    [InlineData("local g = Gadget() return rawequal(g:Self(), g)", true)]
    [InlineData("local a, b = Gadget(), Gadget() a.Next = b return a.Next == b and a.Next ~= a", true)]
    // overloads chosen by the Lua argument types, vectors by arity
    [InlineData("return Gadget.Pick(1)", "int")]
    [InlineData("return Gadget.Pick(1.5)", "double")]
    [InlineData("return Gadget.Pick('s')", "string")]
    [InlineData("return Gadget.Pick(true)", "bool")]
    [InlineData("return Gadget.Pick(Vector2(1, 2))", "vector2")]
    [InlineData("return Gadget.Pick(Vector3(1, 2, 3))", "vector3")]
    [InlineData("return Gadget.Pick({ x = 1, y = 2 })", "vector2")]
    [InlineData("return Gadget.Pick({ x = 1, y = 2, z = 3 })", "vector3")]
    [InlineData("return Gadget.Pick(Gadget())", "gadget")]
    [InlineData("return Gadget.Pick({ 1, 2, 3 })", "array")]
    [InlineData("return Gadget.Pick(function() end)", "function")]
    [InlineData("return Gadget.Pick(1, 2)", "two")]
    [InlineData("return Gadget.Optional(1)", "1:10:c")]
    [InlineData("return Gadget.Optional(1, 2)", "1:2:c")]
    [InlineData("return Gadget.Optional(1, nil, 'z')", "1:10:z")]
    // enums by name, and numbers where an enum is wanted
    [InlineData("return Mode.Complete", 1L)]
    [InlineData("return Gadget.Describe(Mode.Complete)", "Complete")]
    [InlineData("return Gadget.Describe(2)", "None")]
    [InlineData("return Gadget.NextMode(Mode.Complete) == Mode.None", true)]
    [InlineData("local g = Gadget() g.State = 2 return g.State == Mode.None", true)]
    // tables where arrays, lists and dictionaries are wanted, and back
    [InlineData("return Gadget.Sum({ 1, 2, 3 })", 6L)]
    [InlineData("return Gadget.SumList({ 0.5, 1.5 })", 2.0)]
    [InlineData("return Gadget.Join({ 'a', 'b', 'c' })", "a+b+c")]
    [InlineData("return Gadget.Total({ a = 1, b = 2 })", 3L)]
    [InlineData("local r = Gadget.Range(3) return #r * 100 + r[1] * 10 + r[3]", 313L)]
    [InlineData("local c = Gadget.Counts() return c.a * 10 + c.b", 12L)]
    [InlineData("local l = Gadget.RangeList(3) return #l * 10 + l[0]", 31L)]
    // dotted names are nested tables; per-class options; extension methods as instance methods
    [InlineData("return Orvik.UI.Widget():Caption() .. Orvik.UI.Widget().Width", "label3")]
    [InlineData("local w = Orvik.UI.Widget() return w.Secret == nil and w.Label == nil", true)]
    [InlineData("return Gadget('a', 1, false):Shout('b') .. GadgetTools.Shout(Gadget('x', 1, false), 'y')", "ab!xy!")]
    public void Convention(string code, object? expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// The copy cases change a table after it has crossed over: v.x = 100 must leave w.x at 1, and
    /// writing to a table read from g.Position must not reach the gadget. A colour's alpha defaults
    /// to 1 and is not clamped, so Red + Green has alpha 2. Rect.Contains leaves out the far edge:
    /// x = 2 is outside a width of 2. In the quaternion case, near sums the component differences
    /// and treats a missing w as 0, so it serves vectors as well; the tolerance absorbs rounding
    /// differences between host and Lua.
    /// </summary>
    [Theory]
    // passed and returned by value: the host gets a copy, scripts get new tables
    [InlineData("return Gadget.Scale(Vector3(1, 2, 3), 2) == Vector3(2, 4, 6)")]
    [InlineData("local v = Vector3(1, 2, 3) local w = Gadget.Scale(v, 1) v.x = 100 return w.x == 1")]
    [InlineData("local g = Gadget() local p = Vector3(1, 2, 3) g.Position = p p.x = 9 return g.Position.x == 1")]
    [InlineData("local g = Gadget() local p = g.Position p.x = 5 return g.Position.x == 0")]
    [InlineData("return Gadget.Half(Vector2(4, 6)) == Vector2(2, 3)")]
    [InlineData("return Gadget.Brighten(Color(0.25, 0.5, 0.125)) == Color(0.5, 1, 0.25, 2)")]
    [InlineData("local c = Gadget().Tint return c.r == 1 and c.g == 0.5 and c.b == 0.25 and c.a == 1")]
    [InlineData("return Gadget.Grow(Rect(0, 0, 2, 2), 1) == Rect(-1, -1, 4, 4)")]
    [InlineData("local g = Gadget() g.Area = { x = 1, y = 2, width = 3, height = 4 } return g.Area == Rect(1, 2, 3, 4)")]
    // arithmetic and methods in Lua
    [InlineData("return (Vector3(1, 2, 3) + Vector3.One) * 2 == Vector3(4, 6, 8)")]
    [InlineData("return 2 * Vector2(1, 2) - Vector2(1, 1) == Vector2(1, 3)")]
    [InlineData("return -Vector3(1, 2, 3) / 2 == Vector3(-0.5, -1, -1.5)")]
    [InlineData("return Vector3(3, 4, 0):Magnitude() == 5 and Vector3(3, 4, 0):Normalize() == Vector3(0.6, 0.8, 0)")]
    [InlineData("return Vector3.Dot(Vector3(1, 2, 3), Vector3(4, 5, 6)) == 32")]
    [InlineData("return Vector3.Right:Cross(Vector3.Up) == Vector3.Forward")]
    [InlineData("return tostring(Vector3(1, 2.5, 3)) == '(1, 2.5, 3)' and math.type(Vector3(1, 2, 3).x) == 'float'")]
    [InlineData("return Color.Red + Color.Green == Color(1, 1, 0, 2) and Color.White * 0.5 == Color(0.5, 0.5, 0.5, 0.5)")]
    [InlineData("return Rect(0, 0, 2, 2):Contains(Vector2(1, 1)) and not Rect(0, 0, 2, 2):Contains(Vector2(2, 1))")]
    // Lua quaternions agree with System.Numerics and the engine's Euler convention
    [InlineData("""
        local function near(a, b) return math.abs(a.x - b.x) + math.abs(a.y - b.y) + math.abs(a.z - b.z) + math.abs((a.w or 0) - (b.w or 0)) < 1e-5 end
        local a, b = Quaternion.FromEuler(10, 20, 30), Quaternion.FromEuler(-5, 40, 70)
        local v = Vector3(1, 2, 3)
        return near(Gadget.Euler(Vector3(10, 20, 30)), a) and near(Gadget.Multiply(a, b), a * b) and near(Gadget.Rotate(v, a), a * v)
            and near(a * a:Inverse(), Quaternion.Identity)
        """)]
    public void ValueTypes(string code) => Assert.Equal(true, Eval(code));

    [Fact]
    public void ValueTypesReachTheHostAsStructs()
    {
        var r = Run("return Vector3(1, 2, 3), Quaternion(0, 0, 0, 1), Color(1, 0, 0), Rect(1, 2, 3, 4), Vector2(5, 6), Vector4(1, 2, 3, 4)");
        // Boxed values are equal only if their types match, so a Vector4 could not stand in for
        // the Quaternion. The three-argument Color arrives with alpha 1.
        Assert.Equal(new object?[]
        {
            new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, new Color(1, 0, 0, 1), new Rect(1, 2, 3, 4),
            new System.Numerics.Vector2(5, 6), new System.Numerics.Vector4(1, 2, 3, 4),
        }, r);
    }

    [Fact]
    public void ByteStringsKeepEveryByte()
    {
        // The doubled backslashes reach Lua as \0 escapes, so the literal is the five bytes 0, 65,
        // 0, 66, 0, and neither the leading nor the inner zeros may end the string.
        Assert.Equal(new object?[] { 5L, 0L, 65L, true }, Run("local s = Gadget.Zeros() return #s, s:byte(1), s:byte(2), s == '\\0A\\0B\\0'"));
        Assert.Equal(5L, Eval("return Gadget.Length('a\\0b\\0\\255')"));
        // Depends on the Length call just above, whose argument is expected here byte for byte.
        // 255 is not valid UTF-8, so decoding to text on the way would alter it.
        Assert.Equal(new byte[] { 97, 0, 98, 0, 255 }, Gadget.Received);
        // Sends all 256 byte values to the host and back, and compares inside Lua so that the
        // result itself needs no conversion.
        Assert.Equal(true, Eval("local t = {} for i = 0, 255 do t[#t + 1] = string.char(i) end local s = table.concat(t) return Gadget.Echo(s) == s"));
        // Covers the other direction: a Lua function held by the host is called with a byte array
        // and must see it as a three-byte string. Call returns an array of results, hence the
        // index.
        var check = (Nimbo.Engine.Lua.LuaFunction)Eval("return function(b) return #b == 3 and b:byte(2) == 0 and b:byte(3) == 255 end")!;
        Assert.Equal(true, check.Call(new byte[] { 1, 0, 255 })[0]);
    }
}
