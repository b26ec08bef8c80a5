/*
 * Fills one canvas with 2000 graphics, runs the same frame step ten times to warm up and ten times
 * measured, and checks that the measured frames of layout, mesh reads and raycasts allocate
 * nothing and rebuild no mesh.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.UI;

public class SteadyStateTests
{
    [Fact]
    public void An_unchanged_canvas_of_2000_elements_lays_out_casts_rays_and_keeps_its_meshes_without_allocating()
    {
        using var ui = new UIWorld(1280, 720);
        var canvas = ui.Canvas();
        // Each panel is an image itself and holds 29 sliced images and 10 texts, so 50 * 40 = 2000
        // graphics, 500 of them texts. The counts asserted at the end depend on these loops.
        for (var p = 0; p < 50; p++)
        {
            var panel = UIWorld.Box(canvas, "P" + p, p % 10 * 126, p / 10 * 140, 120, 134);
            panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            for (var i = 0; i < 29; i++) UIWorld.Box(panel, "I" + i, i % 6 * 19, i / 6 * 19, 16, 16).Type = ImageType.Sliced;
            for (var t = 0; t < 10; t++)
            {
                var o = new SceneObject("T" + t);
                o.Transform.SetParent(panel.Transform, false);
                o.AddComponent<RectTransform>().SizeDelta = new Vector2(56, 14);
                var text = o.AddComponent<Text>();
                text.Value = $"<color=red>Item</color> {t}";
                text.FontSize = 10;
            }
        }
        // One list serves all frames, since a new one per frame would itself count as an
        // allocation.
        var hits = new List<PointerHit>();

        void Frame()
        {
            UIRoot.LayoutAll();
            var list = canvas.Graphics;
            for (var i = 0; i < list.Count; i++) _ = list[i].Mesh;
            UIRoot.RaycastAll(new Vector2(60, 60), hits);
        }

        // Warm past the first frames: lazily sized buffers settle in these.
        for (var i = 0; i < 10; i++) Frame();
        // Summed outside the measured span, because the LINQ call may allocate; a mesh rebuilt
        // later would move the sum.
        var versions = canvas.Graphics.Sum(g => g.MeshVersion);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(versions, canvas.Graphics.Sum(g => g.MeshVersion));
        Assert.Equal(2000, canvas.Graphics.Count);
        Assert.Equal(500, canvas.Graphics.Count(g => g is Text));
        Assert.NotEmpty(hits);
    }
}
