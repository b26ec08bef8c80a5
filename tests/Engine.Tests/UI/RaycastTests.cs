/*
 * Checks which UI elements a ray at a screen point hits, and in what order. Overlapping boxes are
 * built on one or more canvases, and UIRoot.RaycastAll is asked directly, without a frame being
 * stepped. Hits are compared by object name, frontmost first, so an element wrongly kept or
 * skipped shows up in the list.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.UI;

public class RaycastTests
{
    [Fact]
    public void Hits_come_front_to_back_by_sorting_order_then_hierarchy()
    {
        using var ui = new UIWorld();
        var back = ui.Canvas("Back", order: 0);
        var front = ui.Canvas("Front", order: 5);
        var low = ui.Canvas("Low", order: -3);
        // Low is created last but sorts at -3, so its box must still come last.
        UIWorld.Box(low, "LowBox", 0, 0, 800, 600);
        var panel = UIWorld.Box(back, "Panel", 0, 0, 400, 400);
        UIWorld.Box(panel, "First", 50, 50, 100, 100);
        UIWorld.Box(panel, "Second", 60, 60, 100, 100);
        UIWorld.Box(back, "Beside", 500, 0, 100, 100);
        UIWorld.Box(front, "Top", 0, 0, 200, 200);

        // The point lies in both First (50..150) and Second (60..160). The later sibling wins, and
        // children come before their panel. Beside starts at X = 500 and is missed.
        var names = UIRoot.RaycastAll(new Vector2(100, 100)).Select(h => h.Object.Name);
        Assert.Equal(["Top", "Second", "First", "Panel", "LowBox"], names);
        var hits = UIRoot.RaycastAll(new Vector2(100, 100));
        Assert.Equal([0, 1, 2, 3, 4], hits.Select(h => h.Index));
        Assert.Equal("Front", hits[0].Canvas.Name);
    }

    [Fact]
    public void Rays_skip_non_targets_groups_that_let_rays_through_clipped_and_inactive_elements()
    {
        using var ui = new UIWorld();
        var canvas = ui.Canvas();
        var floor = UIWorld.Box(canvas, "Floor", 0, 0, 800, 600);
        var mask = UIWorld.Box(canvas, "Mask", 0, 0, 100, 100);
        mask.SceneObject.AddComponent<RectMask>();
        UIWorld.Box(mask, "Clipped", 50, 50, 200, 200);
        var see = UIWorld.Box(canvas, "NotTarget", 0, 0, 800, 600);
        see.RaycastTarget = false;
        var ghost = UIWorld.Box(canvas, "Ghost", 0, 0, 800, 600);
        ghost.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UIWorld.Box(ghost, "GhostChild", 0, 0, 800, 600);
        UIWorld.Box(canvas, "Off", 0, 0, 800, 600).SceneObject.SetActive(false);
        var hidden = UIWorld.Box(canvas, "Hidden", 0, 0, 800, 600);
        hidden.SceneObject.AddComponent<Hide>();

        // NotTarget, Ghost, GhostChild and Off cover the whole screen, so any that was not skipped
        // would appear at both points. Clipped spans 50..250, but its mask ends at 100, so (150,
        // 150) misses it.
        string[] At(float x, float y) => UIRoot.RaycastAll(new Vector2(x, y)).Select(h => h.Object.Name).ToArray();

        // Inside the mask the clipped child is hit; outside it, only what is not under the mask.
        Assert.Equal(["Hidden", "Clipped", "Mask", "Floor"], At(75, 75));
        Assert.Equal(["Hidden", "Floor"], At(150, 150));
        // A mesh emptied by a modifier draws nothing but still takes the ray.
        Assert.Empty(hidden.BuildMesh());
        Assert.Equal(4, floor.BuildMesh().Count);
    }
}
