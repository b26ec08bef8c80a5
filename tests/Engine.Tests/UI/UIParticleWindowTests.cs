using System.Numerics;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Tests.Rendering;

namespace Nimbo.Engine.Tests.UI;

/// <summary>A particle system under a canvas, drawn by the UI pass between canvases by its sorting order.</summary>
public sealed class UIParticleWindowTests : IClassFixture<Window3D>, IDisposable
{
    private const int W = Window3D.W, H = Window3D.H;

    private static readonly Rgba32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);

    private readonly RaylibWindow _window;
    private readonly UIWorld _ui = new(W, H);

    public UIParticleWindowTests(Window3D fixture)
    {
        _window = fixture.Window;
        EngineProcess.Current.Drawing = _window.Drawing;
    }

    public void Dispose() => _ui.Dispose();

    [Theory]
    // Below the front canvas: it shows over the back one only. Above both: it covers the front's green too.
    [InlineData(5, false)]
    [InlineData(10, true)]
    public void A_burst_under_the_back_canvas_draws_by_its_sorting_order_between_the_canvases(int order, bool overFront)
    {
        // "Back" (order 0) red all over, "Front" (order 10) green over the right half.
        var back = _ui.Canvas("Back", 0);
        UIWorld.Box(back, "Red", 0, 0, W, H).Color = new Color(1, 0, 0);
        var front = _ui.Canvas("Front", 10);
        UIWorld.Box(front, "Green", W / 2, 0, W / 2, H).Color = new Color(0, 1, 0);
        var holder = UIWorld.Box(back, "Holder", W / 2, H / 2, 10, 10);
        holder.Enabled = false;

        // One opaque blue particle of 80 canvas units in the middle.
        var o = new SceneObject("Sparks");
        o.Transform.SetParent(holder.Transform, false);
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

        _window.BeginFrame(new Color(0, 0, 0));
        _ui.World.Render();
        var shot = _window.ReadScreen();
        _window.EndFrame();
        // Layout Y runs up, screen rows down.
        Rgba32 At(int x, int y) => shot.At(x, H - 1 - y);

        Assert.Equal(Blue, At(W / 2 - 20, H / 2));
        Assert.Equal(overFront ? Blue : Green, At(W / 2 + 20, H / 2));
        Assert.Equal(Red, At(W / 2 - 60, H / 2));
        Assert.Equal(Green, At(W / 2 + 60, H / 2));
        Assert.True(renderer.InUI);
        Assert.Empty(_ui.Logs.Problems);
    }
}
