/*
 * Renders the strip through the real window device into a 64 × 64 texture and checks single
 * pixels, so the GPU and CPU ways of skinning must put the same shape on screen. The window comes
 * from a fixture shared by the tests, while the process, camera pass and target are new for each.
 * The constructor opens a frame that Dispose closes, and a test draws and reads back in between.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>The two-bone strip bent in the window, on the GPU and on the CPU, read back as pixels.</summary>
public sealed class SkinningWindowTests : IClassFixture<Window3D>, IDisposable
{
    private static readonly Rgba32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    private readonly RaylibWindow _window;
    private readonly HeadlessWorld _process = new();
    private readonly CameraPass _pass;
    private readonly RenderTexture _target = new(64, 64, 24) { Name = "skinning target" };
    private readonly LogCapture _log = new();

    public SkinningWindowTests(Window3D fixture)
    {
        _window = fixture.Window;
        EngineProcess.Current.Drawing = _window.Drawing;
        Device.ScreenWidth = Window3D.W;
        Device.ScreenHeight = Window3D.H;
        _pass = CameraPass.Register(_process.World);
        _window.BeginFrame(new Color(0, 0, 0));
    }

    public void Dispose()
    {
        Skinning.GpuSkinning = true;
        _window.EndFrame();
        _log.Dispose();
        _process.Dispose();
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_bent_strip_covers_where_its_upper_half_bends_to_and_not_where_it_stood(bool keyword, bool gpu)
    {
        Skinning.GpuSkinning = gpu;
        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.TargetTexture = _target;
        camera.ClearFlags = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 1);
        camera.Transform.Position = new Vector3(0, 1, -4);
        var text = keyword ? SkinningKit.DocumentedShader() : SkinningKit.UnskinnedShader();
        var strip = SkinningKit.Strip(new Vector3(0.5f, 0, 0), new Material(Shader.Parse("strip.glsl", text)));

        _pass.Render();
        // Upright, the strip reaches y = 2, so this point lies on its upper half; it must turn
        // blue after the bend.
        Assert.Equal(Red, Seen(camera, new Vector3(0.5f, 1.8f, 0)));

        SkinningKit.Bend(strip);
        _pass.Render();

        Assert.Equal(Red, Seen(camera, new Vector3(0.5f, 0.3f, 0)));
        // The upper half now runs from the knee at x = 0.5 to x = −0.5, between y = 0.75 and 1.25,
        // so (−0.3, 1.1) is inside it.
        Assert.Equal(Red, Seen(camera, new Vector3(0.5f - 0.8f, 1.1f, 0)));
        Assert.Equal(Blue, Seen(camera, new Vector3(0.5f, 1.8f, 0)));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_window_device_has_the_uniforms_a_skinning_draw_needs()
    {
        var components = ((RaylibDrawing)_window.Drawing).VertexUniformComponents;
        Assert.InRange(components, Skinning.UniformComponentsNeeded, int.MaxValue);
        // Dispose restores the switch after each test, so this does not depend on which test ran
        // before.
        Assert.True(Skinning.GpuSkinning);
    }

    private Rgba32 Seen(Camera camera, Vector3 world)
    {
        // Screen points and ReadPixels count rows from opposite edges, so y is turned over: 10
        // becomes row 53. The 63 is the target's height less one and must change with it.
        var p = camera.WorldToScreenPoint(world);
        return Graphics.ReadPixels(_target)!.At((int)p.X, 63 - (int)p.Y);
    }
}
