/*
 * Checks class lookup and typed calls through JavaBridge, with no host and with a
 * SimulatedJavaHost. The host is set statically through Use, so each test sets the one it needs
 * before any lookup.
 */
using Nimbo.Engine.Tests.Core;

namespace Nimbo.Engine.Tests.JavaBridgeTests;

public sealed class JavaBridgeTests : IDisposable
{
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Without_a_host_no_class_is_found()
    {
        JavaBridge.Use(null);

        var e = Assert.Throws<JavaException>(() => JavaBridge.FindClass("com.example.Activity"));

        Assert.Contains("com.example.Activity", e.Message);
    }

    [Fact]
    public void Calls_must_match_the_declared_java_types_and_are_recorded_as_passed()
    {
        var host = new SimulatedJavaHost();
        // The arguments arrive boxed, so each cast must name the exact declared type.
        var obj = host.NewObject("a.B").Method("add", [typeof(int), typeof(long)], typeof(long), a => (int)a[0]! + (long)a[1]!);
        host.DefineClass("a.B").Field("It", obj);
        JavaBridge.Use(host);

        var it = JavaBridge.FindClass("a.B").GetStatic<JavaObject>("It");

        Assert.Equal(5L, it.Call<long>("add", 2, 3L));
        // Types must match exactly: the int 3 is not widened to long.
        Assert.Throws<JavaException>(() => it.Call<long>("add", 2, 3));        // int where long is declared
        Assert.Throws<JavaException>(() => it.Call<int>("add", 2, 3L));        // another result type
        Assert.Throws<JavaException>(() => it.Call("missing"));
        Assert.Throws<ArgumentException>(() => it.Call("add", 2, 3.0));        // double is no Java argument here
        Assert.Throws<JavaException>(() => JavaBridge.FindClass("a.B").GetStatic<JavaObject>("Other"));
        // Only the successful call is recorded; the refused ones leave no entry.
        Assert.Equal("a.B.add(2, 3)", Assert.Single(host.Calls).ToString());
    }
}
