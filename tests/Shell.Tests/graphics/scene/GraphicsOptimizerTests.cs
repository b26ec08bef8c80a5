/*
 * Checks the scene optimizer headless: static batching, the camera hand-over, grass merging and
 * the shader warm-up. Prop and Square build objects whose vertex layout, layer and lightmap decide
 * their batch, while Meadow lays out grass tufts for OptimizeGrass. Results are read back from the
 * scene graph through GroupRoots, Batched and Merged, and refusals from the world's log. A
 * lightmap has to be in place before grass can merge, so Meadow bakes one before it adds tufts.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>A moving object as the effect helpers make one; the optimizer knows them by name.</summary>
internal sealed class TransformModifier : Component
{
}

/// <summary>Static batching by vertex layout and the merging of lightmapped grass, headless.</summary>
public sealed class GraphicsOptimizerTests : IDisposable
{
    private readonly HeadlessWorld _w = new(shell: true);
    private readonly Dictionary<string, Shader> _shaders = SceneryKit.LoadShaders();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A unit square of four vertices and two triangles. Each flag adds one vertex stream, so two
    /// squares made with the same flags share a layout and can be batched together, while a
    /// different flag puts them in different groups.
    /// </summary>
    private static Mesh Square(bool normals = false, bool tangents = false, bool uv1 = false, bool colours = false)
    {
        var mesh = new Mesh("square");
        mesh.SetPositions([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)]);
        if (normals) mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        if (tangents) mesh.SetTangents([Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, Vector4.UnitX]);
        if (uv1) mesh.SetUVs(1, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        if (colours) mesh.SetColors([new(1, 1, 1), new(1, 1, 1), new(1, 1, 1), new(1, 1, 1)]);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2]);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A lightmap of -1 leaves the object without one. Layer and lightmap index matter as much as
    /// the mesh here: the optimizer reads them to decide whether an object is batched and which
    /// streams its mesh keeps.
    /// </summary>
    private SceneObject Prop(SceneObject parent, string name, Mesh mesh, int lightmap = -1, string layer = "Default")
    {
        var go = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        go.AddComponent<MeshHolder>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(_shaders["Vantrel/Terrain"]);
        r.LightmapIndex = lightmap;
        return go;
    }

    /// <summary>
    /// Props carry a MeshHolder and the roots that batching adds do not, so filtering on it leaves
    /// the new groups. Their names are the layout numbers. Only direct children of the root are
    /// looked at.
    /// </summary>
    private static string[] GroupRoots(SceneObject root) =>
        root.Transform.Children.Select(c => c.SceneObject).Where(o => o.GetComponent<MeshHolder>() is null).Select(o => o.Name).ToArray();

    private static bool Batched(SceneObject go) => go.GetComponent<MeshRenderer>()!.IsStaticBatched;

    [Fact]
    public void Meshes_are_grouped_by_vertex_layout_and_lightmapped_ones_lose_what_only_lighting_reads()
    {
        var root = new SceneObject("Level");
        // This mesh is kept in a variable because the optimizer strips normals and tangents from
        // the mesh itself, which is checked below.
        var lit = Square(normals: true, tangents: true, uv1: true);
        Prop(root, "house a", lit, lightmap: 0);
        Prop(root, "house b", Square(normals: true, tangents: true, uv1: true), lightmap: 0, layer: "Scene");
        // One mesh shared by both props and the bush. None of them is lightmapped, so its normals
        // must survive.
        var prop = Square(normals: true, uv1: true);
        Prop(root, "prop a", prop);
        Prop(root, "prop b", prop);
        var lonely = Prop(root, "coloured", Square(colours: true));
        var vegetation = Prop(root, "bush", prop, layer: "Vegetation");

        GraphicsOptimizer.StaticBatchingCombine(root);

        Assert.True(lit.Normals.IsEmpty && lit.Tangents.IsEmpty);
        // The second coordinates stay, since they are what places the lightmap on the mesh.
        Assert.Equal(4, lit.GetUVs(1).Length);
        // Lightmapped: UV1 alone (16); unlit with normals and second coordinates: 2 + 16.
        Assert.Equal(["16", "18"], GroupRoots(root));
        // The houses lie on "Default" and "Scene" and still share group 16, so the layer decides
        // whether an object takes part, not which group it joins.
        Assert.All(root.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("house") || o.Name.StartsWith("prop")), o => Assert.True(Batched(o)));
        // A layout of one object and an object outside "Default" and "Scene" stay as they are.
        Assert.False(Batched(lonely));
        Assert.False(Batched(vegetation));
        Assert.Equal(4, prop.Normals.Length);
    }

    [Fact]
    public void Objects_under_a_moving_component_are_never_batched_even_below_a_batched_parent()
    {
        var root = new SceneObject("Level");
        var mesh = Square(normals: true);
        var a = Prop(root, "a", mesh);
        Prop(root, "b", mesh);
        // A child of a batched object with no moving component above it; it must be batched along
        // with its parent.
        var flag = Prop(a, "flag", mesh);
        var mill = Prop(root, "mill", mesh);
        // The component sits on the mill alone, yet it must also keep the blade below it out of
        // the batch, as a batched blade could not turn with its parent.
        mill.AddComponent<TransformModifier>();
        var blade = Prop(mill, "blade", mesh);

        GraphicsOptimizer.StaticBatchingCombine(root);

        Assert.True(Batched(a));
        Assert.True(Batched(flag));
        Assert.False(Batched(mill));
        Assert.False(Batched(blade));
        // An object left out of the batch must go on drawing by itself, so its renderer may not be
        // switched off.
        Assert.True(blade.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void AddLODs_hands_NormCamera_to_the_tiers_and_without_it_does_nothing()
    {
        var root = new SceneObject("Level");
        // There is no "NormCamera" yet, so the call must return without setting a current camera
        // and without throwing.
        GraphicsOptimizer.AddLODs(root);
        Assert.Null(GraphicsDetails.Current);
        var camera = new SceneObject("NormCamera").AddComponent<Camera>();
        GraphicsOptimizer.AddLODs(root);
        Assert.Same(camera, GraphicsDetails.Current);
    }

    /// <summary>
    /// Tufts stand in rows of 100: tuft 250 is at x = 50, z = 2. The lightmap quarter cycles
    /// through 0 to 3 and the lightmap index through the given count. Only one lightmap is baked
    /// here, so a caller asking for more must set the others before merging.
    /// </summary>
    private (SceneObject Root, Material Material) Meadow(int tufts, int lightmaps = 1)
    {
        SceneryKit.BakeLightmap();
        var root = new SceneObject("Meadow");
        var material = SceneryKit.GrassMaterial(_shaders[SceneryKit.Grass], "meadow");
        var mesh = SceneryKit.Tuft();
        for (var i = 0; i < tufts; i++) SceneryKit.AddTuft(root, mesh, material, new Vector3(i % 100, 0, i / 100), i % 4, lightmap: i % lightmaps);
        return (root, material);
    }

    /// <summary>
    /// Inactive objects are included because merged grass starts hidden; without that the list
    /// would come back empty.
    /// </summary>
    private static List<SceneObject> Merged(SceneObject root) =>
        root.GetComponentsInChildren<CombinedGrassMesh>(includeInactive: true).Select(c => c.SceneObject).ToList();

    [Fact]
    public void Six_thousand_tufts_make_two_merged_meshes_of_at_most_twenty_thousand_vertices()
    {
        var (root, _) = Meadow(6000);
        GraphicsOptimizer.OptimizeGrass(root);
        var merged = Merged(root);
        // A tuft has 4 vertices and 6 indices. 6000 tufts make 24000 vertices, so the first mesh
        // is full at 5000 tufts (20000 vertices, 30000 indices) and the other 1000 go into a
        // second one (4000 and 6000).
        Assert.Equal([20000, 4000], merged.Select(o => o.GetComponent<MeshHolder>()!.Mesh!.VertexCount));
        Assert.Equal([30000, 6000], merged.Select(o => o.GetComponent<MeshHolder>()!.Mesh!.GetTriangles(0).Length));
    }

    [Fact]
    public void Merged_grass_starts_hidden_on_the_vegetation_layer_with_the_replacement_shader_and_the_lightmap()
    {
        var (root, group) = Meadow(8);
        // Changed on the source material before the merge, so that finding 0.3 afterwards shows
        // the value was carried over to the merged material.
        group.SetFloat("_Cutoff", 0.3f);
        GraphicsOptimizer.OptimizeGrass(root);
        var go = Assert.Single(Merged(root));
        Assert.Equal("__CombinedMeshes__", go.Name);
        Assert.False(go.ActiveSelf);
        Assert.Equal(Layers.NameToLayer("Vegetation"), go.Layer);
        var mesh = go.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal("CombinedMesh", mesh.Name);
        var renderer = go.GetComponent<MeshRenderer>()!;
        Assert.Equal(0, renderer.LightmapIndex);
        var material = renderer.SharedMaterial!;
        Assert.Equal(SceneryKit.CombinedGrass, material.Shader.Name);
        Assert.Equal("meadow", material.Name);
        Assert.Same(SceneSettings.Active.GetLightmap(0), material.GetTexture("_LightMap"));
        Assert.Equal(0.3f, material.GetFloat("_Cutoff"));
        // Tuft 1 stands at x = 1 and takes lightmap quarter 1: u · 0.5 + 0.5, v · 0.5.
        Assert.Equal(new Vector3(1.5f, 1, 0), mesh.Positions[6]);
        // Tuft 1 owns vertices 4 to 7. Vertex 6 has picture coordinates (1, 0), which the lightmap
        // quarter turns into (1 · 0.5 + 0.5, 0 · 0.5) = (1, 0); vertex 4 goes from (0, 1) to (0.5,
        // 0.5).
        Assert.Equal(new Vector2(1, 0), mesh.GetUVs(0)[6]);
        Assert.Equal(new Vector2(1, 0), mesh.GetUVs(1)[6]);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.GetUVs(1)[4]);
        // The second tuft's six indices are the first tuft's 0, 1, 2, 0, 2, 3 moved up by the 4
        // vertices before them.
        Assert.Equal([4, 5, 6, 4, 6, 7], mesh.GetTriangles(0)[6..12].ToArray());
    }

    [Fact]
    public void Self_illuminated_grass_takes_its_strength_and_picture_along()
    {
        SceneryKit.BakeLightmap();
        var root = new SceneObject("Meadow");
        var material = SceneryKit.GrassMaterial(_shaders[SceneryKit.GrassIllumin]);
        material.SetFloat("_IllumStrength", 2.5f);
        var glow = Texture2D.BlackTexture;
        material.SetTexture("_SpecIllumReflTex", glow);
        SceneryKit.AddTuft(root, SceneryKit.Tuft(), material, Vector3.Zero);
        GraphicsOptimizer.OptimizeGrass(root);
        var merged = Assert.Single(Merged(root)).GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Hidden/Vantrel/Nature/CombinedGrass (Self-Illumin Transparent Cutout)", merged.Shader.Name);
        Assert.Equal(2.5f, merged.GetFloat("_IllumStrength"));
        Assert.Same(glow, merged.GetTexture("_SpecIllumReflTex"));
    }

    [Fact]
    public void A_tuft_of_six_vertices_is_named_and_left_out_while_the_rest_merge()
    {
        var (root, material) = Meadow(3);
        // Six vertices do not make whole groups of four, while tufts of 4 and 8 merge. The tuft
        // shares the meadow's material, so it would otherwise join the same mesh; the 12 vertices
        // below are the three good tufts.
        var odd = SceneryKit.AddTuft(root, SceneryKit.Tuft(6), material, Vector3.One);
        odd.Name = "odd tuft";
        GraphicsOptimizer.OptimizeGrass(root);
        Assert.Contains(_w.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "Invalid grass mesh: odd tuft");
        Assert.Equal(12, Assert.Single(Merged(root)).GetComponent<MeshHolder>()!.Mesh!.VertexCount);
    }

    [Fact]
    public void A_tuft_without_a_lightmap_stops_the_whole_merge_after_the_old_merged_grass_is_gone()
    {
        var (root, material) = Meadow(3);
        GraphicsOptimizer.OptimizeGrass(root);
        var old = Assert.Single(Merged(root));
        var unlit = SceneryKit.AddTuft(root, SceneryKit.Tuft(), material, Vector3.One, lightmap: -1);
        unlit.Name = "unlit tuft";
        GraphicsOptimizer.OptimizeGrass(root);
        // The old mesh is removed before the tufts are checked, so a failed run leaves no merged
        // grass at all, not even for the three valid tufts.
        Assert.True(old.IsDestroyed);
        Assert.Empty(Merged(root));
        Assert.Contains(_w.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "Invalid lightmap index: unlit tuft");
    }

    [Fact]
    public void Without_baked_lightmaps_nothing_is_merged_and_a_warning_says_so()
    {
        var (root, _) = Meadow(3);
        // Emptied after Meadow, which bakes a lightmap of its own.
        SceneSettings.Active.SetLightmaps([]);
        GraphicsOptimizer.OptimizeGrass(root);
        Assert.Empty(Merged(root));
        Assert.Contains(_w.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message == "Grass Combing need the baked lightmaps!...没有烘焙图");
    }

    [Fact]
    public void Tufts_merge_per_material_and_lightmap_and_a_second_run_replaces_the_first()
    {
        var (root, _) = Meadow(6, lightmaps: 2);
        // Odd tufts use lightmap 1, which has no entry until a second texture is set; the baked
        // one stays at index 0.
        SceneSettings.Active.SetLightmaps([SceneSettings.Active.GetLightmap(0), Texture2D.WhiteTexture]);
        var other = SceneryKit.GrassMaterial(_shaders[SceneryKit.Grass], "other");
        SceneryKit.AddTuft(root, SceneryKit.Tuft(8), other, Vector3.One);
        GraphicsOptimizer.OptimizeGrass(root);
        // The source tufts are still there for the second run, so merged meshes left over from the
        // first would show up as duplicates in the list below.
        GraphicsOptimizer.OptimizeGrass(root);
        var merged = Merged(root).Select(o => o.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal([("meadow", 0, 12), ("meadow", 1, 12), ("other", 0, 8)],
            merged.Select(r => (r.SharedMaterial!.Name, r.LightmapIndex, r.RenderedMesh!.VertexCount)));
    }

    [Fact]
    public void The_shader_warm_up_draws_every_pass_with_each_keyword_and_leaves_nothing_behind()
    {
        using var folders = new TempDataFolders();
        var shaders = Path.Combine(AppFolders.ResourcesPath, "Shaders");
        Directory.CreateDirectory(shaders);
        // Only these two files go into the folder, which keeps the number of passes to be drawn
        // known.
        foreach (var name in new[] { "Terrain.glsl", "Grass.glsl" })
            File.Copy(Path.Combine(SceneryKit.NatureFolder, name), Path.Combine(shaders, name));
        // Installed before the warm-up so that its draws are recorded and can be counted.
        var drawing = new RecordingDrawing();
        EngineProcess.Current.Drawing = drawing;
        var objects = _w.World.FindAll("Shader warm-up").Count;

        GraphicsOptimizer.PreloadAllShaders();

        // Grass: one pass, no keyword; terrain: one pass, alone and with SHADER_QUALITY_HIGH.
        Assert.Equal(3, drawing.Commands.OfType<MeshDrawn>().Count());
        // Compared with the count taken beforehand, so the check is about what this call left
        // behind.
        Assert.Equal(objects, _w.World.FindAll("Shader warm-up").Count);
        Assert.Empty(_w.Logs.Problems);
    }
}
