/*
 * Draws shaders from a bundle into render textures of different formats, once as a mesh and once
 * as a blit, and checks the red of the centre pixel. BundledShaderKit supplies the cases, the
 * material for a keyword and the exact red, and RedTolerance says how far a format may stray from
 * it.
 */
using System.Numerics;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

public sealed partial class WindowGraphicsTests
{
    /// <summary>How far a format's red may be from the exact value: one step of its bits for each of the two passes' writes.</summary>
    private static int RedTolerance(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.ARGB4444 => 17,
        RenderTextureFormat.RGB565 or RenderTextureFormat.ARGB1555 => 9,
        _ => 3,
    };

    [Theory]
    [MemberData(nameof(BundledShaderKit.Cases), MemberType = typeof(BundledShaderKit))]
    public void A_bundled_shader_draws_its_variants_as_meshes_and_as_blits_into_every_format(RenderTextureFormat format, string? keyword)
    {
        // Support is probed on the real window first, because the check below relies on it; a
        // format the device lacks ends the test without a failure.
        Graphics.ProbeRenderTextureFormats((IDrawing3D)_window.Drawing);
        if (!Device.SupportsRenderTextureFormat(format)) return;
        var bundle = BundledShaderKit.Open();
        try
        {
            var material = BundledShaderKit.Material(keyword);
            var expected = BundledShaderKit.ExpectedRed(keyword) * 255;
            var target = new RenderTexture(32, 32, 24, format) { Name = $"{format} target" };

            Graphics.SetRenderTarget(target);
            Graphics.ClearRenderTarget(true, true, new Color(0, 0, 0));
            Graphics.DrawMesh(BundledShaderKit.Square(), Matrix4x4.Identity, material);
            var drawn = At(target, 16, 16);

            // Clearing again removes the mesh's pixels, so a blit that draws nothing cannot pass
            // on them.
            Graphics.SetRenderTarget(target);
            Graphics.ClearRenderTarget(true, true, new Color(0, 0, 0));
            Graphics.Blit(material.MainTexture!, target, material);
            var blitted = At(target, 16, 16);

            // Green must be zero except in R8, which stores red alone.
            foreach (var (how, pixel) in new[] { ("drawn", drawn), ("blitted", blitted) })
                Assert.True(Math.Abs(pixel.R - expected) <= RedTolerance(format) && (format == RenderTextureFormat.R8 || pixel.G == 0),
                    $"{format} {keyword ?? "no keyword"} {how}: expected red {expected:0}, got {pixel}");
            Assert.Empty(_log.Errors);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
