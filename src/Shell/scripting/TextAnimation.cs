using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Tweening;
using Nimbo.Engine.UI;

namespace Nimbo.Shell.Scripting;

/// <summary>
/// A vertical ticker: the object's children take turns rising to a raised line while the previous one sinks
/// back to the rest line, in an endless cycle.
/// </summary>
public sealed class TextAnimation : Component
{
    // Settings: per ticker in the screen layout (template fields).
    internal float duration = 1f;
    internal int doLocalMoveY;

    // Run-time state.
    internal int playIndex = -1;
    internal int lastIndex = -1;
    internal bool isStart = true;
    internal bool playing = true;
    private Transform[] childs = [];
    private float startYPos;
    private float endYPos;
    private readonly List<Tween> tweenList = [];

    protected override void OnCreate()
    {
        var t = Transform;
        if (t.ChildCount == 0) return;
        // The rest line is where the layout puts the first line: lay the screen out before reading it.
        if (FindRootCanvas() is { } canvas) canvas.UpdateLayout();
        childs = new Transform[t.ChildCount];
        for (var i = 0; i < childs.Length; i++) childs[i] = t.GetChild(i);
        startYPos = childs[0].LocalPosition.Y;
        endYPos = startYPos + doLocalMoveY;
    }

    private Canvas? FindRootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    protected override void OnEnable()
    {
        if (childs.Length == 0) return;
        Stop();
        isStart = true;
        playing = true;
        Play();
    }

    protected override void OnDisable()
    {
        if (childs.Length == 0) return;
        Stop();
    }

    public void Play()
    {
        if (!playing || childs.Length == 0) return;
        playIndex = playIndex + 1 >= childs.Length ? 0 : playIndex + 1;
        if (isStart)
        {
            isStart = false;
        }
        else if (lastIndex >= 0)
        {
            var sink = Tweens.MoveLocalY(childs[lastIndex], startYPos, duration);
            tweenList.Add(sink);
            sink.OnComplete(() => tweenList.Remove(sink));
        }
        var rise = Tweens.MoveLocalY(childs[playIndex], endYPos, duration);
        tweenList.Add(rise);
        rise.OnComplete(() =>
        {
            Play();
            tweenList.Remove(rise);
        });
        lastIndex = playIndex;
    }

    public void Stop()
    {
        playing = false;
        playIndex = lastIndex = -1;
        foreach (var child in childs)
        {
            if (!IsAlive(child.SceneObject)) continue;
            var p = child.LocalPosition;
            child.LocalPosition = new Vector3(p.X, startYPos, p.Z);
        }
        // Killed where they stand: a completion would start the next step.
        foreach (var tween in tweenList.ToArray()) tween.Kill();
        tweenList.Clear();
    }
}
