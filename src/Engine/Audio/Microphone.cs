using System.Diagnostics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Lua;

namespace Nimbo.Engine.Audio;

/// <summary>
/// Recording into clips. Where the samples come from, first match wins: a WAV file set through
/// <see cref="UseFile"/> (a stand-in microphone for development and tests), the system's capture devices
/// through OpenAL, or nothing (no devices; <see cref="Start"/> returns null). A null or empty device name
/// means the first of <see cref="Devices"/>. Recordings are mono.
/// </summary>
public static class Microphone
{
    private static readonly Dictionary<string, Recording> Recordings = new(StringComparer.Ordinal);
    private static readonly Stopwatch Watch = Stopwatch.StartNew();
    private static FileMicrophone? _file;
    private static bool _capture = true;
    private static World? _pumpedWorld;

    /// <summary>Names of the devices that can record now.</summary>
    public static string[] Devices
    {
        get
        {
            if (_file is not null) return [_file.DeviceName];
            return _capture ? OpenAlCapture.DeviceNames() : [];
        }
    }

    /// <summary>
    /// Records from a WAV file (16-bit PCM, any rate and channels) instead of a device: it is mixed to mono,
    /// resampled to the asked frequency and fed into the clip as engine time passes, or, with
    /// <paramref name="manualClock"/>, only through <see cref="Advance"/>. Each recording starts at the file's
    /// beginning; past its end the microphone hears silence. Null goes back to the system's devices.
    /// </summary>
    [ScriptHidden]
    public static void UseFile(string? wavPath, bool manualClock = false)
    {
        var next = wavPath is null ? null : new FileMicrophone(wavPath, manualClock);
        EndAll();
        _file = next;
        if (next is not null) Log.Info($"Audio: the microphone records from {Path.GetFullPath(wavPath!)}");
    }

    /// <summary>Whether the system's capture devices are used when no file is set (on by default).</summary>
    [ScriptHidden]
    public static void UseCapture(bool enabled)
    {
        if (_capture == enabled) return;
        if (_file is null) EndAll();
        _capture = enabled;
    }

    /// <summary>Feeds this many frames of the file into a running recording of a file set with a manual clock.</summary>
    [ScriptHidden]
    public static void Advance(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        foreach (var r in Recordings.Values.ToArray())
            if (r is FileRecording { ManualClock: true } f) f.Feed(frames);
        DropEnded();
    }

    /// <summary>
    /// Starts recording into a new mono clip of <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz
    /// named "Microphone". A looping recording wraps round to the clip's start; one that does not stops at its end.
    /// Null when there is no such device or it cannot be opened. A recording already running on the device ends first.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSec);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        var device = Resolve(deviceName);
        if (device is null)
        {
            Log.Warning(string.IsNullOrEmpty(deviceName) ? "Microphone: there is no recording device" : $"Microphone: no recording device \"{deviceName}\"");
            return null;
        }
        End(device);
        var clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency, stream: false);
        Recording? recording = _file is not null
            ? new FileRecording(_file, clip, loop, Now)
            : CaptureRecording.Open(device, clip, loop);
        if (recording is null)
        {
            Log.Warning($"Microphone: the device \"{device}\" cannot be opened for recording at {frequency} Hz");
            EngineObject.DestroyNow(clip);
            return null;
        }
        Recordings[device] = recording;
        HookFrames();
        return clip;
    }

    /// <summary>Stops recording on the device; the clip keeps what was recorded.</summary>
    public static void End(string? deviceName)
    {
        var device = Resolve(deviceName);
        if (device is null || !Recordings.Remove(device, out var r)) return;
        r.Close();
    }

    /// <summary>Where the next frame will be written in the clip; 0 when the device is not recording.</summary>
    public static int GetPosition(string? deviceName) =>
        Find(deviceName) is { } r ? r.Position : 0;

    public static bool IsRecording(string? deviceName) => Find(deviceName) is not null;

    /// <summary>Brings every recording up to date; runs at the end of each frame of the world that started one.</summary>
    internal static void Pump()
    {
        if (Recordings.Count == 0) return;
        foreach (var r in Recordings.Values.ToArray()) r.Pump();
        DropEnded();
    }

    internal static double Now => World.Exists ? World.Current.UnscaledTimeD : Watch.Elapsed.TotalSeconds;

    private static Recording? Find(string? deviceName)
    {
        var device = Resolve(deviceName);
        if (device is null || !Recordings.TryGetValue(device, out var r)) return null;
        r.Pump();
        DropEnded();
        return r.Ended ? null : r;
    }

    private static string? Resolve(string? deviceName)
    {
        if (string.IsNullOrEmpty(deviceName)) return Devices.FirstOrDefault();
        return Recordings.ContainsKey(deviceName) || Devices.Contains(deviceName, StringComparer.Ordinal) ? deviceName : null;
    }

    private static void DropEnded()
    {
        foreach (var (device, r) in Recordings.ToArray())
        {
            if (!r.Ended) continue;
            Recordings.Remove(device);
            r.Close();
        }
    }

    private static void EndAll()
    {
        foreach (var r in Recordings.Values) r.Close();
        Recordings.Clear();
    }

    private static void HookFrames()
    {
        if (!World.Exists) return;
        var world = World.Current;
        if (ReferenceEquals(world, _pumpedWorld)) return;
        if (_pumpedWorld is not null) _pumpedWorld.FrameEnded -= Pump;
        _pumpedWorld = world;
        world.FrameEnded += Pump;
    }

    /// <summary>One running recording: writes frames into its clip, wrapping or ending at the clip's end.</summary>
    private abstract class Recording(AudioClip clip, bool loop)
    {
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public int Position { get; private set; }
        private bool _ended;

        public bool Ended => _ended || Clip.IsDestroyed;

        public abstract void Pump();

        public virtual void Close() { }

        protected void Write(ReadOnlySpan<float> frames)
        {
            while (frames.Length > 0 && !Ended)
            {
                var n = Math.Min(Clip.Samples - Position, frames.Length);
                Clip.WriteFrames(frames[..n], Position);
                Position += n;
                frames = frames[n..];
                if (Position < Clip.Samples) continue;
                if (Loop) Position = 0;
                else _ended = true;
            }
        }

        /// <summary>Moves on without writing (frames a looping clip would overwrite anyway).</summary>
        protected void Skip(long frames) => Position = (int)((Position + frames) % Clip.Samples);
    }

    private sealed class FileRecording(FileMicrophone file, AudioClip clip, bool loop, double startTime) : Recording(clip, loop)
    {
        private readonly float[] _source = file.At(clip.Frequency);
        private long _fed;
        private long _read;

        public bool ManualClock => file.ManualClock;

        public override void Pump()
        {
            if (ManualClock || Ended) return;
            var due = (long)Math.Floor((Now - startTime) * Clip.Frequency) - _fed;
            if (due > 0) Feed(due);
        }

        public void Feed(long frames)
        {
            if (frames <= 0 || Ended) return;
            _fed += frames;
            if (Loop && frames > Clip.Samples)
            {
                var skip = frames - Clip.Samples;
                _read += skip;
                Skip(skip);
                frames = Clip.Samples;
            }
            Span<float> chunk = stackalloc float[1024];
            while (frames > 0 && !Ended)
            {
                var n = (int)Math.Min(chunk.Length, frames);
                var part = chunk[..n];
                part.Clear();
                if (_read < _source.Length)
                {
                    var have = (int)Math.Min(n, _source.Length - _read);
                    _source.AsSpan((int)_read, have).CopyTo(part);
                }
                _read += n;
                frames -= n;
                Write(part);
            }
        }
    }

    private sealed class CaptureRecording : Recording
    {
        private nint _device;
        private short[] _buffer = new short[2048];
        private float[] _frames = new float[2048];

        private CaptureRecording(nint device, AudioClip clip, bool loop) : base(clip, loop) => _device = device;

        public static CaptureRecording? Open(string device, AudioClip clip, bool loop)
        {
            // Two seconds of room: the world drains it every frame, and a long frame must not lose sound.
            var handle = OpenAlCapture.Open(device, clip.Frequency, clip.Frequency * 2);
            return handle == 0 ? null : new CaptureRecording(handle, clip, loop);
        }

        public override void Pump()
        {
            if (_device == 0 || Ended) return;
            var available = OpenAlCapture.Available(_device);
            while (available > 0 && !Ended)
            {
                var n = Math.Min(available, _buffer.Length);
                OpenAlCapture.Read(_device, _buffer.AsSpan(0, n));
                for (var i = 0; i < n; i++) _frames[i] = _buffer[i] / 32768f;
                Write(_frames.AsSpan(0, n));
                available -= n;
            }
        }

        public override void Close()
        {
            OpenAlCapture.Close(_device);
            _device = 0;
        }
    }
}
