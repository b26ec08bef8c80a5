using System.Text;
using Nimbo.Engine.Core;
using Nimbo.Engine.Lua.Binding;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Storage;
using Nimbo.Engine.Web;

namespace Nimbo.Engine.Lua;

/// <summary>Keeps a public member of a registered class away from scripts; it sits beside the code it protects.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class ScriptHiddenAttribute : Attribute;

/// <summary>
/// A handle type: scripts hold, pass and compare its instances but see none of its members. Only the
/// type that carries it; a subclass registered on its own shows its members as usual.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class ScriptOpaqueAttribute : Attribute;

/// <summary>Per-class adjustments of how a registered class shows to scripts (hiding is an attribute on the member).</summary>
public sealed class ScriptClassOptions
{
    internal readonly Dictionary<string, string> Renamed = new(StringComparer.Ordinal);

    /// <summary>Shows the member (all overloads) <paramref name="memberName"/> under <paramref name="scriptName"/>.</summary>
    public ScriptClassOptions Rename(string memberName, string scriptName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(scriptName);
        Renamed[memberName] = scriptName;
        return this;
    }
}

/// <summary>
/// The one list of host classes and enums that scripts can reach. The composition root fills it; a
/// <see cref="LuaRuntime"/> built with it exposes exactly these, under their script names. A dotted name
/// ("Orvik.UI.OrvButton") becomes nested global tables. Public members of a class are exposed
/// automatically, except those marked <see cref="ScriptHiddenAttribute"/> (every member of a type marked
/// <see cref="ScriptOpaqueAttribute"/>) and those whose signature mentions a type scripts cannot have.
/// A runtime takes the list as it stands when the runtime is made.
/// </summary>
public sealed class ScriptClassRegistry
{
    private readonly object _gate = new();
    private readonly List<ClassEntry> _classes = new();
    private readonly List<EnumEntry> _enums = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private BindingModel? _model;

    /// <summary>A process-wide list for the composition root to fill and the script host to use.</summary>
    public static ScriptClassRegistry Default => EngineProcess.Current.ScriptClasses;

    internal sealed record ClassEntry(Type Type, string Name, ScriptClassOptions Options);

    internal sealed record EnumEntry(Type Type, string Name);

    public ScriptClassRegistry Add<T>(string name, Action<ScriptClassOptions>? configure = null) => Add(typeof(T), name, configure);

    /// <summary>Registers a class, struct or static class (static classes cannot be type arguments).</summary>
    public ScriptClassRegistry Add(Type type, string name, Action<ScriptClassOptions>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckName(name);
        if (type.IsEnum) throw new ArgumentException($"{type.FullName} is an enum; use AddEnum", nameof(type));
        if (type.IsInterface || type.IsPointer || type.IsByRef || type.IsByRefLike || type.ContainsGenericParameters
            || type.IsArray || typeof(Delegate).IsAssignableFrom(type) || type.IsPrimitive || type == typeof(string)
            || type == typeof(object) || BindingModel.IsValueKindType(type))
            throw new ArgumentException($"{type.FullName} cannot be registered as a script class", nameof(type));
        var options = new ScriptClassOptions();
        configure?.Invoke(options);
        lock (_gate)
        {
            if (_classes.Any(c => c.Type == type))
                throw new InvalidOperationException($"{type.FullName} is already registered");
            Reserve(name);
            _classes.Add(new ClassEntry(type, name, options));
            _model = null;
        }
        return this;
    }

    public ScriptClassRegistry AddEnum<TEnum>(string name) where TEnum : struct, Enum => AddEnum(typeof(TEnum), name);

    public ScriptClassRegistry AddEnum(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckName(name);
        if (!type.IsEnum) throw new ArgumentException($"{type.FullName} is not an enum", nameof(type));
        lock (_gate)
        {
            if (_enums.Any(e => e.Type == type))
                throw new InvalidOperationException($"{type.FullName} is already registered");
            Reserve(name);
            _enums.Add(new EnumEntry(type, name));
            _model = null;
        }
        return this;
    }

    /// <summary>True when <paramref name="type"/> is registered as a class or an enum.</summary>
    public bool Contains(Type type)
    {
        lock (_gate) return _classes.Any(c => c.Type == type) || _enums.Any(e => e.Type == type);
    }

    /// <summary>
    /// The standard classes: IntList, LongList, FloatList, StringList (List of int, long, float, string),
    /// DateTime, TimeSpan, the DayOfWeek enum, StringBuilder and GC (collection and memory queries).
    /// </summary>
    public ScriptClassRegistry AddStandard() =>
        Add<List<int>>("IntList")
            .Add<List<long>>("LongList")
            .Add<List<float>>("FloatList")
            .Add<List<string>>("StringList")
            .Add<DateTime>("DateTime")
            .Add<TimeSpan>("TimeSpan")
            .AddEnum<DayOfWeek>("DayOfWeek")
            .Add<StringBuilder>("StringBuilder")
            .Add(typeof(ScriptGC), "GC");

    /// <summary>
    /// The engine classes scripts use, under their C# names, the RuntimePlatform enum, and "Routine", the handle
    /// that members returning a routine give scripts.
    /// </summary>
    public ScriptClassRegistry AddEngine() =>
        Add<EngineObject>("EngineObject")
            .Add<SceneObject>("SceneObject")
            .Add<Component>("Component")
            .Add<Transform>("Transform")
            .Add(typeof(GameTime), "GameTime")
            .Add(typeof(Device), "Device")
            .AddEnum<RuntimePlatform>("RuntimePlatform")
            .Add(typeof(Preferences), "Preferences")
            .Add<WebRequest>("WebRequest")
            .Add(typeof(Layers), "Layers")
            .Add<ScriptRoutine>("Routine");

    internal BindingModel GetModel()
    {
        lock (_gate)
            return _model ??= new BindingModel(_classes.ToArray(), _enums.ToArray());
    }

    // Globals the runtime itself defines; a class under one of these names would hide it.
    private static readonly HashSet<string> ReservedRoots = new(StringComparer.Ordinal)
    {
        "_G", "_VERSION", "assert", "collectgarbage", "coroutine", "debug", "error", "getmetatable", "ipairs", "load",
        "math", "next", "os", "package", "pairs", "pcall", "print", "rawequal", "rawget", "rawlen", "rawset", "require",
        "select", "setmetatable", "string", "table", "tonumber", "tostring", "type", "utf8", "warn", "xpcall",
        "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect",
    };

    private void Reserve(string name)
    {
        if (ReservedRoots.Contains(name.Split('.')[0]))
            throw new InvalidOperationException($"The script name \"{name}\" is taken by the runtime");
        if (!_names.Add(name)) throw new InvalidOperationException($"The script name \"{name}\" is already taken");
        foreach (var other in _names)
        {
            if (other != name && (other.StartsWith(name + ".", StringComparison.Ordinal) || name.StartsWith(other + ".", StringComparison.Ordinal)))
            {
                _names.Remove(name);
                throw new InvalidOperationException($"The script names \"{name}\" and \"{other}\" would overlap");
            }
        }
    }

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        foreach (var part in name.Split('.'))
        {
            if (part.Length == 0 || !(char.IsAsciiLetter(part[0]) || part[0] == '_') || !part.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                throw new ArgumentException($"\"{name}\" is not a valid script name", nameof(name));
        }
    }
}
