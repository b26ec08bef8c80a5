/*
 * Builds the list of what scripts can reach on one registered type, without generating code for
 * any of it. Discover reflects over the type, filters out hidden or unconvertible members and
 * wraps each remaining method group, accessor, constructor set and operator in a HostMember. Each
 * HostMember holds a closure over HostCompiler, which runs when Compiled is first read.
 * AddExtensionsFrom then adds extension methods found in static classes, so Discover must already
 * have run on both the receiving binding and the holder.
 */
using System.Reflection;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Lua.Binding;

/// <summary>How a message about a failing member reads.</summary>
internal enum MemberRole { Call, Get, Set }

/// <summary>One C function body of a class (a method group, an accessor, an operator), compiled on its first call.</summary>
internal sealed class HostMember(string name, MemberRole role, int argOffset, Func<HostFunction> build)
{
    /// <summary>
    /// ExecutionAndPublication lets one thread run build while others wait for its result. If build
    /// throws, the exception is cached and thrown again on each later read of Compiled.
    /// </summary>
    private readonly Lazy<HostFunction> _compiled = new(build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>"Class.Member", for messages.</summary>
    public string Name { get; } = name;

    public MemberRole Role { get; } = role;

    /// <summary>1 when stack slot 1 is self, so messages count arguments as the script wrote them.</summary>
    public int ArgOffset { get; } = argOffset;

    /// <summary>
    /// Reading this does not trigger compilation, unlike reading Compiled.
    /// </summary>
    public bool IsCompiled => _compiled.IsValueCreated;

    public HostFunction Compiled => _compiled.Value;

    /// <summary>What it was made from (overloads, the accessor's property or field), for describing the surface.</summary>
    public MemberInfo?[] Sources { get; init; } = [];
}

internal sealed record NamedMember(string ScriptName, HostMember Member);

/// <summary>
/// Either accessor may be null, but Discover adds an entry only when at least one exists.
/// </summary>
internal sealed record PropertyMember(string ScriptName, HostMember? Getter, HostMember? Setter);

/// <summary>The script face of one registered type, found by reflection once; nothing here runs per call.</summary>
internal sealed class ClassBinding(Type type, string name, int index)
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy brings in public static members of base classes, so one name can turn up at
    /// several inheritance levels; the Depth ordering in Discover settles which one is used.
    /// </summary>
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public Type Type { get; } = type;
    public string Name { get; } = name;
    /// <summary>
    /// A dotted name gives nested parts: "A.B" becomes ["A", "B"].
    /// </summary>
    public string[] Path { get; } = name.Split('.');
    public int Index { get; } = index;

    /// <summary>
    /// The C# compiler emits a static class as both abstract and sealed, a pair no ordinary class
    /// can declare.
    /// </summary>
    public bool IsStaticClass => Type.IsAbstract && Type.IsSealed;
    public bool IsEngineObject => typeof(EngineObject).IsAssignableFrom(Type);

    public List<NamedMember> StaticMethods { get; } = new();
    public List<PropertyMember> StaticProperties { get; } = new();
    public List<NamedMember> InstanceMethods { get; } = new();
    public List<PropertyMember> InstanceProperties { get; } = new();
    public HostMember? Constructor { get; private set; }
    public HostMember? IndexGet { get; private set; }
    public HostMember? IndexSet { get; private set; }
    public HostMember? Length { get; private set; }
    // Instance operators; null for static classes, which have no instances.
    public HostMember? ToStringMember { get; private set; }
    public HostMember? Equal { get; private set; }
    public HostMember? Less { get; private set; }
    public HostMember? LessEqual { get; private set; }

    /// <summary>Extension methods of a static class: script name, the extended type, the overloads.</summary>
    public List<(string Name, Type Target, MethodBase[] Overloads)> Extensions { get; } = new();

    /// <summary>Extension methods of registered static classes become instance methods (obj:Method()) of the classes they extend.</summary>
    public void AddExtensionsFrom(BindingModel model, ClassBinding holder)
    {
        if (IsStaticClass) return;
        // One name may match through several targets, such as a base class and an interface of
        // this type; their overloads are merged into a single member.
        foreach (var group in holder.Extensions.Where(e => e.Target.IsAssignableFrom(Type)).GroupBy(e => e.Name))
        {
            // The class's own methods and properties win over extensions. A name added from an
            // earlier holder also blocks the same name from a later one, so the order of calls
            // matters.
            if (InstanceMethods.Any(m => m.ScriptName == group.Key) || InstanceProperties.Any(p => p.ScriptName == group.Key)) continue;
            var overloads = group.SelectMany(e => e.Overloads).ToArray();
            // Self is the first argument of a static call, so destroyed objects pass, as to any host method.
            InstanceMethods.Add(new NamedMember(group.Key, new HostMember($"{Name}:{group.Key}", MemberRole.Call, 1,
                () => HostCompiler.Group(model, holder, overloads, SelfSource.None)) { Sources = overloads }));
        }
    }

    /// <summary>
    /// Appends to the lists without clearing them, so it must run once per binding.
    /// </summary>
    public void Discover(BindingModel model, ScriptClassOptions options)
    {
        // Renaming goes by the .NET name, so all overloads of a method move together, and two
        // methods renamed to one script name become one overload group.
        string ScriptNameOf(MemberInfo m) => options.Renamed.TryGetValue(m.Name, out var r) ? r : m.Name;

        // An opaque type exposes none of its reflected members, yet its instances still get
        // ToString, equality and, where comparable, ordering. With inherit false, a derived class
        // is not opaque unless marked itself.
        var opaque = Type.IsDefined(typeof(ScriptOpaqueAttribute), inherit: false);

        // Members declared on the root types are dropped, but an override declared in the class
        // itself passes. Obsolete members disappear only when using them is a compile error, not a
        // warning.
        bool Visible(MemberInfo m) =>
            !opaque
            && m.GetCustomAttribute<ScriptHiddenAttribute>() is null
            && m.GetCustomAttribute<ObsoleteAttribute>() is not { IsError: true }
            && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(ValueType) && m.DeclaringType != typeof(Enum);

        // A ref, out or in parameter, or one unconvertible type, rules out that overload alone;
        // its siblings stay. Constructors have no return type to check.
        bool SignatureOk(MethodBase m) =>
            m.GetParameters().All(p => !p.ParameterType.IsByRef && model.IsConvertible(p.ParameterType))
            && (m is not MethodInfo mi || mi.ReturnType == typeof(void) || (!mi.ReturnType.IsByRef && model.IsConvertible(mi.ReturnType)));

        // Special names cover property accessors and operators, which are handled elsewhere or not
        // exposed. When methods share name and parameter types, the one declared deepest in the
        // hierarchy is kept, so overload resolution never sees both.
        IEnumerable<MethodInfo> Methods(BindingFlags flags) =>
            Type.GetMethods(flags)
                .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Visible(m) && SignatureOk(m))
                .GroupBy(m => (m.Name, Signature: string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName))))
                .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());

        // ---- methods
        foreach (var group in Methods(StaticFlags).GroupBy(ScriptNameOf))
        {
            var overloads = group.ToArray<MethodBase>();
            StaticMethods.Add(new NamedMember(group.Key, new HostMember($"{Name}.{group.Key}", MemberRole.Call, 0,
                () => HostCompiler.Group(model, this, overloads, SelfSource.None)) { Sources = overloads }));
            // A group is split by its first parameter's type, since overloads of one name may
            // extend different types. The methods also remain callable as plain static ones.
            if (IsStaticClass)
                Extensions.AddRange(group.Where(m => m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false))
                    .GroupBy(m => m.GetParameters()[0].ParameterType)
                    .Select(g => (group.Key, g.Key, g.ToArray<MethodBase>())));
        }
        if (!IsStaticClass)
        {
            foreach (var group in Methods(InstanceFlags).GroupBy(ScriptNameOf))
            {
                var overloads = group.ToArray<MethodBase>();
                InstanceMethods.Add(new NamedMember(group.Key, new HostMember($"{Name}:{group.Key}", MemberRole.Call, 1,
                    () => HostCompiler.Group(model, this, overloads, SelfSource.Stack)) { Sources = overloads }));
            }
        }

        // ---- properties and fields
        void AddProperties(BindingFlags flags, List<PropertyMember> into, bool instance)
        {
            var props = Type.GetProperties(flags)
                .Where(p => p.GetIndexParameters().Length == 0 && Visible(p) && !p.PropertyType.IsByRef && model.IsConvertible(p.PropertyType))
                .GroupBy(p => p.Name)
                .Select(g => g.OrderByDescending(p => Depth(p.DeclaringType)).First());
            foreach (var p in props)
            {
                var getter = p.GetGetMethod() is not null
                    ? new HostMember($"{Name}.{ScriptNameOf(p)}", MemberRole.Get, instance ? 1 : 0, () => HostCompiler.Getter(model, this, p)) { Sources = [p] }
                    : null;
                // Instance properties of value types get no setter, so scripts can only read them;
                // static properties of value types keep theirs.
                var setter = p.GetSetMethod() is not null && !(instance && Type.IsValueType)
                    ? new HostMember($"{Name}.{ScriptNameOf(p)}", MemberRole.Set, instance ? 1 : 0, () => HostCompiler.Setter(model, this, p)) { Sources = [p] }
                    : null;
                // A write-only instance property of a struct has neither accessor by now and is
                // left out.
                if (getter is not null || setter is not null) into.Add(new PropertyMember(ScriptNameOf(p), getter, setter));
            }
            // The special-name test also drops the hidden value__ field that holds an enum's
            // number.
            var fields = Type.GetFields(flags)
                .Where(f => !f.IsSpecialName && Visible(f) && model.IsConvertible(f.FieldType))
                .GroupBy(f => f.Name)
                .Select(g => g.OrderByDescending(f => Depth(f.DeclaringType)).First());
            foreach (var f in fields)
            {
                var getter = new HostMember($"{Name}.{ScriptNameOf(f)}", MemberRole.Get, instance ? 1 : 0, () => HostCompiler.Getter(model, this, f)) { Sources = [f] };
                // Constants and readonly fields are read-only, and so are enum members, which are
                // literal static fields.
                var setter = f.IsLiteral || f.IsInitOnly || (instance && Type.IsValueType)
                    ? null
                    : new HostMember($"{Name}.{ScriptNameOf(f)}", MemberRole.Set, instance ? 1 : 0, () => HostCompiler.Setter(model, this, f)) { Sources = [f] };
                into.Add(new PropertyMember(ScriptNameOf(f), getter, setter));
            }
        }
        AddProperties(StaticFlags, StaticProperties, instance: false);
        if (!IsStaticClass) AddProperties(InstanceFlags, InstanceProperties, instance: true);

        // ---- constructors (a component is made by adding it to a scene object, never on its own)
        if (!Type.IsAbstract && !typeof(Component).IsAssignableFrom(Type))
        {
            var ctors = Type.GetConstructors(InstanceFlags).Where(c => Visible(c) && SignatureOk(c)).ToList<MethodBase?>();
            // Reflection does not list a struct's implicit parameterless constructor, so null
            // stands in for it. A struct declaring only (int, int) yields two entries: that
            // constructor and null.
            if (Type.IsValueType && !ctors.Any(c => c!.GetParameters().Length == 0)) ctors.Add(null);
            if (ctors.Count > 0)
            {
                var all = ctors.ToArray();
                Constructor = new HostMember($"{Name}()", MemberRole.Call, 0, () => HostCompiler.Constructors(model, this, all)) { Sources = all };
            }
        }

        if (IsStaticClass) return;

        // ---- script-only members and operators
        if (IsEngineObject && !InstanceMethods.Any(m => m.ScriptName == "IsNull"))
            InstanceMethods.Add(new NamedMember("IsNull", new HostMember($"{Name}:IsNull", MemberRole.Call, 1, HostCompiler.IsNullFunction)));

        // Only an indexer with a single int parameter qualifies; one keyed by string is ignored.
        // AddProperties skips indexers, so they are reachable only here.
        var indexer = Type.GetProperties(InstanceFlags).FirstOrDefault(p =>
            p.GetIndexParameters() is [{ ParameterType: var ip }] && ip == typeof(int)
            && Visible(p) && model.IsConvertible(p.PropertyType));
        if (indexer?.GetGetMethod() is not null)
            IndexGet = new HostMember($"{Name}[]", MemberRole.Call, 1, () => HostCompiler.IndexGetter(model, this, indexer)) { Sources = [indexer] };
        if (indexer?.GetSetMethod() is not null && !Type.IsValueType)
            IndexSet = new HostMember($"{Name}[]", MemberRole.Call, 1, () => HostCompiler.IndexSetter(model, this, indexer)) { Sources = [indexer] };

        // The length operator reuses the getter of a public int Count, matched by its .NET name
        // whatever the renames. Count itself also stays available as a property.
        if (Type.GetProperties(InstanceFlags).FirstOrDefault(p => p.Name == "Count" && p.PropertyType == typeof(int)
                && p.GetIndexParameters().Length == 0 && p.GetGetMethod() is not null && Visible(p)) is { } count)
            Length = new HostMember($"#{Name}", MemberRole.Call, 1, () => HostCompiler.Getter(model, this, count)) { Sources = [count] };

        ToStringMember = new HostMember($"{Name}.ToString", MemberRole.Call, 1, () => HostCompiler.ToStringFunction(model));
        Equal = new HostMember($"{Name}.==", MemberRole.Call, 1, HostCompiler.EqualFunction);
        // Tests the non-generic interface: enums qualify, while a type implementing only
        // IComparable<T> gets no ordering operators.
        if (typeof(IComparable).IsAssignableFrom(Type))
        {
            Less = new HostMember($"{Name}.<", MemberRole.Call, 1, () => HostCompiler.CompareFunction(model, lessEqual: false));
            LessEqual = new HostMember($"{Name}.<=", MemberRole.Call, 1, () => HostCompiler.CompareFunction(model, lessEqual: true));
        }
    }

    /// <summary>
    /// Counts the type and its ancestors: object gives 1, a direct subclass 2, null 0. A larger
    /// number means a more derived declaration.
    /// </summary>
    private static int Depth(Type? t)
    {
        var d = 0;
        for (; t is not null; t = t.BaseType) d++;
        return d;
    }
}
