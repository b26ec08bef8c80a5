using Nimbo.Engine.Backends;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Audio;

/// <summary>
/// Plays a clip through a voice of the process's sound backend. The device opens the first time any source
/// plays; without one the voice keeps a silent timeline: it counts as playing for the clip's length in engine
/// time (unscaled), then stops.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _playing;
    private ISoundVoice? _voice;
    private ISoundBackend? _voiceBackend;
    private AudioClip? _voiceClip;
    private int _voiceVersion;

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
            if (_voice is not null) _voice.Volume = _volume;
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
            return _voice?.IsPlaying ?? false;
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
        var voice = VoiceFor(_clip);
        _playing = true;
        voice.Volume = _volume;
        voice.Play();
    }

    public void Stop()
    {
        _playing = false;
        _voice?.Stop();
    }

    protected internal override void OnUpdate()
    {
        if (!_playing) return;
        if (!EngineObject.IsAlive(_clip))
        {
            // The clip was destroyed under the source: let its buffer go with it.
            Stop();
            ReleaseVoice();
            return;
        }
        if (!IsPlaying) _playing = false;
        else if (Loop && _voice is { IsPlaying: false } voice) voice.Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        ReleaseVoice();
    }

    /// <summary>The voice of the clip as it is now; made again when the clip, its samples or the backend changed.</summary>
    private ISoundVoice VoiceFor(AudioClip clip)
    {
        var backend = EngineProcess.Current.Sound;
        if (_voice is not null && ReferenceEquals(_voiceBackend, backend) && ReferenceEquals(_voiceClip, clip) && _voiceVersion == clip.Version)
            return _voice;
        ReleaseVoice();
        _voice = backend.CreateVoice(clip);
        _voiceBackend = backend;
        _voiceClip = clip;
        _voiceVersion = clip.Version;
        return _voice;
    }

    private void ReleaseVoice()
    {
        if (_voice is null) return;
        _voice.Dispose();
        _voice = null;
        _voiceBackend = null;
        _voiceClip = null;
    }
}
