using System.Runtime.InteropServices;
using KeraLua;

namespace Nimbo.Engine.Lua.Libraries;

// The runtime has a LuaFunction handle of its own; these openers are KeraLua's C functions.
using LuaFunction = KeraLua.LuaFunction;

/// <summary>
/// The "lpeg" Lua module: the system's LPeg C library (Debian's lua-lpeg) opened into the calling state.
/// </summary>
/// <remarks>
/// Debian's lpeg.so is not linked against a Lua library: its lua_* symbols must resolve against the very
/// liblua54 that KeraLua loaded, so that copy is first made global (dlopen RTLD_LAZY | RTLD_GLOBAL). The
/// loading happens here in C#, since scripts may not have package.loadlib.
/// </remarks>
public static class LpegLibrary
{
    public const string ModuleName = "lpeg";

    /// <summary>Environment variable naming an lpeg.so to use before the standard places.</summary>
    public const string PathVariable = "NIMBO_LPEG_PATH";

    public const string NotInstalledMessage = "lpeg is not installed: on Debian run 'apt-get install lua-lpeg'";

    private const int RtldLazy = 0x001;
    private const int RtldGlobal = 0x100;

    private static readonly LuaFunction s_open = Open;
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, IntPtr> s_opened = new(StringComparer.Ordinal);

    /// <summary>The opener to install as package.preload["lpeg"].</summary>
    public static LuaFunction Opener => s_open;

    public static int Open(IntPtr l) => LibraryCall.Run(l, static lua =>
    {
        IntPtr luaopen = Resolve(out string problem);
        if (luaopen == IntPtr.Zero)
            throw new LuaLibraryException(problem);
        if (!lua.CheckStack(3))
            throw new LuaLibraryException("stack overflow");
        LuaNative.PushCFunction(lua.Handle, luaopen);
        lua.PushCopy(1);
        // Protected, so that an error in luaopen_lpeg is raised again outside the handler, with its own message.
        return lua.PCall(1, 1, 0) == LuaStatus.OK ? 1 : LibraryCall.RaiseTop;
    });

    /// <summary>
    /// The lpeg.so files tried, in order: only the one <see cref="PathVariable"/> names when it is set, else the
    /// places Debian and a source install put it.
    /// </summary>
    public static IReadOnlyList<string> Candidates()
    {
        if (Environment.GetEnvironmentVariable(PathVariable) is { Length: > 0 } overridden)
            return [overridden];
        var paths = new List<string>();
        string? triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => null,
        };
        if (triplet is not null)
            paths.Add($"/usr/lib/{triplet}/lua/5.4/lpeg.so");
        paths.Add("/usr/local/lib/lua/5.4/lpeg.so");
        paths.Add("/usr/lib/lua/5.4/lpeg.so");
        return paths;
    }

    /// <summary>luaopen_lpeg of the loaded library, or zero with the reason.</summary>
    private static IntPtr Resolve(out string problem)
    {
        problem = NotInstalledMessage;
        if (!OperatingSystem.IsLinux())
            return IntPtr.Zero;
        var candidates = Candidates();
        string? lpeg = candidates.FirstOrDefault(File.Exists);
        if (lpeg is null)
        {
            if (Environment.GetEnvironmentVariable(PathVariable) is { Length: > 0 })
                problem = $"{NotInstalledMessage} ({PathVariable} names {candidates[0]}, which does not exist)";
            return IntPtr.Zero;
        }
        lock (s_gate)
        {
            if (s_opened.TryGetValue(lpeg, out IntPtr cached))
                return cached;
            string? core = LoadedLuaCore();
            if (core is null)
            {
                problem = "lpeg: cannot find the liblua54.so that KeraLua loaded";
                return IntPtr.Zero;
            }
            if (!MakeGlobal(core, out problem))
                return IntPtr.Zero;
            if (!NativeLibrary.TryLoad(lpeg, out IntPtr handle))
            {
                problem = $"lpeg: cannot load {lpeg}";
                return IntPtr.Zero;
            }
            if (!NativeLibrary.TryGetExport(handle, "luaopen_lpeg", out IntPtr luaopen))
            {
                problem = $"lpeg: {lpeg} has no luaopen_lpeg";
                return IntPtr.Zero;
            }
            s_opened[lpeg] = luaopen;
            return luaopen;
        }
    }

    /// <summary>The path of the liblua54.so mapped into this process (KeraLua's own copy), if any.</summary>
    private static string? LoadedLuaCore()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash >= 0 && line.EndsWith("/liblua54.so", StringComparison.Ordinal))
                    return line[slash..];
            }
        }
        catch (IOException)
        {
            // Fall back to the places the build output puts it.
        }
        return new[]
        {
            Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", "liblua54.so"),
            Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so"),
            Path.Combine(AppContext.BaseDirectory, "liblua54.so"),
        }.FirstOrDefault(File.Exists);
    }

    private static unsafe bool MakeGlobal(string path, out string problem)
    {
        problem = "";
        if (!NativeLibrary.TryLoad("libc.so.6", out IntPtr libc)
            || !NativeLibrary.TryGetExport(libc, "dlopen", out IntPtr dlopenExport))
        {
            problem = "lpeg: dlopen is not available";
            return false;
        }
        var dlopen = (delegate* unmanaged<byte*, int, IntPtr>)dlopenExport;
        byte[] name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = name)
        {
            if (dlopen(p, RtldLazy | RtldGlobal) != IntPtr.Zero)
                return true;
        }
        problem = $"lpeg: cannot open {path} globally";
        return false;
    }
}
