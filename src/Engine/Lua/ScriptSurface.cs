/*
 * Turns a registry's binding model into a sorted text listing of what scripts can use. `Describe`
 * writes the enums itself and hands each class to `DescribeClass`, which appends to the same list;
 * methods and properties go through helpers that read the reflection members behind each binding.
 * One `TypeNames` per call spells the types, calling itself for nested ones and remembering which
 * delegates it is inside. The order in which lines are added does not matter, since the final sort
 * decides it.
 */
using System.Globalization;
using System.Reflection;
using Nimbo.Engine.Lua.Binding;

namespace Nimbo.Engine.Lua;

/// <summary>
/// Everything a registry lets scripts reach, one plain line per item, sorted: each class with its kind, then
/// every constructor, method and property overload with its parameter and result types, the operators, and
/// every enum with its values. Read from the same binding model the runtime binds, so the listing is the
/// surface, not a second opinion about it.
/// </summary>
public static class ScriptSurface
{
    public static string[] Describe(ScriptClassRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var model = registry.GetModel();
        var names = new TypeNames(model);
        var lines = new List<string>();
        foreach (var e in model.Enums)
        {
            lines.Add($"{e.Name} enum");
            foreach (var (name, value) in BindingModel.EnumValues(e.Type))
                lines.Add($"{e.Name} value {name} = {value.ToString(CultureInfo.InvariantCulture)}");
        }
        foreach (var c in model.Classes) DescribeClass(c, names, lines);
        // Ordinal comparison keeps the order the same under any culture. Lines get separated from
        // their neighbours here, which is why each one repeats its class or enum name.
        lines.Sort(StringComparer.Ordinal);
        return lines.ToArray();
    }

    private static void DescribeClass(ClassBinding c, TypeNames names, List<string> lines)
    {
        var n = c.Name;
        lines.Add($"{n} {(c.IsStaticClass ? "static class" : c.Type.IsValueType ? "struct" : "class")}");
        // A source that is not a `MethodBase` turns into null here and is listed with empty
        // parentheses.
        if (c.Constructor is { } ctor)
            foreach (var source in ctor.Sources)
                lines.Add($"{n} constructor ({names.Parameters(source as MethodBase, skip: 0)})");
        // The flag tells `AddMethod` how to read a static source: here as a plain static method
        // with its full parameter list, among the instance methods as an extension.
        foreach (var m in c.StaticMethods) AddMethod(lines, names, $"{n} static method {m.ScriptName}", m.Member, instance: false);
        foreach (var m in c.InstanceMethods) AddMethod(lines, names, $"{n} method {m.ScriptName}", m.Member, instance: true);
        foreach (var p in c.StaticProperties) lines.Add($"{n} static property {p.ScriptName}: {Property(p, names)}");
        foreach (var p in c.InstanceProperties) lines.Add($"{n} property {p.ScriptName}: {Property(p, names)}");
        // Matches only a single source that is a property; with no length member, or one backed by
        // something else, no line is added.
        if (c.Length?.Sources is [PropertyInfo count]) lines.Add($"{n} length #: {names.Of(count.PropertyType)}");
        // Either accessor can supply the property, so a write-only indexer is listed too. Only its
        // first index parameter is shown.
        if ((c.IndexGet ?? c.IndexSet)?.Sources is [PropertyInfo indexer])
            lines.Add($"{n} index [{names.Of(indexer.GetIndexParameters()[0].ParameterType)}]: {names.Of(indexer.PropertyType)} {Access(c.IndexGet, c.IndexSet)}");
        if (c.ToStringMember is not null) lines.Add($"{n} operator tostring");
        if (c.Equal is not null) lines.Add($"{n} operator ==");
        if (c.Less is not null) lines.Add($"{n} operator <");
        if (c.LessEqual is not null) lines.Add($"{n} operator <=");
    }

    private static void AddMethod(List<string> lines, TypeNames names, string head, HostMember member, bool instance)
    {
        // The one method the binding adds without a .NET source.
        if (member.Sources.Length == 0)
        {
            // The leading space makes the whole script name match, not just its ending. Any other
            // method without sources stops the listing instead of silently going missing.
            if (!head.EndsWith(" IsNull", StringComparison.Ordinal))
                throw new InvalidOperationException($"{head} has no source to describe");
            lines.Add($"{head}() -> bool");
            return;
        }
        foreach (var source in member.Sources)
        {
            var m = (MethodInfo)source!;
            // An extension method as an instance method: its first parameter is self.
            var extension = instance && m.IsStatic;
            var result = m.ReturnType == typeof(void) ? "" : " -> " + names.Of(m.ReturnType);
            // For `static int Count(this Foo f, string tag)` in `FooTools`, bound as an instance
            // method, the line ends `(string) -> int (extension from FooTools)`.
            var from = extension ? $" (extension from {names.Of(m.DeclaringType!)})" : "";
            lines.Add($"{head}({names.Parameters(m, skip: extension ? 1 : 0)}){result}{from}");
        }
    }

    /// <summary>
    /// Takes the type from the first source of the getter, or of the setter for a write-only
    /// property, so at least one accessor must exist.
    /// </summary>
    private static string Property(PropertyMember p, TypeNames names)
    {
        var type = (p.Getter ?? p.Setter)!.Sources[0] switch
        {
            PropertyInfo pi => pi.PropertyType,
            FieldInfo fi => fi.FieldType,
            var other => throw new InvalidOperationException($"{p.ScriptName} has no property or field source ({other})"),
        };
        return $"{names.Of(type)} {Access(p.Getter, p.Setter)}";
    }

    /// <summary>
    /// "set" is the fallback, so callers must have at least one accessor; both get there only after
    /// finding one.
    /// </summary>
    private static string Access(HostMember? getter, HostMember? setter) =>
        getter is not null && setter is not null ? "get set" : getter is not null ? "get" : "set";

    /// <summary>Types as scripts know them: registered classes and enums by script name, the rest as C# spells them.</summary>
    private sealed class TypeNames(BindingModel model)
    {
        /// <summary>
        /// Without this table the fallback in `Of` would print runtime names, such as `Int32` for
        /// `int`.
        /// </summary>
        private static readonly Dictionary<Type, string> Keywords = new()
        {
            [typeof(bool)] = "bool", [typeof(sbyte)] = "sbyte", [typeof(byte)] = "byte", [typeof(short)] = "short",
            [typeof(ushort)] = "ushort", [typeof(int)] = "int", [typeof(uint)] = "uint", [typeof(long)] = "long",
            [typeof(ulong)] = "ulong", [typeof(float)] = "float", [typeof(double)] = "double", [typeof(string)] = "string",
            [typeof(object)] = "object",
        };

        /// <summary>
        /// Delegate types now being spelled out, so that one mentioning itself ends the recursion:
        /// `delegate D D()` gives `function() -&gt; D`.
        /// </summary>
        private readonly HashSet<Type> _inProgress = new();

        public string Parameters(MethodBase? method, int skip) =>
            string.Join(", ", (method?.GetParameters() ?? []).Skip(skip).Select(Parameter));

        /// <summary>
        /// The order of the tests matters. Script names win over everything; nullables and
        /// delegates must come before the generic case, or `int?` would read `Nullable&lt;int&gt;`
        /// and `Func&lt;int, bool&gt;` would not become `function(int) -&gt; bool`.
        /// </summary>
        public string Of(Type t)
        {
            if (model.KindOf(t) is ValueKind.Class or ValueKind.Enum or ValueKind.Routine) return model.ScriptName(t);
            if (Keywords.TryGetValue(t, out var k)) return k;
            if (Nullable.GetUnderlyingType(t) is { } inner) return Of(inner) + "?";
            if (t.IsSZArray) return Of(t.GetElementType()!) + "[]";
            // `Delegate` itself has no `Invoke` method and falls through to its plain name.
            if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
            {
                // A script passes a function: what matters is what it is called with and returns.
                if (!_inProgress.Add(t)) return t.Name;
                try
                {
                    var result = invoke.ReturnType == typeof(void) ? "" : " -> " + Of(invoke.ReturnType);
                    return $"function({string.Join(", ", invoke.GetParameters().Select(p => Of(p.ParameterType)))}){result}";
                }
                finally
                {
                    // Removed even on failure, so the same delegate type is spelled in full the
                    // next time it appears, for instance as a second parameter.
                    _inProgress.Remove(t);
                }
            }
            // Reflection names a generic type with its arity, as in ``List`1``; the cut at the
            // backtick leaves `List<int>`.
            if (t.IsGenericType)
                return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Of))}>";
            return t.Name;
        }

        /// <summary>
        /// Parameter names are left out: `int count = 5` is listed as `int = 5`.
        /// </summary>
        private string Parameter(ParameterInfo p) =>
            p.IsOptional ? $"{Of(p.ParameterType)} = {Default(p)}" : Of(p.ParameterType);

        private static string Default(ParameterInfo p)
        {
            var value = p.HasDefaultValue ? p.DefaultValue : null;
            var type = Nullable.GetUnderlyingType(p.ParameterType) ?? p.ParameterType;
            // A null here can also stand for a struct's `default` or an optional parameter without
            // a recorded value, so the parameter type picks the word. Enums come before
            // `IFormattable`, which they and plain integers both implement; `ToObject` makes an
            // integer print as its enum name. The invariant culture keeps 0.5 from becoming "0,5".
            return value switch
            {
                null or DBNull or Missing => p.ParameterType.IsValueType && Nullable.GetUnderlyingType(p.ParameterType) is null ? "default" : "null",
                bool b => b ? "true" : "false",
                string s => $"\"{s}\"",
                _ when type.IsEnum => Enum.ToObject(type, value).ToString() ?? "",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString() ?? "",
            };
        }
    }
}
