/*
 * Converts between Lua tables on the Lua stack and protobuf wire bytes, guided by the MessageModel
 * and FieldModel descriptions of the loaded types. Encoding recurses from WriteMessage through the
 * field writers, building each nested message, map entry and packed list in a buffer one level
 * deeper, since its length has to precede it. Decoding recurses through ReadMessage, which fills a
 * new table with defaults and then overwrites them as tags arrive. Both directions work at
 * absolute stack indexes, and each helper has to leave the stack as its caller expects. Encoder
 * buffers belong to the thread and are reused between calls.
 */
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Nimbo.Engine.Lua.Libraries;

/// <summary>Bytes that are not a valid encoding of the message: decode answers nil, message.</summary>
internal sealed class MalformedMessageException(string message) : Exception(message);

/// <summary>Writes a Lua table as a message, walking the descriptors.</summary>
internal sealed class ProtoEncoder(IntPtr l, LuaState lua)
{
    /// <summary>
    /// Depths 0 to 99 are accepted and depth 100 throws, so a table that contains itself ends in an
    /// error and not in endless recursion. A map entry counts as a level of its own.
    /// </summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// A level whose buffer grew past this capacity, 1,048,576 bytes, gets a new one after a
    /// successful encode, so one huge message does not pin its memory to the thread.
    /// </summary>
    private const int KeepCapacity = 1 << 20;

    // One buffer per nesting level: a nested message is written into the next level, then copied with its length.
    [ThreadStatic] private static List<Level>? t_levels;
    /// <summary>
    /// Holds the string or bytes value being written. It starts at 256 bytes or more and is
    /// replaced only when a longer value comes.
    /// </summary>
    [ThreadStatic] private static byte[]? t_scratch;

    /// <summary>
    /// The list is taken from the constructing thread, so an encoder has to run on that thread, and
    /// two encodes there must not overlap.
    /// </summary>
    private readonly List<Level> _levels = t_levels ??= [];

    /// <summary>Encodes the table at <paramref name="table"/> and pushes the bytes as a Lua string.</summary>
    public void PushEncoded(MessageModel model, int table)
    {
        // Level 0 collects the outermost message; its bytes become the Lua string once the whole
        // tree is written.
        var level = LevelAt(0);
        WriteMessage(model, table, level.Output, 0);
        LuaNative.PushBytes(l, level.Finish().Span);
        foreach (var used in _levels)
            used.Shrink();
    }

    private Level LevelAt(int depth)
    {
        // Levels are added on demand and kept in the list, so a level's index is its nesting
        // depth.
        while (_levels.Count <= depth)
            _levels.Add(new Level());
        var level = _levels[depth];
        // The level may still hold bytes of an earlier sibling or of a failed encode. Asking for a
        // depth again therefore invalidates what Finish returned for it before.
        level.Begin();
        return level;
    }

    /// <summary>
    /// Looks each known field up by name, so table keys that name no field are ignored. The table
    /// index must be absolute, because the pushes below would shift a negative one.
    /// </summary>
    private void WriteMessage(MessageModel model, int table, CodedOutputStream output, int depth)
    {
        if (depth >= MaxDepth)
            throw new LuaLibraryException($"{model.FullName}: messages nested deeper than {MaxDepth} levels (a table inside itself?)");
        // Every recursion keeps its own values on the Lua stack, so room is reserved per message
        // before anything is pushed.
        if (!lua.CheckStack(6))
            throw new LuaLibraryException("stack overflow");
        foreach (var field in model.Fields)
        {
            LuaNative.PushBytes(l, field.Name);
            // A raw lookup runs no metamethod, so no script code can run in the middle of an
            // encode. A stored false is not nil and counts as set.
            if (lua.RawGet(table) != LuaType.Nil)
            {
                int value = lua.GetTop();
                // A map field is also a repeated field, so the map test has to come first.
                if (field.IsMap)
                    WriteMap(field, value, output, depth);
                else if (field.IsRepeated)
                    WriteRepeated(field, value, output, depth);
                else if (field.HasPresence || !IsDefault(field, value))
                    WriteField(field, value, output, depth);
            }
            // RawGet left one slot, a value or nil, and it is dropped on both paths to keep the
            // stack level from field to field.
            lua.Pop(1);
        }
    }

    /// <summary>
    /// Writes elements 1 to the raw length. Zeros and empty strings are written too, since skipping
    /// one would shift those after it, and a nil hole fails the type check.
    /// </summary>
    private void WriteRepeated(FieldModel field, int list, CodedOutputStream output, int depth)
    {
        Expect(field, list, LuaType.Table);
        long count = LuaNative.RawLength(l, list);
        // Nothing is written for an empty list, not even a tag; the decoder supplies an empty
        // table for an absent list.
        if (count == 0)
            return;
        if (field.IsPacked)
        {
            // Packed elements carry no tags and share one length, so they are gathered first. For
            // field 4 with {3, 270} the level holds 03 8E 02 and the output gets 22 03 03 8E 02.
            // Only scalars are packed, so nothing deeper competes for this level.
            var level = LevelAt(depth + 1);
            for (long i = 1; i <= count; i++)
            {
                lua.RawGetInteger(list, i);
                WriteScalar(field, lua.GetTop(), level.Output);
                lua.Pop(1);
            }
            output.WriteTag(field.Number, WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(level.Finish()));
            return;
        }
        for (long i = 1; i <= count; i++)
        {
            lua.RawGetInteger(list, i);
            // Unpacked elements each get their own tag, and messages, strings and bytes take this
            // path too.
            WriteField(field, lua.GetTop(), output, depth);
            lua.Pop(1);
        }
    }

    /// <summary>
    /// Each pair becomes a small message with the key as field 1 and the value as field 2. Pairs
    /// come in the order of Lua's table traversal, so equal maps may encode to different bytes.
    /// </summary>
    private void WriteMap(FieldModel field, int map, CodedOutputStream output, int depth)
    {
        Expect(field, map, LuaType.Table);
        var entry = field.Message!;
        entry.TryGetField(1, out var keyField);
        entry.TryGetField(2, out var valueField);
        // A nil key starts the traversal; Next then replaces the key on top with the following key
        // and its value.
        lua.PushNil();
        while (lua.Next(map))
        {
            int value = lua.GetTop();
            var level = LevelAt(depth + 1);
            // The key lies just below the value. Both are written without the default check, so
            // key 0 or an empty string is still present in the entry. A message value goes to
            // depth + 2, clear of the entry's own buffer.
            WriteField(keyField, value - 1, level.Output, depth + 1);
            WriteField(valueField, value, level.Output, depth + 1);
            output.WriteTag(field.Number, WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(level.Finish()));
            // Only the value is popped, because Next needs the key to find the following pair.
            lua.Pop(1);
        }
    }

    /// <summary>
    /// Writes one tagged value without asking whether it is the default; WriteMessage makes that
    /// decision for single fields.
    /// </summary>
    private void WriteField(FieldModel field, int value, CodedOutputStream output, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Message:
            {
                Expect(field, value, LuaType.Table);
                var level = LevelAt(depth + 1);
                // The content is complete before the parent output sees the tag, so tag, length
                // and content stay together there. WriteBytes copies the content, which frees this
                // level for the next sibling.
                WriteMessage(field.Message!, value, level.Output, depth + 1);
                output.WriteTag(field.Number, WireType.LengthDelimited);
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(level.Finish()));
                break;
            }
            case FieldType.Group:
                throw new LuaLibraryException($"{field.FullName}: group fields are not supported");
            default:
                output.WriteTag(field.Number, field.Wire);
                WriteScalar(field, value, output);
                break;
        }
    }

    /// <summary>
    /// Writes the value without a tag, so that tagged fields and packed lists can share it.
    /// </summary>
    private void WriteScalar(FieldModel field, int value, CodedOutputStream output)
    {
        switch (field.Type)
        {
            case FieldType.Int32: output.WriteInt32((int)Integer(field, value, int.MinValue, int.MaxValue)); break;
            // SInt32 uses zigzag, so -1 takes one byte, while Int32 extends the sign and needs ten
            // bytes for -1.
            case FieldType.SInt32: output.WriteSInt32((int)Integer(field, value, int.MinValue, int.MaxValue)); break;
            case FieldType.SFixed32: output.WriteSFixed32((int)Integer(field, value, int.MinValue, int.MaxValue)); break;
            case FieldType.UInt32: output.WriteUInt32((uint)Integer(field, value, 0, uint.MaxValue)); break;
            case FieldType.Fixed32: output.WriteFixed32((uint)Integer(field, value, 0, uint.MaxValue)); break;
            case FieldType.Int64: output.WriteInt64(Integer(field, value)); break;
            case FieldType.SInt64: output.WriteSInt64(Integer(field, value)); break;
            case FieldType.SFixed64: output.WriteSFixed64(Integer(field, value)); break;
            // Lua integers are signed: values above 2^63 - 1 travel as their two's complement.
            case FieldType.UInt64: output.WriteUInt64(unchecked((ulong)Integer(field, value))); break;
            case FieldType.Fixed64: output.WriteFixed64(unchecked((ulong)Integer(field, value))); break;
            case FieldType.Bool:
                Expect(field, value, LuaType.Boolean);
                output.WriteBool(lua.ToBoolean(value));
                break;
            // Narrowing rounds to the nearest float, and a finite number beyond the float range
            // becomes an infinity.
            case FieldType.Float: output.WriteFloat((float)Number(field, value)); break;
            case FieldType.Double: output.WriteDouble(Number(field, value)); break;
            case FieldType.String:
            case FieldType.Bytes:
                // Strings and bytes have the same wire form, so the Lua bytes go out unchanged and
                // are not checked for UTF-8.
                output.WriteBytes(Bytes(field, value));
                break;
            case FieldType.Enum: output.WriteEnum(EnumNumber(field, value)); break;
            default:
                throw new LuaLibraryException($"{field.FullName}: type {field.Type} cannot be written here");
        }
    }

    /// <summary>
    /// Consulted only for fields without presence, where an omitted value and a default one read
    /// back the same.
    /// </summary>
    private bool IsDefault(FieldModel field, int value)
    {
        // A value of the wrong type is not a default: writing it reports the mistake.
        switch (lua.Type(value))
        {
            case LuaType.Number when field.Type != FieldType.Bool && (field.Type == FieldType.Enum || field.Wire != WireType.LengthDelimited):
                // Comparing bits tells -0.0 from 0.0: the first has its sign bit set and is
                // written, the second is omitted.
                return lua.IsInteger(value) ? lua.ToInteger(value) == 0 : BitConverter.DoubleToInt64Bits(lua.ToNumber(value)) == 0;
            case LuaType.Boolean when field.Type == FieldType.Bool:
                return !lua.ToBoolean(value);
            // An enum may be given by name. An unknown name answers false here, so the write goes
            // on and EnumNumber reports it.
            case LuaType.String when field.Type == FieldType.Enum:
                return field.Enum!.TryGetNumber(Encoding.UTF8.GetString(LuaNative.StringBytes(l, value)), out int number) && number == 0;
            case LuaType.String when field.Type is FieldType.String or FieldType.Bytes:
                return LuaNative.RawLength(l, value) == 0;
            default:
                return false;
        }
    }

    /// <summary>
    /// Compares the actual Lua type, so Lua's own conversions do not apply: the string "5" is
    /// refused for an integer field.
    /// </summary>
    private void Expect(FieldModel field, int value, LuaType type)
    {
        if (lua.Type(value) != type)
            throw new LuaLibraryException($"{field.FullName}: {lua.TypeName(type)} expected, got {LuaNative.TypeName(lua, value)}");
    }

    /// <summary>
    /// Accepts Lua integers and floats with a whole value, so 3.0 gives 3 while 3.5 throws. NaN
    /// fails the Floor comparison, since it differs from itself, and infinities fail the bounds.
    /// </summary>
    private long Integer(FieldModel field, int value, long min = long.MinValue, long max = long.MaxValue)
    {
        Expect(field, value, LuaType.Number);
        long integer;
        if (lua.IsInteger(value))
        {
            integer = lua.ToInteger(value);
        }
        else
        {
            double number = lua.ToNumber(value);
            // 2^63 itself is out of range; the comparison is exact in doubles.
            if (number != Math.Floor(number) || number < -9223372036854775808.0 || number >= 9223372036854775808.0)
                throw new LuaLibraryException($"{field.FullName}: integer expected, got {number}");
            integer = (long)number;
        }
        // The narrower limits are tested on the long, before the caller's cast could wrap: -1 for
        // a UInt32 field throws and does not become 4294967295.
        if (integer < min || integer > max)
            throw new LuaLibraryException($"{field.FullName}: {integer} is out of range for {field.Type}");
        return integer;
    }

    private double Number(FieldModel field, int value)
    {
        Expect(field, value, LuaType.Number);
        return lua.ToNumber(value);
    }

    /// <summary>
    /// The result points into the thread's scratch array, so it has to be written before the next
    /// call overwrites it.
    /// </summary>
    private ByteString Bytes(FieldModel field, int value)
    {
        Expect(field, value, LuaType.String);
        var bytes = LuaNative.StringBytes(l, value);
        // WriteBytes copies at once, so the scratch array can be wrapped without a copy of its own.
        var scratch = t_scratch is { } s && s.Length >= bytes.Length ? s : t_scratch = new byte[Math.Max(bytes.Length, 256)];
        bytes.CopyTo(scratch);
        return UnsafeByteOperations.UnsafeWrap(scratch.AsMemory(0, bytes.Length));
    }

    /// <summary>
    /// Takes a declared name or any number in the int range. Numbers are not matched against the
    /// declared values, so one that decode left as a number can be encoded again.
    /// </summary>
    private int EnumNumber(FieldModel field, int value)
    {
        if (lua.Type(value) == LuaType.String)
        {
            string name = Encoding.UTF8.GetString(LuaNative.StringBytes(l, value));
            if (!field.Enum!.TryGetNumber(name, out int number))
                throw new LuaLibraryException($"{field.FullName}: {field.Enum.Descriptor.FullName} has no value '{name}'");
            return number;
        }
        return (int)Integer(field, value, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// A growable buffer with its writer. Begin empties it, writes go through Output, and Finish
    /// exposes the bytes; they stay valid until the level is begun again.
    /// </summary>
    private sealed class Level
    {
        private MemoryStream _stream = new();

        public Level() => Output = new CodedOutputStream(_stream, 512, leaveOpen: true);

        public CodedOutputStream Output { get; private set; }

        public void Begin()
        {
            // Flushing first also drops what a failed encode left in the output's own buffer.
            Output.Flush();
            _stream.SetLength(0);
        }

        public ReadOnlyMemory<byte> Finish()
        {
            // Small writes wait in the output's own buffer, so without this flush the stream would
            // lack the tail of the message.
            Output.Flush();
            return _stream.GetBuffer().AsMemory(0, (int)_stream.Length);
        }

        public void Shrink()
        {
            if (_stream.Capacity <= KeepCapacity)
                return;
            // The writer is bound to its stream, so both are replaced together.
            _stream = new MemoryStream();
            Output = new CodedOutputStream(_stream, 512, leaveOpen: true);
        }
    }
}

/// <summary>Reads a message into a new Lua table, walking the descriptors.</summary>
internal sealed class ProtoDecoder(IntPtr l, LuaState lua)
{
    /// <summary>
    /// Sharing the encoder's limit, and counting map entries as it does, lets the decoder accept
    /// every nesting the encoder can produce.
    /// </summary>
    public const int MaxDepth = ProtoEncoder.MaxDepth;

    /// <summary>Decodes a whole message and pushes its table.</summary>
    public void PushDecoded(MessageModel model, byte[] bytes) => ReadMessage(model, new CodedInputStream(bytes), 0);

    /// <summary>
    /// Leaves exactly one new table on the stack for the caller to store or return. Nesting too
    /// deep is the data's fault and becomes an answer; a full Lua stack is raised as a library
    /// error.
    /// </summary>
    private void ReadMessage(MessageModel model, CodedInputStream input, int depth)
    {
        if (depth >= MaxDepth)
            throw new MalformedMessageException($"{model.FullName}: messages nested deeper than {MaxDepth} levels");
        if (!lua.CheckStack(8))
            throw new LuaLibraryException("stack overflow");
        lua.CreateTable(0, model.Fields.Length);
        int table = lua.GetTop();
        // Absent implicit fields read as their defaults, absent lists and maps as empty tables.
        foreach (var field in model.Fields)
        {
            if (field.IsRepeated)
            {
                LuaNative.PushBytes(l, field.Name);
                lua.NewTable();
                lua.RawSet(table);
            }
            else if (!field.HasPresence)
            {
                LuaNative.PushBytes(l, field.Name);
                PushDefault(field);
                lua.RawSet(table);
            }
        }

        uint tag;
        // ReadTag gives 0 at the end of the input, which is how a message ends here.
        while ((tag = input.ReadTag()) != 0)
        {
            // The wire type is checked before the field lookup, so an undefined type is an error
            // even under an unknown field number.
            var wire = Wire(tag);
            if (!model.TryGetField(WireFormat.GetTagFieldNumber(tag), out var field) || field.Type == FieldType.Group)
            {
                // Unknown fields and groups are read past and dropped, so they do not survive
                // decoding and encoding again.
                input.SkipLastField();
                continue;
            }
            if (field.IsMap)
            {
                if (wire == WireType.LengthDelimited)
                    ReadMapEntry(field, input, table, depth);
                else
                    input.SkipLastField();
            }
            else if (field.IsRepeated)
            {
                ReadRepeated(field, wire, input, table, depth);
            }
            else if (wire != field.Wire)
            {
                // A value with another wire type than declared is skipped as if unknown, leaving
                // the field's default or absence in place.
                input.SkipLastField();
            }
            else
            {
                LuaNative.PushBytes(l, field.Name);
                PushValue(field, input, depth);
                lua.RawSet(table);
                // Setting nil removes the key, so the last oneof member on the wire is the only
                // one left: a followed by b leaves just b.
                foreach (var sibling in field.OneofSiblings)
                {
                    LuaNative.PushBytes(l, sibling.Name);
                    lua.PushNil();
                    lua.RawSet(table);
                }
            }
        }
    }

    /// <summary>The wire type of a tag; the reader itself lets the undefined types 6 and 7 through.</summary>
    private static WireType Wire(uint tag)
    {
        var wire = WireFormat.GetTagWireType(tag);
        // Fixed32 is 5, the highest defined type. Tag 14, for example, is field 1 with type 6 and
        // throws.
        if ((int)wire > (int)WireType.Fixed32)
            throw new MalformedMessageException($"invalid wire type {(int)wire} for field {WireFormat.GetTagFieldNumber(tag)}");
        return wire;
    }

    private void ReadRepeated(FieldModel field, WireType wire, CodedInputStream input, int table, int depth)
    {
        // Scalars are accepted packed or one by one, whichever way the field is declared. A list
        // of strings is length-delimited too but not packable, so each of its elements takes the
        // second branch.
        if (wire == WireType.LengthDelimited && field.IsPackable)
        {
            var packed = input.ReadBytes().CreateCodedInput();
            int list = PushList(field, table);
            // Numbering goes on from the current length, because a list may arrive in several
            // chunks: after {1, 2} the next chunk starts at index 3.
            long next = LuaNative.RawLength(l, list) + 1;
            while (!packed.IsAtEnd)
            {
                PushValue(field, packed, depth);
                lua.RawSetInteger(list, next++);
            }
            lua.Pop(1);
        }
        else if (wire == field.Wire)
        {
            int list = PushList(field, table);
            PushValue(field, input, depth);
            lua.RawSetInteger(list, LuaNative.RawLength(l, list) + 1);
            lua.Pop(1);
        }
        else
        {
            input.SkipLastField();
        }
    }

    /// <summary>
    /// ReadMessage stored an empty table under each repeated field before reading, so the lookup
    /// finds it. The caller pops it.
    /// </summary>
    private int PushList(FieldModel field, int table)
    {
        LuaNative.PushBytes(l, field.Name);
        lua.RawGet(table);
        return lua.GetTop();
    }

    private void ReadMapEntry(FieldModel field, CodedInputStream input, int table, int depth)
    {
        var entry = field.Message!;
        entry.TryGetField(1, out var keyField);
        entry.TryGetField(2, out var valueField);
        var entryInput = input.ReadBytes().CreateCodedInput();
        int map = PushList(field, table);
        // Two nil slots above the map stand for a key and a value not yet seen. Either may come
        // first or be missing, and a repeated one replaces the earlier.
        lua.PushNil();
        lua.PushNil();
        int key = map + 1, value = map + 2;

        uint tag;
        while ((tag = entryInput.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target is null || Wire(tag) != target.Wire)
            {
                entryInput.SkipLastField();
                continue;
            }
            PushValue(target, entryInput, depth + 1);
            lua.Replace(number == 1 ? key : value);
        }
        // An entry may omit its key, and a nil key cannot be stored in a Lua table, so the default
        // of the key type takes its place.
        if (lua.Type(key) == LuaType.Nil)
        {
            PushDefault(keyField);
            lua.Replace(key);
        }
        if (lua.Type(value) == LuaType.Nil)
        {
            // Storing nil would lose the entry, so a missing message value is decoded from zero
            // bytes, which gives a table holding only defaults.
            if (valueField.Type == FieldType.Message)
                ReadMessage(valueField.Message!, new CodedInputStream([]), depth + 2);
            else
                PushDefault(valueField);
            lua.Replace(value);
        }
        // Consumes key and value, leaving the map for the Pop. A key that comes twice keeps its
        // last value.
        lua.RawSet(map);
        lua.Pop(1);
    }

    /// <summary>
    /// Pushes exactly one Lua value for the field; the caller has already read the tag and checked
    /// the wire type.
    /// </summary>
    private void PushValue(FieldModel field, CodedInputStream input, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Int32: lua.PushInteger(input.ReadInt32()); break;
            case FieldType.Int64: lua.PushInteger(input.ReadInt64()); break;
            case FieldType.UInt32: lua.PushInteger(input.ReadUInt32()); break;
            // Values above 2^63 - 1 come out negative, 2^64 - 1 as -1, and the encoder turns them
            // back into the same bits.
            case FieldType.UInt64: lua.PushInteger(unchecked((long)input.ReadUInt64())); break;
            case FieldType.SInt32: lua.PushInteger(input.ReadSInt32()); break;
            case FieldType.SInt64: lua.PushInteger(input.ReadSInt64()); break;
            case FieldType.Fixed32: lua.PushInteger(input.ReadFixed32()); break;
            case FieldType.Fixed64: lua.PushInteger(unchecked((long)input.ReadFixed64())); break;
            case FieldType.SFixed32: lua.PushInteger(input.ReadSFixed32()); break;
            case FieldType.SFixed64: lua.PushInteger(input.ReadSFixed64()); break;
            case FieldType.Bool: lua.PushBoolean(input.ReadBool()); break;
            case FieldType.Float: lua.PushNumber(input.ReadFloat()); break;
            case FieldType.Double: lua.PushNumber(input.ReadDouble()); break;
            case FieldType.String:
            case FieldType.Bytes:
                LuaNative.PushBytes(l, input.ReadBytes().Span);
                break;
            case FieldType.Enum:
            {
                // An unknown number stays a number, so it survives a round trip.
                int number = input.ReadEnum();
                if (field.Enum!.TryGetName(number, out var name))
                    LuaNative.PushBytes(l, name);
                else
                    lua.PushInteger(number);
                break;
            }
            case FieldType.Message:
                // The nested bytes get an input of their own, so the inner read ends at the
                // message's length and cannot run into the parent's fields.
                ReadMessage(field.Message!, input.ReadBytes().CreateCodedInput(), depth + 1);
                break;
            default:
                throw new MalformedMessageException($"{field.FullName}: type {field.Type} cannot be read here");
        }
    }

    private void PushDefault(FieldModel field)
    {
        switch (field.Type)
        {
            case FieldType.Bool: lua.PushBoolean(false); break;
            case FieldType.Float:
            case FieldType.Double:
                // Pushes a Lua float, as a decoded value would be, while the integer types below
                // get an integer 0.
                lua.PushNumber(0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                LuaNative.PushBytes(l, []);
                break;
            case FieldType.Enum:
                // An enum without a value numbered 0 has no default name and falls back to the
                // number.
                if (field.Enum!.DefaultName is { } name)
                    LuaNative.PushBytes(l, name);
                else
                    lua.PushInteger(0);
                break;
            case FieldType.Message:
            case FieldType.Group:
                lua.PushNil();
                break;
            default:
                lua.PushInteger(0);
                break;
        }
    }
}
