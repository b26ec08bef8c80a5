/*
 * Tests a camera's image effects and command lists by drawing in the window and reading pixels
 * back. ImageGlsl generates the small full-screen shaders, EffectCamera attaches a BlitEffect per
 * requested name, and Filled supplies a one-colour image as input. The tests then call
 * CameraEffects directly instead of rendering a whole frame. Two of them also check that no
 * temporary texture is left taken from the shared pool.
 */
using System.Numerics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Nimbo.Tests.Support;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>Image effects and command lists of a camera, drawn in the window and read back as pixels.</summary>
public sealed partial class WindowGraphicsTests
{
    /// <summary>A full-screen pass with depth left alone, as image steps are: <paramref name="colour"/> is the fragment's.</summary>
    private static string ImageGlsl(string name, string colour, string header = "") => $$"""
        // @shader "{{name}}"
        {{header}}
        {{BlitVertex}}
        // @pass
        // @ztest always
        // @zwrite off
        #ifdef FRAGMENT
        in vec2 uv;
        out vec4 c;
        void main() { c = {{colour}}; }
        #endif
        """;

    private static readonly string InvertGlsl = ImageGlsl("Test/Invert", "vec4(1.0 - texture(_MainTex, uv).rgb, 1.0)");

    private static readonly string TintGlsl = ImageGlsl("Test/TintImage", "texture(_MainTex, uv) * _Tint",
        "// @property _Tint color (1, 1, 1, 1)\nuniform vec4 _Tint;");

    /// <summary>
    /// Declares black as its default texture, so a grab that never reached the global would show as
    /// black rather than green and blue.
    /// </summary>
    private static readonly string SampleGrabGlsl = ImageGlsl("Test/SampleGrab", "texture(_GrabTexture, uv)",
        "// @property _GrabTexture texture black\nuniform sampler2D _GrabTexture;");

    /// <summary>Blits the image through its material: what a real effect does.</summary>
    private sealed class BlitEffect : ImageEffect
    {
        public Material? Material;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
            Graphics.Blit(source, destination, Material!);
    }

    private static readonly Color Picture = new(0.2f, 0.6f, 1f);

    // Cameras are components: these tests make the world they live in (the process reset drops it).
    private static Camera NewCamera()
    {
        // A world made by an earlier call in the same test is reused, so several cameras can share
        // it.
        if (!World.Exists) _ = new World(new WorldOptions());
        return new SceneObject("Cam").AddComponent<Camera>();
    }

    private Camera EffectCamera(params string[] effects)
    {
        var cam = NewCamera();
        foreach (var name in effects)
        {
            // Any name other than "invert" gets the tint shader. The order of the names becomes
            // the order of the components, and so the order in which the effects run.
            var material = new Material(Shader.Parse($"{name}.glsl", name == "invert" ? InvertGlsl : TintGlsl));
            material.SetVector("_Tint", new Vector4(1, 0.5f, 0.5f, 1));
            cam.SceneObject.AddComponent<BlitEffect>().Material = material;
        }
        return cam;
    }

    /// <summary>
    /// Leaves the new image as the active render target, so a caller that draws afterwards must set
    /// its own.
    /// </summary>
    private static RenderTexture Filled(Color color)
    {
        var image = new RenderTexture(64, 64, 0) { Name = "camera image" };
        Graphics.SetRenderTarget(image);
        Graphics.ClearRenderTarget(true, true, color);
        return image;
    }

    /// <summary>
    /// The two orders give different colours, which is what proves the order. The picture is (51,
    /// 153, 255). Inverted it is (204, 102, 0), and halving green and blue gives (204, 51, 0).
    /// Tinted first it is (51, 76.5, 127.5), which inverts to (204, 178.5, 127.5), or (204, 179,
    /// 128) rounded.
    /// </summary>
    [Theory]
    [InlineData("invert", "tint", 204, 51, 0)]
    [InlineData("tint", "invert", 204, 179, 128)]
    public void Two_effects_compose_in_component_order(string first, string second, byte r, byte g, byte b)
    {
        var cam = EffectCamera(first, second);
        cam.TargetTexture = _target;

        CameraEffects.RunImageEffects(cam, Filled(Picture), _target);

        AssertNear(new Rgba32(r, g, b, 255), At(_target, 32, 32));
        // The image passed between the two effects has to be back in the pool by now.
        Assert.Equal(0, TextureState.Current.Pool.TakenCount);
    }

    [Fact]
    public void An_effect_inverts_the_image_inside_the_cameras_viewport_on_the_screen()
    {
        (Device.ScreenWidth, Device.ScreenHeight) = (Window3D.W, Window3D.H);
        // A null target is the screen. It is cleared to black so that pixels outside the viewport
        // have a known value to keep.
        Graphics.SetRenderTarget(null);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 0));
        var cam = EffectCamera("invert");
        cam.Rect = new Rect(0, 0, 0.5f, 0.5f);

        CameraEffects.RunImageEffects(cam, Filled(Picture), null);

        var screen = _window.ReadScreen();
        // The viewport's origin is at the bottom left while rows are read from the top, so the
        // centre of its quarter is at three quarters of the height. The points to the right of it
        // and above it must still be black.
        AssertNear(new Rgba32(204, 102, 0, 255), screen.At(Window3D.W / 4, Window3D.H * 3 / 4));
        foreach (var (x, y) in new[] { (Window3D.W * 3 / 4, Window3D.H * 3 / 4), (Window3D.W / 4, Window3D.H / 4) })
            Assert.Equal(new Rgba32(0, 0, 0, 255), screen.At(x, y));
    }

    [Fact]
    public void A_command_list_copies_the_opaque_image_into_a_global_texture_that_a_later_draw_samples()
    {
        var image = new RenderTexture(64, 64, 24) { Name = "camera image" };
        var cam = NewCamera();
        cam.TargetTexture = image;
        // Two names are in play: "_Grab" identifies the temporary texture inside the list, and
        // "_GrabTexture" is the global that the shader samples.
        var grab = Shader.PropertyToID("_Grab");
        var list = new CommandList("grab opaque");
        list.GetTemporaryRT(grab, -1, -1);
        list.CopyCurrentTarget(grab);
        list.SetGlobalTexture("_GrabTexture", grab);
        // The list releases its temporary before the later draw samples it, so the test also
        // requires the grabbed pixels to outlast the release.
        list.ReleaseTemporaryRT(grab);
        cam.AddCommandList(CameraEvent.BeforeTransparentObjects, list);

        // Opaque: a green left half on blue.
        Graphics.SetRenderTarget(image);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 1));
        // The matrices apply from left to right: the square is stretched vertically first and then
        // moved into the left half.
        Graphics.DrawMesh(Square(0.5f), Matrix4x4.CreateScale(1, 2, 1) * Matrix4x4.CreateTranslation(-0.5f, 0, 0), Tinted(0, 1, 0), 0);
        CameraEffects.RunCommandLists(cam, CameraEvent.BeforeTransparentObjects, image);
        // Transparent: paints the image red, then draws what the list grabbed over all of it.
        Assert.Same(image, Graphics.ActiveRenderTarget);
        // Red wipes out the original colours, so the green and blue found below can come only from
        // the grabbed copy.
        Graphics.ClearRenderTarget(false, true, new Color(1, 0, 0));
        Graphics.DrawMesh(GraphicsCache.MakeQuad(), Matrix4x4.Identity, new Material(Shader.Parse("grab.glsl", SampleGrabGlsl)), 0);

        Assert.Equal(Green, At(image, 16, 32));
        Assert.Equal(Blue, At(image, 48, 32));
        Assert.Equal(0, TextureState.Current.Pool.TakenCount);
        Assert.Empty(_log.Errors);
    }
}
