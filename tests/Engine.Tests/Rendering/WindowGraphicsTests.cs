using System.Numerics;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Nimbo.Tests.Support;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>Graphics drawn through the window's backend and read back as pixels.</summary>
public sealed partial class WindowGraphicsTests : IClassFixture<Window3D>, IDisposable
{
    private const string Glsl = $$"""
        // @shader "Test/Window"
        // @keywords _ GREEN BROKEN
        // @property _Tint color (1, 1, 1, 1)
        uniform vec4 _Tint;
        {{ShaderKit.MvpVertex}}
        // @pass
        #ifdef FRAGMENT
        out vec4 c;
        void main()
        {
        #if defined(GREEN)
            c = vec4(0.0, 1.0, 0.0, 1.0);
        #elif defined(BROKEN)
            c = undefined_thing;
        #else
            c = _Tint;
        #endif
        }
        #endif
        """;

    /// <summary>A full-screen vertex stage: positions as clip space, uv passed on; "_MainTex" declared.</summary>
    private const string BlitVertex = """
        // @property _MainTex texture white
        uniform sampler2D _MainTex;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
        #endif
        """;

    private const string CopyGlsl = $$"""
        // @shader "Test/Copy"
        {{BlitVertex}}
        // @pass
        #ifdef FRAGMENT
        in vec2 uv;
        out vec4 c;
        void main() { c = texture(_MainTex, uv); }
        #endif
        """;

    private static readonly Rgba32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);

    private readonly RaylibWindow _window;
    private readonly LogCapture _log = new();
    private readonly Shader _shader = Shader.Parse("window.glsl", Glsl);
    private readonly RenderTexture _target = new(64, 64, 24) { Name = "window test target" };

    public WindowGraphicsTests(Window3D fixture)
    {
        _window = fixture.Window;
        EngineProcess.Current.Drawing = _window.Drawing;
        _window.BeginFrame(new Color(0, 0, 0));
    }

    public void Dispose()
    {
        _window.EndFrame();
        _log.Dispose();
        TestProcess.ResetEngine();
    }

    /// <summary>Two triangles over all of clip space, counter-clockwise.</summary>
    private static Mesh Square(float half = 1)
    {
        var mesh = new Mesh("square");
        mesh.SetPositions([new(-half, -half, 0), new(half, -half, 0), new(half, half, 0), new(-half, half, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>Clears the target to blue, draws the material over all of it, copies it to the screen and reads the centre.</summary>
    private Rgba32 DrawnThroughTarget(Material material)
    {
        Graphics.SetRenderTarget(_target);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 1));
        Graphics.DrawMesh(Square(), Matrix4x4.Identity, material, 0);
        Graphics.Blit(_target, null, new Material(Shader.Parse("copy.glsl", CopyGlsl)));
        return _window.ReadScreen().At(Window3D.W / 2, Window3D.H / 2);
    }

    [Theory]
    [InlineData(null, 255, 0)]
    [InlineData("GREEN", 0, 255)]
    public void A_keyword_variant_draws_what_its_code_says(string? keyword, byte red, byte green)
    {
        var material = new Material(_shader);
        material.SetVector("_Tint", new Vector4(1, 0, 0, 1));
        if (keyword is not null) material.EnableKeyword(keyword);

        Assert.Equal(new Rgba32(red, green, 0, 255), DrawnThroughTarget(material));
    }

    [Fact]
    public void A_variant_that_fails_to_compile_leaves_the_target_as_cleared_and_is_logged_once_with_the_compilers_message()
    {
        var material = new Material(_shader);
        material.EnableKeyword("BROKEN");

        Assert.Equal(Blue, DrawnThroughTarget(material));
        Assert.Equal(Blue, DrawnThroughTarget(material));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("BROKEN", error);
        Assert.Contains("undefined_thing", error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_material_value_overrides_the_global_one_in_what_is_drawn(bool overridden)
    {
        Shader.SetGlobalVector("_Tint", new Vector4(0, 1, 0, 1));
        var material = new Material(_shader);
        if (overridden) material.SetVector("_Tint", new Vector4(1, 0, 0, 1));

        Assert.Equal(overridden ? Red : Green, DrawnThroughTarget(material));
    }

    [Fact]
    public void A_part_drawn_at_a_row_vector_translation_lands_where_the_math_puts_it()
    {
        var gpu = (IDrawing3D)_window.Drawing;
        var source = _shader.StageSource(new Material(_shader).VariantKey(0), ShaderStage.Vertex);
        var fragment = _shader.StageSource(new Material(_shader).VariantKey(0), ShaderStage.Fragment);
        Assert.True(gpu.TryCompileProgram("translated", source, fragment, out var program, out var message), message);
        var uniforms = gpu.Uniforms(program);
        Assert.Contains(uniforms, u => u is { Name: "mvp", Type: UniformType.Mat4 });
        var tint = Assert.Single(uniforms, u => u.Name == "_Tint");
        Assert.Equal(UniformType.Vec4, tint.Type);
        var mesh = gpu.CreateMesh("small", new GpuMeshData
        {
            Positions = [new(-0.1f, -0.1f, 0), new(0.1f, -0.1f, 0), new(0.1f, 0.1f, 0), new(-0.1f, 0.1f, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        });
        var target = gpu.CreateRenderTarget("translated", 100, 100, RenderTextureFormat.ARGB32, 24);
        Assert.True(target.IsValid);
        try
        {
            gpu.SetRenderTarget(target);
            gpu.ClearTarget(true, true, new Vector4(0, 0, 1, 1));
            gpu.SetRenderState(RenderState.Default);
            gpu.UseProgram(program);
            gpu.SetUniform(tint.Location, new Vector4(1, 0, 0, 1));
            gpu.DrawMesh(mesh, Matrix4x4.CreateTranslation(0.5f, 0.5f, 0));
            var pixels = gpu.ReadPixels(target);
            gpu.SetRenderTarget(default);

            // Clip (0.5, 0.5) is three quarters across and a quarter down from the top.
            Assert.Equal(Red, pixels.At(75, 25));
            Assert.Equal(Blue, pixels.At(50, 50));
            Assert.Equal(Blue, pixels.At(75, 75));
            Assert.Equal(Blue, pixels.At(25, 25));
        }
        finally
        {
            gpu.ReleaseRenderTarget(target);
            gpu.ReleaseMesh(mesh);
            gpu.ReleaseProgram(program);
        }
    }

    [Fact]
    public void A_target_copied_to_the_screen_stays_the_right_way_up()
    {
        var material = new Material(_shader);
        material.SetVector("_Tint", new Vector4(1, 0, 0, 1));
        Graphics.SetRenderTarget(_target);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 1));
        // A square in the top right quarter of clip space.
        Graphics.DrawMesh(Square(0.25f), Matrix4x4.CreateTranslation(0.5f, 0.5f, 0), material, 0);
        Graphics.Blit(_target, null, new Material(Shader.Parse("copy.glsl", CopyGlsl)));
        var screen = _window.ReadScreen();

        Assert.Equal(Red, screen.At(Window3D.W * 3 / 4, Window3D.H / 4));
        Assert.Equal(Blue, screen.At(Window3D.W * 3 / 4, Window3D.H * 3 / 4));
    }
}
