using System.Globalization;
using Nimbo.Engine.Core;
using Nimbo.Engine.Tweening;
using Nimbo.Engine.UI;

namespace Nimbo.Shell.Scripting;

/// <summary>Helpers of the widget code: canvas-group fading, random picks and number parsing.</summary>
public static class ExtensionMethod
{
    /// <summary>Canvas groups by the instance id of their scene object.</summary>
    public static readonly Dictionary<int, CanvasGroup> CanvasGroupDict = new();

    private static int _sweepAt = 64;

    /// <summary>The canvas group of the target's own object (added when it has none), cached by the object's id.</summary>
    public static CanvasGroup GetCanvasGroup(this Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var id = target.SceneObject.InstanceId;
        if (CanvasGroupDict.TryGetValue(id, out var cached) && EngineObject.IsAlive(cached)) return cached;
        var group = target.SceneObject.GetComponent<CanvasGroup>() ?? target.SceneObject.AddComponent<CanvasGroup>();
        CanvasGroupDict[id] = group;
        if (CanvasGroupDict.Count >= _sweepAt) Sweep();
        return group;
    }

    /// <summary>Fades the target's canvas group to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween DOAlpha(this Transform target, float endValue, float duration) =>
        target.GetCanvasGroup().TweenAlpha(endValue, duration);

    public static void SetAlpha(this Transform target, float value) => target.GetCanvasGroup().Alpha = value;

    public static T RandomItem<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentException("RandomItem: the list is empty", nameof(list));
        return list[Random.Shared.Next(0, list.Count)];
    }

    public static T RandomItem<T>(this T[] array) => RandomItem((IList<T>)array);

    /// <summary>The value's text form read as an int; text that is not one throws <see cref="FormatException"/>.</summary>
    public static int ToInt(this object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return int.Parse(Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public static float ToFloat(this object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return float.Parse(Text(value), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    // Every diverge copy adds an entry; without this the map would keep each destroyed copy's group forever.
    private static void Sweep()
    {
        foreach (var (id, group) in CanvasGroupDict)
            if (!EngineObject.IsAlive(group)) CanvasGroupDict.Remove(id);
        _sweepAt = Math.Max(64, CanvasGroupDict.Count * 2);
    }

    /// <summary>Forgets the cache (tests, between worlds).</summary>
    internal static void Reset()
    {
        CanvasGroupDict.Clear();
        _sweepAt = 64;
    }
}
