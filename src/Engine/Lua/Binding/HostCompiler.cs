/*
 * Compiles class members into HostFunction delegates that the Lua dispatcher can run. Single,
 * Getter and the indexer getter build the same shape of expression block: read self, read the
 * arguments, access the member, then let FinishWithResult push the result and yield its count; the
 * setters assign and yield 0. SelfExpression picks the receiver's reader, while BindingModel
 * supplies the expressions that read arguments and push results. Group and Constructors compile
 * each overload through Single and hand a set of several to OverloadSet. The remaining factories
 * return handwritten lambdas for null tests, text, equality and ordering.
 */
using System.Linq.Expressions;
using System.Reflection;
using Nimbo.Engine.Core;
using static Nimbo.Engine.Lua.Native.LuaApi;

namespace Nimbo.Engine.Lua.Binding;

/// <summary>Where an instance member finds its target.</summary>
internal enum SelfSource { None, Stack, Upvalue }

/// <summary>
/// Turns members into <see cref="HostFunction"/>s with expression trees, so a call reads its arguments
/// with typed stack readers and calls the member directly: no reflection and no boxing per call.
/// </summary>
internal static class HostCompiler
{
    /// <summary>
    /// Finds a public static LuaValues method by name alone, so a name used here must have exactly
    /// one public overload: a second one makes GetMethod throw an ambiguity error.
    /// </summary>
    private static MethodInfo V(string name) => typeof(LuaValues).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>
    /// Needs at least one overload, and the overloads should share a name, because the display name
    /// comes from the first. The number given to OverloadSet is 2 when self fills stack slot 1,
    /// otherwise 1.
    /// </summary>
    public static HostFunction Group(BindingModel model, ClassBinding cls, MethodBase[] overloads, SelfSource self)
    {
        if (overloads.Length == 1) return Single(model, cls.Type, overloads[0], self, cls.IsEngineObject);
        var name = cls.Name + (self == SelfSource.None ? "." : ":") + overloads[0].Name;
        return new OverloadSet(model, name, self == SelfSource.None ? 1 : 2,
            overloads.Select(o => ((MethodBase?)o, Single(model, cls.Type, o, self, cls.IsEngineObject))).ToArray()).Invoke;
    }

    /// <summary>
    /// A null entry stands for a struct's default value and is compiled by Single like the others.
    /// Constructors have no receiver, so arguments start at slot 1 and no liveness check applies.
    /// </summary>
    public static HostFunction Constructors(BindingModel model, ClassBinding cls, MethodBase?[] ctors)
    {
        if (ctors.Length == 1) return Single(model, cls.Type, ctors[0], SelfSource.None, false);
        return new OverloadSet(model, cls.Name + "()", 1,
            ctors.Select(c => (c, Single(model, cls.Type, c, SelfSource.None, false))).ToArray()).Invoke;
    }

    /// <summary>
    /// The delegate sits in an upvalue and not on the stack, so its arguments start at slot 1
    /// although Invoke is an instance method.
    /// </summary>
    public static HostFunction DelegateInvoker(BindingModel model, Type delegateType) =>
        Single(model, delegateType, delegateType.GetMethod("Invoke")!, SelfSource.Upvalue, false);

    /// <summary>One method or constructor (null: the default value of a struct).</summary>
    public static HostFunction Single(BindingModel model, Type owner, MethodBase? method, SelfSource self, bool checkAlive)
    {
        var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
        var L = Expression.Parameter(typeof(nint), "L");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();

        // Constructors count as static here, since no receiver exists before the call; the null
        // method must be tested first because it has no IsStatic to read.
        var isStatic = method is null or ConstructorInfo || method.IsStatic;
        // With self in slot 1, parameter 0 is read from slot 2; static members, constructors and
        // upvalue receivers leave slot 1 to parameter 0.
        var first = self == SelfSource.Stack && !isStatic ? 2 : 1;
        var parameters = method?.GetParameters() ?? [];

        ParameterExpression? top = null;
        if (parameters.Any(p => p.IsOptional))
        {
            // The argument count is taken once, before anything is read, and only when an optional
            // parameter will compare against it.
            top = Expression.Variable(typeof(int), "top");
            locals.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(typeof(Native.LuaApi).GetMethod(nameof(lua_gettop))!, L)));
        }

        Expression? target = null;
        if (!isStatic)
        {
            // Self first: a wrong receiver is reported before any argument.
            var selfVar = Expression.Variable(owner, "self");
            locals.Add(selfVar);
            body.Add(Expression.Assign(selfVar, SelfExpression(owner, self, checkAlive, rt, L)));
            target = selfVar;
        }

        var args = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var index = Expression.Constant(first + i);
            var read = model.Read(p.ParameterType, rt, L, index);
            // An omitted argument and an explicit nil both select the default. For an instance
            // method (int a, int b = 5) called with only a, top is 2 and b's index is 3, so 3 > 2
            // yields 5 without calling IsNoneOrNil. Both branches must have the parameter's exact
            // type, or Expression.Condition throws while compiling.
            args[i] = p.IsOptional
                ? Expression.Condition(
                    Expression.OrElse(Expression.GreaterThan(index, top!), Expression.Call(V(nameof(LuaValues.IsNoneOrNil)), L, index)),
                    DefaultOf(p),
                    read)
                : read;
        }

        Expression call;
        Type result;
        switch (method)
        {
            case null:
                // Expression.New on a bare type works for a struct without a declared
                // parameterless constructor and gives its zeroed value.
                call = Expression.New(owner);
                result = owner;
                break;
            case ConstructorInfo c:
                call = Expression.New(c, args);
                result = owner;
                break;
            case MethodInfo mi:
                call = mi.IsStatic ? Expression.Call(mi, args) : Expression.Call(target!, mi, args);
                result = mi.ReturnType;
                break;
            default:
                throw new NotSupportedException(method.GetType().Name);
        }

        FinishWithResult(model, rt, L, locals, body, call, result);
        return Expression.Lambda<HostFunction>(Expression.Block(typeof(int), locals, body), rt, L).Compile();
    }

    public static HostFunction Getter(BindingModel model, ClassBinding cls, MemberInfo member)
    {
        var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
        var L = Expression.Parameter(typeof(nint), "L");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression access;
        Type type;
        switch (member)
        {
            case FieldInfo { IsLiteral: true } f:
                type = f.FieldType;
                // A const field has no storage to read, so its value is embedded at compile time.
                // The raw value of an enum const is its underlying integer, which
                // Expression.Constant would refuse for an enum type, hence the conversion.
                access = Expression.Constant(type.IsEnum ? Enum.ToObject(type, f.GetRawConstantValue()!) : f.GetRawConstantValue(), type);
                break;
            case FieldInfo f:
                type = f.FieldType;
                access = Expression.Field(f.IsStatic ? null : SelfExpression(cls.Type, SelfSource.Stack, cls.IsEngineObject, rt, L), f);
                break;
            case PropertyInfo p:
                type = p.PropertyType;
                access = Expression.Property(p.GetGetMethod()!.IsStatic ? null : SelfExpression(cls.Type, SelfSource.Stack, cls.IsEngineObject, rt, L), p);
                break;
            default:
                throw new NotSupportedException(member.GetType().Name);
        }
        FinishWithResult(model, rt, L, locals, body, access, type);
        return Expression.Lambda<HostFunction>(Expression.Block(typeof(int), locals, body), rt, L).Compile();
    }

    public static HostFunction Setter(BindingModel model, ClassBinding cls, MemberInfo member)
    {
        var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
        var L = Expression.Parameter(typeof(nint), "L");
        var isStatic = member is FieldInfo { IsStatic: true } || member is PropertyInfo p0 && p0.GetSetMethod()!.IsStatic;
        // The receiver is evaluated before the new value, so a wrong self is reported ahead of a
        // wrong value.
        var target = isStatic ? null : SelfExpression(cls.Type, SelfSource.Stack, cls.IsEngineObject, rt, L);
        // The new value follows self in slot 2, or stands alone in slot 1 for a static member.
        var index = Expression.Constant(isStatic ? 1 : 2);
        Expression assign = member switch
        {
            FieldInfo f => Expression.Assign(Expression.Field(target, f), model.Read(f.FieldType, rt, L, index)),
            PropertyInfo p => Expression.Assign(Expression.Property(target, p), model.Read(p.PropertyType, rt, L, index)),
            _ => throw new NotSupportedException(member.GetType().Name),
        };
        return Expression.Lambda<HostFunction>(Expression.Block(typeof(int), assign, Expression.Constant(0)), rt, L).Compile();
    }

    public static HostFunction IndexGetter(BindingModel model, ClassBinding cls, PropertyInfo indexer)
    {
        var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
        var L = Expression.Parameter(typeof(nint), "L");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var self = SelfExpression(cls.Type, SelfSource.Stack, cls.IsEngineObject, rt, L);
        // The index goes to the indexer unshifted, so script index 0 is .NET index 0. ToInt32
        // accepts 2.0 but rejects 2.5 and numbers beyond 32 bits.
        var access = Expression.Property(self, indexer, Expression.Call(V(nameof(LuaValues.ToInt32)), L, Expression.Constant(2)));
        FinishWithResult(model, rt, L, locals, body, access, indexer.PropertyType);
        return Expression.Lambda<HostFunction>(Expression.Block(typeof(int), locals, body), rt, L).Compile();
    }

    public static HostFunction IndexSetter(BindingModel model, ClassBinding cls, PropertyInfo indexer)
    {
        var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
        var L = Expression.Parameter(typeof(nint), "L");
        var self = SelfExpression(cls.Type, SelfSource.Stack, cls.IsEngineObject, rt, L);
        // Slot 1 holds self, slot 2 the index and slot 3 the new value.
        var assign = Expression.Assign(
            Expression.Property(self, indexer, Expression.Call(V(nameof(LuaValues.ToInt32)), L, Expression.Constant(2))),
            model.Read(indexer.PropertyType, rt, L, Expression.Constant(3)));
        return Expression.Lambda<HostFunction>(Expression.Block(typeof(int), assign, Expression.Constant(0)), rt, L).Compile();
    }

    public static HostFunction IsNullFunction() => static (rt, L) =>
    {
        rt.TryGetHostObject(L, 1, out var o);
        // A destroyed EngineObject counts as null although its .NET reference still exists; for
        // other objects only a null reference does.
        lua_pushboolean(L, o is EngineObject e ? (e.IsDestroyed ? 1 : 0) : (o is null ? 1 : 0));
        return 1;
    };

    public static HostFunction ToStringFunction(BindingModel model) => (rt, L) =>
    {
        rt.TryGetHostObject(L, 1, out var o);
        // An object whose ToString returns null is shown by its script name, so the script
        // receives a string and not nil.
        LuaValues.PushString(L, o is null ? "null" : o.ToString() ?? model.ScriptNameOfValue(o));
        return 1;
    };

    public static HostFunction EqualFunction() => static (rt, L) =>
    {
        rt.TryGetHostObject(L, 1, out var a);
        rt.TryGetHostObject(L, 2, out var b);
        // Null on either side gives false, even when both are null. The reference test comes
        // first, so comparing an object with itself does not depend on its Equals.
        lua_pushboolean(L, a is not null && b is not null && (ReferenceEquals(a, b) || a.Equals(b)) ? 1 : 0);
        return 1;
    };

    public static HostFunction CompareFunction(BindingModel model, bool lessEqual) => (rt, L) =>
    {
        // Only the left operand has to be IComparable; it decides in CompareTo whether it accepts
        // the right one.
        if (!rt.TryGetHostObject(L, 1, out var a) || !rt.TryGetHostObject(L, 2, out var b) || a is not IComparable c || b is null)
            throw new ScriptBindingException($"cannot compare {LuaValues.TypeName(rt, L, 1)} with {LuaValues.TypeName(rt, L, 2)}");
        var r = c.CompareTo(b);
        // For equal operands CompareTo gives 0, which is true for less-or-equal and false for
        // less-than.
        lua_pushboolean(L, (lessEqual ? r <= 0 : r < 0) ? 1 : 0);
        return 1;
    };

    private static Expression SelfExpression(Type owner, SelfSource self, bool checkAlive, Expression rt, Expression L)
    {
        // The order matters because the readers carry different generic constraints, which
        // MakeGenericMethod enforces: Upvalue and Self need a class, SelfStruct a struct, and
        // SelfAlive a type derived from EngineObject. checkAlive has no effect on upvalue or
        // struct receivers.
        string reader = self == SelfSource.Upvalue ? nameof(LuaValues.Upvalue)
            : owner.IsValueType ? nameof(LuaValues.SelfStruct)
            : checkAlive ? nameof(LuaValues.SelfAlive)
            : nameof(LuaValues.Self);
        return Expression.Call(V(reader).MakeGenericMethod(owner), rt, L);
    }

    /// <summary>
    /// Must be the last step of building a body: a block's value is its final expression, and that
    /// constant is the result count returned to Lua.
    /// </summary>
    private static void FinishWithResult(BindingModel model, ParameterExpression rt, ParameterExpression L,
        List<ParameterExpression> locals, List<Expression> body, Expression value, Type type)
    {
        if (type == typeof(void))
        {
            body.Add(value);
            body.Add(Expression.Constant(0));
            return;
        }
        // Holding the result in a variable runs the member once, however often the push expression
        // mentions it.
        var r = Expression.Variable(type, "result");
        locals.Add(r);
        body.Add(Expression.Assign(r, value));
        body.Add(model.Push(type, rt, L, r));
        body.Add(Expression.Constant(1));
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        var value = p.HasDefaultValue ? p.DefaultValue : null;
        // A parameter marked optional without a value, and a struct parameter declared with
        // default, have no usable constant, so they get the type's default.
        if (value is null or DBNull or Missing) return Expression.Default(t);
        if (t.IsEnum) return Expression.Constant(Enum.ToObject(t, value), t);
        var underlying = Nullable.GetUnderlyingType(t);
        // For int? x = 5 the stored default is a plain int 5, so the constant is built as int and
        // then converted to int?. A nullable enum first needs its integer turned into the enum.
        if (underlying is not null)
            return Expression.Convert(Expression.Constant(underlying.IsEnum ? Enum.ToObject(underlying, value) : value, underlying), t);
        return value.GetType() == t ? Expression.Constant(value, t) : Expression.Convert(Expression.Constant(value), t);
    }
}
