using System.Numerics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.UI;

// Renderers under a canvas (effects, meshes): drawn between the canvases by their own sorting values.
internal sealed partial class UIRenderer
{
    private readonly struct UIMesh(Renderer renderer, Canvas canvas)
    {
        public readonly Renderer Renderer = renderer;
        public readonly Canvas Canvas = canvas;
    }

    // Kept from frame to frame: sorted in place, so a steady frame neither allocates nor moves much.
    private readonly List<UIMesh> _meshes = new();

    /// <summary>The drawable renderers under an enabled canvas, in drawing order; returns their count.</summary>
    internal int GatherRenderers()
    {
        _meshes.Clear();
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled || r.IsStaticBatched || r.SubMeshCount == 0) continue;
            if (RootCanvasOf(r) is { } canvas) _meshes.Add(new UIMesh(r, canvas));
        }
        Sort(_meshes);
        return _meshes.Count;
    }

    /// <summary>The renderers the last <see cref="GatherRenderers"/> found, in drawing order.</summary>
    internal Renderer RendererAt(int index) => _meshes[index].Renderer;

    /// <summary>
    /// The outermost enabled canvas above the renderer: the one laid out, whose pixel space it draws in.
    /// Null outside a UI, or when every canvas above is disabled (then nobody draws it).
    /// </summary>
    private static Canvas? RootCanvasOf(Renderer r)
    {
        Canvas? root = null;
        for (var t = r.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) root = c;
        return root;
    }

    // Insertion sort: stable, allocation-free; Renderer.All's order barely changes between frames.
    private static void Sort(List<UIMesh> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var m = list[i];
            var j = i - 1;
            while (j >= 0 && Before(m.Renderer, list[j].Renderer))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = m;
        }

        static bool Before(Renderer a, Renderer b) =>
            a.SortingLayerID != b.SortingLayerID ? a.SortingLayerID < b.SortingLayerID
            : a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder
            : a.InstanceId < b.InstanceId;
    }

    /// <summary>
    /// Canvases stand on the "Default" layer (id 0) at their sorting order; a renderer at a canvas's order
    /// draws after it, so "one above" and "the same" both show on top.
    /// </summary>
    private bool DrawsBefore(int index, Canvas canvas)
    {
        var r = _meshes[index].Renderer;
        return r.SortingLayerID == 0 && r.SortingOrder < canvas.SortingOrder;
    }

    private void Begin2D()
    {
        if (_in2D) return;
        _drawing.Begin2D();
        _in2D = true;
    }

    /// <summary>
    /// Ends the 2D batch if one is open and draws the renderers from <paramref name="index"/> that go before
    /// <paramref name="canvas"/> (null: all the rest); returns the next renderer's index.
    /// </summary>
    private int DrawRenderers(int index, Canvas? canvas)
    {
        if (_in2D)
        {
            // Masks clip graphics, not meshes.
            if (_scissor)
            {
                _drawing.ClearScissor();
                _scissor = false;
            }
            _drawing.End2D();
            _in2D = false;
        }
        var screen = Screen();
        for (; index < _meshes.Count && (canvas is null || DrawsBefore(index, canvas)); index++)
        {
            var (r, c) = (_meshes[index].Renderer, _meshes[index].Canvas);
            var mesh = r.RenderedMesh;
            if (mesh is null || mesh.IsDestroyed) continue;
            var mvp = r.LocalToWorld * CanvasToPixels(c) * screen;
            var count = mesh.SubMeshCount;
            for (var s = 0; s < count; s++)
                if (r.MaterialAt(s) is { } material) Graphics.DrawMesh(mesh, mvp, material, -1, s);
        }
        return index;
    }

    /// <summary>World space to the canvas's pixels (lower-left origin, Y up), as its layout places graphics.</summary>
    private static Matrix4x4 CanvasToPixels(Canvas canvas)
    {
        // The layout starts at the root's scale, not at the root object's own place.
        var toCanvas = Matrix4x4.Invert(canvas.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        return toCanvas * canvas.RootMatrix;
    }

    /// <summary>
    /// Screen pixels to clip space, every vertex on the near plane (depth 0): under the usual less-equal test
    /// nothing of the scene hides a mesh and the meshes do not hide each other, as if depth were off.
    /// </summary>
    private static Matrix4x4 Screen()
    {
        var w = Math.Max(1, Device.ScreenWidth);
        var h = Math.Max(1, Device.ScreenHeight);
        return new Matrix4x4(
            2f / w, 0, 0, 0,
            0, 2f / h, 0, 0,
            0, 0, 0, 0,
            -1, -1, -1, 1);
    }
}
