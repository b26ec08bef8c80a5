using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Nimbo.Engine.Lua.Libraries;

// The runtime has a LuaFunction handle of its own; these openers are KeraLua's C functions.
using LuaFunction = KeraLua.LuaFunction;

/// <summary>
/// The "protobuf.c" Lua module: <c>load</c> compiled descriptor sets, then <c>encode</c> and <c>decode</c>
/// messages by full name, <c>has</c> and <c>clear</c>. Each Lua state has its own set of loaded types.
/// </summary>
public static class ProtobufLibrary
{
    public const string ModuleName = "protobuf.c";

    private const string SchemaKey = "nimbo.protobuf.schema";

    private static readonly int SchemaIndex = LuaState.UpValueIndex(1);

    // Lua holds raw pointers to these delegates: they must never be collected.
    private static readonly LuaFunction s_open = Open;
    private static readonly LuaFunction s_collect = CollectSchema;
    private static readonly (string Name, LuaFunction Function)[] s_functions =
    [
        ("load", Load),
        ("encode", Encode),
        ("decode", Decode),
        ("has", Has),
        ("clear", Clear),
    ];

    /// <summary>The opener to install as package.preload["protobuf.c"].</summary>
    public static LuaFunction Opener => s_open;

    public static int Open(IntPtr l) => LibraryCall.Run(l, static lua =>
    {
        if (!lua.CheckStack(6))
            throw new LuaLibraryException("stack overflow");
        PushSchema(lua);
        lua.CreateTable(0, s_functions.Length + 1);
        foreach (var (name, function) in s_functions)
        {
            lua.PushCopy(-2);
            lua.PushCClosure(function, 1);
            lua.SetField(-2, name);
        }
        lua.PushString(ModuleName);
        lua.SetField(-2, "_NAME");
        LibraryCall.Guard(lua);
        return 1;
    });

    /// <summary>
    /// Pushes the state's schema holder: a userdata keeping a handle to the .NET object, freed by its __gc when
    /// the state closes. Kept in the registry, so opening the module twice shares the loaded types.
    /// </summary>
    private static void PushSchema(LuaState lua)
    {
        if (lua.GetField((int)LuaRegistry.Index, SchemaKey) == LuaType.UserData)
            return;
        lua.Pop(1);
        IntPtr block = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, IntPtr.Zero);
        LuaNative.SetUserDataMetatable(lua, "protobuf.schema", "__gc", s_collect);
        // The handle is stored only once __gc is in place, so it cannot leak.
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(new ProtoSchema())));
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, SchemaKey);
    }

    private static ProtoSchema Schema(LuaState lua)
    {
        IntPtr handle = Marshal.ReadIntPtr(lua.ToUserData(SchemaIndex));
        return GCHandle.FromIntPtr(handle).Target as ProtoSchema
            ?? throw new LuaLibraryException("protobuf.c: the type set is gone");
    }

    private static int CollectSchema(IntPtr l)
    {
        try
        {
            IntPtr block = LuaState.FromIntPtr(l).ToUserData(1);
            if (block != IntPtr.Zero)
            {
                IntPtr handle = Marshal.ReadIntPtr(block);
                Marshal.WriteIntPtr(block, IntPtr.Zero);
                if (handle != IntPtr.Zero)
                    GCHandle.FromIntPtr(handle).Free();
            }
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to; the handle at worst stays allocated.
        }
        return 0;
    }

    private static int Load(IntPtr l) => LibraryCall.Run(l, static lua =>
    {
        var bytes = StringArgument(lua, 1, "load");
        var schema = Schema(lua);
        // From here on a failure is the answer false, message: the bytes came from a download.
        string? failed = null;
        try
        {
            schema.Load(bytes);
        }
        catch (Exception e)
        {
            failed = e.Message;
        }
        if (failed is not null)
            return LibraryCall.Answer(lua, false, failed);
        lua.PushBoolean(true);
        return 1;
    });

    private static int Encode(IntPtr l) => LibraryCall.Run(l, static lua =>
    {
        var model = Model(lua, "encode");
        if (lua.Type(2) != LuaType.Table)
            throw LuaLibraryException.BadArgument(2, "encode", $"table expected, got {LuaNative.TypeName(lua, 2)}");
        new ProtoEncoder(lua.Handle, lua).PushEncoded(model, 2);
        return 1;
    });

    // A malformed message is the answer nil, message.
    private static int Decode(IntPtr l) => LibraryCall.Run(l, static lua =>
    {
        var model = Model(lua, "decode");
        byte[] bytes = StringArgument(lua, 2, "decode").ToArray();
        new ProtoDecoder(lua.Handle, lua).PushDecoded(model, bytes);
        return 1;
    }, static e => e is Google.Protobuf.InvalidProtocolBufferException or MalformedMessageException, failure: null);

    private static int Has(IntPtr l) => LibraryCall.Run(l, static lua =>
    {
        string name = Encoding.UTF8.GetString(StringArgument(lua, 1, "has"));
        lua.PushBoolean(Schema(lua).TryFind(name, out _));
        return 1;
    });

    private static int Clear(IntPtr l) => LibraryCall.Run(l, static lua =>
    {
        Schema(lua).Clear();
        return 0;
    });

    private static MessageModel Model(LuaState lua, string function)
    {
        string name = Encoding.UTF8.GetString(StringArgument(lua, 1, function));
        if (!Schema(lua).TryFind(name, out var model))
            throw new LuaLibraryException($"unknown message type '{name}' (not loaded)");
        return model;
    }

    private static ReadOnlySpan<byte> StringArgument(LuaState lua, int index, string function)
    {
        if (lua.Type(index) != LuaType.String)
            throw LuaLibraryException.BadArgument(index, function, $"string expected, got {LuaNative.TypeName(lua, index)}");
        return LuaNative.StringBytes(lua.Handle, index);
    }
}
