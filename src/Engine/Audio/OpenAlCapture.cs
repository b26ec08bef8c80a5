/*
 * Finds an OpenAL library at run time, lists its capture devices and pulls 16-bit mono frames from
 * one of them. Load binds the native functions into static pointers shared by the whole process,
 * and both DeviceNames and Open go through it first. Open returns a raw device handle that the
 * caller owns: it polls Available, takes at most that many frames with Read, and gives the handle
 * back through Close. Those three don't call Load themselves, so they rely on a handle that Open
 * returned.
 */
using System.Runtime.InteropServices;
using System.Text;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Audio;

/// <summary>
/// The system's capture devices through OpenAL (Debian's libopenal1), bound by hand: eight entry points are
/// all the microphone needs. A missing library means no capture devices, never an error.
/// </summary>
internal static unsafe class OpenAlCapture
{
    private const int CaptureDeviceSpecifier = 0x310;
    private const int CaptureDefaultDeviceSpecifier = 0x311;
    private const int CaptureSamples = 0x312;
    private const int FormatMono16 = 0x1101;

    private static readonly string[] LibraryNames = ["libopenal.so.1", "libopenal.so", "libopenal.1.dylib", "OpenAL32.dll", "soft_oal.dll"];

    private static bool _loaded;
    private static bool _available;
    private static delegate* unmanaged[Cdecl]<nint, int, byte*> _getString;
    private static delegate* unmanaged[Cdecl]<byte*, uint, int, int, nint> _openDevice;
    private static delegate* unmanaged[Cdecl]<nint, byte> _closeDevice;
    private static delegate* unmanaged[Cdecl]<nint, void> _start;
    private static delegate* unmanaged[Cdecl]<nint, void> _stop;
    private static delegate* unmanaged[Cdecl]<nint, void*, int, void> _samples;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int*, void> _getIntegerv;

    /// <summary>
    /// Tries the library names once per process and remembers the outcome, failure included, so a
    /// library installed later is not noticed until a restart.
    /// </summary>
    private static bool Load()
    {
        if (_loaded) return _available;
        _loaded = true;
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            try
            {
                _getString = (delegate* unmanaged[Cdecl]<nint, int, byte*>)NativeLibrary.GetExport(lib, "alcGetString");
                _openDevice = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, nint>)NativeLibrary.GetExport(lib, "alcCaptureOpenDevice");
                _closeDevice = (delegate* unmanaged[Cdecl]<nint, byte>)NativeLibrary.GetExport(lib, "alcCaptureCloseDevice");
                _start = (delegate* unmanaged[Cdecl]<nint, void>)NativeLibrary.GetExport(lib, "alcCaptureStart");
                _stop = (delegate* unmanaged[Cdecl]<nint, void>)NativeLibrary.GetExport(lib, "alcCaptureStop");
                _samples = (delegate* unmanaged[Cdecl]<nint, void*, int, void>)NativeLibrary.GetExport(lib, "alcCaptureSamples");
                _getIntegerv = (delegate* unmanaged[Cdecl]<nint, int, int, int*, void>)NativeLibrary.GetExport(lib, "alcGetIntegerv");
                // Reached only when every export above resolved, since GetExport throws on a
                // missing one; the catch then frees that library and the loop tries the next name.
                _available = true;
                break;
            }
            catch (EntryPointNotFoundException)
            {
                NativeLibrary.Free(lib);
            }
        }
        if (!_available) Log.Info("Audio: no OpenAL library; no capture devices");
        return _available;
    }

    /// <summary>Names of the capture devices, the system's default first.</summary>
    public static string[] DeviceNames()
    {
        if (!Load()) return [];
        var names = ReadList(_getString(0, CaptureDeviceSpecifier));
        var preferred = ReadList(_getString(0, CaptureDefaultDeviceSpecifier)).FirstOrDefault();
        // Moves the default to the front, so [A, B] with default B becomes [B, A]. MicrophoneState
        // takes the first entry when no device is named.
        if (preferred is not null && names.Remove(preferred)) names.Insert(0, preferred);
        return names.ToArray();
    }

    // A list of zero-terminated strings that ends with an empty one.
    private static List<string> ReadList(byte* p)
    {
        var list = new List<string>();
        if (p == null) return list;
        while (*p != 0)
        {
            var len = 0;
            while (p[len] != 0) len++;
            list.Add(Encoding.UTF8.GetString(p, len));
            // Steps over the text and its terminator: for "Mic\0Line\0\0" the first step is 4
            // bytes, landing on "L", and the next lands on the final zero, which ends the loop.
            p += len + 1;
        }
        return list;
    }

    /// <summary>Opens and starts a mono 16-bit capture; 0 when the device refuses.</summary>
    public static nint Open(string name, int frequency, int bufferFrames)
    {
        if (!Load()) return 0;
        // GetBytes adds no terminator of its own, and the native side reads the name up to a zero
        // byte.
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        nint device;
        fixed (byte* p = bytes) device = _openDevice(p, (uint)frequency, FormatMono16, bufferFrames);
        if (device != 0) _start(device);
        return device;
    }

    /// <summary>Frames captured and not yet read.</summary>
    public static int Available(nint device)
    {
        // Stays 0 if the query writes nothing, so a failed query reads as no frames.
        int n = 0;
        _getIntegerv(device, CaptureSamples, 1, &n);
        return Math.Max(0, n);
    }

    public static void Read(nint device, Span<short> into)
    {
        // Mono means one short per frame, so the span's length is the frame count.
        fixed (short* p = into) _samples(device, p, into.Length);
    }

    public static void Close(nint device)
    {
        // Returns before touching the pointers, which lets a recording that has already zeroed its
        // handle be closed again.
        if (device == 0) return;
        _stop(device);
        _closeDevice(device);
    }
}
