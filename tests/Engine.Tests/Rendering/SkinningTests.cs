/*
 * Checks skinning from the pose of the bones down to the uniforms and meshes a draw emits. The
 * constructor installs a recording device in a headless process and adds a camera pass and a
 * camera, so a test places a strip from SkinningKit, calls _pass.Render and reads
 * _drawing.Commands. Tests of the arithmetic skip the render and compare matrices, vertices or
 * mesh pieces with values worked out here. Skinning.GpuSkinning is static and outlives a test, so
 * Dispose puts it back to true.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>Skin matrices, CPU skinning and the bone data a skinned draw hands the recording backend.</summary>
public sealed class SkinningTests : IDisposable
{
    /// <summary>
    /// Built by a field initialiser, so the world exists before the constructor body registers the
    /// camera pass in it.
    /// </summary>
    private readonly HeadlessWorld _process = new();
    private readonly RecordingDrawing _drawing = new();
    private readonly CameraPass _pass;

    public SkinningTests()
    {
        EngineProcess.Current.Drawing = _drawing;
        Device.ScreenWidth = 200;
        Device.ScreenHeight = 100;
        _pass = CameraPass.Register(_process.World);
        var eye = new SceneObject("Eye").AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 1, -5);
    }

    public void Dispose()
    {
        Skinning.GpuSkinning = true;
        _process.Dispose();
    }

    private static Material Skinned() => new(Shader.Parse("skinned.glsl", SkinningKit.DocumentedShader()));

    /// <summary>
    /// Compares by distance, since a quarter turn in floats leaves tiny residues where the expected
    /// value is a round number.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares element by element with an absolute tolerance. A NaN on either side fails, because
    /// a comparison with NaN is false, so the case of a root scaled to nothing needs finite
    /// matrices from both calculations.
    /// </summary>
    private static bool Close(Matrix4x4 a, Matrix4x4 b)
    {
        var d = a - b;
        return new[] { d.M11, d.M12, d.M13, d.M14, d.M21, d.M22, d.M23, d.M24, d.M31, d.M32, d.M33, d.M34, d.M41, d.M42, d.M43, d.M44 }.All(x => MathF.Abs(x) < 1e-5f);
    }

    // What the documented vertex stage computes: the weighted sum of the (column-vector) bone matrices times the position.
    private static Vector3 GpuFormula(Vector3 p, BoneWeight w, Matrix4x4[] bones)
    {
        // System.Numerics multiplies row vectors and keeps the translation in M41 to M43. The
        // shader takes column vectors, so each matrix is transposed and the translation lands in
        // M14, M24 and M34, the last term of each sum below.
        var gl = bones.Select(Matrix4x4.Transpose).ToArray();
        var sum = default(Matrix4x4);
        // Unused slots are summed too: they name bone 0 with weight 0 and add nothing. No division
        // follows, so the weights must already add up to 1.
        foreach (var (b, weight) in (ReadOnlySpan<(int, float)>)[(w.Bone0, w.Weight0), (w.Bone1, w.Weight1), (w.Bone2, w.Weight2), (w.Bone3, w.Weight3)])
            sum += gl[b] * weight;
        return new Vector3(
            sum.M11 * p.X + sum.M12 * p.Y + sum.M13 * p.Z + sum.M14,
            sum.M21 * p.X + sum.M22 * p.Y + sum.M23 * p.Z + sum.M24,
            sum.M31 * p.X + sum.M32 * p.Y + sum.M33 * p.Z + sum.M34);
    }

    [Fact]
    public void A_bent_knee_moves_the_upper_half_and_the_CPU_result_is_the_vertex_stages()
    {
        // The root is moved and turned so that a result left in world space would miss the
        // root-space positions expected below.
        var strip = SkinningKit.Strip(new Vector3(3, 0, 0), Skinned());
        strip.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        SkinningKit.Bend(strip);

        var bones = strip.SkinMatrices().ToArray();
        var mesh = strip.SharedMesh!;
        var skinned = new Vector3[mesh.VertexCount];
        Skinning.SkinVertices(mesh.Positions, default, mesh.BoneWeights, bones, skinned, default);

        for (var v = 0; v < skinned.Length; v++) Close(GpuFormula(mesh.Positions[v], mesh.BoneWeights[v], bones), skinned[v]);
        // In the root's space, whatever the root's own placement: the hip row stays, the top row lies along −X.
        Close(new Vector3(0.25f, 0, 0), skinned[1]);
        // Vertices go two to a row, so 9 is the right one of the top row, (0.25, 2, 0). The knee's
        // bind pose takes it to (0.25, 1, 0), the quarter turn to (−1, 0.25, 0) and the knee's
        // height of 1 to (−1, 1.25, 0). Vertex 8 starts at x = −0.25 and so ends at y = 0.75.
        Close(new Vector3(-1, 1.25f, 0), skinned[9]);
        Close(new Vector3(-1, 0.75f, 0), skinned[8]);
        // With no root bone set, the strip's own transform carries the root-space vertices into
        // the world.
        Assert.Equal(strip.Transform.LocalToWorld, strip.LocalToWorld);
    }

    // However the bones hang from the root, the renderer's matrices are bind × world × root's world-to-local,
    // before and after the pose and the hierarchy change between two calls.
    [Theory]
    [InlineData("listed in order")]
    [InlineData("child listed before its parent")]
    [InlineData("a parent not in the list")]
    [InlineData("reparented between calls")]
    [InlineData("root bone is a listed bone")]
    [InlineData("a bone destroyed between calls")]
    [InlineData("root scaled to nothing")]
    public void Skin_matrices_are_bind_times_world_times_the_roots_inverse_however_the_bones_hang(string hang)
    {
        // A root that is moved, turned and unevenly scaled makes a wrong order of multiplication
        // show.
        var strip = SkinningKit.Strip(new Vector3(1, 2, 3), Skinned());
        strip.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        strip.Transform.LocalScale = new Vector3(1, 2, 1);
        Transform hip = strip.Bones[0], knee = strip.Bones[1];
        var between = new SceneObject("Between").Transform;
        // The arrangements that change between calls match nothing here: they start as the plain
        // strip and take effect in the second switch.
        switch (hang)
        {
            // Bind poses pair with bones by index and keep their order, so the knee now takes the
            // identity and the hip the shift by −1. Expect reads the same two lists, so the
            // comparison still holds.
            case "child listed before its parent": strip.Bones = [knee, hip]; break;
            case "a parent not in the list":
                between.SetParent(hip, false);
                between.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
                knee.SetParent(between);
                break;
            case "root bone is a listed bone": strip.RootBone = hip; break;
            case "root scaled to nothing": strip.Transform.LocalScale = Vector3.Zero; break;
        }
        // The first call makes the renderer work out matrices for the starting pose and hierarchy,
        // so the second shows whether anything it kept has gone stale.
        Expect();
        hip.LocalPosition = new Vector3(0.5f, 0.25f, 0);
        SkinningKit.Bend(strip);
        switch (hang)
        {
            case "reparented between calls": knee.SetParent(strip.Transform); break;
            case "a bone destroyed between calls": EngineObject.DestroyNow(knee.SceneObject); break;
        }
        Expect();

        void Expect()
        {
            // The reference is computed afresh from the current bones on each call, with the
            // strip's own transform as the root when RootBone is null.
            var root = strip.RootBone ?? strip.Transform;
            var expected = new Matrix4x4[2];
            Skinning.ComputeMatrices(strip.Bones, strip.SharedMesh!.BindPoses, root.WorldToLocal, expected);
            var actual = strip.SkinMatrices().ToArray();
            for (var b = 0; b < 2; b++) Assert.True(Close(expected[b], actual[b]), $"bone {b}: expected {expected[b]}, got {actual[b]}");
        }
    }

    [Fact]
    public void The_root_bone_is_the_space_of_the_skinned_vertices_and_of_the_draw()
    {
        var strip = SkinningKit.Strip(new Vector3(0, 0, 10), Skinned());
        var hip = strip.Bones[0];
        // Relative to the hip, the hip is the identity and the knee stands at (0, 1, 0), which its
        // bind pose of (0, −1, 0) cancels. The hip's height of 2 and the strip's z of 10 drop out.
        hip.LocalPosition = new Vector3(0, 2, 0);
        strip.RootBone = hip;

        Assert.Equal(hip.LocalToWorld, strip.LocalToWorld);
        // Bones posed as bound give the identity relative to the root: the mesh draws as it is, at the root.
        foreach (var m in strip.SkinMatrices())
            Assert.True(Close(Matrix4x4.Identity, m), $"expected the identity, got {m}");
    }

    [Fact]
    public void A_skinned_draw_turns_the_keyword_on_uploads_bone_data_and_hands_the_matrices_per_draw()
    {
        var strip = SkinningKit.Strip(new Vector3(0, 0, 0), Skinned());
        _pass.Render();
        SkinningKit.Bend(strip);
        _pass.Render();

        // Two renders must share one program and one uploaded mesh: bending the knee changes the
        // uniforms, not the vertex data.
        var compiled = Assert.Single(_drawing.Commands.OfType<ProgramCompiled>());
        Assert.Contains("SKINNED", compiled.Name);
        var created = Assert.Single(_drawing.Commands.OfType<MeshCreated>(), m => m.Name == "strip");
        // Ten vertices with four bone ids each. Vertex 4 is the left one of the middle row, which
        // hangs half on each bone.
        Assert.Equal(4 * 10, created.BoneIds.Length);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), created.BoneWeights[4]);
        var sets = _drawing.Commands.OfType<UniformSet>().Where(u => u.Name == Skinning.MatricesName).Select(u => (Matrix4x4[])u.Value).ToArray();
        // One upload per render: first the pose as bound, where each bone cancels its bind pose,
        // then the bent one.
        Assert.Equal(2, sets.Length);
        Assert.Equal([Matrix4x4.Identity, Matrix4x4.Identity], sets[0]);
        Assert.Equal(strip.SkinMatrices().ToArray(), sets[1]);
        Assert.DoesNotContain(_drawing.Commands.OfType<MeshCreated>(), m => m.Name.EndsWith("(skinned)"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_the_keyword_or_GPU_skinning_the_renderer_draws_a_copy_skinned_on_the_CPU(bool keyword, bool gpu)
    {
        // Either condition alone must lead to the CPU: a shader without the keyword while the
        // switch is on, or the keyword with the switch off.
        Skinning.GpuSkinning = gpu;
        var text = keyword ? SkinningKit.DocumentedShader() : SkinningKit.UnskinnedShader();
        var strip = SkinningKit.Strip(default, new Material(Shader.Parse("cpu.glsl", text)));
        _pass.Render();
        SkinningKit.Bend(strip);
        _pass.Render();

        Assert.DoesNotContain(_drawing.Commands.OfType<UniformSet>(), u => u.Name == Skinning.MatricesName);
        Assert.DoesNotContain(_drawing.Commands.OfType<ProgramCompiled>(), p => p.Name.Contains("SKINNED"));
        // A single creation over two renders means the bent pose goes into the same copy. Its
        // positions are already skinned, so it carries no bone ids, and it is dynamic because they
        // are rewritten, as the update command on that mesh shows.
        var cpu = Assert.Single(_drawing.Commands.OfType<MeshCreated>(), m => m.Name == "strip (skinned)");
        Assert.Empty(cpu.BoneIds);
        Assert.True(cpu.Dynamic);
        Assert.Contains(_drawing.Commands.OfType<MeshPositionsUpdated>(), u => u.Mesh == cpu.Mesh);
    }

    [Fact]
    public void Skinning_allocates_nothing_once_warm_on_either_path()
    {
        var gpuStrip = SkinningKit.Strip(new Vector3(-1, 0, 0), Skinned());
        SkinningKit.Strip(new Vector3(1, 0, 0), new Material(Shader.Parse("cpu.glsl", SkinningKit.UnskinnedShader())));
        // Recording is off so that the recorder's own commands do not count as allocations of the
        // renderer.
        _drawing.Recording3D = false;
        // First-use work, such as compiling the programs and creating the meshes, happens here,
        // outside the measurement.
        for (var i = 0; i < 3; i++) _pass.Render();

        // The counter covers the calling thread alone. A Quaternion is a struct, so making the new
        // pose adds nothing, and a byte counted would come from setting it or from rendering.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            gpuStrip.Bones[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.1f);
            _pass.Render();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(100, 64)]
    [InlineData(100, 16)]
    [InlineData(10, 64)]
    public void A_part_over_the_bone_cap_is_cut_into_pieces_within_it_covering_every_triangle(int quads, int cap)
    {
        // A strip of quads, each quad's four vertices on bones q and q + 1.
        var weights = new List<BoneWeight>();
        var triangles = new List<int>();
        for (var q = 0; q <= quads; q++)
        {
            // Both vertices of row q get the same bones, and a quad joins rows q and q + 1, so it
            // touches bones q, q + 1 and q + 2.
            weights.Add(new BoneWeight(q, q + 1, 0, 0, 0.75f, 0.25f, 0, 0));
            weights.Add(new BoneWeight(q, q + 1, 0, 0, 0.75f, 0.25f, 0, 0));
        }
        for (var q = 0; q < quads; q++) triangles.AddRange([q * 2, q * 2 + 2, q * 2 + 1, q * 2 + 1, q * 2 + 2, q * 2 + 3]);
        var part = Assert.Single(MeshSplit.Split(triangles.ToArray(), weights.Count));

        // A piece of n quads needs n + 2 bones, so a cap admits cap − 2 quads and the expected
        // count is quads / (cap − 2) rounded up. For 100 quads, a cap of 64 gives 161 / 62 = 2 and
        // a cap of 16 gives 113 / 14 = 8; 10 quads under 64 give 71 / 62 = 1.
        var pieces = Skinning.SplitByBones(part, weights.ToArray(), cap);

        // A quad spans three bones (its rows' two each, one shared) and each next quad brings one more.
        Assert.Equal((quads + cap - 3) / (cap - 2), pieces.Count);
        var rebuilt = new List<int>();
        foreach (var (piece, palette) in pieces)
        {
            Assert.InRange(palette.Length, 1, cap);
            // The ids are local to the piece: an id indexes the palette, which leads back to the
            // mesh's bone, as piece.Vertices leads back to the mesh's vertex.
            var (ids, w) = Skinning.PieceBones(piece, palette, weights.ToArray());
            for (var v = 0; v < piece.Vertices.Length; v++)
            {
                var source = weights[piece.Vertices[v]];
                Assert.Equal(source.Bone0, palette[ids[v * 4]]);
                Assert.Equal(source.Bone1, palette[ids[v * 4 + 1]]);
                Assert.Equal(new Vector4(0.75f, 0.25f, 0, 0), w[v]);
            }
            // With local indices turned back into the mesh's own, the joined pieces must repeat
            // the triangle list in its order, with nothing lost or doubled at a cut.
            rebuilt.AddRange(piece.Indices.Select(i => piece.Vertices[i]));
        }
        Assert.Equal(triangles, rebuilt);
    }

    [Fact]
    public void A_mesh_over_the_bone_cap_draws_in_pieces_each_handed_the_matrices_of_its_own_bones()
    {
        // 69 quads up a chain of 71 bones, quad q on bones q, q + 1 and q + 2: the first piece takes quads 0…61.
        const int quads = 69, bones = quads + 2;
        var root = new SceneObject("Chain");
        var chain = new List<Transform>();
        for (var b = 0; b < bones; b++)
        {
            var bone = new SceneObject("b" + b);
            bone.Transform.SetParent(b == 0 ? root.Transform : chain[^1], false);
            bone.Transform.LocalPosition = new Vector3(0, b == 0 ? 0 : 1, 0);
            // The turns add up along the chain, so the bones get different skin matrices and a
            // piece handed the wrong range would not match by chance.
            bone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f * b);
            chain.Add(bone.Transform);
        }
        var positions = new List<Vector3>();
        var weights = new List<BoneWeight>();
        for (var row = 0; row <= quads; row++)
            foreach (var x in (float[])[-0.5f, 0.5f])
            {
                positions.Add(new Vector3(x, row, 0));
                weights.Add(new BoneWeight(row, row + 1, 0, 0, 0.5f, 0.5f, 0, 0));
            }
        var triangles = new List<int>();
        for (var q = 0; q < quads; q++) triangles.AddRange([q * 2, q * 2 + 2, q * 2 + 1, q * 2 + 1, q * 2 + 2, q * 2 + 3]);
        var mesh = new Mesh("chain");
        mesh.SetPositions(positions.ToArray());
        mesh.SetBoneWeights(weights.ToArray());
        // Bone b is bound at height b without a turn, so the inverse of its placement is a shift
        // by −b.
        mesh.SetBindPoses(Enumerable.Range(0, bones).Select(b => Matrix4x4.CreateTranslation(0, -b, 0)).ToArray());
        mesh.SetTriangles(triangles.ToArray());
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = chain;
        r.SharedMaterial = Skinned();
        // Seventy steps of length 1 cannot reach 100 units from the root however the chain curls,
        // so these bounds hold it.
        r.LocalBounds = new MeshBounds(new Vector3(-100, -100, -100), new Vector3(100, 100, 100));

        _pass.Render();

        var skin = r.SkinMatrices().ToArray();
        var sets = _drawing.Commands.OfType<UniformSet>().Where(u => u.Name == Skinning.MatricesName).Select(u => (Matrix4x4[])u.Value).ToArray();
        Assert.Equal(2, sets.Length);
        Assert.Equal(skin[..Skinning.MaxBonesPerDraw], sets[0]);
        // The seven quads left, 62 to 68, use bones 62 to 70, so nine matrices are handed over.
        // Bones 62 and 63 are in both pieces, since the quads at the cut share a row. Bone 0,
        // named by the slots of weight 0, takes no place here.
        Assert.Equal(skin[62..], sets[1]);
        Assert.Equal(2, _drawing.Commands.OfType<MeshCreated>().Count(m => m.Name.StartsWith("chain part")));
        Assert.True(_drawing.Commands.OfType<MeshCreated>().All(m => m.BoneIds.All(id => id < Skinning.MaxBonesPerDraw)));
    }

    [Fact]
    public void Bones_are_found_by_name_anywhere_below_the_root_and_missing_names_are_told()
    {
        var strip = SkinningKit.Strip(default, Skinned());
        // A bare name and a path lead to the same knee. A missing name is returned and leaves null
        // in its slot, so the other bones keep the index their bind pose has.
        var missing = strip.BindBones(["Knee", "Hip/Knee", "Hip", "Elbow"]);

        Assert.Equal(["Elbow"], missing);
        Assert.Equal(["Knee", "Knee", "Hip"], strip.Bones.Take(3).Select(b => b.SceneObject.Name));
        Assert.Null(strip.Bones[3]);
    }
}
