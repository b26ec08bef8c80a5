/*
 * Tests rendering by building a tiny scene, drawing it and comparing a few pixels with flat,
 * predictable colours. The constructor opens a frame on the fixture's window and registers a
 * camera pass on a fresh world; Dispose closes both, so a test body runs inside one open frame.
 * Eye, Colour, Square and Burst build the scene, then the test renders through the pass, the world
 * or the camera itself. Seen finds the pixel to check by projecting a world point through the
 * camera, while the tests of partial rectangles read the window's own screen instead.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Nimbo.Tests.Support;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>Small scenes drawn by the camera pass in the window and read back as pixels.</summary>
public sealed partial class CameraPassWindowTests : IClassFixture<Window3D>, IDisposable
{
    /// <summary>
    /// Some tests derive further shaders from this text with Replace, which does nothing when its
    /// search text is absent. Changing the name or the tags line here means changing those calls
    /// too.
    /// </summary>
    private const string ColourGlsl = $$"""
        // @shader "Test/Colour"
        // @tags RenderType=Opaque
        // @property _Color color (1, 1, 1, 1)
        uniform vec4 _Color;
        {{ShaderKit.MvpVertex}}
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = _Color; }
        #endif
        // @pass
        """;

    // Linear fog from the scene's globals, by the distance of the world position from the camera.
    private const string FogGlsl = """
        // @shader "Test/Fog"
        uniform mat4 _Object2World;
        uniform vec4 _WorldSpaceCameraPos;
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 world;
        void main() { world = (_Object2World * vec4(vertexPosition, 1.0)).xyz; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        in vec3 world;
        out vec4 c;
        void main()
        {
            float fog = _FogParams.w * clamp((length(world - _WorldSpaceCameraPos.xyz) - _FogParams.x) * _FogParams.z, 0.0, 1.0);
            c = vec4(mix(vec3(1.0), _FogColor.rgb, fog), 1.0);
        }
        #endif
        // @pass
        // @cull off
        """;

    /// <summary>
    /// Outputs the raw lightmap texel, so the pixel colour tells which part of the texture was
    /// sampled. The second UV set is scaled by _LightMapST.xy, then shifted by .zw.
    /// </summary>
    private const string LightmapGlsl = """
        // @shader "Test/Lightmapped"
        uniform sampler2D _LightMap;
        uniform vec4 _LightMapST;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 5) in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord2 * _LightMapST.xy + _LightMapST.zw; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        in vec2 uv;
        out vec4 c;
        void main() { c = texture(_LightMap, uv); }
        #endif
        // @pass
        // @cull off
        """;

    // Green where the projector's texture coordinates are inside 0…1, nothing elsewhere.
    private const string ProjectedGlsl = """
        // @shader "Test/Projected"
        uniform mat4 _Object2World;
        uniform mat4 _ProjectorTexture;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec4 projected;
        void main() { projected = _ProjectorTexture * (_Object2World * vec4(vertexPosition, 1.0)); gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        in vec4 projected;
        out vec4 c;
        void main()
        {
            vec2 t = projected.xy / projected.w;
            if (projected.w <= 0.0 || any(lessThan(t, vec2(0.0))) || any(greaterThan(t, vec2(1.0)))) discard;
            c = vec4(0.0, 1.0, 0.0, 1.0);
        }
        #endif
        // @pass
        // @cull off
        // @zwrite off
        // @ztest lequal
        """;

    /// <summary>
    /// Pure channel values survive the trip through an 8-bit target unchanged, so most checks can
    /// ask for exact equality.
    /// </summary>
    private static readonly Rgba32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255),
        White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);

    private readonly RaylibWindow _window;
    private readonly HeadlessWorld _process = new();
    private readonly CameraPass _pass;
    private readonly Shader _colour = Shader.Parse("colour.glsl", ColourGlsl);
    /// <summary>
    /// The 64 × 64 size is also built into Seen, which flips rows with 63, and into the fixed pixel
    /// positions some tests read.
    /// </summary>
    private readonly RenderTexture _target = new(64, 64, 24) { Name = "camera pass target" };

    /// <summary>
    /// xUnit makes a new instance for each test case, so the world, pass and target are fresh while
    /// the window is shared through the fixture. Field initialisers run before this body, so
    /// _process already exists when the drawing is assigned.
    /// </summary>
    public CameraPassWindowTests(Window3D fixture)
    {
        _window = fixture.Window;
        EngineProcess.Current.Drawing = _window.Drawing;
        Device.ScreenWidth = Window3D.W;
        Device.ScreenHeight = Window3D.H;
        _pass = CameraPass.Register(_process.World);
        // The frame starts black, which is how the screen tests recognise pixels that no camera
        // touched.
        _window.BeginFrame(new Color(0, 0, 0));
    }

    /// <summary>
    /// Ends the frame the constructor began before the world goes away.
    /// </summary>
    public void Dispose()
    {
        _window.EndFrame();
        _process.Dispose();
    }

    /// <summary>
    /// The camera keeps its starting place unless a test moves it. Blue is the background because
    /// the squares are seldom blue, so a blue pixel means nothing was drawn there. A null target
    /// leaves the camera on the screen.
    /// </summary>
    private Camera Eye(float depth = 0, RenderTexture? target = null, CameraClearMode clear = CameraClearMode.SolidColor)
    {
        var camera = new SceneObject("Eye " + depth).AddComponent<Camera>();
        camera.Depth = depth;
        camera.TargetTexture = target;
        camera.ClearFlags = clear;
        camera.BackgroundColor = new Color(0, 0, 1);
        return camera;
    }

    private Material Colour(float r, float g, float b)
    {
        var m = new Material(_colour);
        m.SetColor("_Color", new Color(r, g, b));
        return m;
    }

    /// <summary>A square of half size <paramref name="half"/> facing the camera (which looks along +Z), counter-clockwise on screen.</summary>
    private static MeshRenderer Square(Vector3 at, Material material, float half = 1, int layer = 0)
    {
        var o = new SceneObject("square") { Layer = layer };
        o.Transform.Position = at;
        var mesh = new Mesh("square");
        mesh.SetPositions([new(-half, -half, 0), new(half, -half, 0), new(half, half, 0), new(-half, half, 0)]);
        // The second UV set, which the lightmap shader reads. V runs downwards: 0 along the top
        // edge and 1 along the bottom, so the top right corner is (1, 0).
        mesh.SetUVs(1, [new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
        // Both triangles follow the corner order bottom left, bottom right, top right, top left,
        // and so wind the same way. Reversing one would lose half the square under a shader that
        // culls back faces.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Rows count from the top. The whole target is read back on each call, so it must come after
    /// the render.
    /// </summary>
    private Rgba32 At(int x, int row) => Graphics.ReadPixels(_target)!.At(x, row);

    /// <summary>The target's pixel where the camera sees <paramref name="world"/>.</summary>
    private Rgba32 Seen(Camera camera, Vector3 world)
    {
        // Screen points have Y going up while image rows go down, hence 63 − Y: a point at Y = 40
        // is read from row 23. The camera has to draw into _target, since At reads nothing else.
        var p = camera.WorldToScreenPoint(world);
        return At((int)p.X, 63 - (int)p.Y);
    }

    /// <summary>
    /// Compares red, green and blue separately and leaves alpha out. The tolerance is inclusive, so
    /// a difference of exactly 3 passes.
    /// </summary>
    private static void Near(Rgba32 expected, Rgba32 actual, int tolerance = 3) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Perspective_and_orthographic_cameras_draw_where_their_matrices_say(bool orthographic)
    {
        var camera = Eye(target: _target);
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(1, 2, -3);
        // Relative to the camera this is 2 right, 1 up and 15 ahead. Being off centre on both
        // axes, the square would miss its expected pixel if the image were flipped.
        var spot = new Vector3(3, 3, 12);
        Square(spot, Colour(1, 0, 0), 0.6f);

        _pass.Render();

        Assert.Equal(Red, Seen(camera, spot));
        Assert.Equal(Blue, Seen(camera, spot - new Vector3(2, 2, 0)));
        Assert.Equal(Blue, At(63 - (int)camera.WorldToScreenPoint(spot).X, 32));
    }

    [Fact]
    public void A_camera_on_part_of_the_screen_clears_and_draws_only_inside_its_rectangle()
    {
        var camera = Eye();
        // The rectangle's origin is the bottom left, so this is the bottom right quarter of the
        // screen. In the image, whose rows start at the top, that means x from w / 2 and rows from
        // h / 2 down.
        camera.Rect = new Rect(0.5f, 0, 0.5f, 0.5f);
        camera.BackgroundColor = new Color(0, 1, 0);
        Square(new(0, 0, 10), Colour(1, 0, 0), 0.5f);

        _pass.Render();

        var screen = _window.ReadScreen();
        const int w = Window3D.W, h = Window3D.H;
        Assert.Equal(Red, screen.At(w * 3 / 4, h * 3 / 4));
        Assert.Equal(Green, screen.At(w / 2 + 4, h - 4));
        Assert.Equal(Black, screen.At(w / 4, h * 3 / 4));
        Assert.Equal(Black, screen.At(w * 3 / 4, h / 4));
    }

    [Fact]
    public void A_camera_on_part_of_the_screen_clearing_depth_only_keeps_the_colour_and_clears_depth_inside_its_rectangle()
    {
        // The first camera sees layer 2 only and fills the whole screen with red; the second sees
        // layer 3 only and covers the right half.
        Eye(0).CullingMask = 1 << 2;
        var right = Eye(1, clear: CameraClearMode.DepthOnly);
        right.Rect = new Rect(0.5f, 0, 0.5f, 1);
        right.CullingMask = 1 << 3;
        Square(new(0, 0, 10), Colour(1, 0, 0), 20, layer: 2);
        // Behind the red square, drawn by the right camera only.
        Square(new(0, 0, 30), Colour(0, 1, 0), 3, layer: 3);

        _pass.Render();

        var screen = _window.ReadScreen();
        const int w = Window3D.W, h = Window3D.H;
        // Green at depth 30 can win over red at depth 10 only if the depth was cleared. The next
        // pixel is inside the same rectangle but beside the green square, so red there shows that
        // the colour was kept.
        Assert.Equal(Green, screen.At(w * 3 / 4, h / 2));
        Assert.Equal(Red, screen.At(w / 2 + 4, 4));
        Assert.Equal(Red, screen.At(w / 4, h / 2));
    }

    [Fact]
    public void A_camera_forced_off_screen_lands_the_right_way_up_in_its_rectangle()
    {
        var camera = Eye();
        camera.ForceIntoRenderTexture = true;
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // Above the view's middle: the top of the camera's half.
        Square(new(0, 3, 10), Colour(1, 0, 0), 1.5f);

        _pass.Render();

        var screen = _window.ReadScreen();
        const int w = Window3D.W, h = Window3D.H;
        // The square sits above the middle, so reading the same column at the unflipped row must
        // give background. An upside-down copy would swap the two results.
        var seen = camera.WorldToScreenPoint(new Vector3(0, 3, 10));
        Assert.Equal(Red, screen.At((int)seen.X, h - 1 - (int)seen.Y));
        Assert.Equal(Blue, screen.At((int)seen.X, (int)seen.Y));
        Assert.Equal(Black, screen.At(w / 4, h / 2));
    }

    [Fact]
    public void A_skybox_fills_the_background_and_the_scene_draws_over_it_even_beyond_the_cube()
    {
        var camera = Eye(target: _target, clear: CameraClearMode.Skybox);
        // The sky is seen from inside its cube, so culling is turned off to draw the walls
        // whichever way they wind. The new shader name keeps it apart from Test/Colour.
        var sky = new Material(Shader.Parse("sky.glsl", ColourGlsl.Replace("Test/Colour", "Test/Sky") + "\n// @cull off"));
        sky.SetColor("_Color", new Color(1, 0, 1));
        _process.World.ActiveScene.Settings.Skybox = sky;
        // Farther than the sky cube's walls (half the far distance), nearer than the far plane.
        Square(new(0, 0, 800), Colour(1, 0, 0), 100);

        _pass.Render();

        Assert.Equal(Red, At(32, 32));
        Assert.Equal(new Rgba32(255, 0, 255, 255), At(2, 2));
    }

    [Fact]
    public void A_second_camera_clearing_depth_only_draws_over_the_first_ones_image()
    {
        // Made second, drawn first.
        var second = Eye(1, _target, CameraClearMode.DepthOnly);
        // The depth values 1 and 0 decide the drawing order, not the order of creation. Separate
        // masks keep each square to one camera.
        second.CullingMask = 1 << 3;
        Eye(0, _target).CullingMask = 1 << 2;
        Square(new(0, 0, 10), Colour(1, 0, 0), 10, layer: 2);
        // Behind the red square: seen only because the second camera starts from a cleared depth.
        Square(new(0, 0, 30), Colour(0, 1, 0), 2, layer: 3);

        _pass.Render();

        Assert.Equal(Green, At(32, 32));
        Assert.Equal(Red, At(2, 2));
    }

    [Fact]
    public void The_culling_mask_leaves_out_the_layers_it_does_not_name()
    {
        var camera = Eye(target: _target);
        // The mask has one bit per layer: 1 << 1 admits layer 1, so the square on layer 2 leaves
        // only background.
        camera.CullingMask = 1 << 1;
        var left = new Vector3(-2, 0, 10);
        var right = new Vector3(2, 0, 10);
        Square(left, Colour(1, 0, 0), 1, layer: 1);
        Square(right, Colour(0, 1, 0), 1, layer: 2);

        _pass.Render();

        Assert.Equal(Red, Seen(camera, left));
        Assert.Equal(Blue, Seen(camera, right));
    }

    [Fact]
    public void A_replacement_shader_draws_only_the_materials_whose_tag_it_has()
    {
        var replacement = Shader.Parse("replace.glsl", $$"""
            // @shader "Test/White"
            // @subshader
            // @tags RenderType=Opaque
            {{ShaderKit.MvpVertex}}
            #ifdef FRAGMENT
            out vec4 c;
            void main() { c = vec4(1.0); }
            #endif
            // @pass
            """);
        // Removes the whole tags line, newline included, so this material has no RenderType to
        // match the replacement's Opaque and is not drawn at all.
        var untagged = Shader.Parse("untagged.glsl", ColourGlsl.Replace("// @tags RenderType=Opaque\n", "").Replace("Test/Colour", "Test/Untagged"));
        var camera = Eye(target: _target);
        var left = new Vector3(-2, 0, 10);
        var right = new Vector3(2, 0, 10);
        Square(left, Colour(1, 0, 0));
        Square(right, new Material(untagged));

        camera.SetReplacementShader(replacement, "RenderType");
        _pass.Render();

        Assert.Equal(White, Seen(camera, left));
        Assert.Equal(Blue, Seen(camera, right));
    }

    [Fact]
    public void Fog_darkens_with_distance()
    {
        var camera = Eye(target: _target);
        var settings = _process.World.ActiveScene.Settings;
        settings.Fog = true;
        settings.FogColor = new Color(0, 0, 0);
        settings.FogStartDistance = 0;
        settings.FogEndDistance = 40;
        var fog = new Material(Shader.Parse("fog.glsl", FogGlsl));
        // The camera is at the origin, so a point's length is its distance. Near: √26 ≈ 5.10,
        // brightness 1 − 5.10 / 40 ≈ 0.87, grey 222. Far: √936 ≈ 30.6, brightness about 0.235,
        // grey 60.
        var near = new Vector3(-1, 0, 5);
        var far = new Vector3(6, 0, 30);
        Square(near, fog, 0.5f);
        Square(far, fog, 2);

        _pass.Render();

        // Distance to the middle of each square: brightness 1 − d / 40.
        Near(Grey(1 - near.Length() / 40), Seen(camera, near), 6);
        Near(Grey(1 - far.Length() / 40), Seen(camera, far), 6);
    }

    /// <summary>
    /// Expects v between 0 and 1, because the cast to byte does not clamp.
    /// </summary>
    private static Rgba32 Grey(float v) => new((byte)MathF.Round(v * 255), (byte)MathF.Round(v * 255), (byte)MathF.Round(v * 255), 255);

    [Fact]
    public void A_lightmapped_square_shows_the_texel_its_scale_and_offset_pick()
    {
        var camera = Eye(target: _target);
        // Quarters of 2 × 2 texels: red, green over blue, white, so filtering inside a quarter keeps its colour.
        var lightmap = new Texture2D(4, 4, TextureFormat.RGBA32);
        Color[] quarters = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 1)];
        // i / 8 picks the upper or lower pair of rows and i % 4 / 2 the left or right pair of
        // columns. Texel 6 gives 0 · 2 + 1 = 1, green; texel 9 gives 1 · 2 + 0 = 2, blue.
        lightmap.SetPixels(Enumerable.Range(0, 16).Select(i => quarters[i / 8 * 2 + i % 4 / 2]).ToArray());
        lightmap.Apply();
        // Slot 0 is empty on purpose of the index: the renderer asks for slot 1, so a lookup that
        // ignored LightmapIndex would not find the texture.
        _process.World.ActiveScene.Settings.SetLightmaps([null, lightmap]);
        var r = Square(new(0, 0, 10), new Material(Shader.Parse("lightmapped.glsl", LightmapGlsl)), 3);
        r.LightmapIndex = 1;
        // The top right quarter.
        r.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0);

        _pass.Render();

        // The square's middle has UV (0.5, 0.5), which becomes 0.5 · 0.5 + (0.5, 0) = (0.75,
        // 0.25), the centre of the green quarter. The second pixel is up and to the right, further
        // from the other colours.
        Near(Green, At(32, 32));
        Near(Green, At(40, 24));
    }

    [Fact]
    public void A_projectors_material_lands_only_inside_its_frustum()
    {
        var camera = Eye(target: _target);
        var projector = new SceneObject("Spot").AddComponent<Projector>();
        projector.FieldOfView = 20;
        // The shader discards fragments outside the projector's 0 to 1 range or behind it, so the
        // red already drawn stays visible there.
        projector.Material = new Material(Shader.Parse("projected.glsl", ProjectedGlsl));
        Square(new(0, 0, 10), Colour(1, 0, 0), 4);

        _pass.Render();

        // At 10 units the projector reaches tan(10°) · 10 ≈ 1.76 to each side.
        Assert.Equal(Green, Seen(camera, new(0, 0, 10)));
        // This point is about 2.12 from the axis, beyond 1.76, yet within 1.76 on each axis. It is
        // green only if the projection is a square frustum and not a cone.
        Assert.Equal(Green, Seen(camera, new(1.5f, -1.5f, 10)));
        Assert.Equal(Red, Seen(camera, new(2.2f, 0, 10)));
        Assert.Equal(Red, Seen(camera, new(0, -3, 10)));
    }

    [Fact]
    public void A_mirrored_pass_with_an_oblique_near_plane_clips_what_lies_below_it()
    {
        // A reflection-style camera under the surface y = 0, drawn by hand with culling inverted around it.
        var camera = Eye(target: _target);
        // Disabled so that only the explicit Render call below draws it.
        camera.Enabled = false;
        camera.Transform.Position = new Vector3(0, -0.5f, 0);
        // Vectors multiply from the left, so the view is applied first and X is then mirrored in
        // camera space. The mirror reverses the winding of every triangle, which is why culling is
        // inverted for the render.
        var mirrored = CameraMath.View(camera.Transform) * Matrix4x4.CreateScale(-1, 1, 1);
        camera.WorldToCameraMatrix = mirrored;
        Matrix4x4.Invert(mirrored, out var toWorld);
        // A plane moves by the inverse transpose of the matrix that moves points, here world to
        // camera. Its w becomes the camera's own height, −0.5: the camera is on the negative side,
        // and the half above y = 0 is kept.
        var plane = Vector4.Transform(new Vector4(0, 1, 0, 0), Matrix4x4.Transpose(toWorld));
        camera.ProjectionMatrix = camera.CalculateObliqueMatrix(plane);
        var culled = new Material(Shader.Parse("culled.glsl", ColourGlsl.Replace("Test/Colour", "Test/Culled")));
        culled.SetColor("_Color", new Color(1, 0, 0));
        var above = new Vector3(0, 1.5f, 10);
        var below = new Vector3(0, -2.5f, 10);
        Square(above, culled);
        Square(below, Colour(0, 1, 0));

        Graphics.InvertCulling = true;
        camera.Render();
        // Render must leave the caller's culling setting as it found it; the test then restores
        // the default itself.
        Assert.True(Graphics.InvertCulling);
        Graphics.InvertCulling = false;

        // Seen should project with the ordinary matrix, not the oblique one. The mirrored view
        // stays in place because the image was drawn with it.
        camera.ResetProjectionMatrix();
        Assert.Equal(Red, Seen(camera, above));
        Assert.Equal(Blue, Seen(camera, below));
    }

    /// <summary>A burst of one still particle of size 2 at <paramref name="at"/>, drawn alpha-blended.</summary>
    private static void Burst(Vector3 at, Color colour)
    {
        var o = new SceneObject("Burst");
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.ShapeType = ParticleShapeType.Point;
        ps.StartSpeed = 0;
        ps.StartSize = 2;
        ps.StartColor = colour;
        ps.RateOverTime = 0;
        // One particle at time 0, with the steady rate set to 0 so no others join it. Simulate
        // then steps past that moment so the particle exists before the first render, and zero
        // speed keeps it at the emitter.
        ps.Bursts = [new ParticleBurst(0, 1)];
        ps.Simulate(0.1f);
        o.AddComponent<ParticleSystemRenderer>();
    }

    [Fact]
    public void The_worlds_render_draws_particles_after_the_opaque_scene_blended_in_front_of_it_and_hidden_behind_it()
    {
        // A red wall at 10; half-opaque green particles before it, opaque white ones behind it and beside it.
        var camera = Eye(target: _target);
        Square(new Vector3(0, 0, 10), Colour(1, 0, 0), 2);
        Burst(new Vector3(0, 1, 6), new Color(0, 1, 0, 0.5f));
        Burst(new Vector3(0, -1, 14), new Color(1, 1, 1));
        Burst(new Vector3(6, 0, 14), new Color(1, 1, 1));

        // Goes through the world's own render, not _pass directly, so particles are drawn along
        // with the squares.
        _process.World.Render();

        // Half green over full red gives 0.5 · 255 ≈ 128 in both channels. The line of sight
        // through (0, 1, 6) meets the wall at y ≈ 1.67, inside its half size of 2, so red is what
        // lies behind.
        Near(new Rgba32(128, 128, 0, 255), Seen(camera, new Vector3(0, 1, 6)));
        // The white particle at depth 14 crosses this line of sight too, so red here shows that
        // the wall's depth hides it.
        Assert.Equal(Red, Seen(camera, new Vector3(0, -1, 10)));
        Assert.Equal(White, Seen(camera, new Vector3(6, 0, 14)));
        Assert.Equal(Blue, Seen(camera, new Vector3(-6, 0, 14)));
        Assert.Empty(_process.Logs.Problems);
    }
}
