using Nimbo.Engine.Audio;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// raylib's playback device, opened once and lazily when a source first plays. Without a device (no sound
/// card, no library) voices keep the silent timeline and nothing reports an error. Decodes OGG through raylib,
/// which needs no device.
/// </summary>
public sealed class RaylibSound : ISoundBackend
{
    private readonly HashSet<RaylibVoice> _voices = new();
    private bool _tried;
    private bool _ready;

    /// <summary>Installed at start: libasound's lookup errors stay off the console from then on, the capture's included.</summary>
    public RaylibSound() => AlsaErrors.Silence();

    public bool EnsureOpen()
    {
        if (_tried) return _ready;
        _tried = true;
        try
        {
            // A quiet probe: no device is an ordinary case (CI, servers), told in the one line below, not in
            // raylib's warning. Then the level the window host asks for too; a headless run would otherwise
            // print raylib's device report.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
        }
        if (_ready) SetMasterVolume(AudioListener.Volume);
        else Log.Info("Audio: no playback device; sources play silent");
        return _ready;
    }

    public void SetMasterVolume(float volume)
    {
        if (_ready) Raylib.SetMasterVolume(volume);
    }

    public unsafe ISoundVoice CreateVoice(AudioClip clip)
    {
        if (!EnsureOpen()) return new SilentVoice(clip.Length);
        var data = AudioOutput.Downmix(clip.Data, clip.Channels);
        Sound sound;
        fixed (float* p = data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)AudioOutput.OutputChannels(clip.Channels),
                Data = p,
            };
            // raylib converts the wave into the device's format, so the buffer is ours to drop afterwards.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) return new SilentVoice(clip.Length);
        var voice = new RaylibVoice(this, sound);
        _voices.Add(voice);
        return voice;
    }

    public unsafe WavFile.Audio DecodeOgg(byte[] bytes, string name)
    {
        Wave wave;
        try
        {
            wave = Raylib.LoadWaveFromMemory(".ogg", bytes);
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidDataException($"\"{name}\": OGG needs the raylib library ({e.Message})");
        }
        if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException($"\"{name}\" is neither a WAV nor an OGG file");
        try
        {
            // raylib's first wave field counts frames.
            var count = checked((int)(wave.SampleCount * wave.Channels));
            var samples = new float[count];
            var native = Raylib.LoadWaveSamples(wave);
            try
            {
                new ReadOnlySpan<float>(native, count).CopyTo(samples);
            }
            finally
            {
                Raylib.UnloadWaveSamples(native);
            }
            return new WavFile.Audio(samples, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>Unloads what voices still hold, then closes the device: nothing may touch it afterwards.</summary>
    public void Dispose()
    {
        foreach (var v in _voices.ToArray()) v.Dispose();
        if (_ready) Raylib.CloseAudioDevice();
        _ready = false;
    }

    private sealed class RaylibVoice(RaylibSound owner, Sound sound) : ISoundVoice
    {
        private bool _loaded = true;

        public float Volume
        {
            set
            {
                if (_loaded) Raylib.SetSoundVolume(sound, value);
            }
        }

        public void Play()
        {
            if (_loaded) Raylib.PlaySound(sound);
        }

        public void Stop()
        {
            if (_loaded) Raylib.StopSound(sound);
        }

        public bool IsPlaying => _loaded && Raylib.IsSoundPlaying(sound);

        public void Dispose()
        {
            if (!_loaded) return;
            _loaded = false;
            owner._voices.Remove(this);
            Raylib.UnloadSound(sound);
        }
    }
}
