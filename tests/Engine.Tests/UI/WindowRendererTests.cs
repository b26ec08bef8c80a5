using System.Numerics;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Tests.Rendering;
using Nimbo.Tests.Support;

namespace Nimbo.Engine.Tests.UI;

/// <summary>A mesh renderer and a particle system under a canvas, drawn by the UI pass in the window and read back as pixels.</summary>
public sealed class WindowRendererTests : IClassFixture<Window3D>, IDisposable
{
    private const int W = Window3D.W, H = Window3D.H;

    private const string Glsl = $$"""
        // @shader "Test/UITint"
        // @property _Tint color (1, 1, 1, 1)
        uniform vec4 _Tint;
        {{ShaderKit.MvpVertex}}
        // @pass
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = _Tint; }
        #endif
        """;

    private readonly RaylibWindow _window;
    private readonly UIWorld _ui = new(W, H);

    public WindowRendererTests(Window3D fixture)
    {
        _window = fixture.Window;
        EngineProcess.Current.Drawing = _window.Drawing;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Canvas "Back" (order 0) is red all over; canvas "Front" (order 10) is green over the right half; the
    /// object returned sits in the middle under "Back".
    /// </summary>
    private SceneObject Panels(string name)
    {
        var back = _ui.Canvas("Back", 0);
        UIWorld.Box(back, "Red", 0, 0, W, H).Color = new Color(1, 0, 0);
        var front = _ui.Canvas("Front", 10);
        UIWorld.Box(front, "Green", W / 2, 0, W / 2, H).Color = new Color(0, 1, 0);
        var holder = UIWorld.Box(back, "Holder", W / 2, H / 2, 10, 10);
        holder.Enabled = false;
        var o = new SceneObject(name);
        o.Transform.SetParent(holder.Transform, false);
        return o;
    }

    /// <summary>A blue square of 80 pixels in the middle of <see cref="Panels"/> at order 5.</summary>
    private MeshRenderer Scene()
    {
        var o = Panels("Square");
        var mesh = new Mesh("square");
        mesh.SetPositions([new(-40, -40, 0), new(40, -40, 0), new(40, 40, 0), new(-40, 40, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Parse("ui tint.glsl", Glsl));
        material.SetVector("_Tint", new Vector4(0, 0, 1, 1));
        r.SharedMaterial = material;
        r.SortingOrder = 5;
        return r;
    }

    private ScreenPixels Frame()
    {
        _window.BeginFrame(new Color(0, 0, 0));
        _ui.World.Render();
        var shot = _window.ReadScreen();
        _window.EndFrame();
        return shot;
    }

    [Fact]
    public void A_mesh_at_order_5_shows_above_the_canvas_at_0_and_below_the_canvas_at_10()
    {
        Scene();
        var shot = Frame();
        // Layout Y runs up, screen rows down.
        Rgba32 At(int x, int y) => shot.At(x, H - 1 - y);

        Assert.Equal(new Rgba32(0, 0, 255, 255), At(W / 2 - 20, H / 2));
        Assert.Equal(new Rgba32(0, 255, 0, 255), At(W / 2 + 20, H / 2));
        Assert.Equal(new Rgba32(255, 0, 0, 255), At(W / 2 - 60, H / 2));
        Assert.Equal(new Rgba32(255, 0, 0, 255), At(W / 2 - 20, H / 2 + 50));
        // The square's lower-left corner lands on the pixel the layout puts it at.
        Assert.Equal(new Rgba32(0, 0, 255, 255), At(W / 2 - 39, H / 2 - 39));
        Assert.Equal(new Rgba32(255, 0, 0, 255), At(W / 2 - 42, H / 2 - 42));
    }

    [Fact]
    public void A_steady_frame_with_a_mesh_between_canvases_allocates_nothing_after_warm_up()
    {
        var r = Scene();
        for (var i = 0; i < 5; i++) Frame();
        long allocated = 0;
        for (var i = 0; i < 10; i++)
        {
            _window.BeginFrame(new Color(0, 0, 0));
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The pass itself: the world's pass loop copies its list each frame.
            EngineProcess.Current.UIRenderer.Render();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            _window.EndFrame();
        }
        Assert.Equal(0, allocated);

        // Hidden, it leaves the panels as they were.
        r.Enabled = false;
        var shot = Frame();
        Assert.Equal(new Rgba32(255, 0, 0, 255), shot.At(W / 2 - 20, H - 1 - H / 2));
    }

    [Theory]
    // Below the front canvas it shows over the back one only; at the front's order it covers the front's green too.
    [InlineData(5, false)]
    [InlineData(10, true)]
    public void A_burst_under_the_back_canvas_draws_by_its_sorting_order_between_the_canvases(int order, bool overFront)
    {
        // One opaque blue particle of 80 canvas units.
        var o = Panels("Sparks");
        var ps = o.AddComponent<ParticleSystem>();
        ps.ShapeType = ParticleShapeType.Point;
        ps.StartSpeed = 0;
        ps.StartSize = 80;
        ps.StartColor = new Color(0, 0, 1);
        ps.RateOverTime = 0;
        ps.Bursts = [new ParticleBurst(0, 1)];
        ps.Simulate(0.1f);
        var renderer = o.AddComponent<ParticleSystemRenderer>();
        renderer.SortingOrder = order;

        var shot = Frame();
        Rgba32 At(int x, int y) => shot.At(x, H - 1 - y);

        Rgba32 blue = new(0, 0, 255, 255), green = new(0, 255, 0, 255), red = new(255, 0, 0, 255);
        Assert.Equal(blue, At(W / 2 - 20, H / 2));
        Assert.Equal(overFront ? blue : green, At(W / 2 + 20, H / 2));
        Assert.Equal(red, At(W / 2 - 60, H / 2));
        Assert.Equal(green, At(W / 2 + 60, H / 2));
        Assert.True(renderer.InUI);
        Assert.Empty(_ui.Logs.Problems);
    }
    /// <summary>A rectangle from <paramref name="min"/> to <paramref name="max"/> at depth z, facing a camera that looks along +Z.</summary>
    private static void Wall(string name, Vector2 min, Vector2 max, float z, Vector4 tint)
    {
        var o = new SceneObject(name);
        var mesh = new Mesh(name);
        mesh.SetPositions([new(min.X, min.Y, z), new(max.X, min.Y, z), new(max.X, max.Y, z), new(min.X, max.Y, z)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var material = new Material(Shader.Parse("ui tint.glsl", Glsl));
        material.SetVector("_Tint", tint);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    [Theory]
    [InlineData(false)]
    // Released between frames: the next frame makes a new GPU target, and the picture shows that one.
    [InlineData(true)]
    public void A_raw_image_shows_what_a_camera_drew_into_its_render_texture_the_right_way_up(bool releasedBetween)
    {
        CameraPass.Register(_ui.World);
        var texture = new RenderTexture(64, 48, 24) { Name = "preview" };
        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.TargetTexture = texture;
        camera.BackgroundColor = new Color(0, 0, 1);
        // Red above the camera's axis, green below, the clear colour blue to either side.
        Wall("Top", new Vector2(-3, 0), new Vector2(3, 6), 10, new Vector4(1, 0, 0, 1));
        Wall("Bottom", new Vector2(-3, -6), new Vector2(3, 0), 10, new Vector4(0, 1, 0, 1));
        var canvas = _ui.Canvas("Panel");
        var holder = UIWorld.Box(canvas, "Holder", 40, 30, 128, 96);
        holder.Enabled = false;
        var raw = holder.SceneObject.AddComponent<RawImage>();
        raw.RenderTexture = texture;

        var shot = Frame();
        if (releasedBetween)
        {
            texture.Release();
            shot = Frame();
        }
        Rgba32 At(int x, int y) => shot.At(x, H - 1 - y);

        Assert.Equal(new Rgba32(255, 0, 0, 255), At(40 + 64, 30 + 80));
        Assert.Equal(new Rgba32(0, 255, 0, 255), At(40 + 64, 30 + 16));
        Assert.Equal(new Rgba32(0, 0, 255, 255), At(40 + 8, 30 + 48));
        // Outside the picture the screen keeps its clear colour: the camera drew only into its texture.
        Assert.Equal(new Rgba32(0, 0, 0, 255), At(40 + 64, 30 + 110));
        Assert.Empty(_ui.Logs.Problems);
    }
    // Its target is first made inside the UI's batch: what the canvas draws after it still lands where it should.
    [Fact]
    public void A_raw_image_of_a_render_texture_no_camera_drew_leaves_the_graphics_after_it_in_place()
    {
        var canvas = _ui.Canvas("Panel");
        var holder = UIWorld.Box(canvas, "Holder", 40, 30, 64, 48);
        holder.Enabled = false;
        holder.SceneObject.AddComponent<RawImage>().RenderTexture = new RenderTexture(64, 48, 24) { Name = "never drawn" };
        UIWorld.Box(canvas, "After", 200, 100, 40, 40).Color = new Color(1, 0, 0);

        var shot = Frame();

        Assert.Equal(new Rgba32(255, 0, 0, 255), shot.At(220, H - 1 - 120));
        Assert.Equal(new Rgba32(0, 0, 0, 255), shot.At(180, H - 1 - 120));
        Assert.Empty(_ui.Logs.Problems);
    }
}
