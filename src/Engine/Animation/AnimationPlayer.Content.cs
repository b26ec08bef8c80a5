namespace Nimbo.Engine.Animation;

/// <summary>What templates and scripts set on a player as a whole: its clips and the wrap mode its states start with.</summary>
public sealed partial class AnimationPlayer
{
    private WrapMode _wrapMode;

    /// <summary>
    /// The clips in the order of their states. Setting adds each under its own name; a name already holding that
    /// same clip keeps its state (and its time), so a template may name the default clip in both places.
    /// </summary>
    public AnimationClip[] Clips
    {
        get
        {
            var clips = new AnimationClip[_states.Count];
            for (var i = 0; i < clips.Length; i++) clips[i] = _states[i].Clip;
            return clips;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var clip in value)
            {
                ArgumentNullException.ThrowIfNull(clip, nameof(value));
                if (GetState(clip.Name)?.Clip != clip) AddClip(clip);
            }
        }
    }

    /// <summary>
    /// The wrap mode every state has: setting it sets each state's, and states added later start with it.
    /// <see cref="WrapMode.Default"/> leaves each state to its clip's.
    /// </summary>
    public WrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            foreach (var s in _states) s.WrapMode = value;
        }
    }
}
