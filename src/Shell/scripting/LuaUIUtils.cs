using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Tweening;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Scripting;

/// <summary>
/// The scripts' tweens: each operation starts or adjusts a tween and hands back its handle, which scripts
/// only pass back here. A 2-component vector is widened with z = 0, never with the object's current z.
/// </summary>
public static class LuaUIUtils
{
    public static Tween DoMove(Transform target, Vector3 endValue, float duration) => Tweens.Move(target, endValue, duration);

    public static Tween DoMove2(Transform target, Vector2 endValue, float duration) => Tweens.Move(target, Widen(endValue), duration);

    public static Tween DoMoveX(Transform target, float endValue, float duration) => Tweens.MoveX(target, endValue, duration);

    public static Tween DoMoveY(Transform target, float endValue, float duration) => Tweens.MoveY(target, endValue, duration);

    public static Tween DoMoveZ(Transform target, float endValue, float duration) => Tweens.MoveZ(target, endValue, duration);

    public static Tween DoLocalMove(Transform target, Vector3 endValue, float duration) => Tweens.MoveLocal(target, endValue, duration);

    public static Tween DoLocalMove(Transform target, Vector2 endValue, float duration) => Tweens.MoveLocal(target, Widen(endValue), duration);

    public static Tween DoLocalMoveX(Transform target, float endValue, float duration) => Tweens.MoveLocalX(target, endValue, duration);

    public static Tween DoLocalMoveY(Transform target, float endValue, float duration) => Tweens.MoveLocalY(target, endValue, duration);

    public static Tween DoLocalMoveZ(Transform target, float endValue, float duration) => Tweens.MoveLocalZ(target, endValue, duration);

    public static Tween DoScale(Transform target, Vector3 endValue, float duration) => Tweens.Scale(target, endValue, duration);

    public static Tween DoScale(Transform target, Vector2 endValue, float duration) => Tweens.Scale(target, Widen(endValue), duration);

    public static Tween DoScaleX(Transform target, float endValue, float duration) => Tweens.ScaleX(target, endValue, duration);

    public static Tween DoScaleY(Transform target, float endValue, float duration) => Tweens.ScaleY(target, endValue, duration);

    public static Tween DoScaleZ(Transform target, float endValue, float duration) => Tweens.ScaleZ(target, endValue, duration);

    public static Tween DoRotate(Transform target, Vector3 endValue, float duration) => Tweens.Rotate(target, endValue, duration);

    public static Tween DoRotate(Transform target, Vector2 endValue, float duration) => Tweens.Rotate(target, Widen(endValue), duration);

    public static Tween DoLocalRotate(Transform target, Vector3 endValue, float duration) => Tweens.RotateLocal(target, endValue, duration);

    public static Tween DoLocalRotate(Transform target, Vector2 endValue, float duration) => Tweens.RotateLocal(target, Widen(endValue), duration);

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>; <paramref name="onUpdate"/> gets the value after every step.</summary>
    public static Tween DoFloat(float from, float to, float duration, EventUtils.EventWithFloat onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var holder = new FloatCallback(onUpdate);
        return Tweens.Float(from, to, duration, holder.Set);
    }

    public static Tween SetEase(Tween tween, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return tween.SetEase(ease);
    }

    public static Tween SetDelay(Tween tween, float delay)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return tween.SetDelay(delay);
    }

    public static Tween SetRelative(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return tween.SetRelative();
    }

    public static Tween OnStart(Tween tween, EventUtils.Event f)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return tween.OnStart(Callback(f));
    }

    public static Tween OnUpdate(Tween tween, EventUtils.Event f)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return tween.OnUpdate(Callback(f));
    }

    public static Tween OnComplete(Tween tween, EventUtils.Event f)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return tween.OnComplete(Callback(f));
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> its value goes to the end first. No tween: nothing.</summary>
    public static void Kill(Tween? tween, bool complete) => tween?.Kill(complete);

    private static Vector3 Widen(Vector2 v) => new(v.X, v.Y, 0f);

    private static Action? Callback(EventUtils.Event? f) => f is null ? null : new ScriptCallback(f).Call;

    /// <summary>Holds the script function a tween calls back; it lives as long as the tween holds it.</summary>
    private sealed class ScriptCallback(EventUtils.Event function)
    {
        public void Call() => function();
    }

    /// <summary>Where the value of a <see cref="DoFloat"/> tween lives: in the callback, not on any object.</summary>
    private sealed class FloatCallback(EventUtils.EventWithFloat function)
    {
        public float Value { get; private set; }

        public void Set(float value)
        {
            Value = value;
            function(value);
        }
    }
}
