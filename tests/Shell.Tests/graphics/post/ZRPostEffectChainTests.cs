using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Tests.Graphics.Post;

/// <summary>The combined effect's frame chain drawn headless through the recording backend: passes, order, temporaries.</summary>
public sealed class ZRPostEffectChainTests : IDisposable
{
    private readonly HeadlessWorld _process = new(shell: true);
    private readonly RecordingDrawing _drawing = new();
    private readonly CameraPass _pass;
    private readonly ZRPostEffectScene _scene;

    public ZRPostEffectChainTests()
    {
        EngineProcess.Current.Drawing = _drawing;
        Device.ScreenWidth = ZRPostEffectScene.W;
        Device.ScreenHeight = ZRPostEffectScene.H;
        _pass = CameraPass.Register(_process.World);
        _scene = new ZRPostEffectScene();
    }

    public void Dispose() => _process.Dispose();

    /// <summary>Every post-effect draw of one frame: "shader pass N → width×height format", the screen as "screen".</summary>
    private List<string> Passes()
    {
        _drawing.Clear();
        _pass.Render();
        var programs = new Dictionary<uint, string>();
        var targets = new Dictionary<uint, string> { [0] = "screen" };
        var current = "screen";
        var draws = new List<string>();
        foreach (var c in _drawing.Commands)
            switch (c)
            {
                case ProgramCompiled p: programs[p.Program.Id] = p.Name; break;
                case RenderTargetCreated t: targets[t.Target.Id] = $"{t.Target.Width}x{t.Target.Height} {t.Format}"; break;
                case RenderTargetSet s: current = targets.GetValueOrDefault(s.Target.Id, "?"); break;
                case MeshDrawn d when programs.GetValueOrDefault(d.Program.Id, "").StartsWith("Hidden/Vantrel", StringComparison.Ordinal):
                    draws.Add($"{programs[d.Program.Id]["Hidden/Vantrel/Image Effects/".Length..]} → {current}");
                    break;
            }
        return draws;
    }

    [Fact]
    public void The_ramp_holds_the_three_curves_in_rows_0_1_2()
    {
        var fx = _scene.AddEffect(f =>
        {
            f._CCRedChannel = AnimationCurve.Constant(0, 1, 0.5f);
            f._CCBlueChannel = new AnimationCurve(new Keyframe(0, 1, -1, -1), new Keyframe(1, 0, -1, -1));
        });
        _process.Frame();
        fx.ColorCorrectionEnabled = true;
        Passes();

        var ramp = fx._CCRgbChannelTex!;
        Assert.Equal((256, 4, FilterMode.Point, TextureWrapMode.Clamp), (ramp.Width, ramp.Height, ramp.FilterMode, ramp.WrapMode));
        foreach (var x in new[] { 0, 64, 128, 254 })
        {
            Assert.Equal(0.5f, ramp.GetPixel(x, 0).R, 0.01f);
            Assert.Equal(x / 255f, ramp.GetPixel(x, 1).G, 0.01f);
            Assert.Equal(1 - x / 255f, ramp.GetPixel(x, 2).B, 0.01f);
        }
    }
}
