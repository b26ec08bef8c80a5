/*
 * Judges skinning by single pixels: after SkinningKit.Bend, the spot where the strip's upper half
 * stood must show the blue background and a spot to its side must be red. The theory runs both
 * shader texts with GPU skinning on, and the documented one again with it off. The camera, target
 * and pixel lookup come from the other half of the class.
 */
using System.Numerics;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>The two-bone strip bent in the window, on the GPU and on the CPU, read back as pixels.</summary>
public sealed partial class CameraPassWindowTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_bent_strip_covers_where_its_upper_half_bends_to_and_not_where_it_stood(bool keyword, bool gpu)
    {
        using var log = new LogCapture();
        // A static switch that outlives this test, hence the finally block that turns it back on.
        Skinning.GpuSkinning = gpu;
        try
        {
            var camera = Eye(target: _target);
            camera.Transform.Position = new Vector3(0, 1, -4);
            var text = keyword ? SkinningKit.DocumentedShader() : SkinningKit.UnskinnedShader();
            var strip = SkinningKit.Strip(new Vector3(0.5f, 0, 0), new Material(Shader.Parse("strip.glsl", text)));

            _pass.Render();
            Assert.Equal(Red, Seen(camera, new Vector3(0.5f, 1.8f, 0)));

            SkinningKit.Bend(strip);
            _pass.Render();

            // The lower half stays put, while the upper half now covers x = 0.5 − 0.8 = −0.3.
            Assert.Equal(Red, Seen(camera, new Vector3(0.5f, 0.3f, 0)));
            Assert.Equal(Red, Seen(camera, new Vector3(0.5f - 0.8f, 1.1f, 0)));
            Assert.Equal(Blue, Seen(camera, new Vector3(0.5f, 1.8f, 0)));
            Assert.Empty(log.Errors);
        }
        finally
        {
            Skinning.GpuSkinning = true;
        }
    }

    [Fact]
    public void The_window_device_has_the_uniforms_a_skinning_draw_needs()
    {
        Assert.InRange(((RaylibDrawing)_window.Drawing).VertexUniformComponents, Skinning.UniformComponentsNeeded, int.MaxValue);
        Assert.True(Skinning.GpuSkinning);
    }
}
