/*
 * Draws panels and an effect in a real window and compares single pixels, so the sorting orders
 * are judged by what ends up on top. The fixture owns the window, while each test gets its own
 * WidgetWorld of the same size. A test arranges its objects, steps the world to let the components
 * run, then calls Frame for a shot and At to read it in layout coordinates.
 */
using System.Numerics;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Tests.UI;

/// <summary>
/// Renderers inside panels drawn in the window and read back: the helpers' orders put them between the panels,
/// and a ticker's lines take turns on its raised line.
/// </summary>
public sealed class OrderInLayerWindowTests : IClassFixture<Window3D>, IDisposable
{
    private const int W = Window3D.W, H = Window3D.H;

    /// <summary>
    /// One flat tint with no lighting or texture, so a drawn pixel can be compared for an exact
    /// colour.
    /// </summary>
    private const string Glsl = """
        // @shader "Test/PanelTint"
        // @property _Tint color (1, 1, 1, 1)
        uniform vec4 _Tint;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        // @pass
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = _Tint; }
        #endif
        """;

    private static readonly Rgba32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);
    private readonly RaylibWindow _window;
    private readonly WidgetWorld _w = new(step: 0.05f, width: W, height: H);

    public OrderInLayerWindowTests(Window3D fixture)
    {
        _window = fixture.Window;
        // Field initializers run before this body, so the world already exists when the process's
        // drawing is pointed at the window.
        EngineProcess.Current.Drawing = _window.Drawing;
    }

    public void Dispose() => _w.Dispose();

    private static Canvas Canvas(string name, int order)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    private ScreenPixels Frame()
    {
        // Clearing to black matters to the ticker test, which takes a black pixel to mean that no
        // bar is there. The shot is read after the render and before the frame ends, so it holds
        // this frame's picture.
        _window.BeginFrame(new Color(0, 0, 0));
        _w.World.Render();
        var shot = _window.ReadScreen();
        _window.EndFrame();
        return shot;
    }

    // Layout y runs up, screen rows down.
    private static Rgba32 At(ScreenPixels shot, int x, int y) => shot.At(x, H - 1 - y);

    [Fact]
    public void An_effect_in_a_panel_draws_above_its_panel_and_below_a_higher_one_and_moves_with_its_rule()
    {
        // Red fills the window at order 3 and green covers the right half at order 10. The effect
        // straddles the border between them, so one shot shows its place against both.
        var back = Canvas("Back", 3);
        WidgetWorld.Box(back, "Red", 0, 0, W, H).Color = new Color(1, 0, 0);
        var front = Canvas("Front", 10);
        WidgetWorld.Box(front, "Green", W / 2, 0, W / 2, H).Color = new Color(0, 1, 0);
        var holder = WidgetWorld.Box(back, "Holder", W / 2, H / 2, 10, 10);
        // The holder only gives the effect a position inside the panel; disabled, it paints
        // nothing of its own over the pixels that are read.
        holder.Enabled = false;
        var effect = new SceneObject("Effect");
        effect.SetActive(false);
        effect.Transform.SetParent(holder.Transform, false);
        var mesh = new Mesh("square");
        // An 80 by 80 square around its own origin: samples 20 pixels either side of the window's
        // centre fall inside it, and the one 60 to the left falls outside.
        mesh.SetPositions([new(-40, -40, 0), new(40, -40, 0), new(40, 40, 0), new(-40, 40, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        effect.AddComponent<MeshHolder>().Mesh = mesh;
        var material = new Material(Shader.Parse("panel tint.glsl", Glsl));
        material.SetVector("_Tint", new Vector4(0, 0, 1, 1));
        var renderer = effect.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        // Left at order 0 it would sit under its own panel.
        var order = effect.AddComponent<OrderInLayer>();
        (order.mPanel, order.mLayoutType) = (back, LayoutType.Above);
        effect.SetActive(true);
        _w.Steps(1);

        var shot = Frame();
        Assert.Equal(4, renderer.SortingOrder);
        // Order 4 lies between the panels: blue covers red (3) on the left, green (10) covers blue
        // on the right, and bare red shows beyond the square.
        Assert.Equal(Blue, At(shot, W / 2 - 20, H / 2));
        Assert.Equal(Green, At(shot, W / 2 + 20, H / 2));
        Assert.Equal(Red, At(shot, W / 2 - 60, H / 2));

        // Re-based on the front panel's 10, the effect moves to 11 and now covers green, though
        // mPanel is still the back one.
        order.OnPanelChange(front.SortingOrder);
        shot = Frame();
        Assert.Equal(Blue, At(shot, W / 2 + 20, H / 2));

        // The rule is measured from mPanel again: 3 - 1 = 2, which puts the square behind red.
        order.layoutType = LayoutType.Below;
        shot = Frame();
        Assert.Equal(Red, At(shot, W / 2 - 20, H / 2));
    }

    [Fact]
    public void A_ticker_shows_its_lines_in_turn_on_the_raised_line()
    {
        var canvas = Canvas("Screen", 0);
        var root = new SceneObject("Ticker");
        // The root stays inactive until its lines are attached and the rise is set, so the ticker
        // starts with all three.
        root.SetActive(false);
        root.Transform.SetParent(canvas.Transform, false);
        var area = root.AddComponent<RectTransform>();
        (area.AnchorMin, area.AnchorMax, area.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        var colours = new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) };
        for (var i = 0; i < 3; i++)
        {
            // Each line a coloured bar at x 40i; the rest line is y 20, the raised line y 120.
            var bar = WidgetWorld.Box(canvas, "Line" + i, 40 * i, 20, 30, 30);
            bar.Transform.SetParent(root.Transform, false);
            bar.Color = colours[i];
        }
        var ticker = root.AddComponent<TextAnimation>();
        ticker.doLocalMoveY = 100;
        root.SetActive(true);
        var raised = new List<int>();
        for (var step = 0; step < 4; step++)
        {
            // 20 frames of 0.05 s make one second, a full turn of the ticker, so the shot catches
            // the bars at rest and not on the move.
            _w.Steps(20);
            var shot = Frame();
            // Bars are 30 wide and high, so the offset of 15 samples the middle: y 135 is 120 + 15
            // on the raised line and 35 is 20 + 15 on the rest line.
            var up = Enumerable.Range(0, 3).Where(i => At(shot, 40 * i + 15, 135) != new Rgba32(0, 0, 0, 255)).ToArray();
            // Assert.Single also returns the element, so this both demands exactly one raised bar
            // and records which it was.
            raised.Add(Assert.Single(up));
            Assert.Equal(2, Enumerable.Range(0, 3).Count(i => At(shot, 40 * i + 15, 35) != new Rgba32(0, 0, 0, 255)));
        }
        Assert.Equal([0, 1, 2, 0], raised);
    }
}
