/*
 * Exercises the protobuf.c Lua module against schemas built here as descriptors, so no protoc step
 * is needed. The constructor loads two test files and Google's Struct file into a fresh Lua state
 * and defines the Lua globals pb and diff, which the tests rely on. Tests pass binary data in
 * through globals and read it back with LuaScript, then compare it with literal wire bytes, with
 * Google.Protobuf or with expected Lua tables. The field numbers in TestFile and LegacyFile are
 * baked into the hex literals, so the two must change together.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Nimbo.Engine.Tests.Lua.Libraries;

public sealed class ProtobufLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so globals and loaded schemas,
    /// including the effect of pb.clear, do not leak between cases.
    /// </summary>
    private readonly LuaScript _lua = new();

    public ProtobufLibraryTests()
    {
        // The schema goes in as a global byte string because serialized descriptors can hold bytes
        // that would not survive being pasted into Lua source.
        _lua.SetBytes("schema", Set(TestFile(), LegacyFile(), StructReflection.Descriptor.ToProto()));
        // The names are deliberately global, since later chunks run separately and cannot see
        // locals from this one. diff compares math.type as well as value, so 1 and 1.0 count as
        // different. Its first loop finds keys of a that differ or are absent in b, and its second
        // finds keys that only b has.
        _lua.Run("""
            pb = require 'protobuf.c'
            assert(pb.load(schema))
            -- The first difference between two values, as a path, or nil when they are equal.
            function diff(a, b, path)
                path = path or 'value'
                if type(a) ~= 'table' or type(b) ~= 'table' then
                    if a == b and math.type(a) == math.type(b) then return nil end
                    return path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b)
                end
                for k, v in pairs(a) do
                    local d = diff(v, b[k], path .. '.' .. tostring(k)) if d then return d end
                end
                for k, v in pairs(b) do
                    if a[k] == nil then return path .. '.' .. tostring(k) .. ': missing' end
                end
                return nil
            end
            """);
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Round_trips_every_kind_of_field()
    {
        // Decoding fills in defaults, and diff reports extra keys, so the sample has to spell out
        // zero values such as count = 0 and name = ''. Only label is left out: it shares a oneof
        // with code and stays nil. The u64 value -1 stands for the largest unsigned number, as Lua
        // integers are signed 64-bit. The float field uses 0.25 because it is exact in 32 bits,
        // whereas 1 / 3 needs the double field.
        Assert.Equal("same", _lua.Eval("""
            local sample = {
                i32 = -42, i64 = math.mininteger, u32 = 4294967295, u64 = -1, s32 = -7, s64 = math.maxinteger,
                f32 = 7, f64 = -2, sf32 = -3, sf64 = -4, flag = true, ratio = 0.25, precise = 1 / 3,
                text = 'h\u{E9}llo \u{4E2D}', blob = '\0\1\0\255', color = 'BLUE',
                item = {name = 'a', count = 1},
                numbers = {1, -2, 300}, items = {{name = 'x', count = 0}, {name = '', count = 5}},
                scores = {alice = 3, bob = 0}, tags = {'', 'b'},
                by_id = {[10] = {name = 'ten', count = 10}, [-1] = {name = '', count = 0}},
                code = 9,
            }
            local back = pb.decode('test.Sample', pb.encode('test.Sample', sample))
            return diff(sample, back) or 'same'
            """));
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type, written as a varint. For numbers, 18 *
    /// 8 + 2 = 146 gives 92 01, then length 04, and 300 is AC 02 (44 + 2 * 128). An sint32 of -1
    /// zigzags to 1, while an int32 of -1 is sign-extended to ten bytes. Proto3 defaults are
    /// omitted, yet an empty item is written with length 0, and the proto2 field a is written even
    /// when 0. Proto2 nums repeat their tag instead of being packed.
    /// </summary>
    [Theory]
    [InlineData("test.Item", "{name = 'ab', count = 150}", "0A026162109601")]
    [InlineData("test.Sample", "{numbers = {1, 2, 300}}", "92010401 02AC02")]
    [InlineData("test.Sample", "{i32 = 0, text = '', flag = false, color = 'RED', ratio = 0.0, numbers = {}}", "")]
    [InlineData("test.Sample", "{s32 = -1, color = 'BLUE'}", "28 01 8001 02")]
    [InlineData("test.Sample", "{color = 2}", "8001 02")]
    [InlineData("test.Sample", "{i32 = -1}", "08 FFFFFFFFFFFFFFFFFF01")]
    [InlineData("test.Sample", "{f32 = 1, ratio = 0.5}", "3D01000000 650000003F")]
    [InlineData("test.Sample", "{code = 7}", "C00107")]
    [InlineData("test.Sample", "{item = {}}", "8A0100")]
    [InlineData("test.Sample", "{scores = {a = 1}}", "A2 01 05 0A0161 1001")]
    [InlineData("test.Legacy", "{a = 0, nums = {1, 2}}", "0800 1001 1002")]
    public void Writes_the_standard_wire_bytes(string type, string table, string hex)
    {
        byte[] bytes = _lua.Bytes($"return pb.encode('{type}', {table})");
        // ToHexString writes upper case without separators, so the expected hex must be upper
        // case; its spaces are only for reading.
        Assert.Equal(hex.Replace(" ", ""), Convert.ToHexString(bytes));
    }

    /// <summary>
    /// Covers input that this encoder would not write itself. Tags 98 06 and A2 06 are fields 99
    /// and 100, which Item lacks and which must be skipped. Repeated numbers are accepted packed,
    /// unpacked or mixed, whatever the schema prefers. An enum number without a name stays a
    /// number, the last member of a oneof clears the earlier one, and a value for i32 with the
    /// wrong wire type does not stop the next from being read. An empty map entry gets key 0 and a
    /// default item.
    /// </summary>
    [Theory]
    [InlineData("test.Item", "0A026162109601 9806 01 A206 027A7A", "name = 'ab', count = 150")]
    [InlineData("test.Sample", "9001 01 9001 02 920102 0304", "numbers = {1, 2, 3, 4}")]
    [InlineData("test.Legacy", "1202 0102 1003", "nums = {1, 2, 3}")]
    [InlineData("test.Sample", "", "i32 = 0, text = '', blob = '', color = 'RED', flag = false, ratio = 0.0, numbers = {}, items = {}, scores = {}")]
    [InlineData("test.Sample", "8001 07", "color = 7")]
    [InlineData("test.Sample", "BA0101 61 C00107", "code = 7, label = nil")]
    [InlineData("test.Sample", "C00107 BA0101 61", "label = 'a', code = nil")]
    [InlineData("test.Sample", "0A0100 0805", "i32 = 5")]
    [InlineData("test.Sample", "B201 00", "by_id = {[0] = {name = '', count = 0}}")]
    [InlineData("test.Legacy", "", "a = nil, nums = {}")]
    public void Reads_what_other_writers_send(string type, string hex, string expected)
    {
        _lua.SetBytes("bytes", Convert.FromHexString(hex.Replace(" ", "")));
        // A Lua table constructor drops entries set to nil, so the first loop cannot check label =
        // nil. The second loop covers that by requiring the listed fields that can be absent to be
        // nil unless the expected table names them. Other fields that are not listed go unchecked.
        Assert.Equal("ok", _lua.Eval($$"""
            local got = pb.decode('{{type}}', bytes)
            for k, v in pairs({ {{expected}} }) do
                local d = diff(v, got[k], k) if d then return d end
            end
            for _, k in ipairs({'label', 'code', 'a', 'item'}) do
                if got[k] ~= nil and not ({ {{expected}} })[k] then return k .. ' should be nil' end
            end
            return 'ok'
            """));
    }

    [Fact]
    public void Agrees_with_google_protobuf_both_ways()
    {
        // The null and the empty struct matter here: both hold only default content, but as
        // members of a oneof they must still be written, or Google's parser would see a Value with
        // no kind set.
        byte[] fromLua = _lua.Bytes("""
            return pb.encode('google.protobuf.Struct', {fields = {
                name = {string_value = 'x'},
                n = {number_value = 1.5},
                list = {list_value = {values = {{bool_value = true}, {null_value = 'NULL_VALUE'}, {struct_value = {}}}}},
            }})
            """);
        var expected = new Struct
        {
            Fields =
            {
                ["name"] = Value.ForString("x"),
                ["n"] = Value.ForNumber(1.5),
                ["list"] = Value.ForList(Value.ForBool(true), Value.ForNull(), Value.ForStruct(new Struct())),
            },
        };
        // Generated messages compare by content, so the order in which Lua walks the fields map
        // does not affect the result.
        Assert.Equal(expected, Struct.Parser.ParseFrom(fromLua));

        _lua.SetBytes("bytes", expected.ToByteArray());
        Assert.Equal(["x", "1.5", "true", "NULL_VALUE", "table"], _lua.Run("""
            local s = pb.decode('google.protobuf.Struct', bytes).fields
            local list = s.list.list_value.values
            return s.name.string_value, s.n.number_value, list[1].bool_value, list[2].null_value, type(list[3].struct_value)
            """));
    }

    /// <summary>
    /// In order: a length of 5 with one byte left, an eleven-byte varint where ten is the limit, a
    /// length of 4294967295 with no data, an end-group tag with no start, field number 0, the
    /// undefined wire type 7, a nested message cut short, and a packed list shorter than its
    /// length.
    /// </summary>
    [Theory]
    [InlineData("0A0561")]
    [InlineData("08FFFFFFFFFFFFFFFFFFFF01")]
    [InlineData("8A01FFFFFFFF0F")]
    [InlineData("0C")]
    [InlineData("00")]
    [InlineData("0F")]
    [InlineData("8A0105 0A02")]
    [InlineData("9201 03 FFFF")]
    public void Malformed_bytes_give_nil_and_a_message(string hex)
    {
        _lua.SetBytes("bytes", Convert.FromHexString(hex.Replace(" ", "")));
        // Returning the call directly passes on both of its values, so the message arrives as
        // results[1].
        var results = _lua.Run("return pb.decode('test.Sample', bytes)");
        Assert.Equal("nil", results[0]);
        Assert.False(string.IsNullOrWhiteSpace(results[1]));
    }

    [Fact]
    public void Hostile_bytes_never_escape_as_errors()
    {
        // Each round wraps the value in a ListValue inside another Value, adding two message
        // levels, so 200 rounds go far past the limit of 100.
        var deep = Value.ForNull();
        for (int i = 0; i < 200; i++)
            deep = Value.ForList(deep);
        _lua.SetBytes("deep", deep.ToByteArray());
        var results = _lua.Run("return pb.decode('google.protobuf.Value', deep)");
        Assert.Equal("nil", results[0]);
        Assert.Contains("deeper than 100", results[1]);

        // FB 07 is 1019 = 127 * 8 + 3, a start-group tag for the unknown field 127. Repeating it
        // opens 100,000 groups that are never closed, so skipping unknown fields has to be bounded
        // too, not just decoding known messages.
        _lua.SetBytes("groups", [.. Enumerable.Repeat<byte[]>([0xFB, 0x07], 100_000).SelectMany(b => b)]);
        Assert.Equal("nil", _lua.Eval("return pb.decode('test.Sample', groups)"));

        byte[] valid = _lua.Bytes("return pb.encode('test.Sample', {text = 'abc', items = {{name = 'n', count = 3}}, scores = {k = 1}, numbers = {5, 6}})");
        // The fixed seed makes the sequence of inputs repeatable, so a failing case can be
        // reproduced.
        var random = new Random(1234);
        for (int i = 0; i < 600; i++)
        {
            // Even rounds change one byte of a copy, which keeps valid intact for later rounds and
            // reaches deep into the decoder; odd rounds use 0 to 47 random bytes.
            byte[] bytes = i % 2 == 0 ? (byte[])valid.Clone() : new byte[random.Next(0, 48)];
            if (i % 2 == 0)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            else
                random.NextBytes(bytes);
            _lua.SetBytes("bytes", bytes);
            // Some altered inputs are still well formed, so either a table or a message is
            // accepted. What must not happen is a raised error, which pcall would show as ok being
            // false.
            var outcome = _lua.Run("local ok, t, why = pcall(pb.decode, 'test.Sample', bytes) return ok, type(t) == 'table' or type(why) == 'string'");
            Assert.Equal(["true", "true"], outcome);
        }
    }

    /// <summary>
    /// Unlike malformed bytes, which give nil and a message, a wrong Lua value or an unknown type
    /// name raises an error, for decode as well. Messages name the field path, such as
    /// test.Sample.i32. 2^31 is 2147483648, one more than an int32 can hold. The last case puts a
    /// table inside itself, so only the depth limit ends the walk.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('test.Sample', {i32 = 'x'})", "test.Sample.i32: number expected, got string")]
    [InlineData("pb.encode('test.Sample', {i32 = 2^31})", "out of range")]
    [InlineData("pb.encode('test.Sample', {u32 = -1})", "out of range")]
    [InlineData("pb.encode('test.Sample', {i64 = 1.5})", "integer expected")]
    [InlineData("pb.encode('test.Sample', {color = 'PURPLE'})", "has no value 'PURPLE'")]
    [InlineData("pb.encode('test.Sample', {item = 5})", "test.Sample.item: table expected, got number")]
    [InlineData("pb.encode('test.Sample', {numbers = {1, 'x'}})", "test.Sample.numbers: number expected")]
    [InlineData("pb.encode('test.Sample', {scores = {[1] = 2}})", "string expected, got number")]
    [InlineData("pb.encode('test.Sample', {flag = 1})", "boolean expected")]
    [InlineData("pb.encode('test.Nope', {})", "unknown message type 'test.Nope'")]
    [InlineData("pb.decode('test.Nope', '')", "unknown message type 'test.Nope'")]
    [InlineData("pb.encode('test.Sample', 1)", "bad argument #2 to 'encode'")]
    [InlineData("local v = {} v.list_value = {values = {v}} pb.encode('google.protobuf.Value', v)", "deeper than 100")]
    public void Tables_that_do_not_fit_raise_errors(string chunk, string message)
    {
        Assert.Contains(message, _lua.Error(chunk));
    }

    [Fact]
    public void Loads_sets_that_import_earlier_sets_and_bundled_files()
    {
        // Depends on nimbo/test.proto, loaded by the constructor in an earlier call, and on
        // timestamp.proto, which no load call here supplies, so the module must provide it.
        var stamped = new FileDescriptorProto
        {
            Name = "nimbo/stamped.proto", Package = "test", Syntax = "proto3",
            Dependency = { "nimbo/test.proto", "google/protobuf/timestamp.proto" },
            MessageType =
            {
                new DescriptorProto
                {
                    Name = "Stamped",
                    Field = { Field("at", 1, Type.Message, ".google.protobuf.Timestamp"), Field("item", 2, Type.Message, ".test.Item") },
                },
            },
        };
        // Its only import is never loaded, so pb.load must return false and name the missing file.
        var orphan = new FileDescriptorProto { Name = "nimbo/orphan.proto", Dependency = { "nimbo/missing.proto" } };
        _lua.SetBytes("stamped", Set(stamped));
        _lua.SetBytes("orphan", Set(orphan));
        // The has checks are gathered in before ahead of pb.clear, since clearing forgets the
        // types. The return list is evaluated after it, so its last entry shows that test.Item is
        // gone. The name .test.Item shows that has accepts a leading dot.
        var results = _lua.Run("""
            local ok = pb.load(stamped)
            local t = pb.decode('test.Stamped', pb.encode('test.Stamped', {at = {seconds = 5}, item = {name = 'i'}}))
            local bad, why = pb.load(orphan)
            local garbage, why2 = pb.load('\255\255\255')
            local before = pb.has('test.Stamped') and pb.has('.test.Item') and not pb.has('test.Nope')
            pb.clear()
            return ok, t.at.seconds, t.item.name, bad, why, garbage, type(why2), before, pb.has('test.Item')
            """);
        // The results are split around index 4, the load error, because only part of that text is
        // checked.
        Assert.Equal(["true", "5", "i", "false"], results[..4]);
        Assert.Contains("nimbo/missing.proto, which is not loaded", results[4]);
        Assert.Equal(["false", "string", "true", "false"], results[5..]);
    }

    /// <summary>
    /// pb.load takes a serialized FileDescriptorSet, the form protoc writes, so even a single file
    /// is wrapped in a set.
    /// </summary>
    private static byte[] Set(params FileDescriptorProto[] files) => new FileDescriptorSet { File = { files } }.ToByteArray();

    /// <summary>
    /// Builds one field descriptor. Message and enum fields also need typeName, written with a
    /// leading dot to mark it as fully qualified, as in .test.Item.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null,
        Label label = Label.Optional, int? oneof = null, bool proto3Optional = false)
    {
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        if (typeName is not null)
            field.TypeName = typeName;
        // Index 0 is a real value, the first oneof of the message, so the test is for null and not
        // for zero. Setting it on a plain field would wrongly make that field a member of the
        // oneof.
        if (oneof is int index)
            field.OneofIndex = index;
        if (proto3Optional)
            field.Proto3Optional = true;
        return field;
    }

    /// <summary>
    /// A map field is a repeated message on the wire, whose entry type holds the key as field 1 and
    /// the value as field 2. The MapEntry option is what marks it as a map; without it the field
    /// would describe a plain list of entries. The entry name follows the field name, so by_id
    /// needs ByIdEntry.
    /// </summary>
    private static DescriptorProto MapEntry(string name, Type keyType, Type valueType, string? valueTypeName = null) => new()
    {
        Name = name,
        Options = new MessageOptions { MapEntry = true },
        Field = { Field("key", 1, keyType), Field("value", 2, valueType, valueTypeName) },
    };

    /// <summary>
    /// Describes the proto3 schema test.Item, test.Sample and test.Color. Sample has a field of
    /// each scalar type, then enum, message, repeated, map and oneof fields. Numbers from 16 up
    /// take two-byte tags, so both tag sizes are covered.
    /// </summary>
    private static FileDescriptorProto TestFile() => new()
    {
        Name = "nimbo/test.proto",
        Package = "test",
        Syntax = "proto3",
        EnumType =
        {
            new EnumDescriptorProto
            {
                // Proto3 requires the first enum value to be 0, and that value is the default,
                // which is why an absent color decodes as RED.
                Name = "Color",
                Value =
                {
                    new EnumValueDescriptorProto { Name = "RED", Number = 0 },
                    new EnumValueDescriptorProto { Name = "GREEN", Number = 1 },
                    new EnumValueDescriptorProto { Name = "BLUE", Number = 2 },
                },
            },
        },
        MessageType =
        {
            new DescriptorProto { Name = "Item", Field = { Field("name", 1, Type.String), Field("count", 2, Type.Int32) } },
            new DescriptorProto
            {
                Name = "Sample",
                NestedType = { MapEntry("ScoresEntry", Type.String, Type.Int32), MapEntry("ByIdEntry", Type.Int64, Type.Message, ".test.Item") },
                OneofDecl = { new OneofDescriptorProto { Name = "choice" } },
                Field =
                {
                    Field("i32", 1, Type.Int32), Field("i64", 2, Type.Int64), Field("u32", 3, Type.Uint32),
                    Field("u64", 4, Type.Uint64), Field("s32", 5, Type.Sint32), Field("s64", 6, Type.Sint64),
                    Field("f32", 7, Type.Fixed32), Field("f64", 8, Type.Fixed64), Field("sf32", 9, Type.Sfixed32),
                    Field("sf64", 10, Type.Sfixed64), Field("flag", 11, Type.Bool), Field("ratio", 12, Type.Float),
                    Field("precise", 13, Type.Double), Field("text", 14, Type.String), Field("blob", 15, Type.Bytes),
                    Field("color", 16, Type.Enum, ".test.Color"), Field("item", 17, Type.Message, ".test.Item"),
                    Field("numbers", 18, Type.Int32, label: Label.Repeated),
                    Field("items", 19, Type.Message, ".test.Item", Label.Repeated),
                    Field("scores", 20, Type.Message, ".test.Sample.ScoresEntry", Label.Repeated),
                    Field("tags", 21, Type.String, label: Label.Repeated),
                    Field("by_id", 22, Type.Message, ".test.Sample.ByIdEntry", Label.Repeated),
                    Field("label", 23, Type.String, oneof: 0), Field("code", 24, Type.Int32, oneof: 0),
                },
            },
        },
    };

    /// <summary>
    /// Uses proto2 for its different rules: an optional field keeps track of whether it was set, so
    /// an absent a decodes to nil and not 0, and repeated numbers are unpacked by default.
    /// </summary>
    private static FileDescriptorProto LegacyFile() => new()
    {
        Name = "nimbo/legacy.proto",
        Package = "test",
        Syntax = "proto2",
        MessageType =
        {
            new DescriptorProto
            {
                Name = "Legacy",
                Field = { Field("a", 1, Type.Int32), Field("nums", 2, Type.Int32, label: Label.Repeated) },
            },
        },
    };
}
