using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Raylib_cs;

namespace Nimbo.Engine.Audio;

/// <summary>
/// Plays a clip. The device opens the first time any source plays; without one the source keeps a silent
/// timeline: it counts as playing for the clip's length in engine time (unscaled), then stops.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _playing;
    private double _startTime;
    private Sound _sound;
    private bool _hasSound;
    private AudioClip? _soundClip;
    private int _soundVersion;

    /// <summary>The clip to play; changing it stops what plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1, under the listener's volume.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_hasSound) Raylib.SetSoundVolume(_sound, _volume);
        }
    }

    /// <summary>Starts over at the end until stopped.</summary>
    public bool Loop { get; set; }

    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (!EngineObject.IsAlive(_clip)) return false;
            if (Loop) return true;
            return _hasSound ? Raylib.IsSoundPlaying(_sound) : Now - _startTime < _clip.Length;
        }
    }

    /// <summary>Plays the clip from its start (again, when it already plays).</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        if (!EngineObject.IsAlive(_clip))
        {
            Stop();
            Log.Warning($"AudioSource \"{Name}\": no clip to play");
            return;
        }
        _playing = true;
        _startTime = Now;
        if (!AudioOutput.EnsureOpen()) return;
        LoadSound(_clip);
        if (!_hasSound) return;
        Raylib.SetSoundVolume(_sound, _volume);
        Raylib.PlaySound(_sound);
    }

    public void Stop()
    {
        _playing = false;
        if (_hasSound) Raylib.StopSound(_sound);
    }

    protected internal override void OnUpdate()
    {
        if (!_playing) return;
        if (!EngineObject.IsAlive(_clip))
        {
            // The clip was destroyed under the source: let its buffer go with it.
            Stop();
            UnloadSound();
            return;
        }
        if (!IsPlaying) _playing = false;
        else if (Loop && _hasSound && !Raylib.IsSoundPlaying(_sound)) Raylib.PlaySound(_sound);
        else if (Loop && !_hasSound && Now - _startTime >= _clip.Length) _startTime = Now;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        UnloadSound();
    }

    private static double Now => World.Exists ? World.Current.UnscaledTimeD : 0;

    /// <summary>The device buffer of the clip as it is now; reloaded when the clip or its samples changed.</summary>
    private unsafe void LoadSound(AudioClip clip)
    {
        if (_hasSound && ReferenceEquals(_soundClip, clip) && _soundVersion == clip.Version) return;
        UnloadSound();
        var data = AudioOutput.Downmix(clip.Data, clip.Channels);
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
            _sound = Raylib.LoadSoundFromWave(wave);
        }
        _hasSound = Raylib.IsSoundValid(_sound);
        _soundClip = clip;
        _soundVersion = clip.Version;
    }

    private void UnloadSound()
    {
        if (!_hasSound) return;
        Raylib.UnloadSound(_sound);
        _hasSound = false;
        _sound = default;
        _soundClip = null;
    }
}
