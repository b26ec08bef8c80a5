/*
 * Draws small meshes, blits and render targets through Graphics and asserts on the commands a
 * recording backend collected. The constructor plugs that backend into the current engine process,
 * and Recorded picks out the commands of one type in the order they came. Graphics remembers
 * programs, uploads and bound values between draws, so what a draw records depends on the draws
 * before it; clearing the recording narrows a test to the next draw without making Graphics
 * forget. GPU copies of destroyed objects are given back at the end of a frame, so the tests about
 * release step a world.
 */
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
    /// <summary>
    /// Parsed before the constructor body plugs in the backend, so the programs a test counts come
    /// from its own draws.
    /// </summary>
    private readonly Shader _shader = Shader.Parse("lit.glsl", Glsl);

    public GraphicsTests() => EngineProcess.Current.Drawing = _drawing;

    public void Dispose()
    {
        _log.Dispose();
        TestProcess.ResetEngine();
    }

    /// <summary>
    /// Lays out vertices with no sharing: the indices simply count up. The integer division rounds
    /// them down to whole triangles, so 3, 6 and 70,002 vertices give just as many indices.
    /// </summary>
    private static Mesh Triangle(int vertices = 3)
    {
        var mesh = new Mesh("tri");
        mesh.SetPositions(Enumerable.Range(0, vertices).Select(i => new Vector3(i, i % 7, 0)).ToArray());
        mesh.SetTriangles(Enumerable.Range(0, vertices / 3 * 3).ToArray());
        return mesh;
    }

    /// <summary>
    /// Returns a snapshot of the commands since the last Clear, so it has to be called again after
    /// further draws. Positions in the array follow the order of recording.
    /// </summary>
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
            // The last argument picks pass 0, which is why six calls record six draws although the
            // shader has two passes.
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, plain, 0);
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, fancy, 0);
        }
        var compiled = Recorded<ProgramCompiled>();
        Assert.Equal(2, compiled.Length);
        Assert.DoesNotContain("#define FANCY", compiled[0].Fragment);
        Assert.Contains("#define FANCY", compiled[1].Fragment);
        Assert.Equal(6, Recorded<MeshDrawn>().Length);
        // The plain material is drawn first, so its program is the first one compiled, and each
        // draw must use the program of its own variant.
        Assert.Equal([compiled[0].Program, compiled[1].Program], Recorded<MeshDrawn>().Take(2).Select(d => d.Program));
    }

    [Fact]
    public void A_variant_that_fails_to_compile_draws_nothing_and_is_logged_once()
    {
        // Refuses only sources that contain this define, so the variant without the keyword still
        // compiles.
        _drawing.FailCompiling("#define FANCY", "0:12: 'fancy' : undeclared identifier");
        var mesh = Triangle();
        var fancy = new Material(_shader);
        fancy.EnableKeyword("FANCY");
        for (var frame = 0; frame < 5; frame++) Graphics.DrawMesh(mesh, Matrix4x4.Identity, fancy, 0);
        Assert.Empty(Recorded<MeshDrawn>());
        // Five draws make one attempt: the failure is remembered for the variant. Without that, a
        // broken shader would be compiled and logged again in every frame.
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
        // Both globals differ from the shader's defaults. The material sets only _Tint, so _Tint
        // must come from the material and _Gain must be the global 3, not the default 1.
        Shader.SetGlobalVector("_Tint", new Vector4(0, 0, 1, 1));
        Shader.SetGlobalFloat("_Gain", 3);
        var mesh = Triangle();
        var material = new Material(_shader);
        material.SetVector("_Tint", new Vector4(1, 0, 0, 1));
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        var first = Recorded<UniformSet>().ToDictionary(u => u.Name, u => u.Value);
        Assert.Equal(new Vector4(1, 0, 0, 1), first["_Tint"]);
        Assert.Equal(3f, first["_Gain"]);
        // Scale one and offset zero, packed as (scale x, scale y, offset x, offset y), for a
        // texture slot the material never touched.
        Assert.Equal(new Vector4(1, 1, 0, 0), first["_MainTex_ST"]);
        // The material has no texture, yet one is bound: the shader's declaration names white as
        // the default.
        Assert.Single(Recorded<TextureBound>());

        // Clears only the recorded commands. Graphics still knows what is bound, so the same draw
        // again records the mesh and nothing else.
        _drawing.Clear();
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        Assert.Empty(Recorded<UniformSet>());
        Assert.Empty(Recorded<TextureBound>());
        Assert.Single(Recorded<MeshDrawn>());

        _drawing.Clear();
        material.SetFloat("_Gain", 0.5f);
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        // The pattern with var matches whatever it is given and serves only to name the single
        // command, so that its name and value can be compared as one tuple.
        Assert.Equal(("_Gain", (object)0.5f), Assert.Single(Recorded<UniformSet>()) is var u ? (u.Name, u.Value) : default);

        _drawing.Clear();
        // The material's own _Tint hides the global one, so a change to the global must not cause
        // an upload.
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
        // No pass is named, so the blit runs through all of the material's passes. The destination
        // gets its GPU target here, on first use, and is set once for both passes.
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
        // The blit hands the source to the shader through the material's main texture and leaves
        // it there afterwards.
        Assert.Same(source, material.MainTexture);
    }

    [Fact]
    public void A_target_of_a_format_the_device_lacks_draws_nothing_and_logs_once()
    {
        _drawing.WithoutFormat(RenderTextureFormat.ARGBHalf);
        var target = new RenderTexture(8, 8, 0, RenderTextureFormat.ARGBHalf) { Name = "hdr" };
        // Setting the target does not throw; the draws that follow are dropped instead of landing
        // in whatever was bound before. Repeating this shows that the error is not logged again.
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
        // A 16-bit index can tell 65,536 vertices apart, so this mesh needs two parts. The count
        // is a multiple of 3, so the index total below is exactly 70,002 if no triangle is lost or
        // doubled at the split.
        var mesh = Triangle(70_002);
        var material = new Material(_shader);
        Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(1, 2, 3), material, 0);
        var created = Recorded<MeshCreated>();
        Assert.Equal(2, created.Length);
        Assert.All(created, c => Assert.True(c.Mesh.VertexCount <= MeshSplit.MaxVertices));
        Assert.Equal(70_002, created.Sum(c => c.Mesh.IndexCount));
        // The parts are drawn in the order they were uploaded, each with the matrix of the whole
        // mesh.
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
            // The array is written in place, and MarkPositionsChanged then announces the change.
            // The first frame uploads the mesh and the three after it only update it, which gives
            // the counts below.
            mesh.PositionsForWrite()[0] = new Vector3(frame, 0, 0);
            mesh.MarkPositionsChanged();
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        }
        Assert.True(Assert.Single(Recorded<MeshCreated>()).Dynamic);
        Assert.Equal(3, Recorded<MeshPositionsUpdated>().Length);
        Assert.Empty(Recorded<MeshReleased>());

        // The uploaded copy has no normals, so adding them changes its layout: the old copy is
        // released and a second one created.
        mesh.SetNormals(new Vector3[6]);
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        Assert.Single(Recorded<MeshReleased>());
        Assert.True(Recorded<MeshCreated>()[1].Normals);
    }

    /// <summary>
    /// The first string lists the streams in the order the test rewrites them, the second in the
    /// order the backend names them. The third row shows that the two are independent: the update
    /// follows a fixed order, not the order of the calls.
    /// </summary>
    [Theory]
    [InlineData("colours", "colours")]
    [InlineData("uv0", "uv0")]
    [InlineData("colours uv0 normals", "normals colours uv0")]
    [InlineData("positions uv1", "positions uv1")]
    public void Streams_rewritten_in_place_update_only_their_buffers_without_a_new_upload(string rewritten, string updated)
    {
        var mesh = Triangle(6);
        mesh.SetNormals(new Vector3[6]);
        mesh.SetColors(new Color[6]);
        mesh.SetUVs(0, new Vector2[6]);
        mesh.SetUVs(1, new Vector2[6]);
        mesh.SetUVs(2, new Vector2[6]);
        var material = new Material(_shader);
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        for (var frame = 1; frame <= 2; frame++)
        {
            foreach (var stream in rewritten.Split(' '))
            {
                switch (stream)
                {
                    // The values differ from the zeros uploaded first and change with each frame:
                    // red is 0.5, then 1.
                    case "colours": mesh.SetColors(Enumerable.Repeat(new Color(frame / 2f, 0, 0), 6).ToArray()); break;
                    case "uv0": mesh.SetUVs(0, Enumerable.Repeat(new Vector2(frame, 0), 6).ToArray()); break;
                    case "uv1": mesh.SetUVs(1, Enumerable.Repeat(new Vector2(frame, 0), 6).ToArray()); break;
                    case "normals": mesh.SetNormals(Enumerable.Repeat(Vector3.UnitY * frame, 6).ToArray()); break;
                    case "positions": mesh.PositionsForWrite()[0] = new Vector3(frame, 0, 0); mesh.MarkPositionsChanged(); break;
                }
            }
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        }
        Assert.Single(Recorded<MeshCreated>());
        // Each of the two frames records one update that names its streams together, not one per
        // stream.
        Assert.Equal([updated, updated], Recorded<MeshVerticesUpdated>().Select(u => u.Streams));

        // A stream the GPU copy doesn't hold, or one that appears, is a new layout: uploaded again.
        mesh.SetUVs(2, new Vector2[6]);
        mesh.SetTangents(new Vector4[6]);
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        // The two changes before the draw lead to one new upload between them, the second in
        // total.
        Assert.Equal(2, Recorded<MeshCreated>().Length);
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
            // Alternating 0 and 1 makes the value differ in each frame, so the path that uploads a
            // uniform is measured and not skipped.
            materials[0].SetFloat("_Gain", i % 2);
            meshes[1].MarkPositionsChanged();
            for (var m = 0; m < 2; m++) Graphics.DrawMesh(meshes[m], Matrix4x4.Identity, materials[m]);
            // The end of the frame sweeps the cache for destroyed objects.
            Graphics.EndFrame();
        }
        // Lets programs compile, meshes upload and internal buffers grow before anything is
        // counted.
        for (var i = 0; i < 4; i++) Frame(i);
        // Count only what Graphics allocates, not the recording's own commands.
        _drawing.Recording3D = false;
        // The counter covers this thread only, so other threads cannot disturb it. The expected
        // difference is exactly zero, so a single boxed value or array in 50 frames fails the
        // test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("texture")]
    [InlineData("render texture")]
    [InlineData("released render texture")]
    public void A_destroyed_object_gives_its_GPU_copy_back_at_the_end_of_the_frame_and_not_before(string kind)
    {
        var world = new World(new WorldOptions());
        var mesh = Triangle();
        var texture = new Texture2D(2, 2, name: "picture");
        var target = new RenderTexture(8, 8) { Name = "target" };
        var material = new Material(_shader) { MainTexture = texture };
        // The target gets its GPU copy by being drawn into. It is unbound again before the counts
        // are taken, so that it is not the active target when it is destroyed.
        Graphics.SetRenderTarget(target);
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        Graphics.SetRenderTarget(null);
        var (meshes, textures) = (_drawing.LiveMeshes, _drawing.LiveTextures.Count);
        _drawing.Clear();

        switch (kind)
        {
            case "mesh": EngineObject.DestroyNow(mesh); break;
            case "texture": EngineObject.DestroyNow(texture); break;
            case "render texture": EngineObject.DestroyNow(target); break;
            // Release frees the GPU side of a target that itself stays alive, and it waits for the
            // end of the frame in the same way.
            default: target.Release(); break;
        }
        // Nothing may reach the backend at the moment of destruction; the step below ends the
        // frame and sends the release.
        Assert.Empty(_drawing.Commands);
        world.Step();

        // Looks at the three kinds of release together, so a second object given back by mistake
        // would fail here as well.
        var released = Assert.Single(_drawing.Commands, c => c is MeshReleased or TextureReleased or RenderTargetReleased);
        Assert.IsType(kind == "mesh" ? typeof(MeshReleased) : kind == "texture" ? typeof(TextureReleased) : typeof(RenderTargetReleased), released);
        Assert.Equal(kind == "mesh" ? meshes - 1 : meshes, _drawing.LiveMeshes);
        // Render targets count among the live textures, so this number falls by one in the three
        // cases that are not the mesh.
        Assert.Equal(kind == "mesh" ? textures : textures - 1, _drawing.LiveTextures.Count);
        world.Shutdown();
    }

    [Fact]
    public void Many_create_and_destroy_cycles_leave_no_GPU_copy_behind()
    {
        var world = new World(new WorldOptions());
        var material = new Material(_shader);
        // This mesh is never destroyed. It belongs to the counts taken below, along with whatever
        // else a first draw leaves behind.
        Graphics.DrawMesh(Triangle(), Matrix4x4.Identity, material, 0);
        world.Step();
        var (meshes, textures) = (_drawing.LiveMeshes, _drawing.LiveTextures.Count);
        for (var i = 0; i < 100; i++)
        {
            var mesh = Triangle(6);
            // The width cycles through 4, 5 and 6, so the pool has to deal with several sizes and
            // not just hand back one texture.
            var target = RenderTexture.GetTemporary(4 + i % 3, 4);
            material.MainTexture = new Texture2D(2, 2, name: "cycled");
            Graphics.SetRenderTarget(target);
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
            Graphics.SetRenderTarget(null);
            // Destroy only marks the object; the step at the end of the round carries it out. The
            // material still refers to the destroyed texture until the next round replaces it.
            EngineObject.Destroy(mesh);
            EngineObject.Destroy(material.MainTexture);
            RenderTexture.ReleaseTemporary(target);
            world.Step();
        }
        // The pool lets a texture go one frame after its last use.
        world.Step();
        Assert.Equal(meshes, _drawing.LiveMeshes);
        Assert.Equal(textures, _drawing.LiveTextures.Count);
        world.Shutdown();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_dimensional_drawing_between_draws_makes_the_next_draw_set_its_texture_and_state_again(bool with2D)
    {
        var material = new Material(_shader) { MainTexture = new Texture2D(2, 2) };
        var mesh = Triangle();
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        if (with2D)
        {
            // An empty 2D section is enough: Graphics can't know what was bound during it and must
            // set everything anew. The false case is the control, where the second draw repeats
            // nothing.
            _drawing.Begin2D();
            _drawing.End2D();
        }
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);

        var times = with2D ? 2 : 1;
        Assert.Equal(times, Recorded<TextureBound>().Length);
        Assert.Equal(times, Recorded<RenderStateSet>().Length);
        Assert.Equal(times, Recorded<ProgramUsed>().Length);
    }

    [Fact]
    public void Viewport_inverted_culling_and_copies_reach_the_backend_as_asked()
    {
        var destination = new RenderTexture(8, 8) { Name = "copy" };
        var source = new RenderTexture(8, 8) { Name = "source" };
        Graphics.SetViewport(1, 2, 3, 4);
        // Three assignments but two commands: setting the value it already has sends nothing.
        Graphics.InvertCulling = true;
        Graphics.InvertCulling = true;
        Graphics.InvertCulling = false;
        Graphics.SetRenderTarget(source);
        Graphics.ClearRenderTarget(false, true, new Color(1, 0, 0));
        // A null source means the screen, which the backend records as the default target.
        Graphics.CopyTexture(null, destination);
        Graphics.CopyTexture(source, destination);

        Assert.Equal(new ViewportSet(1, 2, 3, 4), Assert.Single(Recorded<ViewportSet>()));
        Assert.Equal([true, false], Recorded<CullingInverted>().Select(c => c.Inverted));
        var targets = Recorded<RenderTargetCreated>().ToDictionary(t => t.Name, t => t.Target);
        Assert.Equal([new TargetCopied(default, targets["copy"]), new TargetCopied(targets["source"], targets["copy"])], Recorded<TargetCopied>());
        // Copying leaves the active render target as it was.
        Assert.Equal(source, Graphics.ActiveRenderTarget);
        // A viewport needs a positive width; zero is refused before it reaches the backend.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.SetViewport(0, 0, 0, 4));
    }

    [Fact]
    public void The_format_probe_writes_what_the_device_made_into_the_support_table()
    {
        _drawing.WithoutFormat(RenderTextureFormat.R8);
        _drawing.WithoutFormat(RenderTextureFormat.RGB111110Float);
        Graphics.ProbeRenderTextureFormats(_drawing);

        // Walks the whole enumeration, so a format added later is checked without a change here.
        // Only the two formats taken away above may read as unsupported.
        foreach (var format in Enum.GetValues<RenderTextureFormat>())
            Assert.Equal(format is not (RenderTextureFormat.R8 or RenderTextureFormat.RGB111110Float), Device.SupportsRenderTextureFormat(format));
        // Equal counts mean that the probe released each target it made.
        Assert.Equal(0, _drawing.Commands.OfType<RenderTargetCreated>().Count() - Recorded<RenderTargetReleased>().Length);
    }

    [Fact]
    public void A_sampleable_depth_buffer_is_bound_as_the_texture_a_material_samples()
    {
        // Only a target asked to have sampleable depth offers a depth attachment; the next line
        // shows that 24 depth bits alone do not.
        var depth = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.ARGB32, 24) { SampleableDepth = true, Name = "depth" });
        Assert.Null(new RenderTexture(8, 8, 24).DepthAttachment);
        var material = new Material(_shader) { MainTexture = depth.DepthAttachment };
        Graphics.DrawMesh(Triangle(), Matrix4x4.Identity, material, 0);

        // The target was never set for drawing. Sampling its attachment is what makes the GPU
        // target, and the texture bound is that target's depth.
        var made = Assert.Single(Recorded<RenderTargetCreated>());
        Assert.True(made.SampleableDepth);
        Assert.Equal(made.Target.Depth, Assert.Single(Recorded<TextureBound>()).Texture);
        Assert.Equal(8, depth.DepthAttachment!.Width);
    }
}
