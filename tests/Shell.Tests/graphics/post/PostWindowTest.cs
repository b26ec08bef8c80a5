using System.Numerics;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;

namespace Nimbo.Shell.Tests.Graphics.Post;

/// <summary>
/// The effects' scene drawn by the camera pass into the shared window, one open frame per test, with the sample's
/// post shaders loaded into the shader cache as the scripts load them from the bundle.
/// </summary>
public abstract class PostWindowTest : IDisposable
{
    protected const int W = Window3D.W, H = Window3D.H;

    protected PostWindowTest(Window3D fixture)
    {
        Window = fixture.Window;
        EngineProcess.Current.Drawing = Window.Drawing;
        Device.ScreenWidth = W;
        Device.ScreenHeight = H;
        Pass = CameraPass.Register(Process.World);
        PostEffectScene.AddShadersToCache();
        Scene = new PostEffectScene();
        Window.BeginFrame(new Color(0, 0, 0));
    }

    protected RaylibWindow Window { get; }
    protected HeadlessWorld Process { get; } = new(shell: true);
    protected CameraPass Pass { get; }
    protected PostEffectScene Scene { get; }
    protected Camera Camera => Scene.Camera;

    /// <summary>Adds an effect to the main camera and runs a frame so it starts.</summary>
    protected T Effect<T>(Action<T>? set = null) where T : PostEffectBase, new()
    {
        var effect = Camera.SceneObject.AddComponent<T>();
        set?.Invoke(effect);
        Process.World.Step();
        return effect;
    }

    protected ScreenPixels Render()
    {
        Pass.Render();
        return Window.ReadScreen();
    }

    /// <summary>The screen pixel (x, row from the top) where the main camera sees <paramref name="world"/>.</summary>
    protected (int X, int Row) Seen(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return ((int)p.X, H - 1 - (int)p.Y);
    }

    protected static Vector3 Rgb(Rgba32 c) => new Vector3(c.R, c.G, c.B) / 255f;

    protected static float Luma(Rgba32 c) => Vector3.Dot(Rgb(c), new Vector3(0.299f, 0.587f, 0.114f));

    /// <summary>How much neighbouring pixels differ in a box, squared: what a blur takes away (a softened edge keeps its total step).</summary>
    protected static float Contrast(ScreenPixels shot, int x0, int row0, int size)
    {
        var sum = 0f;
        for (var row = row0; row < row0 + size; row++)
        for (var x = x0; x < x0 + size; x++)
            sum += Vector3.DistanceSquared(Rgb(shot.At(x, row)), Rgb(shot.At(x + 1, row))) + Vector3.DistanceSquared(Rgb(shot.At(x, row)), Rgb(shot.At(x, row + 1)));
        return sum;
    }

    protected static void Near(Vector3 expected, Rgba32 actual, float tolerance = 3 / 255f) =>
        Assert.True(Vector3.Abs(expected - Rgb(actual)) is var d && d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance,
            $"expected {expected * 255}, got {actual}");

    protected static void Same(ScreenPixels expected, ScreenPixels actual)
    {
        for (var row = 0; row < H; row += 7)
        for (var x = 0; x < W; x += 7)
            Assert.True(expected.At(x, row) == actual.At(x, row), $"({x}, {row}): {expected.At(x, row)} then {actual.At(x, row)}");
    }

    public virtual void Dispose()
    {
        Window.EndFrame();
        Process.Dispose();
        GC.SuppressFinalize(this);
    }
}
