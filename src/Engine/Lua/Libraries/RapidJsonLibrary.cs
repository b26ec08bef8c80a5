/*
 * Converts between Lua values and JSON text and packages that as a loadable Lua module. Open
 * builds the module table and gives its functions the same three upvalues: the null userdata and
 * the object and array marker metatables, which it keeps in the Lua registry. Encode walks a Lua
 * table recursively with JsonEncoder, writing into a buffer and writer that the thread reuses
 * between calls; Decode pulls tokens from a Utf8JsonReader and builds tables with JsonDecoder. The
 * two directions meet in the __jsontype marker: decoded tables carry it, object and array set it,
 * and the encoder consults it before guessing a table's shape from its keys.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Nimbo.Engine.Lua.Libraries;

// The runtime has a LuaFunction handle of its own; these openers are KeraLua's C functions.
using LuaFunction = KeraLua.LuaFunction;

/// <summary>
/// The "rapidjson" Lua module: <c>encode</c>, <c>decode</c>, <c>null</c>, <c>object</c>, <c>array</c>,
/// <c>isobject</c>, <c>isarray</c>, on System.Text.Json. No file functions: scripts get no file access.
/// </summary>
public static class RapidJsonLibrary
{
    public const string ModuleName = "rapidjson";

    /// <summary>Deepest nesting of arrays and objects accepted by encode and decode.</summary>
    public const int MaxDepth = 256;

    // Shared per Lua state through the registry, so a module opened twice keeps one null and one pair of markers.
    private const string NullKey = "nimbo.rapidjson.null";
    private const string ObjectMetaKey = "nimbo.rapidjson.object";
    private const string ArrayMetaKey = "nimbo.rapidjson.array";

    // Every module function carries these three upvalues.
    private static readonly int NullIndex = LuaState.UpValueIndex(1);
    private static readonly int ObjectMetaIndex = LuaState.UpValueIndex(2);
    private static readonly int ArrayMetaIndex = LuaState.UpValueIndex(3);

    // Lua holds raw pointers to these delegates: they must never be collected.
    private static readonly LuaFunction s_open = Open;
    private static readonly LuaFunction s_nullToString = NullToString;
    /// <summary>
    /// The length of this array also sizes the module table in Open, and each entry becomes one
    /// closure there, so a new function needs only a new entry.
    /// </summary>
    private static readonly (string Name, LuaFunction Function)[] s_functions =
    [
        ("encode", Encode),
        ("decode", Decode),
        ("object", MakeObject),
        ("array", MakeArray),
        ("isobject", IsObject),
        ("isarray", IsArray),
    ];

    /// <summary>
    /// Has no initializer because one on a thread-static field would run on a single thread only;
    /// Encode creates the instance the first time each thread needs it.
    /// </summary>
    [ThreadStatic] private static JsonOutput? t_output;

    /// <summary>The opener to install as package.preload["rapidjson"].</summary>
    public static LuaFunction Opener => s_open;

    public static int Open(IntPtr l) => LibraryCall.Run(l, static lua =>
    {
        if (!lua.CheckStack(10))
            throw new LuaLibraryException("stack overflow");
        // The order of these three calls fixes the upvalue numbers: null is 1, the object marker 2
        // and the array marker 3, matching NullIndex, ObjectMetaIndex and ArrayMetaIndex.
        PushShared(lua, NullKey, static lua =>
        {
            // Zero bytes are enough because the value carries no data: the encoder recognises it
            // by raw equality with the upvalue, and decode pushes this same userdata.
            lua.NewUserData(0);
            LuaNative.SetUserDataMetatable(lua, "rapidjson.null", "__tostring", s_nullToString);
        });
        PushShared(lua, ObjectMetaKey, static lua => PushMarker(lua, "object"));
        PushShared(lua, ArrayMetaKey, static lua => PushMarker(lua, "array"));
        lua.CreateTable(0, s_functions.Length + 2);
        foreach (var (name, function) in s_functions)
        {
            // With the module table on top, -4 is the null value. Each copy shifts the stack by
            // one, so the same -4 then reaches the object marker and after it the array marker,
            // which gives the closure its upvalues in order.
            lua.PushCopy(-4);
            lua.PushCopy(-4);
            lua.PushCopy(-4);
            lua.PushCClosure(function, 3);
            lua.SetField(-2, name);
        }
        // The closures have been popped into the table by now, so -4 is the null userdata again.
        lua.PushCopy(-4);
        lua.SetField(-2, "null");
        lua.PushString(ModuleName);
        lua.SetField(-2, "_NAME");
        LibraryCall.Guard(lua);
        return 1;
    });

    /// <summary>
    /// Leaves exactly one value on the stack, either the one already in the registry or a new one.
    /// The create callback must therefore push one value and nothing more; a copy goes to the
    /// registry and the value itself stays for the caller.
    /// </summary>
    private static void PushShared(LuaState lua, string key, Action<LuaState> create)
    {
        if (lua.GetField((int)LuaRegistry.Index, key) != LuaType.Nil)
            return;
        // A missing key still pushes nil, which has to go before create runs or the stack
        // positions Open relies on would shift.
        lua.Pop(1);
        create(lua);
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, key);
    }

    private static void PushMarker(LuaState lua, string kind)
    {
        lua.CreateTable(0, 1);
        lua.PushString(kind);
        lua.SetField(-2, "__jsontype");
    }

    private static int NullToString(IntPtr l)
    {
        LuaNative.PushBytes(l, "null"u8);
        return 1;
    }

    /// <summary>
    /// An absent argument is an error, but an explicit nil encodes as null, which is why the stack
    /// height is tested and not the type. The writer must be flushed before the buffer is read, and
    /// the bytes must be pushed before End, which rewinds or replaces that buffer. When encoding
    /// throws, End is skipped and the next Begin does the cleaning.
    /// </summary>
    private static int Encode(IntPtr l) => LibraryCall.Run(l, static lua =>
    {
        if (lua.GetTop() == 0)
            throw LuaLibraryException.BadArgument(1, "encode", "value expected");
        var options = EncodeOptions.Read(lua, 2);
        var output = t_output ??= new JsonOutput();
        var writer = output.Begin(options.Pretty);
        new JsonEncoder(lua.Handle, lua, writer, options).Value(1, 0);
        writer.Flush();
        LuaNative.PushBytes(lua.Handle, output.Buffer.WrittenSpan);
        output.End();
        return 1;
    });

    // Malformed text is an ordinary outcome: nil, message.
    private static int Decode(IntPtr l) => LibraryCall.Run(l, static lua =>
    {
        if (lua.Type(1) != LuaType.String)
            throw LuaLibraryException.BadArgument(1, "decode", $"string expected, got {LuaNative.TypeName(lua, 1)}");
        // The reader works on the bytes of the argument, which stays at stack index 1 during the
        // whole decode, so Lua cannot collect the string meanwhile.
        var reader = new Utf8JsonReader(LuaNative.StringBytes(lua.Handle, 1), new JsonReaderOptions { MaxDepth = MaxDepth });
        if (!reader.Read())
            throw new JsonException("no JSON value in the input");
        new JsonDecoder(lua.Handle, lua).Value(ref reader);
        // Reading once more makes the reader look past the first value: trailing whitespace gives
        // false, while anything else ends in a JsonException.
        if (reader.Read())
            throw new JsonException("more than one JSON value in the input");
        return 1;
    }, static e => e is JsonException or InvalidOperationException, failure: null);

    private static int MakeObject(IntPtr l) => LibraryCall.Run(l, static lua => Mark(lua, "object", ObjectMetaIndex));

    private static int MakeArray(IntPtr l) => LibraryCall.Run(l, static lua => Mark(lua, "array", ArrayMetaIndex));

    /// <summary>
    /// Returns the same table it was given, not a copy, or a new table for nil or no argument. A
    /// table without a metatable, or with one of the two shared markers, gets the requested marker,
    /// so object(array(t)) turns t back into an object. The shared marker tables themselves are
    /// left unmodified here.
    /// </summary>
    private static int Mark(LuaState lua, string kind, int markerIndex)
    {
        switch (lua.Type(1))
        {
            case LuaType.None:
            case LuaType.Nil:
                lua.NewTable();
                break;
            case LuaType.Table:
                lua.PushCopy(1);
                break;
            default:
                throw LuaLibraryException.BadArgument(1, kind, $"table expected, got {LuaNative.TypeName(lua, 1)}");
        }
        int table = lua.GetTop();
        if (!lua.GetMetaTable(table) || lua.RawEqual(-1, ObjectMetaIndex) || lua.RawEqual(-1, ArrayMetaIndex))
        {
            lua.SetTop(table);
            lua.PushCopy(markerIndex);
            lua.SetMetaTable(table);
        }
        else
        {
            // A table with a metatable of its own keeps it; the marker goes into that metatable.
            lua.PushString("__jsontype");
            // Other tables that share this metatable take on the kind as well. The raw set keeps a
            // metamethod on the metatable itself from running.
            lua.PushString(kind);
            lua.RawSet(-3);
            lua.SetTop(table);
        }
        return 1;
    }

    private static int IsObject(IntPtr l) => LibraryCall.Run(l, static lua => HasMarker(lua, "object"u8));

    private static int IsArray(IntPtr l) => LibraryCall.Run(l, static lua => HasMarker(lua, "array"u8));

    /// <summary>
    /// Compares the marker's text and not the metatable's identity, so a table whose own metatable
    /// was marked by Mark counts too. Anything that is not a table gives false instead of an error.
    /// </summary>
    private static int HasMarker(LuaState lua, ReadOnlySpan<byte> kind)
    {
        lua.PushBoolean(lua.Type(1) == LuaType.Table && MarkerIs(lua.Handle, lua, 1, kind));
        return 1;
    }

    /// <summary>Whether the metatable of the table at <paramref name="index"/> has __jsontype equal to kind.</summary>
    private static bool MarkerIs(IntPtr l, LuaState lua, int index, ReadOnlySpan<byte> kind)
    {
        var type = lua.GetMetaField(index, "__jsontype");
        // Nothing was pushed in this case, so there is nothing to pop.
        if (type == LuaType.Nil)
            return false;
        bool match = type == LuaType.String && LuaNative.StringBytes(l, -1).SequenceEqual(kind);
        lua.Pop(1);
        return match;
    }

    private readonly record struct EncodeOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray)
    {
        public static EncodeOptions Read(LuaState lua, int index)
        {
            var type = lua.Type(index);
            if (type is LuaType.None or LuaType.Nil)
                return default;
            if (type != LuaType.Table)
                throw LuaLibraryException.BadArgument(index, "encode", $"table expected, got {lua.TypeName(type)}");
            return new EncodeOptions(Flag(lua, index, "pretty"), Flag(lua, index, "sort_keys"),
                Flag(lua, index, "empty_table_as_array"));
        }

        /// <summary>
        /// Reads the option raw, so an __index on the options table is ignored. Lua truthiness
        /// applies: a missing field is false, but 0 and an empty string are true.
        /// </summary>
        private static bool Flag(LuaState lua, int table, string name)
        {
            lua.PushString(name);
            lua.RawGet(table);
            bool value = lua.ToBoolean(-1);
            lua.Pop(1);
            return value;
        }
    }

    /// <summary>One reusable buffer and a writer per layout, per thread.</summary>
    private sealed class JsonOutput
    {
        /// <summary>
        /// 1,048,576 bytes: a buffer that has grown past this is dropped in End, and a smaller one
        /// is kept for the next call.
        /// </summary>
        private const int KeepCapacity = 1 << 20;

        /// <summary>
        /// Leaves non-ASCII text and characters such as &lt; and &amp; unescaped, so the output is
        /// plain JSON and not prepared for embedding in HTML.
        /// </summary>
        private static readonly JavaScriptEncoder Escaper = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

        private Utf8JsonWriter? _compact;
        private Utf8JsonWriter? _pretty;

        public ArrayBufferWriter<byte> Buffer { get; private set; } = new(1024);

        public Utf8JsonWriter Begin(bool pretty)
        {
            // A ref local, so that the assignment below stores the new writer in the chosen field.
            // The writer's options are fixed when it is constructed, hence one writer for each
            // layout.
            ref var writer = ref pretty ? ref _pretty : ref _compact;
            if (writer is null)
            {
                writer = new Utf8JsonWriter(Buffer, new JsonWriterOptions
                {
                    Encoder = Escaper,
                    Indented = pretty,
                    IndentSize = 4,
                    NewLine = "\n",
                    SkipValidation = true,
                });
            }
            else
            {
                // Also clears what a failed encode left behind.
                writer.Reset(Buffer);
            }
            // Needed for a new writer as well: an encode that failed in the other layout may have
            // left bytes in the shared buffer.
            Buffer.ResetWrittenCount();
            return writer;
        }

        public void End()
        {
            if (Buffer.Capacity <= KeepCapacity)
            {
                Buffer.ResetWrittenCount();
                return;
            }
            // Do not keep one huge document's buffer alive for the rest of the run.
            Buffer = new ArrayBufferWriter<byte>(1024);
            // Both writers move to the new buffer, since a writer still pointing at the old one
            // would keep it alive.
            _compact?.Reset(Buffer);
            _pretty?.Reset(Buffer);
        }
    }

    /// <summary>
    /// Lives for one Encode call. The writer skips its own validation, so this class must itself
    /// pair every start with an end and write a name before each member's value.
    /// </summary>
    private sealed class JsonEncoder(IntPtr l, LuaState lua, Utf8JsonWriter writer, EncodeOptions options)
    {
        /// <summary>
        /// Identities of the tables on the path from the root to the current one. Table removes its
        /// entry on leaving, so the same table may appear twice side by side, and only a real cycle
        /// is rejected.
        /// </summary>
        private readonly HashSet<IntPtr> _open = [];

        /// <summary>
        /// The index must be absolute, because nested calls push onto the stack and a negative
        /// index would then point elsewhere. Writes one JSON value and leaves the stack at the
        /// height it found.
        /// </summary>
        public void Value(int index, int depth)
        {
            switch (lua.Type(index))
            {
                case LuaType.Nil:
                    writer.WriteNullValue();
                    break;
                case LuaType.Boolean:
                    writer.WriteBooleanValue(lua.ToBoolean(index));
                    break;
                case LuaType.Number:
                    if (lua.IsInteger(index))
                        writer.WriteNumberValue(lua.ToInteger(index));
                    else
                        WriteFloat(lua.ToNumber(index));
                    break;
                case LuaType.String:
                    writer.WriteStringValue(Utf8String(index));
                    break;
                case LuaType.Table:
                    Table(index, depth);
                    break;
                // Only the module's own null matches; other userdata falls through to the error
                // below.
                case LuaType.UserData when lua.RawEqual(index, NullIndex):
                    writer.WriteNullValue();
                    break;
                default:
                    throw new LuaLibraryException($"cannot encode a value of type {LuaNative.TypeName(lua, index)}");
            }
        }

        private ReadOnlySpan<byte> Utf8String(int index)
        {
            var bytes = LuaNative.StringBytes(l, index);
            if (!Utf8.IsValid(bytes))
                throw new LuaLibraryException("cannot encode a string that is not valid UTF-8");
            return bytes;
        }

        /// <summary>
        /// Writes the shortest text that reads back as the same double. 3.0 formats as "3" and
        /// becomes "3.0", while 0.5 and 1E+20 already show that they are floats and stay as they
        /// are.
        /// </summary>
        private void WriteFloat(double value)
        {
            if (!double.IsFinite(value))
                throw new LuaLibraryException("cannot encode NaN or infinity");
            Span<char> text = stackalloc char[40];
            value.TryFormat(text, out int length, "R", CultureInfo.InvariantCulture);
            // Keep the float subtype visible, so decode gives back a float.
            if (text[..length].IndexOfAny('.', 'E', 'e') < 0)
            {
                ".0".CopyTo(text[length..]);
                length += 2;
            }
            writer.WriteRawValue(text[..length], skipInputValidation: true);
        }

        private void Table(int index, int depth)
        {
            // The root table has depth 0, so 256 nested tables pass and the 257th is refused.
            if (depth >= MaxDepth)
                throw new LuaLibraryException($"cannot encode tables nested deeper than {MaxDepth} levels");
            IntPtr identity = lua.ToPointer(index);
            if (!_open.Add(identity))
                throw new LuaLibraryException("cannot encode a table that contains itself");
            // Each level asks for its own slots, because the keys and values of the outer levels
            // stay on the stack during the recursion.
            if (!lua.CheckStack(6))
                throw new LuaLibraryException("stack overflow");

            long length = ArrayLength(index);
            if (length >= 0)
            {
                writer.WriteStartArray();
                for (long i = 1; i <= length; i++)
                {
                    lua.RawGetInteger(index, i);
                    Value(lua.GetTop(), depth + 1);
                    lua.Pop(1);
                }
                writer.WriteEndArray();
            }
            else
            {
                writer.WriteStartObject();
                if (options.SortKeys)
                    SortedMembers(index, depth);
                else
                    Members(index, depth);
                writer.WriteEndObject();
            }
            _open.Remove(identity);
        }

        /// <summary>The number of elements if the table encodes as an array, else -1.</summary>
        private long ArrayLength(int index)
        {
            // The marker wins over the keys. A marked array has the raw length of the table, so
            // keys outside 1..length are not written, and a nil inside that range is written as
            // null.
            if (MarkerIs(l, lua, index, "array"u8))
                return LuaNative.RawLength(l, index);
            if (MarkerIs(l, lua, index, "object"u8))
                return -1;

            // Distinct integer keys of at least 1 form exactly 1..n when their count equals their
            // maximum. {10, 20, 30} gives count 3 and max 3, so an array of 3; keys 1 and 3 give
            // count 2 and max 3, so -1 and an object with the names "1" and "3".
            long count = 0, max = 0;
            lua.PushNil();
            while (lua.Next(index))
            {
                lua.Pop(1);
                if (lua.Type(-1) == LuaType.Number && lua.IsInteger(-1) && lua.ToInteger(-1) >= 1)
                {
                    count++;
                    max = Math.Max(max, lua.ToInteger(-1));
                    continue;
                }
                // Next removes the key itself when it reaches the end; leaving the loop early
                // means the key has to be popped here.
                lua.Pop(1);
                return -1;
            }
            if (count == 0)
                return options.EmptyTableAsArray ? 0 : -1;
            return max == count ? count : -1;
        }

        private void Members(int index, int depth)
        {
            lua.PushNil();
            while (lua.Next(index))
            {
                // The key's type is tested before its bytes are read, because converting a number
                // key to a string in place would confuse the traversal. The key stays on the stack
                // for the next step, and members come out in Lua's unspecified traversal order.
                int key = lua.GetTop() - 1;
                if (lua.Type(key) == LuaType.String)
                    writer.WritePropertyName(Utf8String(key));
                else
                    writer.WritePropertyName(NumberKey(key));
                Value(key + 1, depth + 1);
                lua.Pop(1);
            }
        }

        private void SortedMembers(int index, int depth)
        {
            var keys = new List<Key>();
            lua.PushNil();
            while (lua.Next(index))
            {
                lua.Pop(1);
                keys.Add(lua.Type(-1) == LuaType.String
                    ? new Key(Utf8String(-1).ToArray(), null)
                    : new Key(System.Text.Encoding.UTF8.GetBytes(NumberKey(-1)), lua.IsInteger(-1) ? lua.ToInteger(-1) : lua.ToNumber(-1)));
            }
            // Compares the UTF-8 bytes and not numbers or a culture's rules, so "10" comes before
            // "2" and "B" before "a".
            keys.Sort(static (a, b) => a.Name.AsSpan().SequenceCompareTo(b.Name));
            foreach (var key in keys)
            {
                switch (key.Number)
                {
                    case null: LuaNative.PushBytes(l, key.Name); break;
                    case long integer: lua.PushInteger(integer); break;
                    case double number: lua.PushNumber(number); break;
                }
                lua.RawGet(index);
                writer.WritePropertyName(key.Name);
                Value(lua.GetTop(), depth + 1);
                lua.Pop(1);
            }
        }

        /// <summary>A number key written as its decimal text, so sparse arrays still encode.</summary>
        private string NumberKey(int index)
        {
            if (lua.Type(index) != LuaType.Number)
                throw new LuaLibraryException($"cannot encode a table key of type {LuaNative.TypeName(lua, index)}");
            if (lua.IsInteger(index))
                return lua.ToInteger(index).ToString(CultureInfo.InvariantCulture);
            double value = lua.ToNumber(index);
            if (!double.IsFinite(value))
                throw new LuaLibraryException("cannot encode NaN or infinity");
            return value.ToString("R", CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// A null Number marks a string key, whose Name bytes are pushed back to look up the value;
        /// otherwise Name is only the text to write.
        /// </summary>
        private readonly record struct Key(byte[] Name, object? Number);
    }

    private readonly struct JsonDecoder(IntPtr l, LuaState lua)
    {
        /// <summary>
        /// Expects the reader on the first token of a value and leaves it on the last one, having
        /// pushed exactly one Lua value. Both loops depend on this, as their next read must find a
        /// following member, element or closing token.
        /// </summary>
        public void Value(ref Utf8JsonReader reader)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                {
                    int table = NewTable(ObjectMetaIndex);
                    while (Next(ref reader) != JsonTokenType.EndObject)
                    {
                        // The key goes on the stack before the value because RawSet pops them in
                        // that order. If a name occurs twice, the later value overwrites the
                        // earlier one.
                        PushString(ref reader);
                        Next(ref reader);
                        Value(ref reader);
                        lua.RawSet(table);
                    }
                    break;
                }
                case JsonTokenType.StartArray:
                {
                    int table = NewTable(ArrayMetaIndex);
                    long i = 1;
                    while (Next(ref reader) != JsonTokenType.EndArray)
                    {
                        Value(ref reader);
                        lua.RawSetInteger(table, i++);
                    }
                    break;
                }
                case JsonTokenType.String:
                    PushString(ref reader);
                    break;
                case JsonTokenType.Number:
                    PushNumber(ref reader);
                    break;
                case JsonTokenType.True:
                    lua.PushBoolean(true);
                    break;
                case JsonTokenType.False:
                    lua.PushBoolean(false);
                    break;
                case JsonTokenType.Null:
                    // Pushes the null userdata and not nil: storing nil would drop the member from
                    // its table or leave a hole in an array.
                    lua.PushCopy(NullIndex);
                    break;
                default:
                    throw new JsonException($"unexpected {reader.TokenType}");
            }
        }

        private static JsonTokenType Next(ref Utf8JsonReader reader)
        {
            if (!reader.Read())
                throw new JsonException("unexpected end of input");
            return reader.TokenType;
        }

        /// <summary>
        /// Attaches the marker even to empty tables, so decoded [] and {} encode back to [] and {}.
        /// </summary>
        private int NewTable(int markerIndex)
        {
            if (!lua.CheckStack(4))
                throw new LuaLibraryException("stack overflow");
            lua.NewTable();
            lua.PushCopy(markerIndex);
            lua.SetMetaTable(-2);
            return lua.GetTop();
        }

        private void PushString(ref Utf8JsonReader reader)
        {
            var raw = reader.ValueSpan;
            if (!reader.ValueIsEscaped)
            {
                // The reader does not check the UTF-8 of string contents while it scans tokens, so
                // this is where invalid bytes are caught.
                if (!Utf8.IsValid(raw))
                    throw new JsonException("invalid UTF-8 in a string");
                LuaNative.PushBytes(l, raw);
                return;
            }
            // Unescaping never makes the text longer.
            Span<byte> buffer = raw.Length <= 256 ? stackalloc byte[raw.Length] : new byte[raw.Length];
            // Throws InvalidOperationException for invalid UTF-8 or an unpaired surrogate escape,
            // which is why Decode's filter accepts that type next to JsonException.
            int length = reader.CopyString(buffer);
            LuaNative.PushBytes(l, buffer[..length]);
        }

        private void PushNumber(ref Utf8JsonReader reader)
        {
            // The spelling decides the Lua subtype: 1 becomes an integer, but 1.0 and 1e2 become
            // floats. An integer that does not fit 64 bits, such as 9223372036854775808, falls
            // through to a double, and 1e999 is refused because it is not finite.
            if (reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out long integer))
                lua.PushInteger(integer);
            else if (reader.TryGetDouble(out double number) && double.IsFinite(number))
                lua.PushNumber(number);
            else
                throw new JsonException("number out of range");
        }
    }
}
