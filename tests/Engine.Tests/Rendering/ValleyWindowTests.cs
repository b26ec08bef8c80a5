using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Tests.Support;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>
/// The valley from the content tool drawn in the window: each feature checked at a pixel it is responsible for.
/// With NIMBO_VALLEY_SCREENSHOT set to a path, the first test also writes the picture there (docs/valley.png).
/// </summary>
public sealed class ValleyWindowTests : WindowPassTest, IClassFixture<Window3D>
{
    private const int W = Window3D.W, H = Window3D.H;
    private static readonly Vector3 Sky = new(0.62f, 0.75f, 0.88f);

    private readonly ValleyScene _valley;

    public ValleyWindowTests(Window3D fixture) : base(fixture) => _valley = new ValleyScene(Process.World);

    public override void Dispose()
    {
        _valley.Dispose();
        base.Dispose();
    }

    private (int X, int Row) Seen(Vector3 world)
    {
        var p = _valley.MainCamera.WorldToScreenPoint(world);
        return ((int)p.X, H - 1 - (int)p.Y);
    }

    internal static byte[] Bytes(ScreenPixels shot) => Window3D.Rgba(shot);

    private static Vector3 Rgb(Rgba32 c) => new Vector3(c.R, c.G, c.B) / 255f;

    private static void Near(Vector3 expected, Rgba32 actual, float tolerance = 4 / 255f) =>
        Assert.True(Vector3.Abs(expected - Rgb(actual)) is var d && d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance,
            $"expected {expected * 255}, got {actual}");

    [Fact]
    public void The_valley_renders_every_feature_at_its_pixels()
    {
        var shot = Render();
        if (Environment.GetEnvironmentVariable("NIMBO_VALLEY_SCREENSHOT") is { Length: > 0 } path)
            File.WriteAllBytes(path, PngEncoder.Encode(W, H, Bytes(shot)));
        Assert.Empty(Process.Logs.Problems);
        // The checks below read the image without the vignette, which has a test of its own.
        _valley.Vignette.Enabled = false;
        shot = Render();

        // The sky where nothing stands, and the map camera's background at its rectangle's edge.
        Near(Sky, shot.At(W / 2, 2), 0.02f);
        Near(new Vector3(0.15f, 0.18f, 0.22f), shot.At((int)(W * 0.71f), H - 1 - (int)(H * 0.83f)));

        // Fog: the farthest block, of the crate's material, is near the fog colour; the crate's top is not.
        var (nearX, nearRow) = Seen(new(-2.5f, 1.5f, 3));
        var (farX, farRow) = Seen(new(9, 4, 54));
        var crate = Rgb(shot.At(nearX, nearRow));
        var far = Rgb(shot.At(farX, farRow));
        Assert.True(Vector3.Distance(far, Sky) < 0.15f && Vector3.Distance(crate, Sky) > 0.4f, $"crate {crate}, far block {far}");

        // The lightmap: the billboard shows its quarter's texel (no fog this near, corners not reached by the vignette).
        var board = Seen(new(1, 1.6f, 7));
        Near(new Vector3(235, 140, 70) / 255f, shot.At(board.X, board.Row));
    }

    [Fact]
    public void The_projector_adds_its_spot_only_under_it()
    {
        var spot = Seen(new(1.5f, 0, 3));
        var beside = Seen(new(-1.5f, 0, 0));
        var projector = _valley["Spot"].GetComponent<Projector>()!;
        projector.Enabled = false;
        var without = Render();
        projector.Enabled = true;
        var with = Render();

        Near(Vector3.Min(Vector3.One, Rgb(without.At(spot.X, spot.Row)) + new Vector3(0.9f, 0.75f, 0.35f)), with.At(spot.X, spot.Row));
        Assert.Equal(without.At(beside.X, beside.Row), with.At(beside.X, beside.Row));
    }

    [Fact]
    public void The_glass_shows_the_opaque_image_the_command_list_copied_tinted()
    {
        var pane = Seen(new(-2.3f, 1.0f, 1.4f));
        var glass = _valley["Glass"];
        glass.SetActive(false);
        var behind = Rgb(Render().At(pane.X, pane.Row));
        glass.SetActive(true);
        var through = Render().At(pane.X, pane.Row);

        Near(behind * new Vector3(0.55f, 0.75f, 1), through);
        // Without the list the pane shows what "_GrabTex" holds otherwise: its declared black.
        _valley.MainCamera.RemoveAllCommandLists();
        Shader.SetGlobalTexture("_GrabTex", (Texture?)null);
        Near(Vector3.Zero, Render().At(pane.X, pane.Row));
    }

    [Fact]
    public void The_vignette_darkens_the_corners_and_keeps_the_middle()
    {
        _valley.Vignette.Enabled = false;
        var plain = Render();
        _valley.Vignette.Enabled = true;
        var shaded = Render();

        Assert.Equal(plain.At(W / 2, H / 2), shaded.At(W / 2, H / 2));
        // The top-left pixel's centre: r = 1 − about 1 / 140 of the half-diagonal.
        var uv = new Vector2(0.5f / W, 0.5f / H);
        var r = Vector2.Distance(uv, new(0.5f)) / new Vector2(0.5f).Length();
        var t = Math.Clamp((r - 0.5f) / 0.5f, 0, 1);
        Near(Rgb(plain.At(0, 0)) * (1 - 0.6f * t * t * (3 - 2 * t)), shaded.At(0, 0));
    }
}
