using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Tweening;
using Nimbo.Engine.UI;
using Nimbo.Shell.Scripting;

namespace Nimbo.Shell.UI;

/// <summary>The diverge effect both buttons share: a copy of the target that fades out while it grows.</summary>
internal static class Diverge
{
    /// <summary>
    /// Makes the copy beside <paramref name="target"/>, strips its button <typeparamref name="TButton"/>, fades
    /// and grows it over <paramref name="length"/> seconds and destroys it after that long. Returns the scale
    /// tween, or null when no copy could be made.
    /// </summary>
    public static Tween? Spawn<TButton>(Transform target, Vector3 diverge, float length) where TButton : Component
    {
        var parent = target.Parent?.SceneObject;
        var copy = OrvikTools.AddChild(parent, target.SceneObject);
        if (copy is null) return null;
        OrvikTools.Destroy(copy.GetComponent<TButton>());
        copy.Transform.LocalPosition = target.LocalPosition;
        if (copy.GetComponent<RectTransform>() is { } crt && target.SceneObject.GetComponent<RectTransform>() is { } rt)
            crt.AnchoredPosition = rt.AnchoredPosition;
        var group = copy.Transform.GetCanvasGroup();
        // The copy lies in front of the button for its whole life: it must not take the next click.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        copy.Transform.DOAlpha(0f, length);
        copy.Transform.LocalScale = Vector3.One;
        var scale = Tweens.Scale(copy.Transform, diverge, length);
        copy.AddComponent<DestroyAfter>().Seconds = length;
        return scale;
    }
}

/// <summary>Destroys its object after <see cref="Seconds"/> of game time while it runs (pauses while inactive).</summary>
internal sealed class DestroyAfter : Component
{
    private float _elapsed;

    public float Seconds;

    protected override void OnUpdate()
    {
        _elapsed += SceneObject.World.DeltaTime;
        if (_elapsed + 1e-5f >= Seconds) EngineObject.Destroy(SceneObject);
    }
}
