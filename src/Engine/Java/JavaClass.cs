namespace Nimbo.Engine.Java;

/// <summary>
/// A Java class reached through the bridge. Arguments are Java's string, int, long, boolean and float
/// (.NET <see cref="string"/>, <see cref="int"/>, <see cref="long"/>, <see cref="bool"/>, <see cref="float"/>);
/// results are those, a byte array, or a <see cref="JavaObject"/>.
/// </summary>
public abstract class JavaClass
{
    protected JavaClass(string name) => Name = name;

    /// <summary>The full dotted name.</summary>
    public string Name { get; }

    /// <summary>Reads a static field; throws <see cref="JavaException"/> when it is missing or of another type.</summary>
    public T GetStatic<T>(string field)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        return JavaValues.Result<T>(ReadStatic(field, JavaValues.Kind(typeof(T))), $"{Name}.{field}");
    }

    /// <summary>Calls a static method without a result.</summary>
    public void CallStatic(string method, params object?[] args) =>
        InvokeStatic(method, JavaValues.Check(args), typeof(void));

    /// <summary>Calls a static method with a result of type <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string method, params object?[] args) =>
        JavaValues.Result<T>(InvokeStatic(method, JavaValues.Check(args), JavaValues.Kind(typeof(T))), $"{Name}.{method}");

    public override string ToString() => Name;

    /// <summary>The field's value; <paramref name="type"/> is the wanted .NET type.</summary>
    protected abstract object? ReadStatic(string field, Type type);

    /// <summary>Runs the method whose parameters match <paramref name="args"/> and whose result is <paramref name="result"/> (typeof(void) when none is wanted).</summary>
    protected abstract object? InvokeStatic(string method, object?[] args, Type result);
}

/// <summary>A Java object reached through the bridge; the same argument and result types as <see cref="JavaClass"/>.</summary>
public abstract class JavaObject
{
    protected JavaObject(string className) => ClassName = className;

    /// <summary>The full dotted name of the object's class.</summary>
    public string ClassName { get; }

    /// <summary>Calls an instance method without a result.</summary>
    public void Call(string method, params object?[] args) =>
        Invoke(method, JavaValues.Check(args), typeof(void));

    /// <summary>Calls an instance method with a result of type <typeparamref name="T"/>.</summary>
    public T Call<T>(string method, params object?[] args) =>
        JavaValues.Result<T>(Invoke(method, JavaValues.Check(args), JavaValues.Kind(typeof(T))), $"{ClassName}.{method}");

    public override string ToString() => ClassName;

    /// <summary>Runs the method whose parameters match <paramref name="args"/> and whose result is <paramref name="result"/>.</summary>
    protected abstract object? Invoke(string method, object?[] args, Type result);
}

internal static class JavaValues
{
    private static readonly Type[] Arguments = [typeof(string), typeof(int), typeof(long), typeof(bool), typeof(float)];

    public static object?[] Check(object?[]? args)
    {
        args ??= [];
        for (var i = 0; i < args.Length; i++)
        {
            // A null can only stand for a string; the other Java argument types are primitives.
            if (args[i] is { } a && Array.IndexOf(Arguments, a.GetType()) < 0)
                throw new ArgumentException($"Argument {i + 1} is a {a.GetType().Name}: the bridge passes string, int, long, bool and float only");
        }
        return args;
    }

    public static Type Kind(Type t)
    {
        if (t == typeof(string) || t == typeof(int) || t == typeof(long) || t == typeof(bool) || t == typeof(float)
            || t == typeof(byte[]) || t == typeof(JavaObject))
            return t;
        throw new ArgumentException($"The bridge returns string, int, long, bool, float, byte[] or JavaObject, not {t.Name}");
    }

    public static T Result<T>(object? value, string where) => value switch
    {
        T typed => typed,
        null when default(T) is null => default!,
        _ => throw new JavaException($"{where} gave {value?.GetType().Name ?? "null"} where {typeof(T).Name} was wanted"),
    };

    /// <summary>The argument types as a Java-like signature, for messages.</summary>
    public static string Signature(object?[] args) =>
        "(" + string.Join(", ", args.Select(a => a switch
        {
            null or string => "String",
            int => "int",
            long => "long",
            bool => "boolean",
            float => "float",
            _ => a.GetType().Name,
        })) + ")";
}
