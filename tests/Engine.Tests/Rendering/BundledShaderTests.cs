using System.Numerics;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>The bundled shader's draws as the recording gets them; the window tests check the pixels.</summary>
public sealed class BundledShaderTests : IDisposable
{
    private readonly RecordingDrawing _drawing = new();
    private readonly LogCapture _log = new();

    public BundledShaderTests() => EngineProcess.Current.Drawing = _drawing;

    public void Dispose()
    {
        _log.Dispose();
        TestProcess.ResetEngine();
    }

    [Theory]
    [MemberData(nameof(BundledShaderKit.Cases), MemberType = typeof(BundledShaderKit))]
    public void A_bundled_shader_draws_both_passes_of_its_variant_into_a_target_of_each_format(RenderTextureFormat format, string? keyword)
    {
        var bundle = BundledShaderKit.Open();
        var material = BundledShaderKit.Material(keyword);
        var target = new RenderTexture(32, 32, 24, format) { Name = $"{format} target" };

        Graphics.SetRenderTarget(target);
        Graphics.DrawMesh(BundledShaderKit.Square(), Matrix4x4.Identity, material);
        Graphics.Blit(material.MainTexture!, target, material);

        Assert.Equal(RenderTextureFormats.Resolve(format), Assert.Single(_drawing.Commands.OfType<RenderTargetCreated>()).Format);
        // One program per pass, compiled once for the mesh and the blit alike, each with the variant's define.
        var compiled = _drawing.Commands.OfType<ProgramCompiled>().ToArray();
        Assert.Equal(2, compiled.Length);
        foreach (var name in new[] { "GLOW_SOFT", "GLOW_HARD" })
            Assert.Equal(name == keyword, compiled[1].Fragment.Contains($"#define {name}"));
        var programs = _drawing.Commands.OfType<MeshDrawn>().Select(d => d.Program).ToArray();
        Assert.Equal([compiled[0].Program, compiled[1].Program, compiled[0].Program, compiled[1].Program], programs);
        // The glow pass adds: the pass's blend reaches the device.
        Assert.Contains(_drawing.Commands.OfType<RenderStateSet>(), s => s.State.Blends);
        Assert.Empty(_log.Errors);
        bundle.Unload(true);
    }
}
