using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.UI;

namespace Nimbo.Shell.UI;

/// <summary>
/// The press and diverge effects of <see cref="OrvButton"/> alone, for elements with no click logic of their
/// own; <see cref="onDelayClick"/> is raised when a diverging copy has finished growing.
/// </summary>
public sealed class UIButtonScale : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly OrvEvent _onDelayClick = new();

    // Settings: per element in the screen layout (template fields).
    internal Transform? tweenTarget;
    internal bool showPressed;
    internal Vector3 pressed = new(0.97f, 0.97f, 0.97f);
    internal float pressedDuration = 0.2f;
    internal bool showDiverge;
    internal Vector3 diverge = new(1.15f, 1.4f, 1.1f);
    internal float divergeDuration = 0.2f;

    // Run-time state.
    private PressScale _press;
    private bool _enabled = true;

    public OrvEvent onDelayClick => _onDelayClick;

    /// <summary>A flag kept for the scripts; the component's behaviour does not depend on it.</summary>
    public void SetEnabled(bool enabled) => _enabled = enabled;

    /// <summary>The flag written by <see cref="SetEnabled"/> (the component's own switch is <see cref="Component.Enabled"/>).</summary>
    public new bool Enabled => _enabled;

    protected override void OnStart() => Capture();

    public void OnPointerDown(PointerEventData eventData) => Press(true);

    public void OnPointerUp(PointerEventData eventData) => Press(false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!showDiverge) return;
        Capture();
        var scale = Diverge.Spawn<UIButtonScale>(tweenTarget!, diverge, 4 * divergeDuration);
        scale?.OnComplete(_onDelayClick.Invoke);
    }

    private void Capture()
    {
        if (_press.Started) return;
        tweenTarget ??= (SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>()).Transform;
        _press.Start(tweenTarget);
    }

    private void Press(bool down)
    {
        if (!base.Enabled || !showPressed) return;
        Capture();
        if (down) _press.Down(tweenTarget!, pressed, pressedDuration, () => _press.Shrunk(LiveTarget, pressedDuration));
        else _press.Up(LiveTarget, pressedDuration);
    }

    private Transform? LiveTarget => tweenTarget is not null && IsAlive(tweenTarget.SceneObject) ? tweenTarget : null;
}
