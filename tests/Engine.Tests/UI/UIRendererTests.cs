/*
 * Checks where the UI pass draws mesh renderers among canvases, without a window. The constructor
 * puts a recording backend into the engine process, the tests build canvases and meshes, and Frame
 * renders the world and turns the recorded commands into a line of words. The tests compare that
 * line, so a wrong order, a missing draw or an extra batch shows up as a different string. Two
 * tests go past the line: one reads the matrix of a recorded draw, the other calls the pass's
 * gathering step directly.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Tests.Rendering;

namespace Nimbo.Engine.Tests.UI;

/// <summary>Renderers under canvases, drawn by the UI pass into the recording backend.</summary>
public sealed class UIRendererTests : IDisposable
{
    private const int W = 200, H = 100;
    private static readonly Color CanvasA = new(1, 0, 0), CanvasB = new(0, 0, 1);
    private readonly UIWorld _ui = new(W, H);
    private readonly RecordingDrawing _drawing = new();
    private readonly Shader _shader = Shader.Parse("ui mesh.glsl", $"// @shader \"Test/UIMesh\"\n{ShaderKit.MvpVertex}\n// @pass\n#ifdef FRAGMENT\nout vec4 c;\nvoid main() {{ c = vec4(1.0); }}\n#endif\n");
    /// <summary>
    /// Filled from MeshCreated commands and kept across frames, so that a frame can still name a
    /// mesh whose creation was recorded in an earlier one.
    /// </summary>
    private readonly Dictionary<uint, string> _meshNames = new();

    /// <summary>
    /// Field initializers run before this body, so the UIWorld has already set up its engine
    /// process when the backend is assigned.
    /// </summary>
    public UIRendererTests() => EngineProcess.Current.Drawing = _drawing;

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Makes a one-triangle mesh with one sub-mesh per material, each holding the same triangle, so
    /// every drawn slot adds the name once to the line. Without materials it gets one default
    /// material; a null among them is an empty slot. A null parent leaves the object outside all
    /// canvases.
    /// </summary>
    private MeshRenderer Mesh(Component? parent, string name, int order, params Material?[] materials)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        var mesh = new Mesh(name);
        mesh.SetPositions([new(0, 0, 0), new(10, 0, 0), new(0, 10, 0)]);
        mesh.SubMeshCount = Math.Max(1, materials.Length);
        for (var s = 0; s < mesh.SubMeshCount; s++) mesh.SetTriangles([0, 1, 2], s);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials.Length > 0 ? materials : [new Material(_shader)];
        r.SortingOrder = order;
        return r;
    }

    /// <summary>One frame as a line: "[" and "]" open and close the 2D batch, a canvas's quads are "A" or "B", meshes by name.</summary>
    private string Frame()
    {
        _drawing.Clear();
        _ui.World.Render();
        var words = new List<string>();
        foreach (var c in _drawing.Commands)
            switch (c)
            {
                case Began2D: words.Add("["); break;
                case Ended2D: words.Add("]"); break;
                case ScissorSet: words.Add("clip"); break;
                case ScissorCleared: words.Add("unclip"); break;
                // Only the first vertex's colour is looked at, and anything other than CanvasA
                // reads as "B", so boxes under canvas A must be given that colour.
                case QuadsDrawn q: words.Add(q.Vertices[0].Color == QuadTransform.Pack(CanvasA) ? "A" : "B"); break;
                case MeshCreated m: _meshNames[m.Mesh.Id] = m.Name; break;
                case MeshDrawn d: words.Add(_meshNames[d.Mesh.Id]); break;
            }
        return string.Join(" ", words);
    }

    /// <summary>
    /// Both canvases get a full-screen box in their own colour, so each appears in the line as one
    /// letter; the gap between orders 0 and 10 leaves room for meshes.
    /// </summary>
    private (Canvas A, Canvas B) TwoCanvases()
    {
        var a = _ui.Canvas("A", 0);
        UIWorld.Box(a, "Back A", 0, 0, W, H).Color = CanvasA;
        var b = _ui.Canvas("B", 10);
        UIWorld.Box(b, "Back B", 0, 0, W, H).Color = CanvasB;
        return (a, b);
    }

    [Fact]
    public void Renderers_draw_between_the_canvases_by_layer_and_order_after_a_canvas_of_the_same_order()
    {
        var (a, b) = TwoCanvases();
        Mesh(a, "ten", 10);
        Mesh(a, "five", 5);
        Mesh(b, "below", -1);
        SortingLayers.Add("Front");
        Mesh(b, "front", -100).SortingLayerName = "Front";
        // Outside every canvas: the camera pass draws it.
        Mesh(null, "scene", 5);

        // The pass closes the 2D batch before a run of meshes and opens it again after, which is
        // why empty pairs stand at both ends and "ten front" share one gap. Parentage does not
        // decide the place: "below" hangs under B yet comes before A. The sorting layer outranks
        // the order, so "front" is last despite -100.
        Assert.Equal("[ ] below [ A ] five [ B ] ten front [ ]", Frame());
        Assert.Equal("[ ] below [ A ] five [ B ] ten front [ ]", Frame());

        // Re-stacked panels move their meshes with them at the next frame.
        b.SortingOrder = 3;
        // With B at 3, both canvases come before the mesh at 5, so nothing parts them and they
        // share one batch.
        Assert.Equal("[ ] below [ A B ] five ten front [ ]", Frame());
    }

    [Fact]
    public void A_mesh_after_masked_graphics_is_not_clipped_and_later_masks_clip_again()
    {
        var (a, b) = TwoCanvases();
        var window = UIWorld.Box(a, "Window", 10, 10, 50, 50);
        window.Color = CanvasA;
        window.SceneObject.AddComponent<RectMask>();
        UIWorld.Box(window, "Inside", 0, 0, 100, 100).Color = CanvasA;
        var masked = UIWorld.Box(b, "Masked", 0, 0, 20, 20);
        masked.Color = CanvasB;
        masked.SceneObject.AddComponent<RectMask>();
        UIWorld.Box(masked, "Clipped", 0, 0, 100, 100).Color = CanvasB;
        Mesh(a, "five", 5);

        // A mask clips its children but not its own graphic: the back and the window are drawn
        // before "clip". The clip is lifted before the batch closes, so it cannot reach the mesh.
        Assert.Equal("[ A A clip A unclip ] five [ B B clip B unclip ]", Frame());
    }

    [Fact]
    public void Without_renderers_in_the_UI_the_pass_draws_as_before()
    {
        var canvas = _ui.Canvas();
        UIWorld.Box(canvas, "Back", 0, 0, W, H).Color = CanvasA;
        Mesh(null, "scene", 0);
        Assert.Equal("[ A ]", Frame());
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("disabled renderer")]
    [InlineData("disabled canvas")]
    [InlineData("empty slot")]
    [InlineData("no mesh")]
    public void A_renderer_that_shows_nothing_is_skipped(string how)
    {
        var shown = _ui.Canvas("Shown", 0);
        var other = _ui.Canvas("Other", 0);
        Mesh(shown, "shown", 1);
        // The empty slot case has two sub-meshes, the second with a null material, so "hidden" is
        // expected once rather than twice.
        var hidden = how == "empty slot" ? Mesh(other, "hidden", 1, new Material(_shader), null) : Mesh(other, "hidden", 1);
        switch (how)
        {
            case "inactive object": hidden.SceneObject.SetActive(false); break;
            case "disabled renderer": hidden.Enabled = false; break;
            case "disabled canvas": other.Enabled = false; break;
            case "no mesh": hidden.SceneObject.GetComponent<MeshHolder>()!.Mesh = null; break;
        }
        // An empty slot leaves out its sub-mesh only.
        Assert.Equal(how == "empty slot" ? "[ ] shown hidden [ ]" : "[ ] shown [ ]", Frame());
    }

    [Fact]
    public void A_mesh_lands_on_the_canvas_pixels_its_layout_parent_places_it_at()
    {
        var canvas = _ui.Canvas();
        canvas.ConstantScale = 2;
        // The root object's own place does not move the UI.
        canvas.Transform.LocalPosition = new Vector3(1000, 500, 0);
        var panel = UIWorld.Box(canvas, "Panel", 20, 10, 40, 20);
        var r = Mesh(panel, "mark", 0);
        r.Transform.LocalPosition = new Vector3(5, 2.5f, 7);

        Frame();
        // The matrix maps to clip space from -1 to 1: x is 50 / 200 * 2 - 1 = -0.5 and y is 25 /
        // 100 * 2 - 1 = -0.5. The local Z of 7 must leave no trace in the result.
        var draw = Assert.Single(_drawing.Commands.OfType<MeshDrawn>());
        // Canvas units (25, 12.5) are pixels (50, 25) of 200 × 100; every vertex sits on the near plane.
        AssertNear(new Vector3(-0.5f, -0.5f, -1), Vector3.Transform(Vector3.Zero, draw.Matrix));
        AssertNear(new Vector3(-0.3f, -0.5f, -1), Vector3.Transform(new Vector3(10, 0, 0), draw.Matrix));
        AssertNear(new Vector3(-0.5f, -0.1f, -1), Vector3.Transform(new Vector3(0, 10, 0), draw.Matrix));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Gathering_the_UI_renderers_allocates_nothing_after_warm_up()
    {
        var (a, b) = TwoCanvases();
        // Orders fall from 20 to -19 and then repeat 20 to 11, so creation order is not draw order
        // and some orders occur twice.
        for (var i = 0; i < 50; i++) Mesh(i % 2 == 0 ? a : b, "m" + i, 20 - i % 40);
        for (var i = 0; i < 50; i++) Mesh(null, "scene" + i, i);
        var pass = EngineProcess.Current.UIRenderer;
        for (var i = 0; i < 3; i++) pass.GatherRenderers();
        Assert.Equal(0, Allocations.OfSteady(() => pass.GatherRenderers(), 10));
        // Of the 100 renderers only the 50 under canvases count. RendererAt then reads the
        // gathered list by index, which must be in ascending order.
        Assert.Equal(50, pass.GatherRenderers());
        var orders = Enumerable.Range(0, 50).Select(i => pass.RendererAt(i).SortingOrder).ToArray();
        Assert.Equal(orders.Order(), orders);
    }
}
