/*
 * Draws through Graphics into render targets or the window's screen, then reads single pixels back
 * and compares them with colours worked out by hand. Most tests set a target, clear it, draw a
 * Square or blit a texture, and sample with At, using one point the draw should cover and another
 * it should miss. They share _target, _shader, _window and _log with the rest of the class. The
 * constructor has already begun a frame and Dispose ends it, so a test that turns frames over must
 * leave one open.
 */
using System.Numerics;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.UI;
using Nimbo.Tests.Support;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>Targets of every format, depth, copies, viewports, culling and GPU copies let go, read back as pixels.</summary>
public sealed partial class WindowGraphicsTests
{
    /// <summary>
    /// Each pass masks the sampled texture to one channel, so the pixel tells which passes ran.
    /// With a white source over black, the first writes (255, 0, 0) and the second adds (0, 0,
    /// 255), giving (255, 0, 255) when both run.
    /// </summary>
    private const string TwoPassGlsl = $$"""
        // @shader "Test/TwoPass"
        {{BlitVertex}}
        // @pass Red
        #ifdef FRAGMENT
        in vec2 uv;
        out vec4 c;
        void main() { c = texture(_MainTex, uv) * vec4(1.0, 0.0, 0.0, 1.0); }
        #endif
        // @pass Blue
        // @blend One One
        #ifdef FRAGMENT
        in vec2 uv;
        out vec4 c;
        void main() { c = texture(_MainTex, uv) * vec4(0.0, 0.0, 1.0, 1.0); }
        #endif
        """;

    private Material Copy() => new(Shader.Parse("copy.glsl", CopyGlsl));

    /// <summary>
    /// No keyword is enabled, so the fragment stage takes its last branch and writes _Tint
    /// unchanged. The material is new on each call, while _shader is shared.
    /// </summary>
    private Material Tinted(float r, float g, float b)
    {
        var material = new Material(_shader);
        material.SetVector("_Tint", new Vector4(r, g, b, 1));
        return material;
    }

    /// <summary>
    /// Reads the whole texture back for one pixel. Rows count from the top: clip (0.5, 0.5) in a 64
    /// by 64 target is column 48, row 16.
    /// </summary>
    private static Rgba32 At(RenderTexture texture, int x, int row) => Graphics.ReadPixels(texture)!.At(x, row);

    /// <summary>
    /// Compares channel by channel, alpha included. The slack absorbs rounding of values that fall
    /// between two bytes, such as 0.75 * 255 = 191.25.
    /// </summary>
    private static void AssertNear(Rgba32 expected, Rgba32 actual, int tolerance = 2) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_texture_drawn_again_after_2D_drawing_still_samples_itself()
    {
        var red = Texture2D.Solid("red", new Color(1, 0, 0));
        var copy = Copy();
        Graphics.SetRenderTarget(_target);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 1));
        // This first blit gets the red texture and the copy material into use, so the later blit
        // repeats a draw with the same objects.
        Graphics.Blit(red, _target, copy);
        Assert.Equal(Red, At(_target, 32, 32));

        // The UI's batch draws from unit 0 in between.
        var ui = _window.Drawing;
        var green = ui.CreateTexture("green", 1, 1, TexelFormat.Rgba8, [0, 255, 0, 255]);
        ui.Begin2D();
        ui.DrawQuads(green, [new(new(0, 0), new(0, 0), Color.White), new(new(0, 10), new(0, 1), Color.White),
            new(new(10, 10), new(1, 1), Color.White), new(new(10, 0), new(1, 0), Color.White)],
            new QuadTransform(Matrix4x4.Identity, Window3D.H, 1), rectangles: true);
        ui.End2D();
        ui.ReleaseTexture(green);

        // Clearing to blue wipes the red of the first blit, so the last check passes only if the
        // second blit samples the red texture again and not what the UI bound.
        Graphics.SetRenderTarget(_target);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 1));
        Graphics.Blit(red, _target, copy);
        Assert.Equal(Red, At(_target, 32, 32));
    }

    /// <summary>
    /// The last two arguments are 0xRRGGBB as read back inside and outside the square. R8 comes
    /// back as grey, so red reads white and the blue clear reads black; RHalf comes back with red
    /// alone, so the same clear also reads black.
    /// </summary>
    [Theory]
    [InlineData(RenderTextureFormat.Default, 0xFF0000, 0x0000FF)]
    [InlineData(RenderTextureFormat.ARGB32, 0xFF0000, 0x0000FF)]
    [InlineData(RenderTextureFormat.R8, 0xFFFFFF, 0x000000)]
    [InlineData(RenderTextureFormat.ARGB4444, 0xFF0000, 0x0000FF)]
    [InlineData(RenderTextureFormat.RGB565, 0xFF0000, 0x0000FF)]
    [InlineData(RenderTextureFormat.ARGB1555, 0xFF0000, 0x0000FF)]
    [InlineData(RenderTextureFormat.RGB111110Float, 0xFF0000, 0x0000FF)]
    [InlineData(RenderTextureFormat.RHalf, 0xFF0000, 0x000000)]
    [InlineData(RenderTextureFormat.ARGBHalf, 0xFF0000, 0x0000FF)]
    public void Each_colour_format_the_probe_finds_is_drawn_into_and_read_back(RenderTextureFormat format, int drawn, int cleared)
    {
        // Probing comes first because the support check below depends on it. A format the device
        // lacks must make the constructor throw, so every row checks something on any device.
        Graphics.ProbeRenderTextureFormats((IDrawing3D)_window.Drawing);
        if (!Device.SupportsRenderTextureFormat(format))
        {
            Assert.Throws<NotSupportedException>(() => new RenderTexture(16, 16, 0, format));
            return;
        }
        var target = new RenderTexture(32, 32, 24, format) { Name = $"{format} target" };
        Graphics.SetRenderTarget(target);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 1));
        Graphics.DrawMesh(Square(0.5f), Matrix4x4.Identity, Tinted(1, 0, 0), 0);

        // Each cast keeps the low eight bits: 0xFF0000 gives 255, 0, 0. Alpha is expected to be
        // 255 in every format.
        Rgba32 Rgb(int c) => new((byte)(c >> 16), (byte)(c >> 8), (byte)c, 255);
        // A half size of 0.5 covers pixels 8 to 23 of 32, so 16 is inside the square and 2 still
        // shows the clear.
        Assert.Equal(Rgb(drawn), At(target, 16, 16));
        Assert.Equal(Rgb(cleared), At(target, 2, 2));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(RenderTextureFormat.Depth, false)]
    [InlineData(RenderTextureFormat.ARGB32, true)]
    public void A_depth_buffer_made_sampleable_samples_what_was_drawn_into_it(RenderTextureFormat format, bool sampleable)
    {
        // Both rows must end up with a depth attachment: one because the format itself is depth,
        // the other because SampleableDepth asks for it beside a colour buffer.
        var depth = new RenderTexture(new RenderTextureDescriptor(32, 32, format, 24) { SampleableDepth = sampleable, Name = "depth" });
        Assert.NotNull(depth.DepthAttachment);
        Graphics.SetRenderTarget(depth);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 0));
        // Clip z 0.5 lands at depth (0.5 + 1) / 2.
        Graphics.DrawMesh(Square(0.5f), Matrix4x4.CreateTranslation(0, 0, 0.5f), Tinted(1, 0, 0), 0);
        // Depth 0.75 is 191 of 255. Only the depth format reads back as grey; in the ARGB32 row
        // the target's own pixels are its colour.
        if (format == RenderTextureFormat.Depth) AssertNear(new Rgba32(191, 191, 191, 255), At(depth, 16, 16));

        var shown = new RenderTexture(32, 32) { Name = "depth shown" };
        Graphics.Blit(depth.DepthAttachment, shown, Copy());
        // Sampling the depth puts it in the red channel with green and blue at zero. The corner
        // was not drawn, so it keeps the cleared depth of 1 and reads 255.
        AssertNear(new Rgba32(191, 0, 0, 255), At(shown, 16, 16));
        AssertNear(new Rgba32(255, 0, 0, 255), At(shown, 1, 1));
    }

    [Fact]
    public void The_screen_copied_into_a_target_stays_the_right_way_up()
    {
        Graphics.SetRenderTarget(null);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 1));
        // A square in the top right quarter of the screen.
        Graphics.DrawMesh(Square(0.25f), Matrix4x4.CreateTranslation(0.5f, 0.5f, 0), Tinted(1, 0, 0), 0);
        // A null source is the screen, as null is for SetRenderTarget. The copy must not change
        // the active target, which the next check confirms is still the screen.
        Graphics.CopyTexture(null, _target);

        Assert.Null(Graphics.ActiveRenderTarget);
        // The square spans columns 40 to 55 and rows 8 to 23 of the 64, centred on (48, 16). A
        // copy with its rows flipped would put red at (48, 48) instead.
        Assert.Equal(Red, At(_target, 48, 16));
        Assert.Equal(Blue, At(_target, 48, 48));
        Assert.Equal(Blue, At(_target, 16, 16));

        // Target to target keeps the rows as they are.
        var second = new RenderTexture(32, 32) { Name = "second" };
        Graphics.CopyTexture(_target, second);
        // The second target is half the size, so the copy scales: (48, 16) becomes (24, 8).
        Assert.Equal(Red, At(second, 24, 8));
        Assert.Equal(Blue, At(second, 24, 24));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_viewport_keeps_draws_in_its_box_until_the_target_is_set_again(bool onScreen)
    {
        var target = onScreen ? null : _target;
        var (w, h) = onScreen ? (Window3D.W, Window3D.H) : (64, 64);
        Func<int, int, Rgba32> read = onScreen ? (x, y) => _window.ReadScreen().At(x, y) : (x, y) => At(_target, x, y);
        Graphics.SetRenderTarget(target);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 1));
        // The top left quarter.
        Graphics.SetViewport(0, 0, w / 2, h / 2);
        // The square fills clip space, which the viewport maps onto its box, so red should fill
        // that quarter and nothing else.
        Graphics.DrawMesh(Square(), Matrix4x4.Identity, Tinted(1, 0, 0), 0);

        Assert.Equal(Red, read(w / 4, h / 4));
        Assert.Equal(Blue, read(w * 3 / 4, h / 4));
        Assert.Equal(Blue, read(w / 4, h * 3 / 4));

        // Setting the same target again must bring back the full viewport. There is no clear in
        // between, so green in the bottom right can only come from the second draw.
        Graphics.SetRenderTarget(target);
        Graphics.DrawMesh(Square(), Matrix4x4.Identity, Tinted(0, 1, 0), 0);
        Assert.Equal(Green, read(w * 3 / 4, h * 3 / 4));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Inverted_culling_culls_the_faces_a_pass_would_draw(bool inverted, bool drawn)
    {
        Graphics.InvertCulling = inverted;
        Assert.Equal(inverted, Graphics.InvertCulling);
        // The square faces the camera; the pass culls back faces.
        Graphics.SetRenderTarget(_target);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 1));
        Graphics.DrawMesh(Square(), Matrix4x4.Identity, Tinted(1, 0, 0), 0);
        // The flag is static and would carry over into later draws, so it is set back before the
        // pixel check, which may throw.
        Graphics.InvertCulling = false;

        Assert.Equal(drawn ? Red : Blue, At(_target, 32, 32));
    }

    /// <summary>
    /// Pass -1 runs both passes in order, while 0 or 1 runs that pass alone.
    /// </summary>
    [Theory]
    [InlineData(-1, 255, 0, 255)]
    [InlineData(0, 255, 0, 0)]
    [InlineData(1, 0, 0, 255)]
    public void A_blit_through_a_two_pass_material_draws_what_its_passes_say(int pass, byte red, byte green, byte blue)
    {
        var destination = new RenderTexture(16, 16) { Name = "two pass" };
        Graphics.SetRenderTarget(destination);
        // The second pass adds to what is already there, so the sums come out exact only over
        // black.
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 0));
        // The second pass adds its colour over the first's result.
        Graphics.Blit(Texture2D.WhiteTexture, destination, new Material(Shader.Parse("two.glsl", TwoPassGlsl)), pass);

        Assert.Equal(new Rgba32(red, green, blue, 255), At(destination, 8, 8));
    }

    [Fact]
    public void A_dynamic_mesh_rewritten_each_frame_is_drawn_where_its_new_positions_are()
    {
        var mesh = Square(0.25f);
        mesh.MarkDynamic();
        var material = Tinted(1, 0, 0);
        foreach (var (x, column) in new[] { (-0.5f, 16), (0f, 32), (0.5f, 48) })
        {
            var positions = mesh.PositionsForWrite();
            // Keeps Square's corner order, which its triangles index: corners 1 and 2 are on the
            // right, 2 and 3 at the top. For x = 0.5 the square spans columns 40 to 55, around the
            // sampled 48.
            for (var i = 0; i < positions.Length; i++) positions[i] = new Vector3(x + (i is 1 or 2 ? 0.25f : -0.25f), i >= 2 ? 0.25f : -0.25f, 0);
            // Must follow the writes, since it is what tells the mesh that the array it handed out
            // has changed.
            mesh.MarkPositionsChanged();
            Graphics.SetRenderTarget(_target);
            Graphics.ClearRenderTarget(true, true, new Color(0, 0, 1));
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);

            Assert.Equal(Red, At(_target, column, 32));
            // From the second round on, this samples the previous position, so a draw from stale
            // positions fails here as well.
            Assert.Equal(Blue, At(_target, column == 32 ? 16 : 32, 32));
            // Turns the frame over so the next rewrite falls in a new one, and leaves a frame open
            // for Dispose to end.
            _window.EndFrame();
            _window.BeginFrame(new Color(0, 0, 0));
        }
    }

    [Fact]
    public void Colours_rewritten_each_frame_reach_the_pixels_without_a_new_upload()
    {
        const string glsl = """
            // @shader "Test/Vertex colour"
            #ifdef VERTEX
            layout(location = 0) in vec3 vertexPosition;
            layout(location = 3) in vec4 vertexColor;
            uniform mat4 mvp;
            out vec4 tint;
            void main() { tint = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
            #endif
            // @pass
            #ifdef FRAGMENT
            in vec4 tint;
            out vec4 c;
            void main() { c = tint; }
            #endif
            """;
        var material = new Material(Shader.Parse("vertex-colour.glsl", glsl));
        var mesh = Square(1);
        mesh.MarkDynamic();
        var drawing = (RaylibDrawing)_window.Drawing;
        foreach (var colour in new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) })
        {
            // All four corners get the same colour, so interpolation cannot shift the value at the
            // centre.
            mesh.SetColors([colour, colour, colour, colour]);
            Graphics.SetRenderTarget(_target);
            Graphics.ClearRenderTarget(true, true, new Color(0, 0, 0));
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
            // Counted after the draw, when the mesh has its GPU copy. The count must be unchanged
            // once the frame has turned over, so the dynamic mesh's copy is neither dropped nor
            // doubled.
            var live = drawing.LiveMeshes;

            Assert.Equal(new Rgba32((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255), 255), At(_target, 32, 32));
            _window.EndFrame();
            _window.BeginFrame(new Color(0, 0, 0));
            Assert.Equal(live, drawing.LiveMeshes);
        }
    }

    [Fact]
    public void Destroyed_meshes_and_textures_give_their_GPU_copies_back_at_the_end_of_the_frame()
    {
        var drawing = (RaylibDrawing)_window.Drawing;
        var world = new World(new WorldOptions());
        var copy = Copy();
        // Draws once before the baseline is taken, so anything a blit creates once and keeps is
        // already counted.
        Graphics.Blit(Texture2D.WhiteTexture, _target, copy);
        world.Step();
        var (meshes, targets, textures) = (drawing.LiveMeshes, drawing.LiveTargets, drawing.LiveTextures);
        // Repeating makes a leak plain: one copy kept per cycle would leave a count 20 too high.
        for (var cycle = 0; cycle < 20; cycle++)
        {
            var picture = Texture2D.Solid("picture", new Color(0, 1, 0));
            var target = new RenderTexture(16, 16, 24) { Name = "cycled" };
            var mesh = Square(0.5f);
            Graphics.SetRenderTarget(target);
            Graphics.ClearRenderTarget(true, true, new Color(0, 0, 1));
            Graphics.Blit(picture, target, copy);
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, Tinted(1, 0, 0), 0);
            // Red inside pixels 4 to 11 and green outside show that mesh, picture and target were
            // all really used on the GPU before being destroyed.
            Assert.Equal(Red, At(target, 8, 8));
            Assert.Equal(Green, At(target, 1, 1));
            EngineObject.DestroyNow(picture);
            EngineObject.DestroyNow(target);
            EngineObject.DestroyNow(mesh);
            // Stepping the world ends the cycle's frame, by which time the copies of the destroyed
            // objects must be given back.
            world.Step();
        }
        Assert.Equal((meshes, targets, textures), (drawing.LiveMeshes, drawing.LiveTargets, drawing.LiveTextures));
        world.Shutdown();
    }
}
