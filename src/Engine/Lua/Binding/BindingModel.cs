/*
 * Decides which .NET types can cross between C# and Lua, and builds the expression trees that
 * carry their values over the Lua stack. The constructor first records the enums and classes, then
 * lets each binding discover its members, and last hands extensions round; that order matters
 * because a type's kind depends on what is registered and is cached once found. KindOf and
 * Classify settle the kind of a type, calling each other for element, key, value and signature
 * types. Read and Push switch on that kind to pick a LuaValues helper, and Reader and Writer
 * compile such trees into cached delegates for the elements of containers.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Lua.Binding;

/// <summary>How a .NET type crosses into Lua and back.</summary>
internal enum ValueKind
{
    Unsupported, Void,
    /// <summary>
    /// The order of these members carries meaning: ScriptName calls SByte to Double a number, and
    /// Push sends SByte to UInt64 through a long. A kind inserted between them would get that
    /// treatment too.
    /// </summary>
    Boolean, SByte, Byte, Int16, UInt16, Int32, UInt32, Int64, UInt64, Single, Double,
    String, Bytes, Enum,
    Vector2, Vector3, Vector4, Quaternion, Color, Rect,
    Class, LuaTable, LuaFunction, Any, Delegate,
    Array, List, Collection, Dictionary, Nullable,
    // An IEnumerator (a routine): out as a ScriptRoutine handle, in as the body of one.
    Routine,
}

/// <summary>
/// What one registry exposes: the class bindings, the enums, and the type rules that decide which
/// members are reachable. Built once per registry state and shared by every runtime made from it, so
/// the compiled wrappers are made once per process.
/// </summary>
internal sealed class BindingModel
{
    /// <summary>
    /// Keyed by exact type and written only in the constructor; lookups afterwards take no lock.
    /// </summary>
    private readonly Dictionary<Type, ClassBinding> _byType = new();
    private readonly Dictionary<Type, string> _enumNames = new();
    /// <summary>
    /// Entries are not recomputed, so a type classified before the class and enum tables were full
    /// would keep the wrong kind.
    /// </summary>
    private readonly ConcurrentDictionary<Type, ValueKind> _kinds = new();
    /// <summary>
    /// A null result is stored as well, so a type without a registered base does not walk its base
    /// chain again.
    /// </summary>
    private readonly ConcurrentDictionary<Type, ClassBinding?> _forValue = new();
    /// <summary>
    /// Each value is an ElementReader closed over its key type; the shared type is Delegate because
    /// that type argument differs from entry to entry.
    /// </summary>
    private readonly ConcurrentDictionary<Type, Delegate> _readers = new();
    private readonly ConcurrentDictionary<Type, Delegate> _writers = new();

    /// <summary>
    /// Types this thread is classifying at the moment. It is per thread so that another thread
    /// working on the same type is not taken for recursion, and KindOf creates it on demand because
    /// a field initializer would run for one thread only.
    /// </summary>
    [ThreadStatic] private static HashSet<Type>? _inProgress;

    public BindingModel(ScriptClassRegistry.ClassEntry[] classes, ScriptClassRegistry.EnumEntry[] enums)
    {
        // Needed before members are discovered: Classify rejects an enum that has no entry here.
        foreach (var e in enums) _enumNames[e.Type] = e.Name;
        Enums = enums;
        var bindings = new ClassBinding[classes.Length];
        for (var i = 0; i < classes.Length; i++)
        {
            // The third argument is the binding's position, so Classes[i] is the binding that was
            // built with i.
            bindings[i] = new ClassBinding(classes[i].Type, classes[i].Name, i);
            _byType[classes[i].Type] = bindings[i];
        }
        Classes = bindings;
        // Set before the Discover calls below, which receive this model while its constructor is
        // still running and would read null from a property assigned later.
        Callbacks = new CallbackFactory(this);
        // Members only after every class is known: convertibility depends on the whole list.
        for (var i = 0; i < classes.Length; i++) bindings[i].Discover(this, classes[i].Options);
        // Starts once the Discover calls have returned, so a holder's extensions can reach classes
        // listed before it as well as after it. The holder itself is among the targets.
        foreach (var holder in bindings.Where(b => b.Extensions.Count > 0))
            foreach (var target in bindings)
                target.AddExtensionsFrom(this, holder);
    }

    public ClassBinding[] Classes { get; }

    public ScriptClassRegistry.EnumEntry[] Enums { get; }

    public CallbackFactory Callbacks { get; }

    /// <summary>
    /// Looks at the type alone. Classify asks the registry first, so if one of these six were
    /// registered as a class, KindOf would give Class while this still gives true.
    /// </summary>
    public static bool IsValueKindType(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Rect);

    /// <summary>
    /// Matches the exact type: a class derived from a registered one gives false here, although
    /// ClassForValue finds a binding for it.
    /// </summary>
    public bool IsRegisteredClass(Type t) => _byType.ContainsKey(t);

    /// <summary>An enum's names with the integers scripts see (a ulong keeps its bits).</summary>
    public static IEnumerable<(string Name, long Value)> EnumValues(Type enumType)
    {
        // Convert.ToInt64 throws for a ulong above long.MaxValue, so those enums go through
        // ToUInt64 and an unchecked cast: ulong.MaxValue comes out as -1.
        var unsigned = Enum.GetUnderlyingType(enumType) == typeof(ulong);
        // Goes by name and not by value, so two names for the same number are both returned.
        foreach (var name in Enum.GetNames(enumType))
        {
            var value = Enum.Parse(enumType, name);
            yield return (name, unsigned ? unchecked((long)Convert.ToUInt64(value)) : Convert.ToInt64(value));
        }
    }

    /// <summary>The binding whose metatable a value of this run-time type gets: its own, else the nearest registered base.</summary>
    public ClassBinding? ClassForValue(Type runtimeType) =>
        _forValue.GetOrAdd(runtimeType, t =>
        {
            // Follows BaseType only, so a registered interface is not found, and stops short of
            // object. With A and B registered and C : B : A, a C gets the binding of B.
            for (var b = t; b is not null && b != typeof(object); b = b.BaseType)
                if (_byType.TryGetValue(b, out var binding)) return binding;
            return null;
        });

    public string ScriptName(Type t)
    {
        // Registered names come before the kind: a registered list type shows its class name and
        // not "table".
        if (_byType.TryGetValue(t, out var c)) return c.Name;
        if (_enumNames.TryGetValue(t, out var e)) return e;
        // Kinds without a case of their own fall to the .NET name, so int? gives "Nullable`1". The
        // Routine case calls back into this method but ends at the first lookup, because that kind
        // is given only when ScriptRoutine is registered.
        return KindOf(t) switch
        {
            ValueKind.Boolean => "boolean",
            >= ValueKind.SByte and <= ValueKind.Double => "number",
            ValueKind.String or ValueKind.Bytes => "string",
            ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color or ValueKind.Rect => t.Name,
            ValueKind.LuaTable or ValueKind.Array or ValueKind.List or ValueKind.Collection or ValueKind.Dictionary => "table",
            ValueKind.LuaFunction or ValueKind.Delegate => "function",
            ValueKind.Routine => ScriptName(typeof(ScriptRoutine)),
            _ => t.Name,
        };
    }

    /// <summary>
    /// The object must not be null, since its run-time type is asked for.
    /// </summary>
    public string ScriptNameOfValue(object o) => ClassForValue(o.GetType())?.Name ?? "userdata";

    /// <summary>
    /// Void counts as not convertible, so code that accepts a method without a result has to test
    /// for typeof(void) itself, as Classify does for delegates.
    /// </summary>
    public bool IsConvertible(Type t) => KindOf(t) is not (ValueKind.Unsupported or ValueKind.Void);

    public ValueKind KindOf(Type t)
    {
        if (_kinds.TryGetValue(t, out var k)) return k;
        // Reaching a type that is already in the set means its own signature led back to it. The
        // early answer is not cached for that type, and the nested callers in Classify only ask
        // whether it converts, so the exact kind they receive does not matter.
        var progress = _inProgress ??= new HashSet<Type>();
        // A delegate that mentions itself: assume it works while its own signature is being checked.
        if (!progress.Add(t)) return ValueKind.Delegate;
        try
        {
            k = Classify(t);
        }
        finally
        {
            // Must run even when Classify throws; a type left in the set would be reported as
            // Delegate to later calls on this thread.
            progress.Remove(t);
        }
        _kinds[t] = k;
        return k;
    }

    /// <summary>
    /// The tests run from specific to general and the first match wins, so moving one can change
    /// the kind of a type that fits several.
    /// </summary>
    private ValueKind Classify(Type t)
    {
        // By-ref types, pointers and ref structs such as Span<int> cannot be boxed or used as
        // ordinary type arguments, and an open generic has no values.
        if (t.IsByRef || t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters) return ValueKind.Unsupported;
        if (t == typeof(void)) return ValueKind.Void;
        // Comes before the built-in kinds, so a registered struct, delegate or list type is a
        // Class; Read has a special case for the list and dictionary types among them.
        if (_byType.ContainsKey(t)) return ValueKind.Class;
        // Has to precede the type code switch: GetTypeCode reports an enum as its underlying type,
        // so an unregistered enum would otherwise pass as Int32 or the like.
        if (t.IsEnum) return _enumNames.ContainsKey(t) ? ValueKind.Enum : ValueKind.Unsupported;
        // Codes without a case go on to the tests below. A char, for example, matches none of them
        // and ends as Unsupported.
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return ValueKind.Boolean;
            case TypeCode.SByte: return ValueKind.SByte;
            case TypeCode.Byte: return ValueKind.Byte;
            case TypeCode.Int16: return ValueKind.Int16;
            case TypeCode.UInt16: return ValueKind.UInt16;
            case TypeCode.Int32: return ValueKind.Int32;
            case TypeCode.UInt32: return ValueKind.UInt32;
            case TypeCode.Int64: return ValueKind.Int64;
            case TypeCode.UInt64: return ValueKind.UInt64;
            case TypeCode.Single: return ValueKind.Single;
            case TypeCode.Double: return ValueKind.Double;
            case TypeCode.String: return ValueKind.String;
        }
        // Tested before the general array case, which would make it a table of numbers instead of
        // one string.
        if (t == typeof(byte[])) return ValueKind.Bytes;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Color)) return ValueKind.Color;
        if (t == typeof(Rect)) return ValueKind.Rect;
        if (t == typeof(LuaTable)) return ValueKind.LuaTable;
        if (t == typeof(LuaFunction)) return ValueKind.LuaFunction;
        if (t == typeof(object)) return ValueKind.Any;
        // Only the non-generic interface itself qualifies, and only with ScriptRoutine registered,
        // because a routine goes out as such a handle.
        if (t == typeof(IEnumerator)) return _byType.ContainsKey(typeof(ScriptRoutine)) ? ValueKind.Routine : ValueKind.Unsupported;
        // The inner type decides: int? is Nullable, while a nullable of an unregistered enum is
        // Unsupported.
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return KindOf(inner) is not (ValueKind.Unsupported or ValueKind.Void) ? ValueKind.Nullable : ValueKind.Unsupported;
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            // The abstract base types declare no Invoke method, so they must be gone before the
            // lookup below dereferences it.
            if (t.IsAbstract || t == typeof(Delegate) || t == typeof(MulticastDelegate)) return ValueKind.Unsupported;
            var invoke = t.GetMethod("Invoke")!;
            // The result may be void, but otherwise it and the parameters must convert, and ref or
            // out rules the delegate out. Action<int, string> passes; Func<char> does not.
            if (invoke.ReturnType.IsByRef || (invoke.ReturnType != typeof(void) && !IsConvertible(invoke.ReturnType))) return ValueKind.Unsupported;
            foreach (var p in invoke.GetParameters())
                if (p.ParameterType.IsByRef || !IsConvertible(p.ParameterType)) return ValueKind.Unsupported;
            return ValueKind.Delegate;
        }
        // Accepts one-dimensional, zero-based arrays. int[][] passes because its element int[]
        // does; int[,] goes on and ends as Unsupported.
        if (t.IsSZArray) return IsConvertible(t.GetElementType()!) ? ValueKind.Array : ValueKind.Unsupported;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>)) return IsConvertible(args[0]) ? ValueKind.List : ValueKind.Unsupported;
            // Compares the generic definition itself, not the interfaces a type implements, so
            // HashSet<int> is Unsupported unless it is registered.
            if (def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
                || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
                return IsConvertible(args[0]) ? ValueKind.Collection : ValueKind.Unsupported;
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
                return IsConvertible(args[0]) && IsConvertible(args[1]) ? ValueKind.Dictionary : ValueKind.Unsupported;
        }
        return ValueKind.Unsupported;
    }

    /// <summary>A List or Dictionary type whose elements convert: a table may stand in for it.</summary>
    public bool IsTableLike(Type t) =>
        t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        && t.GetGenericArguments().All(IsConvertible);

    // ------------------------------------------------------------------ expressions

    private static readonly Type V = typeof(LuaValues);

    /// <summary>
    /// Finds a helper by name alone. Each name used must stand for exactly one public static
    /// method: a second overload makes GetMethod throw AmbiguousMatchException, and a missing one
    /// gives null despite the "!".
    /// </summary>
    private static MethodInfo M(string name) => V.GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>
    /// Closes a generic helper over the given types, for example ToList over int to read a
    /// List&lt;int&gt;.
    /// </summary>
    private static MethodInfo G(string name, params Type[] args) => M(name).MakeGenericMethod(args);

    /// <summary>An expression reading stack slot <paramref name="index"/> as <paramref name="t"/>.</summary>
    public Expression Read(Type t, Expression rt, Expression L, Expression index)
    {
        // Only builds the tree; the stack is read when the compiled code runs. The result must
        // have type t, because Reader uses it as the body of a lambda returning t, hence the
        // conversions around helpers that return something else.
        switch (KindOf(t))
        {
            case ValueKind.Boolean: return Expression.Call(M(nameof(LuaValues.ToBoolean)), L, index);
            case ValueKind.Int32: return Expression.Call(M(nameof(LuaValues.ToInt32)), L, index);
            case ValueKind.Int64: return Expression.Call(M(nameof(LuaValues.ToInt64)), L, index);
            case ValueKind.SByte or ValueKind.Byte or ValueKind.Int16 or ValueKind.UInt16 or ValueKind.UInt32:
                // The checked conversion makes an out-of-range number throw OverflowException: 300
                // read as a byte fails and does not wrap to 44.
                return Expression.ConvertChecked(Expression.Call(M(nameof(LuaValues.ToInt64)), L, index), t);
            case ValueKind.UInt64: return Expression.Call(M(nameof(LuaValues.ToUInt64)), L, index);
            case ValueKind.Single: return Expression.Call(M(nameof(LuaValues.ToSingle)), L, index);
            case ValueKind.Double: return Expression.Call(M(nameof(LuaValues.ToDouble)), L, index);
            case ValueKind.String: return Expression.Call(M(nameof(LuaValues.ToStringOrNull)), L, index);
            case ValueKind.Bytes: return Expression.Call(M(nameof(LuaValues.ToBytes)), L, index);
            case ValueKind.Enum:
                // The inner conversion checks the range of the underlying type, so 256 fails for a
                // byte enum. The outer one only changes the type: a number in range that has no
                // name is accepted.
                return Expression.Convert(
                    Expression.ConvertChecked(Expression.Call(M(nameof(LuaValues.ToInt64)), L, index), Enum.GetUnderlyingType(t)), t);
            case ValueKind.Vector2: return Expression.Call(M(nameof(LuaValues.ToVector2)), rt, L, index);
            case ValueKind.Vector3: return Expression.Call(M(nameof(LuaValues.ToVector3)), rt, L, index);
            case ValueKind.Vector4: return Expression.Call(M(nameof(LuaValues.ToVector4)), rt, L, index);
            case ValueKind.Quaternion: return Expression.Call(M(nameof(LuaValues.ToQuaternion)), rt, L, index);
            case ValueKind.Color: return Expression.Call(M(nameof(LuaValues.ToColor)), rt, L, index);
            case ValueKind.Rect: return Expression.Call(M(nameof(LuaValues.ToRect)), rt, L, index);
            // Must stand before the plain Class case, which would otherwise take these types and
            // accept no table.
            case ValueKind.Class when IsTableLike(t):
                // A registered list or dictionary also takes a table, converted.
                return t.GetGenericTypeDefinition() == typeof(List<>)
                    ? Expression.Call(G(nameof(LuaValues.ToList), t.GetGenericArguments()[0]), rt, L, index, Expression.Constant(Reader(t.GetGenericArguments()[0])))
                    : Expression.Call(G(nameof(LuaValues.ToDictionary), t.GetGenericArguments()), rt, L, index,
                        Expression.Constant(Reader(t.GetGenericArguments()[0])), Expression.Constant(Reader(t.GetGenericArguments()[1])));
            case ValueKind.Class:
                return Expression.Call(G(t.IsValueType ? nameof(LuaValues.ToStruct) : nameof(LuaValues.ToObject), t), rt, L, index);
            case ValueKind.LuaTable: return Expression.Call(M(nameof(LuaValues.ToTable)), rt, L, index);
            case ValueKind.LuaFunction: return Expression.Call(M(nameof(LuaValues.ToFunction)), rt, L, index);
            case ValueKind.Any: return Expression.Call(M(nameof(LuaValues.ToAny)), rt, L, index);
            case ValueKind.Routine: return Expression.Call(M(nameof(LuaValues.ToRoutine)), rt, L, index);
            case ValueKind.Delegate: return Expression.Call(G(nameof(LuaValues.ToDelegate), t), rt, L, index);
            case ValueKind.Array:
            {
                var e = t.GetElementType()!;
                // Reader runs now, while the tree is being built, and its finished delegate is
                // embedded as a constant. For int[][] the reader of int is therefore compiled
                // first, then that of int[], and the nesting ends at an element that needs no
                // reader.
                return Expression.Call(G(nameof(LuaValues.ToArray), e), rt, L, index, Expression.Constant(Reader(e)));
            }
            case ValueKind.List:
            {
                var e = t.GetGenericArguments()[0];
                return Expression.Call(G(nameof(LuaValues.ToList), e), rt, L, index, Expression.Constant(Reader(e)));
            }
            case ValueKind.Collection:
            {
                var e = t.GetGenericArguments()[0];
                // The helper is also given t, the interface that was asked for, and its result is
                // converted to it.
                return Expression.Convert(
                    Expression.Call(G(nameof(LuaValues.ToCollection), e), rt, L, index, Expression.Constant(Reader(e)), Expression.Constant(t)), t);
            }
            case ValueKind.Dictionary:
            {
                var a = t.GetGenericArguments();
                // The conversion is needed because t may be IDictionary or IReadOnlyDictionary.
                return Expression.Convert(
                    Expression.Call(G(nameof(LuaValues.ToDictionary), a[0], a[1]), rt, L, index,
                        Expression.Constant(Reader(a[0])), Expression.Constant(Reader(a[1]))), t);
            }
            case ValueKind.Nullable:
            {
                var inner = Nullable.GetUnderlyingType(t)!;
                // A missing argument or nil becomes null; otherwise the inner value is read and
                // wrapped. The index expression appears in both the test and the read, so it must
                // be free of side effects. The two arms of a Condition need the same type, hence
                // the conversion to t.
                return Expression.Condition(
                    Expression.Call(M(nameof(LuaValues.IsNoneOrNil)), L, index),
                    Expression.Default(t),
                    Expression.Convert(Read(inner, rt, L, index), t));
            }
            default:
                // Reached for Unsupported and Void only, so ask IsConvertible before calling.
                throw new NotSupportedException($"{t} cannot be read from Lua");
        }
    }

    /// <summary>An expression pushing <paramref name="value"/> (of type <paramref name="t"/>) onto the stack.</summary>
    public Expression Push(Type t, Expression rt, Expression L, Expression value)
    {
        switch (KindOf(t))
        {
            case ValueKind.Boolean: return Expression.Call(M(nameof(LuaValues.PushBoolean)), L, value);
            case >= ValueKind.SByte and <= ValueKind.UInt64:
                // The conversion is unchecked, so a ulong above long.MaxValue keeps its bits and
                // arrives negative: ulong.MaxValue becomes -1.
                return Expression.Call(M(nameof(LuaValues.PushInt64)), L, Expression.Convert(value, typeof(long)));
            case ValueKind.Single or ValueKind.Double:
                // A float is widened exactly, so 0.1f reaches Lua as about 0.10000000149.
                return Expression.Call(M(nameof(LuaValues.PushDouble)), L, Expression.Convert(value, typeof(double)));
            case ValueKind.String: return Expression.Call(M(nameof(LuaValues.PushString)), L, value);
            case ValueKind.Bytes: return Expression.Call(M(nameof(LuaValues.PushBytes)), L, value);
            case ValueKind.Enum:
                // Going through the underlying type without a check gives the same integers as
                // EnumValues, so a pushed value equals the constant listed for its name.
                return Expression.Call(M(nameof(LuaValues.PushInt64)), L,
                    Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
            case ValueKind.Vector2: return Expression.Call(M(nameof(LuaValues.PushVector2)), rt, L, value);
            case ValueKind.Vector3: return Expression.Call(M(nameof(LuaValues.PushVector3)), rt, L, value);
            case ValueKind.Vector4: return Expression.Call(M(nameof(LuaValues.PushVector4)), rt, L, value);
            case ValueKind.Quaternion: return Expression.Call(M(nameof(LuaValues.PushQuaternion)), rt, L, value);
            case ValueKind.Color: return Expression.Call(M(nameof(LuaValues.PushColor)), rt, L, value);
            case ValueKind.Rect: return Expression.Call(M(nameof(LuaValues.PushRect)), rt, L, value);
            case ValueKind.Class:
                // Converting a struct to object boxes a copy, so the caller's own value is not
                // what gets pushed. A registered list also goes this way, as an object, although
                // Read accepts a table for it.
                return Expression.Call(M(nameof(LuaValues.PushObject)), rt, L, Expression.Convert(value, typeof(object)));
            case ValueKind.LuaTable or ValueKind.LuaFunction:
                return Expression.Call(M(nameof(LuaValues.PushRef)), rt, L, value);
            case ValueKind.Any: return Expression.Call(M(nameof(LuaValues.PushAny)), rt, L, value);
            case ValueKind.Routine: return Expression.Call(M(nameof(LuaValues.PushRoutine)), rt, L, value);
            case ValueKind.Delegate: return Expression.Call(M(nameof(LuaValues.PushDelegate)), rt, L, value);
            case ValueKind.Array:
            {
                var e = t.GetElementType()!;
                return Expression.Call(G(nameof(LuaValues.PushArray), e), rt, L, value, Expression.Constant(Writer(e)));
            }
            case ValueKind.List or ValueKind.Collection:
            {
                var e = t.GetGenericArguments()[0];
                // List<T> and the five collection interfaces are all sequences of e, so one helper
                // serves them through IEnumerable.
                return Expression.Call(G(nameof(LuaValues.PushSequence), e), rt, L,
                    Expression.Convert(value, typeof(IEnumerable<>).MakeGenericType(e)), Expression.Constant(Writer(e)));
            }
            case ValueKind.Dictionary:
            {
                var a = t.GetGenericArguments();
                // The common ground of the three dictionary types accepted by Classify, which lets
                // a single helper enumerate their pairs.
                var pairs = typeof(IEnumerable<>).MakeGenericType(typeof(KeyValuePair<,>).MakeGenericType(a));
                return Expression.Call(G(nameof(LuaValues.PushDictionary), a[0], a[1]), rt, L,
                    Expression.Convert(value, pairs), Expression.Constant(Writer(a[0])), Expression.Constant(Writer(a[1])));
            }
            case ValueKind.Nullable:
            {
                var inner = Nullable.GetUnderlyingType(t)!;
                // Holds the value so that its expression runs once; HasValue and Value would
                // otherwise each evaluate it, calling a property getter twice, for example.
                var tmp = Expression.Variable(t, "nullable");
                return Expression.Block(new[] { tmp },
                    Expression.Assign(tmp, value),
                    Expression.Condition(
                        Expression.Property(tmp, "HasValue"),
                        Push(inner, rt, L, Expression.Property(tmp, "Value")),
                        Expression.Call(typeof(Native.LuaApi).GetMethod(nameof(Native.LuaApi.lua_pushnil))!, L),
                        typeof(void)));
            }
            default:
                throw new NotSupportedException($"{t} cannot be pushed to Lua");
        }
    }

    /// <summary>A compiled <see cref="ElementReader{T}"/> for <paramref name="t"/>.</summary>
    public Delegate Reader(Type t) =>
        _readers.GetOrAdd(t, type =>
        {
            var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
            var L = Expression.Parameter(typeof(nint), "L");
            var i = Expression.Parameter(typeof(int), "i");
            // The parameters must match ElementReader in order and type, or Expression.Lambda
            // throws. Under a race GetOrAdd may compile twice, but one delegate is kept and
            // returned to both callers.
            return Expression.Lambda(typeof(ElementReader<>).MakeGenericType(type), Read(type, rt, L, i), rt, L, i).Compile();
        });

    /// <summary>A compiled <see cref="ElementWriter{T}"/> for <paramref name="t"/>.</summary>
    public Delegate Writer(Type t) =>
        _writers.GetOrAdd(t, type =>
        {
            var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
            var L = Expression.Parameter(typeof(nint), "L");
            // Typed as the element itself and not as object, so value types reach Push without
            // boxing.
            var v = Expression.Parameter(type, "v");
            return Expression.Lambda(typeof(ElementWriter<>).MakeGenericType(type), Push(type, rt, L, v), rt, L, v).Compile();
        });
}
