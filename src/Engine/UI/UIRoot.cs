using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.UI;

/// <summary>One UI element under a screen point, as <see cref="UIRoot.RaycastAll(Vector2)"/> lists them.</summary>
public readonly record struct PointerHit(SceneObject Object, Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition, int Index)
{
    public bool IsValid => Object is not null;
}

/// <summary>
/// The enabled canvases, their layout walk and pointer ray casts. Canvases add themselves as they enable;
/// the first one also adds the UI render pass to its world.
/// </summary>
public static class UIRoot
{
    /// <summary>Enabled canvases, back to front (ascending sorting order) at the last layout.</summary>
    public static IReadOnlyList<Canvas> Canvases => EngineProcess.Current.Canvases;

    internal static void Add(Canvas c)
    {
        var process = EngineProcess.Current;
        if (!process.Canvases.Contains(c)) process.Canvases.Add(c);
        var world = c.SceneObject.World;
        if (process.UIPassWorld != world)
        {
            process.UIPassWorld = world;
            world.AddRenderPass(UIRenderer.Pass, Diagnostics.FramePhase.UI);
        }
    }

    internal static void Remove(Canvas c) => EngineProcess.Current.Canvases.Remove(c);

    /// <summary>Lays out every root canvas (back to front order is refreshed too).</summary>
    public static void LayoutAll()
    {
        var canvases = EngineProcess.Current.Canvases;
        Sort(canvases);
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsRoot) Layout(c);
            else c.DrawList.Clear();
        }
    }

    // Insertion sort: stable, allocation-free, and the list is short and nearly always sorted.
    private static void Sort(List<Canvas> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && Before(c, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b) =>
            a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.Sequence < b.Sequence);
    }

    internal static void Layout(Canvas canvas)
    {
        canvas.DrawList.Clear();
        if (!canvas.IsActiveAndEnabled) return;
        canvas.DriveRoot();
        var root = canvas.RectTransform;
        var world = canvas.RootMatrix;
        Visit(canvas, root, world, 1f, true, default);
    }

    private static void Visit(Canvas canvas, RectTransform rt, in Matrix4x4 world, float alpha, bool blocks, ClipRect clip)
    {
        if (rt.Group is { } group)
        {
            alpha = group.IsolateFromParents ? group.Alpha : alpha * group.Alpha;
            blocks = (group.IsolateFromParents || blocks) && group.BlocksRaycasts;
        }
        if (rt.Graphic is { } g)
        {
            g.WorldMatrix = world;
            g.LayoutAlpha = alpha;
            g.Clip = clip;
            g.BlocksRays = blocks;
            g.LayoutCanvas = canvas;
            canvas.DrawList.Add(g);
        }
        var rect = rt.CachedRect;
        if (rt.Mask is not null) clip = clip.Intersect(Bounds(rect, world));
        var children = rt.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var obj = child.SceneObject;
            if (!obj.ActiveSelf) continue;
            var crt = obj.GetComponent<RectTransform>();
            if (crt is null) continue;
            crt.Layout(rect);
            Visit(canvas, crt, child.LocalMatrix * world, alpha, blocks, clip);
        }
    }

    /// <summary>The screen-aligned box around a rect's four corners.</summary>
    internal static Rect Bounds(in Rect r, in Matrix4x4 m)
    {
        var a = RectTransform.Project(new Vector2(r.X, r.Y), m);
        var b = RectTransform.Project(new Vector2(r.X, r.YMax), m);
        var c = RectTransform.Project(new Vector2(r.XMax, r.YMax), m);
        var d = RectTransform.Project(new Vector2(r.XMax, r.Y), m);
        var x0 = Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X));
        var x1 = Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X));
        var y0 = Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y));
        var y1 = Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Every graphic under a screen point (pixels from the lower-left corner, Y up), front to back: canvases by
    /// descending sorting order, then later-drawn before earlier-drawn. Skips graphics that are not ray-cast
    /// targets, under a group that lets rays through, or clipped away at that point.
    /// </summary>
    public static List<PointerHit> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<PointerHit>();
        RaycastAll(screenPoint, list);
        return list;
    }

    /// <summary>As <see cref="RaycastAll(Vector2)"/>, into a list the caller keeps (cleared first).</summary>
    public static void RaycastAll(Vector2 screenPoint, List<PointerHit> results)
    {
        results.Clear();
        LayoutAll();
        var canvases = EngineProcess.Current.Canvases;
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            var list = canvas.DrawList;
            for (var gi = list.Count - 1; gi >= 0; gi--)
            {
                var g = list[gi];
                if (!g.RaycastTarget || !g.BlocksRays || !g.Clip.Contains(screenPoint)) continue;
                if (!RectTransform.Contains(g.RectTransform.CachedRect, g.WorldMatrix, screenPoint)) continue;
                results.Add(new PointerHit(g.SceneObject, g, canvas, screenPoint, results.Count));
            }
        }
    }
}
