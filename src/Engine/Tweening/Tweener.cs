using System.Runtime.CompilerServices;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Tweening;

/// <summary>
/// The tweens of one world, stepped once per frame on the main thread by a component on a scene object
/// named "Tweens" that is kept across scene loads and made by the world's first tween.
/// </summary>
public sealed class Tweener
{
    private static readonly ConditionalWeakTable<World, Tweener> ByWorld = new();

    private readonly List<Tween> _tweens = new();
    private TweenRunner? _runner;
    private int _steppedFrame = -1;

    private Tweener(World world) => World = world;

    public World World { get; }

    /// <summary>The tweener of <paramref name="world"/>, made on first use.</summary>
    public static Tweener Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return ByWorld.GetValue(world, static w => new Tweener(w));
    }

    /// <summary>Tweens not yet completed, killed or ended.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
                if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>
    /// Kills every tween of <paramref name="target"/>; for a scene object, also those of its transform and of
    /// its components.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var owner = target as SceneObject;
        var killed = 0;
        // By index and to the count at the start: a completion callback may add tweens.
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !Matches(t.Target, target, owner)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    private static bool Matches(object? tweenTarget, object target, SceneObject? owner) =>
        ReferenceEquals(tweenTarget, target) || owner is not null && tweenTarget switch
        {
            Transform tr => tr.SceneObject == owner,
            Component c => c.SceneObject == owner,
            _ => false,
        };

    public int KillAll(bool complete = false)
    {
        var killed = 0;
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal void Add(Tween tween)
    {
        if (World.IsShutDown)
        {
            // Nothing would ever step it.
            tween.Abandon();
            return;
        }
        _tweens.Add(tween);
        if (!EngineObject.IsAlive(_runner)) _runner = MakeRunner();
    }

    private TweenRunner MakeRunner()
    {
        // Made in the tweener's own world, which need not be the current one.
        var holder = new SceneObject("Tweens", World, World.KeptScene);
        var runner = new TweenRunner(this);
        World.AddComponent(holder, runner);
        return runner;
    }

    /// <summary>One frame: every tween made before this frame advances once. At most once per frame.</summary>
    internal void Step()
    {
        var frame = World.FrameCount;
        if (frame == _steppedFrame) return;
        _steppedFrame = frame;
        var dt = World.DeltaTime;
        var unscaledDt = World.UnscaledDeltaTime;
        // Tweens added by callbacks during the pass lie beyond n and wait for the next frame.
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.CreatedFrame >= frame) continue;
            try
            {
                t.Advance(t.UsesUnscaledTime ? unscaledDt : dt);
            }
            catch (Exception e)
            {
                t.Abandon();
                Log.Exception($"Tween of \"{DescribeTarget(t.Target)}\" stopped:", e);
            }
        }
        Compact();
    }

    private static string DescribeTarget(object? target) => target switch
    {
        Transform tr => tr.SceneObject.Name,
        EngineObject o => o.Name,
        null => "a value",
        _ => target.GetType().Name,
    };

    /// <summary>Drops ended tweens in place, keeping the order of the rest.</summary>
    private void Compact()
    {
        var keep = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            if (keep != i) _tweens[keep] = t;
            keep++;
        }
        if (keep < _tweens.Count) _tweens.RemoveRange(keep, _tweens.Count - keep);
    }

    internal void RunnerDestroyed(TweenRunner runner)
    {
        if (_runner != runner) return;
        _runner = null;
        // At shutdown nothing will step them again; otherwise the next tween makes a new runner.
        if (World.IsShutDown)
        {
            foreach (var t in _tweens) t.Abandon();
            _tweens.Clear();
        }
    }
}

/// <summary>Steps its world's tweens in the per-frame step.</summary>
internal sealed class TweenRunner : Component
{
    private readonly Tweener _tweener;

    public TweenRunner(Tweener tweener) => _tweener = tweener;

    protected internal override void OnUpdate() => _tweener.Step();

    protected internal override void OnDestroy() => _tweener.RunnerDestroyed(this);
}
