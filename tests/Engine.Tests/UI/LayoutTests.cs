/*
 * Checks the numbers that UI layout produces: rectangle corners in screen pixels, canvas scale and
 * inherited group alpha. The tests build a small tree in a fresh UIWorld, set anchors, offsets or
 * scaling, and read the results straight from the elements, with no frame stepped. Corners count
 * from the lower-left of the screen, with Y running up. Only the alpha test runs a layout pass
 * itself, and it must repeat that pass after changing a group.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Passing false to SetParent keeps the new element's local transform instead of preserving its
    /// world placement, so its rectangle depends on the parent and on the values the test sets.
    /// </summary>
    private static RectTransform Element(Component parent)
    {
        var o = new SceneObject("E");
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the position offsets the pivot from its matching
    /// point in that span. In the third row the span is 800x600, so the size is 760x540, centred on
    /// (400, 300), which gives 20..780 by 30..570.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> lower-left and upper-right corners on an 800x600 screen
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 100, 0, 0, 350, 250, 450, 350)]
    [InlineData(1, 1, 1, 1, 1, 1, 200, 50, -10, -10, 590, 540, 790, 590)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, -40, -60, 0, 0, 20, 30, 780, 570)]
    [InlineData(0, 0, 1, 0, 0, 0, -20, 40, 10, 5, 10, 5, 790, 45)]
    public void Anchors_pivot_size_and_position_place_the_rect(
        float amx, float amy, float aMx, float aMy, float px, float py, float sx, float sy, float ax, float ay,
        float x0, float y0, float x1, float y1)
    {
        using var ui = new UIWorld();
        var rt = Element(ui.Canvas());
        rt.AnchorMin = new Vector2(amx, amy);
        rt.AnchorMax = new Vector2(aMx, aMy);
        rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(sx, sy);
        rt.AnchoredPosition = new Vector2(ax, ay);

        // Corners run clockwise from the lower-left: lower-left, upper-left, upper-right,
        // lower-right.
        var c = rt.GetWorldCorners();
        Assert.Equal(new Vector2(x0, y0), c[0]);
        Assert.Equal(new Vector2(x0, y1), c[1]);
        Assert.Equal(new Vector2(x1, y1), c[2]);
        Assert.Equal(new Vector2(x1, y0), c[3]);
        Assert.Equal(x1 - x0, rt.Rect.Width);
        // The local rectangle is measured from the pivot: a 200 wide element with pivot 1 starts
        // at X = -200.
        Assert.Equal(-px * (x1 - x0), rt.Rect.X);
    }

    [Fact]
    public void Offsets_are_the_corners_relative_to_their_anchors()
    {
        using var ui = new UIWorld();
        var rt = Element(ui.Canvas());
        rt.Stretch();
        // The pivot is deliberately off-centre, since offsets must not depend on it: the
        // upper-right corner is still 800 - 30 = 770 and 600 - 40 = 560.
        rt.Pivot = new Vector2(0.25f, 0.75f);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        var c = rt.GetWorldCorners();
        Assert.Equal(new Vector2(10, 20), c[0]);
        Assert.Equal(new Vector2(770, 560), c[2]);
    }

    [Fact]
    public void Children_follow_the_parent_rect_its_scale_and_the_canvas_scale()
    {
        using var ui = new UIWorld(640, 360);
        var canvas = ui.Canvas();
        canvas.Scaling = CanvasScaling.ReferenceResolution;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var panel = Element(canvas);
        panel.AnchorMin = panel.AnchorMax = Vector2.One;
        panel.Pivot = Vector2.One;
        panel.SizeDelta = new Vector2(400, 200);
        var child = Element(panel);
        child.Stretch();
        child.OffsetMin = new Vector2(10, 10);
        child.OffsetMax = new Vector2(-10, -10);

        Assert.Equal(new Vector2(1280, 720), canvas.Size);
        // Canvas units 0..1280 map to pixels 0..640.
        var c = child.GetWorldCorners();
        // The panel covers 880..1280 by 520..720 in canvas units. The child's inset of 10 makes
        // that 890..1270 by 530..710, and the canvas scale of 0.5 halves it to pixels.
        Assert.Equal(new Vector2(445, 265), c[0]);
        Assert.Equal(new Vector2(635, 355), c[2]);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        c = child.GetWorldCorners();
        // Scaled about the panel's pivot (its upper-right corner, pixel 640, 360).
        Assert.Equal(new Vector2(542.5f, 312.5f), c[0]);
        Assert.Equal(new Vector2(637.5f, 357.5f), c[2]);
    }

    /// <summary>
    /// The blend is geometric, not a plain average: with ratios 0.5 for width and 1 for height,
    /// equal weights give the square root of 0.5, about 0.7071, rather than 0.75. When both ratios
    /// are 2, the weight makes no difference.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(640, 720, 0f, 0.5f)]
    [InlineData(640, 720, 1f, 1f)]
    [InlineData(640, 720, 0.5f, 0.70710677f)]
    [InlineData(2560, 1440, 0.3f, 2f)]
    public void Reference_resolution_scale_blends_width_and_height(int w, int h, float weight, float scale)
    {
        using var ui = new UIWorld(w, h);
        var canvas = ui.Canvas();
        canvas.Scaling = CanvasScaling.ReferenceResolution;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.HeightWeight = weight;
        Assert.Equal(scale, canvas.Scale, 5);
        Assert.Equal(w / scale, canvas.Size.X, 3);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_down_the_tree()
    {
        using var ui = new UIWorld();
        var canvas = ui.Canvas();
        var outer = UIWorld.Box(canvas, "Outer", 0, 0, 100, 100);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIWorld.Box(outer, "Inner", 0, 0, 50, 50);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.4f;
        var leaf = UIWorld.Box(inner, "Leaf", 0, 0, 10, 10);

        // LayoutAlpha is read after a layout pass, and the leaf gets 0.5 * 0.4 = 0.2.
        UIRoot.LayoutAll();
        Assert.Equal(0.5f, outer.LayoutAlpha, 5);
        Assert.Equal(0.2f, leaf.LayoutAlpha, 5);
        Assert.Equal(0.2f, leaf.GroupAlpha, 5);

        // Isolation drops the outer 0.5 but keeps the group's own 0.4 for what is below it.
        innerGroup.IsolateFromParents = true;
        UIRoot.LayoutAll();
        Assert.Equal(0.4f, leaf.LayoutAlpha, 5);
        Assert.Equal(0.4f, leaf.GroupAlpha, 5);
        Assert.Equal(["Outer", "Inner", "Leaf"], canvas.Graphics.Select(g => g.Name));
    }
}
