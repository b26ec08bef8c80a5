/*
 * Drives trails from the playback time of a single animation state. OnCreate looks up the
 * animation player under the root, hands it to the trails, and fetches the state and frame rate
 * that OnUpdate depends on. OnUpdate treats a state time of 0 as the start of a new round: it ends
 * the trails, clears the trigger flags and plays the clip. It then compares the time with each
 * window, to start and end its trail once per round.
 */
using System.Globalization;
using System.Text;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>
/// A preview rig: plays one attack clip over and over and starts and ends trails at authored frame numbers of
/// it, turned into clip time through the clip's frame rate.
/// </summary>
public sealed class WeaponTrailController : Component
{
    /// <summary>One trail and the frame windows it draws in.</summary>
    public sealed class TrailSet
    {
        public ProceduralSimpleNew? trailObject;
        public TriggerFrame[] triggerFrames = [];
    }

    /// <summary>A window from frame <see cref="start"/> to frame <see cref="end"/> of the clip.</summary>
    public sealed class TriggerFrame
    {
        public float start;
        public float end;
        /// <summary>
        /// Set once the start call has been made in this round, so later frames don't repeat it;
        /// isEndTriggered does the same for the end.
        /// </summary>
        public bool isStartTriggered;
        public bool isEndTriggered;
    }

    public AnimationClip? _animationClip { get; set; }

    public TrailSet[] _trailSets { get; set; } = [];

    /// <summary>Every trigger frame in clip seconds, rebuilt when the component is created.</summary>
    public string TrailReader { get; set; } = "";

    private AnimationPlayer? _animation;
    private AnimationState? _state;
    private float _frameRate;
    private Transform? _root;

    protected override void OnCreate()
    {
        _root = Transform.Root;
        _animation = _root.SceneObject.GetComponentInChildren<AnimationPlayer>();
        foreach (var set in _trailSets)
            if (_animation is not null) set.trailObject?.SetHostInfo(_root, _animation);
        _state = _animationClip is null ? null : _animation?.GetState(_animationClip.Name);
        // Not looped by the player, since OnUpdate starts each round itself.
        if (_state is not null) _state.WrapMode = WrapMode.Once;
        _frameRate = _animationClip?.FrameRate ?? 30f;
        var reader = new StringBuilder();
        foreach (var set in _trailSets)
        {
            var name = set.trailObject?.SceneObject.Name ?? "";
            for (var k = 0; k < set.triggerFrames.Length; k++)
            {
                var frame = set.triggerFrames[k];
                // Frames to seconds: at 30 frames per second a window from 12 to 45 becomes 0.4 to
                // 1.5.
                var (start, end) = (frame.start / _frameRate, frame.end / _frameRate);
                var length = _state?.Length ?? 0f;
                // These checks only log; the window is still listed and used. The messages say
                // that the start lies past the clip, that the end does, and that the end is not
                // after the start. Without a state the length is 0, so a window with a positive
                // start is reported.
                if (length < start) Log.Error(name + "[" + k + "]: 开始时间超时");
                if (length < end) Log.Error(name + "[" + k + "]: 结束时间超时");
                if (frame.end <= frame.start) Log.Error(name + "[" + k + "]: 结束时间不能小于或等于开始时间");
                reader.Append(name).Append(": ").Append("开始时间:").Append(Seconds(start)).Append(", 结束时间:").Append(Seconds(end)).Append("; ");
            }
        }
        TrailReader = reader.ToString();
    }

    // General format, at most 7 significant digits: 1.5, not 1.50000002.
    private static string Seconds(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    protected override void OnStart()
    {
        if (_animation is null) return;
        _animation.Stop();
        // These trails start at once, without a frame window. _root is set whenever _animation is,
        // as OnCreate assigns it first.
        foreach (var trail in _root!.SceneObject.GetComponentsInChildren<ProceduralSimple>())
        {
            trail.SetHostInfo(_root, _animation);
            trail.StartTrail();
        }
    }

    protected override void OnUpdate()
    {
        if (_state is null || !EngineObject.IsAlive(_state)) return;
        if (_state.Time == 0)
        {
            foreach (var set in _trailSets)
            {
                set.trailObject?.EndTrail();
                // Cleared before the loop below, so a window that starts at frame 0 can trigger in
                // this same update.
                foreach (var frame in set.triggerFrames) frame.isStartTriggered = frame.isEndTriggered = false;
            }
            _animation!.Play(_state.Name);
        }
        foreach (var set in _trailSets)
            for (var k = set.triggerFrames.Length - 1; k >= 0; k--)
            {
                var frame = set.triggerFrames[k];
                // The start is tested before the end, so a long frame that skips a whole window
                // still makes both calls, in that order.
                if (_state.Time >= frame.start / _frameRate && !frame.isStartTriggered)
                {
                    set.trailObject?.StartTrail();
                    frame.isStartTriggered = true;
                }
                if (_state.Time >= frame.end / _frameRate && !frame.isEndTriggered)
                {
                    set.trailObject?.EndTrail();
                    frame.isEndTriggered = true;
                }
            }
    }
}
