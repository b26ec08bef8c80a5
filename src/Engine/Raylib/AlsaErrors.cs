using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nimbo.Engine.Raylib;

/// <summary>
/// libasound prints every failed step of its device lookup to the console: on a machine without a sound card
/// about 35 lines before raylib finds no device. Its error handler is one per process, shared by everything
/// that loads the library (raylib's audio, OpenAL), so a quiet one installed first keeps the console to the
/// audio layer's own line.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            SetHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libasound: nothing can print through it either.
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The handler is variadic in C; the fixed arguments are all it needs to take (and it takes none of them).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
