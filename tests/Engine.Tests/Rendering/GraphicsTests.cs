using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>Graphics drawn into the recording backend: programs, uploads and bindings as the GPU would get them.</summary>
public sealed class GraphicsTests : IDisposable
{
    private const string Glsl = $$"""
        // @shader "Test/Lit"
        // @keywords _ FANCY
        // @property _Tint color (1, 1, 1, 1)
        // @property _Gain float 1
        // @property _MainTex texture white
        uniform vec4 _Tint;
        uniform float _Gain;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        {{ShaderKit.MvpVertex}}
        // @pass First
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = texture(_MainTex, vec2(0.0)) * _Tint * _Gain; }
        #endif
        // @pass Second
        // @blend One One
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = _Tint; }
        #endif
        """;

    private readonly RecordingDrawing _drawing = new();
    private readonly LogCapture _log = new();
    private readonly Shader _shader = Shader.Parse("lit.glsl", Glsl);

    public GraphicsTests() => EngineProcess.Current.Drawing = _drawing;

    public void Dispose()
    {
        _log.Dispose();
        TestProcess.ResetEngine();
    }

    private static Mesh Triangle(int vertices = 3)
    {
        var mesh = new Mesh("tri");
        mesh.SetPositions(Enumerable.Range(0, vertices).Select(i => new Vector3(i, i % 7, 0)).ToArray());
        mesh.SetTriangles(Enumerable.Range(0, vertices / 3 * 3).ToArray());
        return mesh;
    }

    private T[] Recorded<T>() => _drawing.Commands.OfType<T>().ToArray();

    [Fact]
    public void Each_keyword_variant_compiles_its_own_program_once()
    {
        var mesh = Triangle();
        var plain = new Material(_shader);
        var fancy = new Material(_shader);
        fancy.EnableKeyword("FANCY");
        for (var frame = 0; frame < 3; frame++)
        {
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, plain, 0);
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, fancy, 0);
        }
        var compiled = Recorded<ProgramCompiled>();
        Assert.Equal(2, compiled.Length);
        Assert.DoesNotContain("#define FANCY", compiled[0].Fragment);
        Assert.Contains("#define FANCY", compiled[1].Fragment);
        Assert.Equal(6, Recorded<MeshDrawn>().Length);
        Assert.Equal([compiled[0].Program, compiled[1].Program], Recorded<MeshDrawn>().Take(2).Select(d => d.Program));
    }

    [Fact]
    public void A_variant_that_fails_to_compile_draws_nothing_and_is_logged_once()
    {
        _drawing.FailCompiling("#define FANCY", "0:12: 'fancy' : undeclared identifier");
        var mesh = Triangle();
        var fancy = new Material(_shader);
        fancy.EnableKeyword("FANCY");
        for (var frame = 0; frame < 5; frame++) Graphics.DrawMesh(mesh, Matrix4x4.Identity, fancy, 0);
        Assert.Empty(Recorded<MeshDrawn>());
        Assert.Single(Recorded<ProgramFailed>());
        var error = Assert.Single(_log.Errors);
        Assert.Contains("Test/Lit", error);
        Assert.Contains("FANCY", error);
        Assert.Contains("'fancy' : undeclared identifier", error);
        // The plain variant still draws with a program of its own.
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, new Material(_shader), 0);
        Assert.Single(Recorded<MeshDrawn>());
    }

    [Fact]
    public void A_material_value_overrides_the_global_one_and_unchanged_values_are_not_bound_again()
    {
        Shader.SetGlobalVector("_Tint", new Vector4(0, 0, 1, 1));
        Shader.SetGlobalFloat("_Gain", 3);
        var mesh = Triangle();
        var material = new Material(_shader);
        material.SetVector("_Tint", new Vector4(1, 0, 0, 1));
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        var first = Recorded<UniformSet>().ToDictionary(u => u.Name, u => u.Value);
        Assert.Equal(new Vector4(1, 0, 0, 1), first["_Tint"]);
        Assert.Equal(3f, first["_Gain"]);
        Assert.Equal(new Vector4(1, 1, 0, 0), first["_MainTex_ST"]);
        Assert.Single(Recorded<TextureBound>());

        _drawing.Clear();
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        Assert.Empty(Recorded<UniformSet>());
        Assert.Empty(Recorded<TextureBound>());
        Assert.Single(Recorded<MeshDrawn>());

        _drawing.Clear();
        material.SetFloat("_Gain", 0.5f);
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        Assert.Equal(("_Gain", (object)0.5f), Assert.Single(Recorded<UniformSet>()) is var u ? (u.Name, u.Value) : default);

        _drawing.Clear();
        Shader.SetGlobalVector("_Tint", new Vector4(0, 1, 0, 1));
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        Assert.Empty(Recorded<UniformSet>());
    }

    [Fact]
    public void A_two_pass_blit_draws_both_passes_in_order_into_the_destination()
    {
        var source = new Texture2D(4, 4, name: "src");
        var destination = new RenderTexture(8, 8) { Name = "dst" };
        var material = new Material(_shader);
        Graphics.Blit(source, destination, material);
        var target = Assert.Single(Recorded<RenderTargetCreated>());
        var set = _drawing.Commands.OfType<RenderTargetSet>().Single();
        Assert.Equal(target.Target, set.Target);
        var draws = Recorded<MeshDrawn>();
        Assert.Equal(2, draws.Length);
        var programs = Recorded<ProgramCompiled>();
        Assert.Equal(["Test/Lit pass 0", "Test/Lit pass 1"], programs.Select(p => p.Name));
        Assert.Equal(programs.Select(p => p.Program), draws.Select(d => d.Program));
        Assert.Equal([BlendFactor.One, BlendFactor.One], Recorded<RenderStateSet>()[1].State is var s ? new[] { s.SrcBlend, s.DstBlend } : []);
        Assert.Same(source, material.MainTexture);
    }

    [Fact]
    public void A_target_of_a_format_the_device_lacks_draws_nothing_and_logs_once()
    {
        _drawing.WithoutFormat(RenderTextureFormat.ARGBHalf);
        var target = new RenderTexture(8, 8, 0, RenderTextureFormat.ARGBHalf) { Name = "hdr" };
        for (var i = 0; i < 3; i++)
        {
            Graphics.SetRenderTarget(target);
            Graphics.DrawMesh(Triangle(), Matrix4x4.Identity, new Material(_shader), 0);
        }
        Assert.Empty(Recorded<MeshDrawn>());
        Assert.Contains("hdr", Assert.Single(_log.Errors));
    }

    [Fact]
    public void A_mesh_above_the_16_bit_limit_uploads_as_several_parts_and_draws_each()
    {
        var mesh = Triangle(70_002);
        var material = new Material(_shader);
        Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(1, 2, 3), material, 0);
        var created = Recorded<MeshCreated>();
        Assert.Equal(2, created.Length);
        Assert.All(created, c => Assert.True(c.Mesh.VertexCount <= MeshSplit.MaxVertices));
        Assert.Equal(70_002, created.Sum(c => c.Mesh.IndexCount));
        Assert.Equal(created.Select(c => c.Mesh), Recorded<MeshDrawn>().Select(d => d.Mesh));
        Assert.All(Recorded<MeshDrawn>(), d => Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), d.Matrix));
    }

    [Fact]
    public void A_dynamic_mesh_updated_each_frame_uploads_positions_only()
    {
        var mesh = Triangle(6);
        mesh.MarkDynamic();
        var material = new Material(_shader);
        for (var frame = 0; frame < 4; frame++)
        {
            mesh.PositionsForWrite()[0] = new Vector3(frame, 0, 0);
            mesh.MarkPositionsChanged();
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        }
        Assert.True(Assert.Single(Recorded<MeshCreated>()).Dynamic);
        Assert.Equal(3, Recorded<MeshPositionsUpdated>().Length);
        Assert.Empty(Recorded<MeshReleased>());

        mesh.SetNormals(new Vector3[6]);
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        Assert.Single(Recorded<MeshReleased>());
        Assert.True(Recorded<MeshCreated>()[1].Normals);
    }

    [Fact]
    public void A_steady_frame_of_draws_allocates_nothing_after_warm_up()
    {
        var meshes = new[] { Triangle(), Triangle(6) };
        meshes[1].MarkDynamic();
        var materials = new[] { new Material(_shader), new Material(_shader) };
        materials[1].EnableKeyword("FANCY");
        var texture = new Texture2D(2, 2);
        materials[0].MainTexture = texture;
        void Frame(int i)
        {
            materials[0].SetFloat("_Gain", i % 2);
            meshes[1].MarkPositionsChanged();
            for (var m = 0; m < 2; m++) Graphics.DrawMesh(meshes[m], Matrix4x4.Identity, materials[m]);
        }
        for (var i = 0; i < 4; i++) Frame(i);
        // Count only what Graphics allocates, not the recording's own commands.
        _drawing.Recording3D = false;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
