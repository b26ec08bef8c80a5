using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.UI;

namespace Nimbo.Tests.Support;

/// <summary>A headless world with a screen of the given size, for UI tests (the reset gives fresh UI input).</summary>
public class ScreenWorld : HeadlessWorld
{
    public ScreenWorld(float step = 0.1f, int width = 800, int height = 600, bool shell = false) : base(step, shell)
    {
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
    }

    /// <summary>An image whose lower-left corner sits at (x, y) in the parent's rect (anchored lower-left).</summary>
    public static Image Box(Component parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o.AddComponent<Image>();
    }
}
