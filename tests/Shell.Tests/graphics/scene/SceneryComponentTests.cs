/*
 * Builds small scenes without a window and reads back what the scenery components leave in
 * materials, global shader values, cameras and recorded draw commands. The constructor ties the
 * world to a recording drawing and a camera pass; helpers then build terrain, ponds or merged
 * grass. Work goes in two stages: _w.Steps starts and updates components, and _pass.Render does
 * what depends on a viewing camera, such as reflections and the screen copy. Quality levels are
 * set through Lua, so a value has to pass the script binding before the components react to it.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Quality;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>Terrain set-up, wind, the screen copy, the vegetation and water reactions, headless; the tier through real Lua.</summary>
public sealed class SceneryComponentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists when the drawing and
    /// the camera pass are set up. The step of 0.1 s turns the step counts below into seconds.
    /// </summary>
    private readonly HeadlessWorld _w = new(step: 0.1f, shell: true);
    private readonly Dictionary<string, Shader> _shaders = SceneryKit.LoadShaders();
    private readonly RecordingDrawing _drawing = new();
    private readonly CameraPass _pass;
    /// <summary>
    /// Made by the first call to Lua and then kept, so later scripts of a test run in the same
    /// runtime; null where no script ran.
    /// </summary>
    private LuaRuntime? _lua;

    public SceneryComponentTests()
    {
        EngineProcess.Current.Drawing = _drawing;
        Device.ScreenWidth = 320;
        Device.ScreenHeight = 240;
        _pass = CameraPass.Register(_w.World);
    }

    public void Dispose()
    {
        _lua?.Dispose();
        _w.Dispose();
    }

    // The tier's holders as the scripts reach them, added here when the player's list does not name them yet
    // (the level enum only so the property is visible: a number stands for it).
    private object?[] Lua(string code)
    {
        if (_lua is null)
        {
            var registry = PlayerLists.ScriptClasses();
            if (!registry.Contains(typeof(GraphicsSetup))) registry.Add(typeof(GraphicsSetup), "Vantrel.GraphicsSetup");
            if (!registry.Contains(typeof(WaterQuality)))
                registry.Add(typeof(WaterQuality), "Vantrel.Water.WaterQuality").AddEnum<WaterQuality.Quality>("Tests.WaterQualityLevel");
            _lua = new LuaRuntime(registry);
        }
        return _lua.DoString(code, "scenery");
    }

    /// <summary>
    /// Gives a shader a chosen name with the smallest stages that will do. It declares no
    /// properties, so a value such as _LightDir reads as zero until something sets it.
    /// </summary>
    private static Shader Named(string name) => Shader.Parse(name + ".glsl", $"// @shader \"{name}\"\n// @pass\n#ifdef VERTEX\nvoid main() {{ gl_Position = vec4(0.0); }}\n#endif\n#ifdef FRAGMENT\nout vec4 c;\nvoid main() {{ c = vec4(1.0); }}\n#endif\n");

    /// <summary>
    /// The mesh and material are in place before TerrainRenderer is added, and the light may be
    /// null. Callers run a step before they look at the result.
    /// </summary>
    private static (TerrainRenderer Terrain, MeshRenderer Renderer) Terrain(Shader shader, Transform? light)
    {
        var go = new SceneObject("Terrain");
        go.AddComponent<MeshHolder>().Mesh = SceneryWindowTests.Ground(10);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(shader);
        var terrain = go.AddComponent<TerrainRenderer>();
        terrain.lightTransform = light;
        return (terrain, renderer);
    }

    private static Transform Sun()
    {
        var sun = new SceneObject("Sun").Transform;
        sun.EulerAngles = new Vector3(50, -30, 0);
        return sun;
    }

    [Fact]
    public void A_four_texture_terrain_in_a_lit_scene_switches_to_the_layer_shader_and_gets_the_light_direction()
    {
        // The lightmap is what makes the scene count as lit: the next test has the same terrain
        // and sun without it and keeps its shader.
        SceneryKit.BakeLightmap();
        var sun = Sun();
        var (terrain, renderer) = Terrain(Named(TerrainRenderer.T4MShaderName), sun);
        _w.Steps(1);
        Assert.Equal(SceneryKit.Terrain4Layer, renderer.Material!.Shader.Name);
        Assert.Same(renderer.Material, terrain.material);
        var dir = renderer.Material.GetVector("_LightDir");
        // Forward is the way the light travels, so its negative points towards the sun; w is 0, as
        // for a direction.
        Assert.Equal(new Vector4(-sun.Forward, 0), dir);
    }

    [Fact]
    public void A_four_texture_terrain_without_lightmaps_keeps_its_shader_and_gets_no_light_direction()
    {
        var (_, renderer) = Terrain(Named(TerrainRenderer.T4MShaderName), Sun());
        _w.Steps(1);
        Assert.Equal(TerrainRenderer.T4MShaderName, renderer.Material!.Shader.Name);
        Assert.Equal(Vector4.Zero, renderer.Material.GetVector("_LightDir"));
    }

    /// <summary>
    /// A higher queue number draws later, so terrain at 2500 comes after geometry at 2000. The
    /// device name is set before the terrain is made and stepped, and names count as spelled: the
    /// third row moves to 2500 while the similar fourth stays at 2000.
    /// </summary>
    [Theory]
    [InlineData("Mali-G76", 2500)]
    [InlineData("Vivante GC7000", 2500)]
    [InlineData("Adrendo 530", 2500)]
    [InlineData("Adreno (TM) 640", 2000)]
    [InlineData("llvmpipe", 2000)]
    public void The_terrain_draws_after_the_other_opaque_geometry_only_on_the_named_devices(string device, int queue)
    {
        Device.GraphicsDeviceName = device;
        var (_, renderer) = Terrain(_shaders["Vantrel/Terrain"], null);
        _w.Steps(1);
        Assert.Equal(queue, renderer.Material!.RenderQueue);
    }

    [Fact]
    public void Wind_swings_between_minus_and_plus_half_with_a_period_of_two_pi_seconds()
    {
        var go = new SceneObject("Wind");
        // A turn of 90° about y points forward along +x, so x of _Wind is 1 while w carries the
        // swing.
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        go.AddComponent<Wind>();
        var samples = new List<(double T, Vector4 W)>();
        // 130 steps of 0.1 s cover 13 s, a little over two periods of 2π ≈ 6.28 s, so both peaks
        // are met.
        for (var i = 0; i < 130; i++)
        {
            _w.Steps(1);
            samples.Add((GameTime.Time, Shader.GetGlobalVector("_Wind")));
        }
        foreach (var (t, w) in samples)
        {
            Assert.Equal(0.5 * Math.Sin(t), w.W, 1e-3);
            Assert.Equal(1, w.X, 1e-5);
        }
        // Samples lie 0.1 s apart, so one falls within 0.05 s of a peak: 0.5 × cos(0.05) ≈ 0.4994,
        // just above the 0.499 asked for.
        Assert.InRange(samples.Max(s => s.W.W), 0.499f, 0.5f);
        Assert.InRange(samples.Min(s => s.W.W), -0.5f, -0.499f);
    }

    [Fact]
    public void Refracting_water_holds_the_screen_copy_exactly_while_some_camera_sees_it()
    {
        var handler = Scene2TextureHandler.Instance;
        // The handler is reached through a static instance, so the count is compared with its
        // value at the start and not with zero.
        var start = handler.RefCount;
        var eye = SceneryKit.Eye(new Vector3(0, 3, -6), Vector3.Zero, new Color(0, 0, 0));
        var second = SceneryKit.Eye(new Vector3(0, 3, -8), Vector3.Zero, new Color(0, 0, 0));
        var pond = new SceneObject("Pond");
        pond.AddComponent<MeshHolder>().Mesh = SceneryWindowTests.Ground(4);
        pond.AddComponent<MeshRenderer>().SharedMaterial = new Material(_shaders[SceneryKit.Water]);
        pond.AddComponent<RefractWater>();

        _pass.Render();
        // Two cameras see the pond, yet the surface holds one reference, and a second pass adds
        // none.
        Assert.Equal(start + 1, handler.RefCount);
        _pass.Render();
        Assert.Equal(start + 1, handler.RefCount);
        // Turns the first eye to face away along −z. The second still sees the pond, so the
        // reference must stay until that one turns too and a pass has run.
        eye.Transform.LookAt(new Vector3(0, 3, -20));
        _pass.Render();
        Assert.Equal(start + 1, handler.RefCount);
        second.Transform.LookAt(new Vector3(0, 3, -20));
        _pass.Render();
        Assert.Equal(start, handler.RefCount);
        eye.Transform.LookAt(Vector3.Zero);
        _pass.Render();
        Assert.Equal(start + 1, handler.RefCount);
        // Switching the object off gives the reference back at once, with no pass in between.
        pond.SetActive(false);
        Assert.Equal(start, handler.RefCount);
    }

    private static SceneObject MergedPatch(string name)
    {
        var root = new SceneObject(name);
        for (var i = 0; i < 3; i++)
        {
            var merged = new SceneObject("__CombinedMeshes__");
            merged.AddComponent<CombinedGrassMesh>();
            merged.Transform.SetParent(root.Transform);
            // The merged children start hidden, so finding them shown proves that something
            // switched them on.
            merged.SetActive(false);
        }
        return root;
    }

    /// <summary>
    /// Inactive children must be included, or a hidden patch would give an empty array instead of
    /// three false values.
    /// </summary>
    private static bool[] Shown(SceneObject root) =>
        root.GetComponentsInChildren<CombinedGrassMesh>(includeInactive: true).Select(c => c.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void Lowering_the_tier_hides_the_merged_grass_and_raising_it_shows_it_again()
    {
        var root = MergedPatch("Meadow");
        root.AddComponent<VegetationSetup>();
        // A patch without the component: it stays hidden throughout, which shows that the tier
        // does not reach grass outside the component's own children.
        var elsewhere = MergedPatch("Elsewhere");
        _w.Steps(1);
        Assert.Equal([true, true, true], Shown(root));

        // The limit lies between 2 and 3: levels 1 and 2 hide the grass, 3 shows it. No step runs
        // before the checks, so the change has to take effect while the property is being set.
        Lua("Vantrel.GraphicsSetup.QualityLevel = 2");
        Assert.Equal([false, false, false], Shown(root));
        Lua("Vantrel.GraphicsSetup.QualityLevel = 1");
        Assert.Equal([false, false, false], Shown(root));
        Lua("Vantrel.GraphicsSetup.QualityLevel = 3");
        Assert.Equal([true, true, true], Shown(root));
        Assert.Equal([false, false, false], Shown(elsewhere));
    }

    [Fact]
    public void A_vegetation_component_that_starts_on_the_low_level_keeps_its_grass_hidden_and_a_destroyed_one_is_not_called()
    {
        // Set before the component exists, so the grass is hidden by the level found at the start
        // and not by a change of level.
        Lua("Vantrel.GraphicsSetup.QualityLevel = 1");
        var root = MergedPatch("Meadow");
        var vegetation = root.AddComponent<VegetationSetup>();
        Assert.Same(vegetation, VegetationSetup.Instance);
        _w.Steps(1);
        Assert.Equal([false, false, false], Shown(root));
        EngineObject.DestroyNow(vegetation);
        // Level 4 would show the grass if the destroyed component still heard of changes. The log
        // is checked too, since a failed call might show up only there.
        Lua("Vantrel.GraphicsSetup.QualityLevel = 4");
        Assert.Equal([false, false, false], Shown(root));
        Assert.Empty(_w.Logs.Problems);
    }

    private Water Pond(Vector3 at = default)
    {
        var go = new SceneObject("Pond");
        go.Transform.Position = at;
        go.AddComponent<MeshHolder>().Mesh = SceneryWindowTests.Ground(20);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(_shaders[SceneryKit.Water]);
        return go.AddComponent<Water>();
    }

    [Fact]
    public void A_new_water_surface_on_the_low_water_level_starts_simple_and_never_makes_a_reflection_camera()
    {
        // The level comes before the pond, and the mode is checked before any step: the surface
        // must pick it up as it is added.
        Lua("Vantrel.Water.WaterQuality.QualityLevel = 0");
        SceneryKit.Eye(new Vector3(0, 3, -6), Vector3.Zero, new Color(0, 0, 0));
        var water = Pond();
        Assert.Equal(WaterMode.Simple, water.CurrentMode);
        // The keywords are global shader state and only one of the two may be on, so both are
        // checked in each mode.
        Assert.True(Shader.IsKeywordEnabled("WATER_SIMPLE"));
        Assert.False(Shader.IsKeywordEnabled("WATER_REFLECTIVE"));
        _w.Steps(3);
        _pass.Render();
        Assert.Empty(water.ReflectionCameras);
        Assert.Empty(_w.World.FindAll("Water Refl Camera", includeInactive: true));

        // Level 1 switches the existing surface at once, but its reflection camera appears only
        // with the next pass, when a viewer needs it.
        Lua("Vantrel.Water.WaterQuality.QualityLevel = 1");
        Assert.Equal(WaterMode.Reflective, water.CurrentMode);
        Assert.True(Shader.IsKeywordEnabled("WATER_REFLECTIVE"));
        Assert.False(Shader.IsKeywordEnabled("WATER_SIMPLE"));
        _pass.Render();
        Assert.Single(water.ReflectionCameras);
    }

    [Fact]
    public void The_waves_after_thirty_seconds_match_the_worked_example()
    {
        var water = Pond();
        var material = water.GetComponent<MeshRenderer>()!.SharedMaterial!;
        material.SetFloat("_WaveScale", 0.1f);
        material.SetVector("WaveSpeed", new Vector4(10, 10, -10, -10));
        // The small margin lets the loop stop at 30 s even if the summed steps end a hair short of
        // it.
        _w.StepUntil(() => _w.World.TimeSinceSceneLoad >= 30f - 1e-3f);
        var scale4 = material.GetVector("_WaveScale4");
        var offset = material.GetVector("_WaveOffset");
        // The four scales are 1, 1, 0.4 and 0.45 times _WaveScale.
        Assert.Equal(new Vector4(0.1f, 0.1f, 0.04f, 0.045f), scale4, new VectorNear(1e-6f));
        // The values fit speed × scale × time / 20, less the nearest whole number. At 30 s the
        // time factor is 1.5: x gives 10 × 0.1 × 1.5 = 1.5, less 2 (a tie goes to the even number)
        // = −0.5; z gives −10 × 0.04 × 1.5 = −0.6, plus 1 = 0.4; w gives −0.675, plus 1 = 0.325.
        Assert.Equal(new Vector4(-0.5f, -0.5f, 0.4f, 0.325f), offset, new VectorNear(1e-3f));
    }

    private sealed class VectorNear(float tolerance) : IEqualityComparer<Vector4>
    {
        /// <summary>
        /// The largest difference in a single component decides, so the tolerance holds for each of
        /// the four on its own.
        /// </summary>
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Abs(a - b) is var d && MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) <= tolerance;

        /// <summary>
        /// Equal values must have equal hashes, and two vectors within the tolerance can differ in
        /// their bits, so one constant has to serve for all.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }

    [Fact]
    public void Two_cameras_get_a_reflection_camera_each_named_after_both_ids_and_a_disable_removes_them()
    {
        var water = Pond();
        var a = SceneryKit.Eye(new Vector3(0, 3, -6), Vector3.Zero, new Color(0, 0, 0));
        var b = SceneryKit.Eye(new Vector3(2, 4, -6), Vector3.Zero, new Color(0, 0, 0));
        _w.Steps(1);
        _pass.Render();
        // The second pass must find the cameras made by the first and add none.
        _pass.Render();
        // A dictionary promises no order, so the keys are sorted. Both eyes come from the same
        // helper with the same depth, which leaves the instance id to put a before b.
        Assert.Equal([a, b], water.ReflectionCameras.Keys.OrderBy(c => c.Depth).ThenBy(c => c.InstanceId));
        foreach (var (viewer, reflection) in water.ReflectionCameras)
        {
            Assert.Equal($"Water Refl Camera id{water.InstanceId} for {viewer.InstanceId}", reflection.SceneObject.Name);
            Assert.False(reflection.Enabled);
            Assert.False(reflection.AllowHdr || reflection.AllowMsaa);
            // The reflection cameras share the surface's one texture, so its content belongs to
            // the viewer drawn last.
            Assert.Same(water.ReflectionTexture, reflection.TargetTexture);
        }
        Assert.Equal("__WaterReflection" + water.InstanceId, water.ReflectionTexture!.Name);
        Assert.Equal((256, 256), (water.ReflectionTexture.Width, water.ReflectionTexture.Height));
        Assert.Equal(Layers.Water, water.SceneObject.Layer);

        // Copied out first, because disabling empties the dictionary and the cameras could no
        // longer be reached through it.
        var reflections = water.ReflectionCameras.Values.ToList();
        water.Enabled = false;
        Assert.Empty(water.ReflectionCameras);
        Assert.Null(water.ReflectionTexture);
        Assert.All(reflections, r => Assert.True(r.SceneObject.IsDestroyed));
        // Enabled again, the surface makes a new texture on first need.
        water.Enabled = true;
        _pass.Render();
        Assert.NotNull(water.ReflectionTexture);
    }

    [Fact]
    public void A_reflection_that_sees_water_starts_no_reflection_of_its_own()
    {
        var lake = Pond();
        var pool = Pond(new Vector3(0, 0.5f, 8));
        // −1 sets every bit of the layer mask. The two squares are 20 across and 8 apart along z,
        // so they overlap when seen from above, at different heights.
        lake.m_ReflectLayers = pool.m_ReflectLayers = -1;
        var eye = SceneryKit.Eye(new Vector3(0, 3, -6), Vector3.Zero, new Color(0, 0, 0));
        _w.Steps(1);
        _pass.Render();
        // Each surface mirrors for the eye only: a reflection camera seeing the other surface is not mirrored again.
        Assert.Equal([eye], lake.ReflectionCameras.Keys);
        Assert.Equal([eye], pool.ReflectionCameras.Keys);
        // A mirror turns the winding of triangles round, so culling has to be inverted while a
        // reflection is drawn. Left on, the flag would cull the wrong faces in the views that
        // follow.
        Assert.False(Engine.Rendering.Graphics.InvertCulling);
        _pass.Render();
        Assert.Equal(2, _w.World.FindAll("Water Refl Camera id" + lake.InstanceId + " for " + eye.InstanceId).Count
            + _w.World.FindAll("Water Refl Camera id" + pool.InstanceId + " for " + eye.InstanceId).Count);
    }

    [Fact]
    public void The_reflection_camera_sees_the_world_through_the_mirror_and_clips_at_the_water_level()
    {
        var water = Pond(new Vector3(0, 1, 0));
        water.m_ReflectLayers = 1;
        var eye = SceneryKit.Eye(new Vector3(1, 4, -6), new Vector3(0, 1, 2), new Color(0, 0, 0));
        _w.Steps(1);
        _pass.Render();
        var reflection = water.ReflectionCameras[eye];

        // The plane is n · p + d = 0 with n straight up, so d = −h, where h is the water's height
        // of 1 plus m_ClipPlaneOffset.
        var plane = new Vector4(0, 1, 0, -1 - water.m_ClipPlaneOffset);
        var r = Water.CalculateReflectionMatrix(plane);
        var mirrorY = 2 * (1 + water.m_ClipPlaneOffset);
        foreach (var p in new[] { new Vector3(0, 3, 5), new Vector3(-2, 0, 1), new Vector3(4, 1.07f, -3) })
        {
            // The mirror in the plane: y → 2h − y, x and z kept; the reflection camera sees p where the eye sees its image.
            Assert.Equal(new Vector3(p.X, mirrorY - p.Y, p.Z), Vector3.Transform(p, r), new Vector3Near(1e-5f));
            Assert.Equal(Vector4.Transform(Vector3.Transform(p, r), eye.WorldToCameraMatrix), Vector4.Transform(p, reflection.WorldToCameraMatrix), new Vector4Near(1e-4f));
        }
        // Matrix rows as written out for (a, b, c, d), in the engine's row-vector order.
        var general = Water.CalculateReflectionMatrix(new Vector4(0.6f, 0.8f, 0, -2));
        // The normal (0.6, 0.8, 0) has length 1, as the formula needs. The first row starts with 1
        // − 0.72 = 0.28 and −0.96; the last row holds the shift −2d · n = (2.4, 3.2, 0). The
        // origin lies 2 from the plane and so lands 4 away.
        float[] rows = [1 - 2 * 0.36f, -2 * 0.48f, 0, 0, -2 * 0.48f, 1 - 2 * 0.64f, 0, 0, 0, 0, 1, 0, -2 * 0.6f * -2, -2 * 0.8f * -2, 0, 1];
        for (var i = 0; i < 16; i++) Assert.Equal(rows[i], general[i / 4, i % 4], 1e-5f);

        // The oblique near plane lies on the water: a point just above it is inside, one just below is cut.
        var clip = reflection.WorldToCameraMatrix * reflection.ProjectionMatrix;
        Assert.True(Depth(new Vector3(0, 1.2f, 3), clip) > -1);
        Assert.True(Depth(new Vector3(0, 0.9f, 3), clip) < -1);
        Assert.Equal(1, reflection.CullingMask);
        Assert.False(Engine.Rendering.Graphics.InvertCulling);
    }

    /// <summary>
    /// Gives the depth after the perspective divide, where −1 is the near plane. It can be compared
    /// only for points in front of the camera, where W is positive.
    /// </summary>
    private static float Depth(Vector3 p, Matrix4x4 clip)
    {
        var c = Vector4.Transform(p, clip);
        return c.Z / c.W;
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Measures straight-line distance, unlike VectorNear, which looks at the components one by
        /// one.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => (a - b).Length() <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class Vector4Near(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => (a - b).Length() <= tolerance;

        public int GetHashCode(Vector4 v) => 0;
    }

    [Fact]
    public void A_reflection_with_no_layers_draws_no_objects()
    {
        var water = Pond();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 1, 0);
        crate.AddComponent<MeshHolder>().Mesh = SceneryWindowTests.Ground(1);
        crate.AddComponent<MeshRenderer>().SharedMaterial = new Material(_shaders["Vantrel/Terrain"]);
        SceneryKit.Eye(new Vector3(0, 3, -6), Vector3.Zero, new Color(0, 0, 0));
        _w.Steps(1);
        int Draws()
        {
            // Cleared first, so the count covers this one pass, main view and reflection together.
            _drawing.Clear();
            _pass.Render();
            return _drawing.Commands.OfType<MeshDrawn>().Count();
        }
        var none = Draws();
        // An empty mask still gives a reflection camera and a bound texture; only the objects are
        // missing from it.
        Assert.Equal(0, Assert.Single(water.ReflectionCameras).Value.CullingMask);
        Assert.NotNull(water.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_ReflectionTex"));
        water.m_ReflectLayers = 1 << Layers.Default;
        // The crate on the default layer is the one extra draw. The pond adds none to its own
        // reflection, since its object is put on the water layer.
        Assert.Equal(none + 1, Draws());
    }
}
