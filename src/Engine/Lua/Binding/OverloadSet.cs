/*
 * Resolves a script call to one of several host methods that share a name. The constructor reduces
 * each overload to a Candidate: its parameter kinds and types, and the range of argument counts it
 * takes. Invoke drops candidates by count, adds up Score over the arguments on the Lua stack, and
 * hands the same state to the winner's function. Score judges one stack slot against one
 * parameter, where a negative result means it cannot fit. The fields are set once, so a call
 * leaves nothing behind for the next.
 */
using System.Reflection;
using static Nimbo.Engine.Lua.Native.LuaApi;

namespace Nimbo.Engine.Lua.Binding;

/// <summary>
/// Picks an overload by the Lua arguments: the count first, then a score per argument (an integer fits an
/// integer parameter best, a float a floating one, a table with a Vector3's shape a Vector3 one, a host
/// object its own class best and a base class next). The best total wins; ties go to the first declared.
/// </summary>
internal sealed class OverloadSet
{
    private readonly string _name;
    /// <summary>
    /// Stack index of the first argument to score; slots below it are ignored. With 2 and a top of
    /// 4, the call has 3 arguments.
    /// </summary>
    private readonly int _first;
    private readonly Candidate[] _candidates;

    /// <summary>
    /// Kinds and Types run parallel, one entry per parameter. Max is their length, so the count
    /// check in Invoke also keeps its indexing in range.
    /// </summary>
    private sealed record Candidate(HostFunction Function, ValueKind[] Kinds, Type[] Types, int Min, int Max);

    public OverloadSet(BindingModel model, string name, int first, (MethodBase? Method, HostFunction Function)[] overloads)
    {
        _name = name;
        _first = first;
        _candidates = overloads.Select(o =>
        {
            // Without a method there are no parameters, so Min and Max are 0 and only a call
            // without arguments matches.
            var ps = o.Method?.GetParameters() ?? [];
            // Min counts the required parameters: (a, b = 1) gives Min 1 and Max 2.
            return new Candidate(o.Function, ps.Select(p => model.KindOf(p.ParameterType)).ToArray(),
                ps.Select(p => p.ParameterType).ToArray(), ps.Count(p => !p.IsOptional), ps.Length);
        }).ToArray();
    }

    public int Invoke(LuaRuntime rt, nint L)
    {
        var top = lua_gettop(L);
        var count = top - _first + 1;
        var best = -1;
        var bestScore = int.MinValue;
        for (var c = 0; c < _candidates.Length; c++)
        {
            var cand = _candidates[c];
            // Omitted optional parameters add no score, so for one argument (a) and (a, b = 1) can
            // tie.
            if (count < cand.Min || count > cand.Max) continue;
            var score = 0;
            for (var i = 0; i < count; i++)
            {
                var s = Score(rt, L, _first + i, cand.Kinds[i], cand.Types[i]);
                // One misfit rules out the whole candidate, whatever the earlier arguments scored.
                if (s < 0) { score = -1; break; }
                score += s;
            }
            // Strictly greater, so a tie keeps the earlier candidate. A rejected one can still
            // land here with -1, which is why the sign is tested again after the loop.
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best < 0 || bestScore < 0)
        {
            // The count is negative when the stack ends below _first - 1, and Enumerable.Range
            // would throw on that.
            var got = string.Join(", ", Enumerable.Range(_first, Math.Max(count, 0)).Select(i => LuaValues.TypeName(rt, L, i)));
            throw new ScriptBindingException($"no overload of '{_name}' takes ({got})");
        }
        return _candidates[best].Function(rt, L);
    }

    private static unsafe int Score(LuaRuntime rt, nint L, int i, ValueKind kind, Type type)
    {
        switch (lua_type(L, i))
        {
            case TNil:
                // Every kind that accepts nil scores the same, so nil never separates two such
                // overloads; the other arguments or the declaration order decide.
                return kind is ValueKind.String or ValueKind.Bytes or ValueKind.LuaTable or ValueKind.LuaFunction or ValueKind.Any
                    or ValueKind.Delegate or ValueKind.Array or ValueKind.List or ValueKind.Collection or ValueKind.Dictionary
                    or ValueKind.Nullable or ValueKind.Routine || (kind == ValueKind.Class && !type.IsValueType)
                    ? 2 : -1;
            case TBoolean:
                return kind == ValueKind.Boolean ? 10 : kind == ValueKind.Any ? 1 : -1;
            case TNumber:
            {
                int ok;
                if (lua_isinteger(L, i) != 0)
                {
                    var v = lua_tointegerx(L, i, &ok);
                    // The value's range matters as well as its type: 300 rules out Byte, and
                    // scores 9 for Int16, 10 for Int32 and 11 for Int64.
                    return kind switch
                    {
                        ValueKind.Int64 => 11,
                        ValueKind.Int32 => v is >= int.MinValue and <= int.MaxValue ? 10 : -1,
                        ValueKind.UInt32 => v is >= 0 and <= uint.MaxValue ? 9 : -1,
                        ValueKind.Int16 => v is >= short.MinValue and <= short.MaxValue ? 9 : -1,
                        ValueKind.UInt16 => v is >= 0 and <= ushort.MaxValue ? 9 : -1,
                        ValueKind.SByte => v is >= sbyte.MinValue and <= sbyte.MaxValue ? 9 : -1,
                        ValueKind.Byte => v is >= 0 and <= byte.MaxValue ? 9 : -1,
                        ValueKind.UInt64 => 9,
                        ValueKind.Enum => 8,
                        ValueKind.Double => 7,
                        ValueKind.Single => 6,
                        ValueKind.Nullable => Score(rt, L, i, InnerKind(rt, type, out var inner), inner),
                        ValueKind.String or ValueKind.Any => 1,
                        _ => -1,
                    };
                }
                // Only ok is wanted: it is nonzero when the float has an exact integer value, so
                // 3.0 can still go to an integer parameter with a low score, while 3.5 cannot.
                lua_tointegerx(L, i, &ok);
                var integral = ok != 0;
                // The range pattern relies on the declaration order of ValueKind: whatever lies
                // between SByte and UInt64 is treated as an integer here.
                return kind switch
                {
                    ValueKind.Double => 11,
                    ValueKind.Single => 10,
                    >= ValueKind.SByte and <= ValueKind.UInt64 or ValueKind.Enum => integral ? 3 : -1,
                    ValueKind.Nullable => Score(rt, L, i, InnerKind(rt, type, out var inner), inner),
                    ValueKind.String or ValueKind.Any => 1,
                    _ => -1,
                };
            }
            case TString:
                return kind switch
                {
                    ValueKind.String => 10,
                    ValueKind.Bytes => 9,
                    ValueKind.Any => 1,
                    _ => -1,
                };
            case TTable:
            {
                var code = ValueCode(kind);
                // The runtime's result is used directly as the score, so it must be negative for a
                // table that does not match.
                if (code != 0) return rt.MatchesValueKind(L, i, code);
                if (kind == ValueKind.Class) return rt.Model.IsTableLike(type) ? 6 : -1;
                return kind switch
                {
                    ValueKind.Array or ValueKind.List or ValueKind.Collection => 6,
                    ValueKind.LuaTable => 5,
                    ValueKind.Dictionary => 4,
                    ValueKind.Nullable => Score(rt, L, i, InnerKind(rt, type, out var inner), inner),
                    ValueKind.Any => 2,
                    _ => -1,
                };
            }
            case TFunction:
                return kind switch
                {
                    ValueKind.Delegate => 10,
                    ValueKind.LuaFunction => 9,
                    ValueKind.Any => 1,
                    _ => -1,
                };
            case TUserData:
            {
                if (!rt.TryGetHostObject(L, i, out var o) || o is null) return kind == ValueKind.Any ? 1 : -1;
                if (kind == ValueKind.Any) return 1;
                if (kind == ValueKind.Routine) return o is ScriptRoutine ? 10 : -1;
                // A boxed nullable has the runtime type of its underlying value, so the exact
                // comparison below needs the unwrapped type.
                if (kind == ValueKind.Nullable) type = Nullable.GetUnderlyingType(type)!;
                if (!type.IsInstanceOfType(o)) return -1;
                // Base classes at different depths both score 9, so between them the first
                // declared wins.
                return o.GetType() == type ? 10 : kind == ValueKind.Class ? 9 : 8;
            }
            default:
                return kind == ValueKind.Any ? 1 : -1;
        }
    }

    /// <summary>
    /// Call it only for a Nullable kind, since other types have no underlying type. Callers pass
    /// inner as the next argument, which works because C# evaluates arguments from left to right.
    /// </summary>
    private static ValueKind InnerKind(LuaRuntime rt, Type nullable, out Type inner)
    {
        inner = Nullable.GetUnderlyingType(nullable)!;
        return rt.Model.KindOf(inner);
    }

    /// <summary>
    /// Zero means the kind has no table shape of its own and Score goes on to its other table
    /// rules, so no Prelude code used here may be 0.
    /// </summary>
    private static int ValueCode(ValueKind kind) => kind switch
    {
        ValueKind.Vector2 => Prelude.KindVector2,
        ValueKind.Vector3 => Prelude.KindVector3,
        ValueKind.Vector4 => Prelude.KindVector4,
        ValueKind.Quaternion => Prelude.KindQuaternion,
        ValueKind.Color => Prelude.KindColor,
        ValueKind.Rect => Prelude.KindRect,
        _ => 0,
    };
}
