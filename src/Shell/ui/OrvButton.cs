using System.Collections;
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.UI;

namespace Nimbo.Shell.UI;

/// <summary>
/// The widget layer's button: shrinks while pressed and springs back, can throw off a fading, growing copy
/// of itself on click, ignores clicks for a lock time after one, and raises click, double click and a
/// notification after the copy is gone. Its timers are routines of the button, so they stop with its
/// scene object (deactivated or destroyed) but not when only the component is switched off.
/// </summary>
public sealed class OrvButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>While false the button shows no press effect and raises no events.</summary>
    public bool isActive = true;

    // Settings: per button in the screen layout (template fields).
    internal RectTransform? _tweenTarget;
    internal bool _showPressed;
    internal Vector3 _pressed = new(0.97f, 0.97f, 0.97f);
    internal float _pressedDuration = 0.2f;
    internal bool _showDiverge;
    internal Vector3 _diverge = new(1.15f, 1.4f, 1.1f);
    internal float _divergeDuration = 0.2f;
    internal float _clickDelay = 0.5f;
    private OrvButtonEvent _onClick = new();
    private OrvButtonEvent _onDoubleClick = new();
    private OrvButtonEvent _onDelay = new();

    // Run-time state.
    private PressScale _press;
    internal bool _canClick = true;

    public OrvButtonEvent OnClick { get => _onClick; set => _onClick = value ?? new OrvButtonEvent(); }

    public OrvButtonEvent OnDoubleClick { get => _onDoubleClick; set => _onDoubleClick = value ?? new OrvButtonEvent(); }

    public OrvButtonEvent OnDelay { get => _onDelay; set => _onDelay = value ?? new OrvButtonEvent(); }

    public void RemoveAllListeners()
    {
        _onClick.RemoveAllListeners();
        _onDoubleClick.RemoveAllListeners();
        _onDelay.RemoveAllListeners();
    }

    protected override void OnStart() => Capture();

    // A lock cut short by switching the button off does not outlive it.
    protected override void OnEnable() => _canClick = true;

    public void OnPointerDown(PointerEventData eventData) => Press(true);

    public void OnPointerUp(PointerEventData eventData) => Press(false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActive) return;
        if (_showDiverge) DivergeNow();
        if (_canClick)
        {
            var locked = TryStartTimer(ClickLock());
            if (locked) _canClick = false;
            _onClick.Invoke(this);
        }
        if (eventData?.ClickCount == 2) _onDoubleClick.Invoke(this);
    }

    private void Capture()
    {
        if (_press.Started) return;
        if (!IsAlive(_tweenTarget)) _tweenTarget = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        _press.Start(_tweenTarget.Transform);
    }

    private void Press(bool pressed)
    {
        if (!Enabled || !_showPressed || !isActive) return;
        Capture();
        if (pressed) _press.Down(_tweenTarget!.Transform, _pressed, _pressedDuration, () => _press.Shrunk(LiveTarget, _pressedDuration));
        else _press.Up(LiveTarget, _pressedDuration);
    }

    private Transform? LiveTarget => IsAlive(_tweenTarget) ? _tweenTarget.Transform : null;

    private void DivergeNow()
    {
        Capture();
        var length = 4 * _divergeDuration;
        Diverge.Spawn<OrvButton>(_tweenTarget!.Transform, _diverge, length);
        TryStartTimer(DelayThenNotify(length));
    }

    private IEnumerator ClickLock()
    {
        yield return new WaitSeconds(_clickDelay);
        _canClick = true;
    }

    private IEnumerator DelayThenNotify(float seconds)
    {
        yield return new WaitSeconds(seconds);
        _onDelay.Invoke(this);
    }

    // Timers run only on a live object; a script calling the handler of a hidden button gets no timer.
    private bool TryStartTimer(IEnumerator body)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return false;
        StartRoutine(body);
        return true;
    }
}
