/*
 * Supplies the C# side of the script tests: delegates, an enum and small classes whose members
 * cover the argument, result, callback and iterator shapes a binding has to carry. Most methods
 * echo their input or return something simply worked out from it, so a test can tell from the
 * result what arrived. Gadget has most of them, along with static fields that outlive a single
 * test; the ScriptHost constructor resets Counter, Greeting, Stored, StoredEvent and Dispatcher.
 * The other classes each cover one registration rule, such as a hidden, renamed, extension or
 * opaque member.
 */
using System.Collections;
using System.Numerics;

namespace Nimbo.Engine.Tests.Lua;

// Small host classes registered for the script suites, shaped like the shell's.

public delegate void Event();
public delegate void EventWithInt(int i);
public delegate void SocketDispatchEvent(long ul, int protoId, byte[] bytes);
public delegate string LinkEvent(string data);

/// <summary>
/// The values must stay 0 to 2 without a gap, because NextMode wraps by arithmetic, and the surface
/// test expects Complete = 1.
/// </summary>
public enum Mode { Running = 0, Complete = 1, None = 2 }

/// <summary>Never registered: no member that mentions it may reach a script.</summary>
public sealed class Hidden
{
    public int Secret => 7;
}

public sealed class Gadget
{
    /// <summary>
    /// A constant is listed for scripts as a static property with get only, whereas the plain field
    /// Counter has get and set.
    /// </summary>
    public const int Answer = 42;
    public static readonly string Fixed = "fixed";
    public static int Counter;

    public Gadget() { }

    public Gadget(string name, int size, bool flag)
    {
        Name = name;
        Size = size;
        Flag = flag;
    }

    public static string Greeting { get; set; } = "hello";

    public string Name { get; set; } = "";
    public int Size;
    /// <summary>
    /// Only the three-argument constructor sets this; after the empty one it stays false.
    /// </summary>
    public bool Flag { get; }
    public long Big { get; set; }
    public Vector3 Position { get; set; }
    public Mode State { get; set; }
    public Color Tint { get; set; } = new(1, 0.5f, 0.25f);
    public Rect Area { get; set; }
    public Quaternion Turn { get; set; } = Quaternion.Identity;
    public Gadget? Next { get; set; }
    /// <summary>
    /// A plain delegate field, not a C# event, so it can be read and replaced from outside; Click
    /// does nothing while it is null.
    /// </summary>
    public Event? OnClick;

    public static float Add(int a, int b, float c) => a + b + c;
    public static long Twice(long v) => v * 2;
    public static string Describe(Mode m) => m.ToString();
    /// <summary>
    /// Wraps after the last value: None is 2, and (2 + 1) % 3 gives 0, Running.
    /// </summary>
    public static Mode NextMode(Mode m) => (Mode)(((int)m + 1) % 3);
    public static Vector3 Scale(Vector3 v, float k) => v * k;
    public static Vector2 Half(Vector2 v) => v / 2;
    public static Quaternion Multiply(Quaternion a, Quaternion b) => a * b;
    public static Vector3 Rotate(Vector3 v, Quaternion q) => Vector3.Transform(v, q);
    public static Quaternion Euler(Vector3 degrees) => Transform.FromEuler(degrees);
    public static Color Brighten(Color c) => c * 2;
    /// <summary>
    /// Moves each side out by d, so the size grows by twice that and the centre stays where it was.
    /// </summary>
    public static Rect Grow(Rect r, float d) => new(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);

    public static byte[] Echo(byte[] bytes) => bytes;
    /// <summary>
    /// Keeps the very array Length was given, so C# can look at the bytes after the call. The
    /// attribute is what hides it, since byte[] does appear in other listed signatures.
    /// </summary>
    [Nimbo.Engine.Lua.ScriptHidden] public static byte[]? Received;
    public static int Length(byte[] bytes) => (Received = bytes).Length;
    /// <summary>
    /// Zero bytes come first, between and last, so a conversion that stops at a zero or trims them
    /// would not give five bytes.
    /// </summary>
    public static byte[] Zeros() => [0, 65, 0, 66, 0];
    public static int Sum(int[] items) => items.Sum();
    public static float SumList(List<float> items) => items.Sum();
    public static string Join(IReadOnlyList<string> items) => string.Join("+", items);
    public static int Total(Dictionary<string, int> items) => items.Values.Sum();
    public static int[] Range(int n) => Enumerable.Range(1, n).ToArray();
    public static List<int> RangeList(int n) => Enumerable.Range(1, n).ToList();
    public static Dictionary<string, int> Counts() => new() { ["a"] = 1, ["b"] = 2 };

    /// <summary>
    /// Each overload returns a word for its own parameter type, which makes the choice visible in
    /// the result; the last Pick differs by argument count instead.
    /// </summary>
    public static string Pick(int i) => "int";
    public static string Pick(double d) => "double";
    public static string Pick(string s) => "string";
    public static string Pick(bool b) => "bool";
    public static string Pick(Vector2 v) => "vector2";
    public static string Pick(Vector3 v) => "vector3";
    public static string Pick(Gadget g) => "gadget";
    public static string Pick(int[] items) => "array";
    public static string Pick(Action a) => "function";
    public static string Pick(int a, int b) => "two";
    /// <summary>
    /// Optional(1) gives "1:10:c", so the result shows which defaults were filled in.
    /// </summary>
    public static string Optional(int a, int b = 10, string c = "c") => $"{a}:{b}:{c}";

    public static Hidden MakeHidden() => new();
    public static int UseHidden(Hidden h) => h.Secret;
    public static Type TypeOfGadget() => typeof(Gadget);
    /// <summary>
    /// The declared type says nothing, so the value a script gets has to follow the runtime type:
    /// an int, a string, a registered class or, for other numbers, the unregistered Hidden.
    /// </summary>
    public static object Boxed(int which) => which switch { 0 => 5, 1 => "text", 2 => new Gadget("boxed", 1, false), _ => new Hidden() };

    public static void Fail(string message) => throw new InvalidOperationException(message);

    // ---- callbacks
    public static EventWithInt? Stored;
    public static Event? StoredEvent;
    public static SocketDispatchEvent? Dispatcher;
    /// <summary>
    /// The three Keep methods store the callback so that it can be called after the script call has
    /// returned; Apply and Link call theirs before returning.
    /// </summary>
    public static void Keep(EventWithInt callback) => Stored = callback;
    public static void KeepEvent(Event callback) => StoredEvent = callback;
    public static void KeepDispatcher(SocketDispatchEvent callback) => Dispatcher = callback;
    public static int Apply(Func<int, int> f, int x) => f(x);
    public static string Link(LinkEvent f, string data) => f(data);
    public static Func<int, int> Doubler() => x => x * 2;

    // ---- routines
    public static IEnumerator Count(int frames, EventWithInt done)
    {
        // Count(3, done) yields three times, and the fourth MoveNext calls done(3) and ends. With
        // 0 frames the first MoveNext does so.
        for (var i = 0; i < frames; i++) yield return null;
        done(frames);
    }

    public static IEnumerator Broken()
    {
        // Puts the exception in the second MoveNext, so the routine has started well before it
        // fails.
        yield return null;
        throw new InvalidOperationException("broken routine");
    }

    public static IEnumerator? NoRoutine() => null;

    public static int Steps(IEnumerator body)
    {
        // Counts yields, not calls: the last MoveNext returns false and adds nothing, so the body
        // of Count(3, done) gives 3.
        var n = 0;
        while (body.MoveNext()) n++;
        return n;
    }

    public string Greet(string who) => $"{Name} greets {who}";
    public Gadget Self() => this;
    public void Click() => OnClick?.Invoke();
}

/// <summary>Extension methods on a registered class: also reachable as instance methods.</summary>
public static class GadgetTools
{
    public static string Shout(this Gadget g, string s) => g.Name + s + "!";
}

/// <summary>One member hidden by its attribute, one renamed by the registration.</summary>
public sealed class Widget
{
    public int Width { get; set; } = 3;
    [Nimbo.Engine.Lua.ScriptHidden] public string Secret() => "secret";
    public string Label() => "label";
}

/// <summary>A component whose members scripts call while it may be destroyed.</summary>
public sealed class Knob : Component
{
    public int Turns { get; set; }

    public void Turn() => Turns++;
}

/// <summary>A handle scripts hold and pass but cannot look into.</summary>
[Nimbo.Engine.Lua.ScriptOpaque]
public sealed class Ticket
{
    public int Number { get; set; } = 5;
    /// <summary>
    /// Out of reach for scripts, like the other members of this opaque class; they get a ticket
    /// from TicketOffice.Issue.
    /// </summary>
    public static Ticket Issue() => new();
    public void Punch() => Number--;
}

/// <summary>Gives out and reads tickets for scripts.</summary>
public static class TicketOffice
{
    public static Ticket Issue() => new();
    public static int Read(Ticket t) => t.Number;
}
