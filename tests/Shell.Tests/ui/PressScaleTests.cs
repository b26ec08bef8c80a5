/*
 * Records the scale of a pressed target frame by frame and requires OrvButton and UIButtonScale to
 * give identical lists. Scales runs one press on a fresh target and returns twelve values; the
 * theory then checks when the target is fully shrunk and when it is back.
 */
using System.Numerics;

namespace Nimbo.Shell.Tests.UI;

/// <summary>The press effect, which both buttons share: the same frames for a tap and for a held press.</summary>
public sealed class PressScaleTests : IDisposable
{
    private static readonly Vector2 Point = new(50, 50);
    private readonly WidgetWorld _w = new(step: 0.05f);

    public void Dispose() => _w.Dispose();

    /// <summary>The target's x scale after each frame from the press on; the target starts at scale 2.</summary>
    private List<float> Scales(string kind, int heldFrames)
    {
        var target = WidgetWorld.Box(_w.Canvas, "Button", 0, 0, 200, 200).SceneObject;
        // Starting at 2 shows that the pressed scale is absolute (0.5, not half of 2) and that the
        // target returns to its own scale, not to 1.
        target.Transform.LocalScale = new Vector3(2);
        if (kind == nameof(OrvButton))
        {
            var b = target.AddComponent<OrvButton>();
            (b._showPressed, b._pressed) = (true, new Vector3(0.5f));
        }
        else
        {
            var s = target.AddComponent<UIButtonScale>();
            (s.showPressed, s.pressed) = (true, new Vector3(0.5f));
        }
        _w.Steps(1);

        var scales = new List<float>();
        UIInput.Press(Point);
        for (var i = 0; i < 12; i++)
        {
            // Released before frame i is stepped, so the pointer is down for exactly heldFrames
            // frames.
            if (i == heldFrames) UIInput.Release(Point);
            _w.Steps(1);
            scales.Add(target.Transform.LocalScale.X);
        }
        // Removed at once, so the next run's target is alone under the same point.
        target.Transform.SetParent(null, false);
        EngineObject.DestroyNow(target);
        return scales;
    }

    /// <summary>
    /// Index 4 is 0.2 s after the press. A tap of one frame still shrinks fully and is back at 0.4
    /// s (index 8); a hold released at index 6 is back 0.2 s later, at 10.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 8)]
    [InlineData(6, 4, 10)]
    public void The_target_reaches_the_pressed_scale_before_springing_back_to_its_own(int heldFrames, int shrunkAt, int backAt)
    {
        var button = Scales(nameof(OrvButton), heldFrames);

        Assert.Equal(button, Scales(nameof(UIButtonScale), heldFrames));
        Assert.Equal(0.5f, button[shrunkAt]);
        Assert.True(button[backAt - 1] < 2f, $"back too early: {string.Join(", ", button)}");
        Assert.Equal(2f, button[backAt]);
    }
}
