using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Tweening;

/// <summary>
/// Starts tweens. Each animates from the value it finds when it starts to the end value given, over
/// <c>duration</c> seconds of game time, and is advanced once per frame from the frame after the one it was made in.
/// A tween of a destroyed object ends without calling anything.
/// </summary>
public static class Tweens
{
    /// <summary>World position.</summary>
    public static Tween Move(Transform target, Vector3 end, float duration) =>
        Vector(target, VectorChannel.Position, Axes.All, end, duration);

    public static Tween MoveX(Transform target, float end, float duration) =>
        Vector(target, VectorChannel.Position, Axes.X, new Vector3(end, 0, 0), duration);

    public static Tween MoveY(Transform target, float end, float duration) =>
        Vector(target, VectorChannel.Position, Axes.Y, new Vector3(0, end, 0), duration);

    public static Tween MoveZ(Transform target, float end, float duration) =>
        Vector(target, VectorChannel.Position, Axes.Z, new Vector3(0, 0, end), duration);

    /// <summary>Position in the parent's space.</summary>
    public static Tween MoveLocal(Transform target, Vector3 end, float duration) =>
        Vector(target, VectorChannel.LocalPosition, Axes.All, end, duration);

    public static Tween MoveLocalX(Transform target, float end, float duration) =>
        Vector(target, VectorChannel.LocalPosition, Axes.X, new Vector3(end, 0, 0), duration);

    public static Tween MoveLocalY(Transform target, float end, float duration) =>
        Vector(target, VectorChannel.LocalPosition, Axes.Y, new Vector3(0, end, 0), duration);

    public static Tween MoveLocalZ(Transform target, float end, float duration) =>
        Vector(target, VectorChannel.LocalPosition, Axes.Z, new Vector3(0, 0, end), duration);

    /// <summary>Local scale.</summary>
    public static Tween Scale(Transform target, Vector3 end, float duration) =>
        Vector(target, VectorChannel.LocalScale, Axes.All, end, duration);

    public static Tween ScaleX(Transform target, float end, float duration) =>
        Vector(target, VectorChannel.LocalScale, Axes.X, new Vector3(end, 0, 0), duration);

    public static Tween ScaleY(Transform target, float end, float duration) =>
        Vector(target, VectorChannel.LocalScale, Axes.Y, new Vector3(0, end, 0), duration);

    public static Tween ScaleZ(Transform target, float end, float duration) =>
        Vector(target, VectorChannel.LocalScale, Axes.Z, new Vector3(0, 0, end), duration);

    /// <summary>World rotation to Euler angles in degrees, the shorter way round.</summary>
    public static Tween Rotate(Transform target, Vector3 endEuler, float duration) =>
        Add(new RotationTween(OwnerOf(target), target, local: false, endEuler, duration));

    public static Tween Rotate(Transform target, Quaternion end, float duration) =>
        Add(new RotationTween(OwnerOf(target), target, local: false, end, duration));

    /// <summary>Local rotation to Euler angles in degrees, the shorter way round.</summary>
    public static Tween RotateLocal(Transform target, Vector3 endEuler, float duration) =>
        Add(new RotationTween(OwnerOf(target), target, local: true, endEuler, duration));

    public static Tween RotateLocal(Transform target, Quaternion end, float duration) =>
        Add(new RotationTween(OwnerOf(target), target, local: true, end, duration));

    /// <summary>
    /// A value that lives only in the tween: <paramref name="onValue"/> receives it after each step, the last
    /// time with <paramref name="to"/>. It has no target, so only its handle (or <see cref="KillAll"/>) stops it.
    /// </summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return Add(new FloatTween(Tweener.Of(World.Current), null, null, null, onValue, from, to, duration));
    }

    /// <summary>A float read through <paramref name="get"/> at the start and written through <paramref name="set"/>.</summary>
    public static Tween Float(Func<float> get, Action<float> set, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return Add(new FloatTween(Tweener.Of(World.Current), null, null, get, set, 0, end, duration));
    }

    /// <summary>
    /// An opacity (or any float) that belongs to <paramref name="target"/>: the tween ends silently once the
    /// target is destroyed, and <see cref="Kill"/> of the target stops it.
    /// </summary>
    public static Tween Alpha(EngineObject target, Func<float> get, Action<float> set, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var world = target switch
        {
            SceneObject o => o.World,
            Component { IsDestroyed: false } c => c.SceneObject.World,
            _ => World.Current,
        };
        return Add(new FloatTween(Tweener.Of(world), target, target, get, set, 0, end, duration));
    }

    /// <summary>
    /// Kills every tween of <paramref name="target"/>: a transform's tweens, an object's own tweens, and for a
    /// scene object those of its transform and its components as well. Returns how many were running.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var world = target switch
        {
            Transform t => t.SceneObject.World,
            SceneObject o => o.World,
            Component { IsDestroyed: false } c => c.SceneObject.World,
            _ => World.Current,
        };
        return Tweener.Of(world).Kill(target, complete);
    }

    /// <summary>Kills every tween of the current world.</summary>
    public static int KillAll(bool complete = false) => Tweener.Of(World.Current).KillAll(complete);

    private static Tween Vector(Transform target, VectorChannel channel, Axes axes, Vector3 end, float duration) =>
        Add(new VectorTween(OwnerOf(target), target, channel, axes, end, duration));

    private static Tweener OwnerOf(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweener.Of(target.SceneObject.World);
    }

    private static Tween Add(Tween tween)
    {
        tween.Owner.Add(tween);
        return tween;
    }
}
