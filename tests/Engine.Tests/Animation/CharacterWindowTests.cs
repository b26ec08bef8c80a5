using System.Numerics;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Tests.Rendering;
using Nimbo.Tests.Support;

namespace Nimbo.Engine.Tests.Animation;

/// <summary>
/// The waving figure drawn in the window by <c>World.Render</c>: the forearm's skin-coloured pixels are where each
/// pose puts it. With NIMBO_CHARACTER_SCREENSHOT set to a path, the first test writes the picture there
/// (docs/character.png).
/// </summary>
public sealed class CharacterWindowTests : WindowPassTest, IClassFixture<Window3D>
{
    private const int W = Window3D.W, H = Window3D.H;

    private readonly CharacterScene _scene;

    public CharacterWindowTests(Window3D fixture) : base(fixture) => _scene = new CharacterScene();

    public override void Dispose()
    {
        _scene.Dispose();
        base.Dispose();
    }

    private ScreenPixels Shot()
    {
        Process.World.Render();
        return Window.ReadScreen();
    }

    private (int X, int Row) Seen(Vector3 world)
    {
        var p = _scene.Camera.WorldToScreenPoint(world);
        return ((int)p.X, H - 1 - (int)p.Y);
    }

    /// <summary>The forearms' and face's colour under any light: its hue, not the shirt's red, the sky's or the grass's.</summary>
    private static bool IsSkin(Rgba32 c)
    {
        var skin = CharacterGltf.Skin;
        return c.R > 50 && MathF.Abs(c.G / (float)c.R - skin.Y / skin.X) < 0.06f && MathF.Abs(c.B / (float)c.R - skin.Z / skin.X) < 0.06f;
    }

    private void Skin(ScreenPixels shot, Vector3 at, bool expected)
    {
        var (x, row) = Seen(at);
        Assert.True(IsSkin(shot.At(x, row)) == expected, $"{(expected ? "expected" : "did not expect")} skin at {at} (pixel {x}, {row}): {shot.At(x, row)}");
    }

    [Fact]
    public void The_waving_forearm_is_drawn_where_each_pose_puts_it_and_the_cross_fade_brings_it_down()
    {
        _scene.Pose("wave", 1.0f);
        var up = _scene.Hand;
        var raised = Shot();
        if (Environment.GetEnvironmentVariable("NIMBO_CHARACTER_SCREENSHOT") is { Length: > 0 } path)
            File.WriteAllBytes(path, PngEncoder.Encode(W, H, ValleyWindowTests.Bytes(raised)));
        Assert.Empty(Process.Logs.Problems);

        _scene.Pose("wave", 0.25f);
        var side = _scene.Hand;
        var lifting = Shot();

        Skin(raised, up, true);
        Skin(raised, side, false);
        Skin(lifting, side, true);
        Skin(lifting, up, false);

        // Back to idle through the frame's animation step: after the fade the forearm hangs by the body.
        _scene.Pose("wave", 1.0f);
        Assert.True(_scene.Player.CrossFade("idle", 0.3f));
        for (var i = 0; i < 4; i++) Process.World.Step(0.1f);
        var down = _scene.Hand;
        var idle = Shot();
        Assert.True(Vector3.Distance(down, new Vector3(0.27f, 1.18f, 0)) < 0.05f, $"the forearm is at {down}");
        Skin(idle, down, true);
        Skin(idle, up, false);
    }

    [Fact]
    public void The_figure_stands_on_the_ground_under_the_sky()
    {
        _scene.Pose("idle", 0);
        var shot = Shot();
        var sky = shot.At(W / 2, 2);
        Assert.True(Vector3.Distance(new Vector3(sky.R, sky.G, sky.B) / 255f, CharacterScene.Sky) < 0.02f, $"sky {sky}");
        var (x, row) = Seen(new Vector3(1.5f, 0, 0));
        var grass = shot.At(x, row);
        Assert.True(grass.G > grass.R + 40 && grass.G > grass.B + 40, $"ground {grass}");
        // The head's skin in the middle of the face.
        Skin(shot, new Vector3(0, 1.8f, 0.11f), true);
    }
}
