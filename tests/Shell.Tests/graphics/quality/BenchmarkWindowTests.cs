using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Tests.Graphics.Quality;

/// <summary>The benchmark's mask effect on a real camera in the window, read back as pixels.</summary>
public sealed class BenchmarkWindowTests : IClassFixture<Window3D>, IDisposable
{
    private static readonly Rgba32 Blue = new(0, 0, 255, 255), Red = new(255, 0, 0, 255);

    private readonly RaylibWindow _window;
    private readonly HeadlessWorld _world = new(shell: true);
    private readonly CameraPass _pass;
    private readonly RenderTexture _target = new(64, 64, 24) { Name = "benchmark target" };
    private readonly TempDataFolders _folders;

    public BenchmarkWindowTests(Window3D fixture)
    {
        _window = fixture.Window;
        _folders = new TempDataFolders(); // no built-in shaders but those a test puts there
        EngineProcess.Current.Drawing = _window.Drawing;
        // Twice as wide as high: the square mask keeps only its middle half of rows.
        (Device.ScreenWidth, Device.ScreenHeight) = (128, 64);
        _pass = CameraPass.Register(_world.World);
        _window.BeginFrame(new Color(0, 0, 0));
    }

    public void Dispose()
    {
        _window.EndFrame();
        _world.Dispose();
        _folders.Dispose();
    }

    /// <summary>
    /// A camera that sees nothing and clears to blue, with the mask effect. The mask's outer rows are opaque green;
    /// of its middle rows, the left half is opaque red and the right half clear.
    /// </summary>
    private SceneObject MaskedCamera()
    {
        var o = new SceneObject("Eye");
        var camera = o.AddComponent<Camera>();
        camera.ClearFlags = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 1);
        camera.TargetTexture = _target;
        var mask = new Texture2D(8, 8) { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                mask.SetPixel(x, y, y is < 2 or > 5 ? new Color(0, 1, 0, 1) : x < 4 ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 0));
        mask.Apply();
        o.AddComponent<BenchmarkPostEffect>().SetMaskTexture(mask);
        return o;
    }

    /// <summary>
    /// Left and right, a quarter from the top and from the bottom of the target: cropped, these sample the mask's
    /// middle rows; uncropped they would fall between its green and middle rows.
    /// </summary>
    private Rgba32[] Rendered()
    {
        _pass.Render();
        var pixels = Engine.Rendering.Graphics.ReadPixels(_target)!;
        return [pixels.At(16, 16), pixels.At(48, 16), pixels.At(16, 48), pixels.At(48, 48)];
    }

    [Theory]
    [InlineData("bundle")]
    [InlineData("built-in")]
    public void The_mask_lies_over_the_image_where_it_is_opaque_and_the_image_shows_where_it_is_clear(string shipped)
    {
        if (shipped == "bundle")
        {
            var source = Repo.Path("samples", "game", "content", "shaders", "quality", "BenchmarkPostEffect.glsl");
            ShaderCache.Add(Shader.Parse("BenchmarkPostEffect.glsl", File.ReadAllText(source)));
        }
        else
        {
            // What the client ships beside itself, found by the engine's lookup when the cache lacks it.
            var shippedFile = Path.Combine(AppContext.BaseDirectory, "data", "Resources", "Shaders", "quality", "BenchmarkPostEffect.glsl");
            Directory.CreateDirectory(Path.Combine(_folders.Data, "Resources"));
            File.Copy(shippedFile, Path.Combine(_folders.Data, "Resources", "BenchmarkPostEffect.glsl"));
        }
        MaskedCamera();

        Assert.Equal([Red, Blue, Red, Blue], Rendered());
        Assert.Empty(_world.Logs.Problems);
    }

    [Fact]
    public void Without_its_shader_the_effect_passes_the_image_through_and_says_so_once()
    {
        MaskedCamera();

        Assert.Equal([Blue, Blue, Blue, Blue], Rendered());
        Assert.Equal([Blue, Blue, Blue, Blue], Rendered());
        Assert.Equal(["Can't find shader: " + BenchmarkPostEffect.ShaderName], _world.Logs.Errors);
    }
}
