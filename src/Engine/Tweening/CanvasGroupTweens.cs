using Nimbo.Engine.Core;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Tweening;

/// <summary>Fading a UI canvas group: an <see cref="Tweens.Alpha(EngineObject, Func{float}, Action{float}, float, float)"/> of its alpha.</summary>
public static class CanvasGroupTweens
{
    /// <summary>Fades the group's alpha to <paramref name="end"/>; the group is the target (kill, destroyed check).</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.Alpha(group, () => group.Alpha, v => group.Alpha = v, end, duration);
    }
}
