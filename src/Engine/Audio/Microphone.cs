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
    private static readonly Stopwatch Watch = Stopwatch.StartNew();

    /// <summary>Names of the devices that can record now.</summary>
    public static string[] Devices => State.Devices;

    /// <summary>
    /// Records from a WAV file (16-bit PCM, any rate and channels) instead of a device: it is mixed to mono,
    /// resampled to the asked frequency and fed into the clip as engine time passes, or, with
    /// <paramref name="manualClock"/>, only through <see cref="Advance"/>. Each recording starts at the file's
    /// beginning; past its end the microphone hears silence. Null goes back to the system's devices.
    /// </summary>
    [ScriptHidden]
    public static void UseFile(string? wavPath, bool manualClock = false) => State.UseFile(wavPath, manualClock);

    /// <summary>Whether the system's capture devices are used when no file is set (on by default).</summary>
    [ScriptHidden]
    public static void UseCapture(bool enabled) => State.UseCapture(enabled);

    /// <summary>Feeds this many frames of the file into a running recording of a file set with a manual clock.</summary>
    [ScriptHidden]
    public static void Advance(int frames) => State.Advance(frames);

    /// <summary>
    /// Starts recording into a new mono clip of <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz
    /// named "Microphone". A looping recording wraps round to the clip's start; one that does not stops at its end.
    /// Null when there is no such device or it cannot be opened. A recording already running on the device ends first.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency) =>
        State.Start(deviceName, loop, lengthSec, frequency);

    /// <summary>Stops recording on the device; the clip keeps what was recorded.</summary>
    public static void End(string? deviceName) => State.End(deviceName);

    /// <summary>Where the next frame will be written in the clip; 0 when the device is not recording.</summary>
    public static int GetPosition(string? deviceName) => State.GetPosition(deviceName);

    public static bool IsRecording(string? deviceName) => State.IsRecording(deviceName);

    internal static double Now => World.Exists ? World.Current.UnscaledTimeD : Watch.Elapsed.TotalSeconds;

    private static MicrophoneState State => EngineProcess.Current.MicrophoneState;
}

/// <summary>The microphone's part of the process state: the running recordings and where samples come from.</summary>
internal sealed class MicrophoneState
{
    private readonly Dictionary<string, Recording> _recordings = new(StringComparer.Ordinal);
    private FileMicrophone? _file;
    private bool _capture = true;
    private World? _pumpedWorld;

    public string[] Devices
    {
        get
        {
            if (_file is not null) return [_file.DeviceName];
            return _capture ? OpenAlCapture.DeviceNames() : [];
        }
    }

    public void UseFile(string? wavPath, bool manualClock = false)
    {
        var next = wavPath is null ? null : new FileMicrophone(wavPath, manualClock);
        EndAll();
        _file = next;
        if (next is not null) Log.Info($"Audio: the microphone records from {Path.GetFullPath(wavPath!)}");
    }

    public void UseCapture(bool enabled)
    {
        if (_capture == enabled) return;
        if (_file is null) EndAll();
        _capture = enabled;
    }

    public void Advance(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        foreach (var r in _recordings.Values.ToArray())
            if (r is FileRecording { ManualClock: true } f) f.Feed(frames);
        DropEnded();
    }

    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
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
            ? new FileRecording(_file, clip, loop, Microphone.Now)
            : CaptureRecording.Open(device, clip, loop);
        if (recording is null)
        {
            Log.Warning($"Microphone: the device \"{device}\" cannot be opened for recording at {frequency} Hz");
            EngineObject.DestroyNow(clip);
            return null;
        }
        _recordings[device] = recording;
        HookFrames();
        return clip;
    }

    public void End(string? deviceName)
    {
        var device = Resolve(deviceName);
        if (device is null || !_recordings.Remove(device, out var r)) return;
        r.Close();
    }

    public int GetPosition(string? deviceName) =>
        Find(deviceName) is { } r ? r.Position : 0;

    public bool IsRecording(string? deviceName) => Find(deviceName) is not null;

    public void Pump()
    {
        if (_recordings.Count == 0) return;
        foreach (var r in _recordings.Values.ToArray()) r.Pump();
        DropEnded();
    }

    private Recording? Find(string? deviceName)
    {
        var device = Resolve(deviceName);
        if (device is null || !_recordings.TryGetValue(device, out var r)) return null;
        r.Pump();
        DropEnded();
        return r.Ended ? null : r;
    }

    private string? Resolve(string? deviceName)
    {
        if (string.IsNullOrEmpty(deviceName)) return Devices.FirstOrDefault();
        return _recordings.ContainsKey(deviceName) || Devices.Contains(deviceName, StringComparer.Ordinal) ? deviceName : null;
    }

    private void DropEnded()
    {
        foreach (var (device, r) in _recordings.ToArray())
        {
            if (!r.Ended) continue;
            _recordings.Remove(device);
            r.Close();
        }
    }

    /// <summary>The process is reset: every recording ends (capture devices are closed) and no world pumps this state any more.</summary>
    public void Release()
    {
        EndAll();
        _file = null;
        if (_pumpedWorld is not null) _pumpedWorld.FrameEnded -= Pump;
        _pumpedWorld = null;
    }

    private void EndAll()
    {
        foreach (var r in _recordings.Values) r.Close();
        _recordings.Clear();
    }

    private void HookFrames()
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
            var due = (long)Math.Floor((Microphone.Now - startTime) * Clip.Frequency) - _fed;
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
