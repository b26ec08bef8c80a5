/*
 * Draws scenery in a real window and judges it by its pixels. A test builds its scene with
 * SceneryKit and the helpers here, runs Process.Steps where a component must start or time must
 * pass, and calls Render for a picture. It then reads the pixel under a projected world point, or
 * compares whole pictures. The expected colours rest on simple inputs: one-colour textures, a
 * white or four-coloured lightmap, and cubes with red and blue faces.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>Grass, wind, terrain and water drawn in the window with the sample's nature shaders.</summary>
public sealed class SceneryWindowTests : SceneryWindowTest, IClassFixture<Window3D>
{
    private const int W = Window3D.W, H = Window3D.H;

    /// <summary>
    /// The result is _Color times the vertex colour, without light, so a cube's faces reach the
    /// picture in the colours they were given. Only position and colour are read, which is why
    /// CubeMesh sets no normals or uvs.
    /// </summary>
    private const string FlatGlsl = """
        // @shader "Test/Flat"
        // @tags RenderType=Opaque
        // @property _Color color (1, 1, 1, 1)
        uniform vec4 _Color;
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
        void main() { c = _Color * tint; }
        #endif
        """;

    private readonly Dictionary<string, Shader> _shaders;

    /// <summary>
    /// The window belongs to the class fixture and is shared by the tests, while the test object,
    /// and with it the shaders, is made anew for each one.
    /// </summary>
    public SceneryWindowTests(Window3D fixture) : base(fixture) => _shaders = SceneryKit.LoadShaders();

    private Rgba32 At(ScreenPixels shot, Camera eye, Vector3 world)
    {
        var p = eye.WorldToScreenPoint(world);
        // Screen points count y from the bottom and picture rows count from the top, hence H − 1 −
        // y: y = 0 reads the last row.
        return shot.At((int)p.X, H - 1 - (int)p.Y);
    }

    private static SceneObject Patch(out Material material, Shader shader)
    {
        var root = new SceneObject("Patch");
        material = SceneryKit.GrassMaterial(shader);
        var mesh = SceneryKit.Tuft();
        // Five rows of eight tufts: x runs from −3.9 to 3.8, and each row stands 0.3 higher and
        // 1.5 further back than the one before, i / 8 being a whole-number division. As 8 is a
        // multiple of 4, a column keeps one lightmap quarter in all its rows.
        for (var i = 0; i < 40; i++)
            SceneryKit.AddTuft(root, mesh, material, new Vector3(i % 8 * 1.1f - 3.9f, -1 + i / 8 * 0.3f, 6 + i / 8 * 1.5f), quarter: i % 4);
        return root;
    }

    [Fact]
    public void A_merged_grass_patch_draws_the_same_pixels_as_its_tufts()
    {
        SceneryKit.BakeLightmap();
        SceneryKit.Eye(new Vector3(0, 1, -2), new Vector3(0, 0, 8), new Color(0.3f, 0.3f, 0.3f));
        var root = Patch(out _, _shaders[SceneryKit.Grass]);
        var before = Render();
        Keep(before, "grass-before");

        GraphicsOptimizer.OptimizeGrass(root);
        // The merged meshes hang under the same root as the tufts, so one kind has to be hidden
        // and the other shown, or the second picture would not show the merged grass alone.
        foreach (var tuft in root.GetComponentsInChildren<DetailInfo>()) tuft.SceneObject.SetActive(false);
        foreach (var merged in root.GetComponentsInChildren<CombinedGrassMesh>(includeInactive: true)) merged.SceneObject.SetActive(true);
        var after = Render();
        Keep(after, "grass-after");

        var lit = 0;
        for (var row = 0; row < H; row++)
            for (var x = 0; x < W; x++)
                if (before.At(x, row).R + before.At(x, row).G + before.At(x, row).B > 0) lit++;
        Assert.True(lit > W * H / 10, $"only {lit} pixels show grass");
        // Positions are moved to world space on the CPU for the merged mesh: a few edge pixels may round apart.
        Assert.True(Differing(before, after) <= W * H / 1000, $"{Differing(before, after)} pixels differ");
        // A merge that lost the tufts' places in the lightmap would lose some of the four colours.
        foreach (var q in SceneryKit.Quarters) Assert.Contains(q, Colours(after));
    }

    private static HashSet<Color> Colours(ScreenPixels shot)
    {
        var set = new HashSet<Color>();
        for (var row = 0; row < H; row += 2)
            for (var x = 0; x < W; x += 2)
            {
                var p = shot.At(x, row);
                // Rounds each channel to the nearest fifth, so that small shading errors do not
                // spoil the exact lookup in the set: 0.23 gives 1.15, then 1, then 0.2. The
                // lightmap quarters use only 0.2 and 1, which lie on these steps.
                set.Add(new Color(MathF.Round(p.R / 255f * 5) / 5, MathF.Round(p.G / 255f * 5) / 5, MathF.Round(p.B / 255f * 5) / 5));
            }
        return set;
    }

    [Fact]
    public void Wind_bends_the_grass_tops_along_its_direction_as_its_strength_swings()
    {
        SceneryKit.BakeLightmap();
        var eye = SceneryKit.Eye(new Vector3(0, 0.5f, -3), new Vector3(0, 0.5f, 0), new Color(0, 0, 0));
        var root = new SceneObject("Patch");
        SceneryKit.AddTuft(root, SceneryKit.Tuft(), SceneryKit.GrassMaterial(_shaders[SceneryKit.Grass]), Vector3.Zero);
        var wind = new SceneObject("Wind");
        // Points the wind along +x, towards the place beside the tuft that is read below.
        wind.Transform.LookAt(Vector3.UnitX);
        var w = wind.AddComponent<Wind>();
        w._strength = 2;

        // One step starts the component and brings the time to 0.1 s, where the swing is still
        // small: sin(0.1) ≈ 0.1.
        Process.Steps(1);
        var still = Render();
        // 0.1 s steps: sin(1.6) is near its peak.
        Process.Steps(15);
        var bent = Render();
        Keep(still, "wind-still");
        Keep(bent, "wind-bent");

        // The tuft reaches from x = −0.5 to 0.5, so both points stand 0.1 outside its edge, one
        // near the top and one near the root. The upper one shows background until the top leans
        // over it.
        var top = eye.WorldToScreenPoint(new Vector3(0.6f, 0.95f, 0));
        var root0 = eye.WorldToScreenPoint(new Vector3(0.6f, 0.05f, 0));
        Assert.Equal(0, still.At((int)top.X, H - 1 - (int)top.Y).R);
        Assert.NotEqual(0, bent.At((int)top.X, H - 1 - (int)top.Y).R);
        // The root stays where it stood.
        Assert.Equal(still.At((int)root0.X, H - 1 - (int)root0.Y), bent.At((int)root0.X, H - 1 - (int)root0.Y));
    }

    [Theory]
    [InlineData("Vantrel/Terrain")]
    [InlineData(SceneryKit.Terrain4Layer)]
    public void Terrain_shows_each_of_its_four_layers_where_the_splat_map_puts_it(string shaderName)
    {
        // White light leaves the layer colours as they are, so the picture can be compared with
        // them directly.
        var white = new Texture2D(1, 1, TextureFormat.RGBA32);
        white.SetPixels([new Color(1, 1, 1)]);
        white.Apply();
        SceneSettings.Active.SetLightmaps([white]);
        var eye = SceneryKit.Eye(new Vector3(0, 10, 0), Vector3.Zero, new Color(0, 0, 0));
        // The view runs along the y axis, where looking at a point leaves the turn about that axis
        // open, so the angles are given outright.
        eye.Transform.EulerAngles = new Vector3(90, 0, 0);
        eye.Orthographic = true;
        eye.OrthographicSize = 6;
        var material = new Material(_shaders[shaderName]);
        // Point filtering keeps the four texels apart, where blending could mix layers. Texel i
        // has only channel i set, and that channel picks _Splat i.
        var control = new Texture2D(2, 2, TextureFormat.RGBA32) { FilterMode = FilterMode.Point };
        control.SetPixels([new Color(1, 0, 0, 0), new Color(0, 1, 0, 0), new Color(0, 0, 1, 0), new Color(0, 0, 0, 1)]);
        control.Apply();
        material.SetTexture("_Control", control);
        Color[] layers = [new(0.9f, 0.2f, 0.1f), new(0.1f, 0.8f, 0.2f), new(0.2f, 0.3f, 0.9f), new(0.7f, 0.7f, 0.7f)];
        for (var i = 0; i < 4; i++)
        {
            var t = new Texture2D(1, 1, TextureFormat.RGBA32);
            t.SetPixels([layers[i]]);
            t.Apply();
            material.SetTexture("_Splat" + i, t);
        }
        // No TerrainRenderer is on this object, so the light direction is given by hand, in line
        // with the ground's normals.
        material.SetVector("_LightDir", new Vector4(0, 1, 0, 0));
        var ground = new SceneObject("Terrain");
        ground.AddComponent<MeshHolder>().Mesh = Ground(10);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.LightmapIndex = 0;

        var shot = Render();
        Keep(shot, "terrain");
        for (var i = 0; i < 4; i++)
        {
            // Texel i of the control map covers uv (0.25 + 0.5 col, 0.25 + 0.5 row).
            var (u, v) = (0.25f + i % 2 * 0.5f, 0.25f + i / 2 * 0.5f);
            // From uv (0, 0) at the −x, +z corner, u grows with x and v grows as z falls. For i =
            // 1, uv (0.75, 0.25) gives the point (2.5, 0, 2.5).
            var p = At(shot, eye, new Vector3(u * 10 - 5, 0, 5 - v * 10));
            Assert.Equal(layers[i].R, p.R / 255f, 0.02f);
            Assert.Equal(layers[i].G, p.G / 255f, 0.02f);
            Assert.Equal(layers[i].B, p.B / 255f, 0.02f);
        }
    }

    /// <summary>A flat square on y = 0 facing up, <paramref name="size"/> across; uv (0, 0) at its −x, +z corner.</summary>
    internal static Mesh Ground(float size)
    {
        var h = size / 2;
        var mesh = new Mesh("ground");
        mesh.SetPositions([new(-h, 0, h), new(h, 0, h), new(h, 0, -h), new(-h, 0, -h)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetUVs(0, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        mesh.SetUVs(1, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        // For the first triangle (p2 − p0) × (p1 − p0) points down, against the normal. CubeMesh
        // keeps the same winding; the opposite order would turn the ground's visible side down.
        mesh.SetTriangles([0, 2, 1, 0, 3, 2]);
        mesh.RecalculateBounds();
        return mesh;
    }

    private SceneObject Cube(string name, Vector3 at, Color color)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshHolder>().Mesh = CubeMesh();
        var material = new Material(Shader.Parse("flat.glsl", FlatGlsl));
        // The colour multiplies the vertex colours: white keeps the red and blue faces, while pure
        // blue turns the red ones black.
        material.SetColor("_Color", color);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static Mesh CubeMesh()
    {
        var mesh = new Mesh("cube");
        var v = new List<Vector3>();
        var tris = new List<int>();
        var colours = new List<Color>();
        // Each face wound like the ground's top face (a × b = −n), seen from outside. The faces a camera below and in front
        // sees (bottom, front) are red, the others blue: a mirror culling the wrong faces shows blue.
        foreach (var (n, a, b) in new[] { (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
                     (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
                     (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY) })
        {
            // The centre lies half a unit out along n, which makes the cube one unit across. With
            // a = +x and b = +z the corners come in the order Ground uses, so the same index
            // pattern fits.
            var c = n * 0.5f;
            // Each face starts at a fresh index with four vertices of its own; shared corners
            // would blend red into blue.
            var i = v.Count;
            v.AddRange([c + (-a + b) * 0.5f, c + (a + b) * 0.5f, c + (a - b) * 0.5f, c + (-a - b) * 0.5f]);
            tris.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            colours.AddRange(Enumerable.Repeat(n.Y < 0 || n.Z < 0 ? new Color(1, 0, 0) : new Color(0, 0, 1), 4));
        }
        mesh.SetPositions(v.ToArray());
        mesh.SetColors(colours.ToArray());
        mesh.SetTriangles(tris.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    private (Camera Eye, Water Water) Pond()
    {
        var eye = SceneryKit.Eye(new Vector3(0, 3, -6), new Vector3(0, 0, 4), new Color(0.1f, 0.1f, 0.1f));
        var go = new SceneObject("Pond");
        go.AddComponent<MeshHolder>().Mesh = Ground(40);
        var material = new Material(_shaders[SceneryKit.Water]);
        material.SetFloat("_Reflectivity", 1f);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        var water = go.AddComponent<Water>();
        // The cubes stand on the default layer, so the mirror has to include it to show them.
        water.m_ReflectLayers = 1 << Layers.Default;
        Process.Steps(1);
        return (eye, water);
    }

    [Fact]
    public void Water_reflects_a_cube_above_it_and_not_one_below_it()
    {
        var (eye, _) = Pond();
        var above = Cube("Above", new Vector3(-1.5f, 1, 5), new Color(1, 1, 1));
        var below = Cube("Below", new Vector3(1.5f, -1, 5), new Color(0, 0, 1));
        var shot = Render();
        // The water lies at y = 0, so an image is found by turning the sign of y. The line from
        // the eye at (0, 3, −6) to (−1.5, −1, 5) meets the water three quarters of the way, at z =
        // 2.25, and the reflection is seen there.
        var mirrorOfAbove = new Vector3(-1.5f, -1, 5);
        // The sunken cube would show here if the mirror did not cut away what lies below the
        // water.
        var mirrorOfBelow = new Vector3(1.5f, 1, 5);
        var reflected = At(shot, eye, mirrorOfAbove);
        var unclipped = At(shot, eye, mirrorOfBelow);

        EngineObject.DestroyNow(above);
        EngineObject.DestroyNow(below);
        // The pond without cubes gives the base for both points. The first must have been clearly
        // redder, which also shows that the bottom and front faces were the ones drawn; the second
        // must not differ at all.
        var empty = Render();
        Assert.True(reflected.R > At(empty, eye, mirrorOfAbove).R + 60, $"no red reflection: {reflected} over {At(empty, eye, mirrorOfAbove)}");
        Assert.Equal(At(empty, eye, mirrorOfBelow), unclipped);
    }

    [Fact]
    public void Water_in_simple_mode_shows_no_reflection()
    {
        var (eye, water) = Pond();
        Cube("Above", new Vector3(-1.5f, 1, 5), new Color(1, 1, 1));
        // Both modes are drawn from one scene and read at one point, so the difference comes from
        // the mode.
        water.CurrentMode = WaterMode.Simple;
        var simple = Render();
        Keep(simple, "water-simple");
        water.CurrentMode = WaterMode.Reflective;
        var reflective = Render();
        Keep(reflective, "water-reflective");
        var mirror = new Vector3(-1.5f, -1, 5);
        Assert.True(At(reflective, eye, mirror).R > At(simple, eye, mirror).R + 60);
        Assert.True(At(simple, eye, mirror).R < 128, $"simple water shows {At(simple, eye, mirror)}");
        // Switching the mode there and back must also leave no problem in the log.
        Assert.Empty(Process.Logs.Problems);
    }
}
