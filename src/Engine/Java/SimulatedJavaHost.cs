namespace Nimbo.Engine.Java;

/// <summary>One call that reached a simulated Java class or object, with its arguments as passed.</summary>
public sealed record JavaCall(string Target, string Method, IReadOnlyList<object?> Args)
{
    public override string ToString() => $"{Target}.{Method}({string.Join(", ", Args)})";
}

/// <summary>
/// A Java host made of C# stand-ins: classes with static fields and methods, objects with methods, each
/// method declared with its Java parameter and result types so that a call with other types fails as it
/// would on a device. Every call is recorded.
/// </summary>
public class SimulatedJavaHost : IJavaHost
{
    private readonly Dictionary<string, SimulatedJavaClass> _classes = new(StringComparer.Ordinal);
    private readonly List<JavaCall> _calls = new();

    /// <summary>Every call so far, oldest first.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    /// <summary>The calls of one method, oldest first.</summary>
    public IReadOnlyList<JavaCall> CallsOf(string method) => Calls.Where(c => c.Method == method).ToArray();

    public void ClearCalls()
    {
        lock (_calls) _calls.Clear();
    }

    public JavaClass FindClass(string name) =>
        _classes.TryGetValue(name, out var c) ? c : throw new JavaException($"java.lang.ClassNotFoundException: {name}");

    /// <summary>Adds a class (or returns the one of that name) to fill with fields and methods.</summary>
    public SimulatedJavaClass DefineClass(string name)
    {
        if (!_classes.TryGetValue(name, out var c)) _classes[name] = c = new SimulatedJavaClass(this, name);
        return c;
    }

    /// <summary>A new object of class <paramref name="className"/> to fill with methods.</summary>
    public SimulatedJavaObject NewObject(string className) => new(this, className);

    internal void Record(string target, string method, object?[] args)
    {
        lock (_calls) _calls.Add(new JavaCall(target, method, args.ToArray()));
    }
}

/// <summary>A method of a stand-in: parameter types, result type (typeof(void) for none) and body.</summary>
internal sealed record SimulatedMethod(Type[] Parameters, Type Result, Func<object?[], object?> Body)
{
    public bool Takes(object?[] args, Type result)
    {
        if (result != Result || args.Length != Parameters.Length) return false;
        for (var i = 0; i < args.Length; i++)
        {
            var ok = args[i] is null ? Parameters[i] == typeof(string) : args[i]!.GetType() == Parameters[i];
            if (!ok) return false;
        }
        return true;
    }
}

internal static class SimulatedMethods
{
    public static object? Run(SimulatedJavaHost host, string target, List<SimulatedMethod>? overloads, string method, object?[] args, Type result)
    {
        var m = overloads?.FirstOrDefault(o => o.Takes(args, result))
            ?? throw new JavaException($"java.lang.NoSuchMethodError: {target}.{method}{JavaValues.Signature(args)} returning {(result == typeof(void) ? "void" : result.Name)}");
        host.Record(target, method, args);
        return m.Body(args);
    }

    public static void Add(Dictionary<string, List<SimulatedMethod>> table, string name, Type[] parameters, Type result, Func<object?[], object?> body)
    {
        if (!table.TryGetValue(name, out var list)) table[name] = list = new List<SimulatedMethod>();
        list.Add(new SimulatedMethod(parameters, result, body));
    }
}

/// <summary>A simulated class: static fields and static methods.</summary>
public sealed class SimulatedJavaClass : JavaClass
{
    private readonly SimulatedJavaHost _host;
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SimulatedMethod>> _methods = new(StringComparer.Ordinal);

    internal SimulatedJavaClass(SimulatedJavaHost host, string name) : base(name) => _host = host;

    public SimulatedJavaClass Field(string name, object? value)
    {
        _fields[name] = value;
        return this;
    }

    /// <summary>Declares a static method; <paramref name="result"/> is typeof(void) for none.</summary>
    public SimulatedJavaClass Static(string name, Type[] parameters, Type result, Func<object?[], object?> body)
    {
        SimulatedMethods.Add(_methods, name, parameters, result, body);
        return this;
    }

    protected override object? ReadStatic(string field, Type type) =>
        _fields.TryGetValue(field, out var v) && (v is null || type.IsInstanceOfType(v))
            ? v
            : throw new JavaException($"java.lang.NoSuchFieldError: {Name}.{field} of type {type.Name}");

    protected override object? InvokeStatic(string method, object?[] args, Type result) =>
        SimulatedMethods.Run(_host, Name, _methods.GetValueOrDefault(method), method, args, result);
}

/// <summary>A simulated object: instance methods.</summary>
public sealed class SimulatedJavaObject : JavaObject
{
    private readonly SimulatedJavaHost _host;
    private readonly Dictionary<string, List<SimulatedMethod>> _methods = new(StringComparer.Ordinal);

    internal SimulatedJavaObject(SimulatedJavaHost host, string className) : base(className) => _host = host;

    /// <summary>Declares an instance method; <paramref name="result"/> is typeof(void) for none.</summary>
    public SimulatedJavaObject Method(string name, Type[] parameters, Type result, Func<object?[], object?> body)
    {
        SimulatedMethods.Add(_methods, name, parameters, result, body);
        return this;
    }

    protected override object? Invoke(string method, object?[] args, Type result) =>
        SimulatedMethods.Run(_host, ClassName, _methods.GetValueOrDefault(method), method, args, result);
}
