/*
 * Checks the mesh that ParticleSystemRenderer builds from a particle system: four vertices and two
 * triangles for each particle slot, rebuilt for the current camera when RenderedMesh is read. Make
 * creates a predictable one-particle emitter, and tests advance it either with Simulate or by
 * stepping the headless world. The second class places an effect inside a UI canvas and reads the
 * recorded drawing commands to check its order among the canvases and its facing.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Tests.UI;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>The quads a particle renderer builds: facing, size, colour, sheet frames, bounds, steadiness and the UI order.</summary>
public sealed class ParticleSystemRendererTests : IDisposable
{
    /// <summary>
    /// Steps are a quarter of a second, and the ages and counts expected by the tests that step the
    /// world rely on that.
    /// </summary>
    private readonly HeadlessWorld _process = new(step: 0.25f);

    public void Dispose() => _process.Dispose();

    /// <summary>
    /// By default one motionless particle is born at time 0 and lives 2 seconds, with a fixed seed
    /// so runs repeat. The setup callback runs after these defaults and can override them.
    /// </summary>
    private static ParticleSystemRenderer Make(string name = "Sparks", Action<ParticleSystem>? setup = null, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.StartSpeed = 0;
        ps.StartLifetime = 2;
        ps.ShapeType = ParticleShapeType.Point;
        ps.AutoRandomSeed = false;
        ps.Bursts = [new ParticleBurst(0, 1)];
        setup?.Invoke(ps);
        return o.AddComponent<ParticleSystemRenderer>();
    }

    /// <summary>
    /// Shares its name with the Camera type, so inside this class the static Camera.Current has to
    /// be written with its full namespace.
    /// </summary>
    private static Camera Camera(Vector3 position, Quaternion rotation)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Transform.Rotation = rotation;
        return camera;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_quad_faces_the_camera_being_drawn_at_the_particles_size_and_colour()
    {
        var r = Make(setup: p =>
        {
            p.StartSize = 2;
            p.StartColor = new Color(1, 0.5f, 0, 1);
        });
        r.Transform.Position = new Vector3(1, 2, 3);
        r.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        r.System!.Simulate(0.1f);
        var turned = Camera(new Vector3(0, 0, -10), Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0.1f));
        // Set by hand because no camera pass runs here; the quads are built to face whichever
        // camera is current when RenderedMesh is read.
        Nimbo.Engine.Rendering.Camera.Current = turned;

        var mesh = r.RenderedMesh!;
        // The vertices are already in world space, so applying the emitter's transform again would
        // move and scale them twice.
        Assert.Equal(Matrix4x4.Identity, r.LocalToWorld);
        var v = mesh.Positions[..4];
        // Size 2 times the emitter's scale, centred on the particle, along the camera's right and up.
        Near(turned.Transform.Right * 3, v[1] - v[0]);
        Near(turned.Transform.Up * 3, v[3] - v[0]);
        // Corners 0 and 2 are opposite, so their midpoint is the quad's centre.
        Near(new Vector3(1, 2, 3), (v[0] + v[2]) / 2);
        Assert.All(mesh.Colors[..4].ToArray(), c => Assert.Equal(new Color(1, 0.5f, 0, 1), c));
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.GetTriangles(0)[..6].ToArray());
        // The box holds the quad whichever way it faces.
        var b = r.Bounds;
        // A square of side 3 has a diagonal of about 4.243. The limit of 4.3 lets the box hold any
        // rotation but not much more.
        Assert.True(b.Size.X >= 3 && b.Size.X < 4.3f && b.Center == new Vector3(1, 2, 3), $"{b}");

        // Another camera drawn next gets quads of its own facing.
        var level = Camera(new Vector3(0, 0, -10), Quaternion.Identity);
        Nimbo.Engine.Rendering.Camera.Current = level;
        // Read again from the property, because that read is what rebuilds the quads for the new
        // camera.
        v = r.RenderedMesh!.Positions[..4];
        Near(new Vector3(3, 0, 0), v[1] - v[0]);
    }

    [Fact]
    public void Unused_and_dead_quads_collapse_and_only_a_new_max_makes_new_topology()
    {
        var r = Make(setup: p =>
        {
            p.MaxParticles = 8;
            p.StartLifetime = 0.6f;
            p.Bursts = [new ParticleBurst(0, 3), new ParticleBurst(0.5f, 2)];
        });
        _process.Frame();
        var mesh = r.RenderedMesh!;
        // Eight slots of four vertices: the mesh is sized by MaxParticles and not by the three
        // particles alive.
        Assert.Equal(32, mesh.VertexCount);
        Assert.True(mesh.IsDynamic);
        var layout = mesh.LayoutVersion;
        // The first frame and these two steps reach 0.75 s, past the first burst's death at 0.6 s
        // and before the second one's at 1.1 s.
        _process.Steps(2);
        Assert.Same(mesh, r.RenderedMesh);
        // Constant colours and no sheet: only the positions were rewritten.
        Assert.Equal(layout, mesh.LayoutVersion);
        // The first three died at 0.6 s; the two born at 0.5 s are drawn.
        Assert.Equal(2, r.System!.ParticleCount);
        var positions = mesh.Positions;
        // The two live particles fill vertices 0 to 7. The other six quads have all corners on one
        // point, so they cover no area and the index list can stay as it is.
        for (var v = 8; v < 32; v++) Assert.Equal(Vector3.Zero, positions[v]);
        Assert.NotEqual(positions[0], positions[1]);

        r.System.MaxParticles = 20;
        // Twenty slots need 20 × 4 = 80 vertices and 20 × 6 = 120 indices.
        Assert.Equal(80, r.RenderedMesh!.VertexCount);
        Assert.Equal(120, r.RenderedMesh!.GetTriangles(0).Length);
    }

    [Theory]
    // Tiles 2 × 2, frames over life 0…1: at half life frame 2 (second row, first column), uv from the top left.
    [InlineData(1f, 0f, 0.5f, 0.5f, 1f)]
    // Two cycles: half life is the start of the second run, frame 0.
    [InlineData(2f, 0f, 0f, 0.5f, 0.5f)]
    public void The_texture_sheet_frame_follows_the_particles_life(float cycles, float u0, float v0, float u1, float v1)
    {
        var r = Make(setup: p =>
        {
            p.TextureSheetEnabled = true;
            p.TextureSheetTilesX = 2;
            p.TextureSheetTilesY = 2;
            p.TextureSheetCycles = cycles;
        });
        // One second is half of the 2-second life that Make sets. With one cycle, 0.5 × 4 frames
        // gives frame 2; with two cycles, 0.5 × 2 = 1 wraps round to frame 0.
        r.System!.Simulate(1);
        var uv = r.RenderedMesh!.GetUVs(0)[..4].ToArray();
        // Lower left, lower right, upper right, upper left.
        Assert.Equal([new(u0, v1), new(u1, v1), new(u1, v0), new(u0, v0)], uv);
    }

    [Fact]
    public void Turning_the_sheet_off_puts_the_whole_picture_back_on_every_quad()
    {
        var r = Make(setup: p =>
        {
            p.MaxParticles = 2;
            p.TextureSheetEnabled = true;
            p.TextureSheetTilesX = 2;
            p.StartLifetime = 0.6f;
        });
        r.System!.Simulate(0.5f);
        // At 0.5 of 0.6 s the particle is about 83% through its life, and 0.83 × 2 tiles falls in
        // frame 1, whose left edge is at u = 0.5.
        Assert.Equal(new Vector2(0.5f, 1), r.RenderedMesh!.GetUVs(0)[0]);
        r.System.TextureSheetEnabled = false;
        // Dead by now: its quad is not drawn, but the next particle in that slot must not show the old frame.
        r.System.Simulate(0.2f, restart: false);
        // 0.5 + 0.2 s is past the 0.6 s life. Passing restart: false is what continues the run
        // instead of starting over.
        Assert.Equal(0, r.System.ParticleCount);
        // The read is made for its effect: it rebuilds the mesh while no particle is alive, which
        // is the state in which an old frame could be left behind in the slot.
        _ = r.RenderedMesh;
        r.System.Bursts = [new ParticleBurst(0, 1)];
        r.System.Simulate(0.1f);
        Assert.Equal([new(0, 1), new(1, 1), new(1, 0), new(0, 0)], r.RenderedMesh!.GetUVs(0)[..4].ToArray());
    }

    [Fact]
    public void Colour_over_life_reaches_the_vertices()
    {
        var r = Make(setup: p => p.ColorOverLifetime = ParticleGradient.Linear(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0)));
        // Halfway through the 2-second life the gradient's alpha is midway between 1 and 0.
        r.System!.Simulate(1);
        Assert.All(r.RenderedMesh!.Colors[..4].ToArray(), c => Assert.Equal(new Color(1, 1, 1, 0.5f), c));
    }

    [Fact]
    public void A_renderer_draws_with_the_built_in_alpha_blended_material_until_given_one()
    {
        var r = Make();
        var material = r.MaterialAt(0)!;
        Assert.Same(ParticleShaders.AlphaBlended, material.Shader);
        // Two renderers get the same material instance, so a change made to it through one would
        // show on the other.
        Assert.Same(material, Make("other").MaterialAt(0));
        Assert.Equal(ParticleShaders.AdditiveName, ParticleShaders.Additive.Name);
        Assert.Equal(3000, ParticleShaders.Additive.RenderQueue);
        Assert.True(material.HasProperty("_TintColor"));
    }

    [Fact]
    public void A_content_shader_of_the_built_ins_name_takes_its_place()
    {
        using var folders = new TempDataFolders("nimbo-particles-");
        var file = Path.Combine(AppFolders.ResourcesPath, "fx", "particles.glsl");
        // WriteAllText does not create folders, so the path has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, ShaderKit.Minimal(ParticleShaders.AdditiveName, "// @tags Version=content"));
        Assert.Equal("content", ParticleShaders.Additive.Tags["Version"]);
        // The content file takes over the additive name alone, and the alpha-blended shader keeps
        // its built-in form.
        Assert.False(ParticleShaders.AlphaBlended.Tags.ContainsKey("Version"));
    }

    [Fact]
    public void A_steady_system_simulated_built_and_drawn_every_frame_allocates_nothing()
    {
        // Turns on many features at once, random ranges, curves, gradient and sheet among them, so
        // that an allocation in any of their paths would show.
        var r = Make(setup: p =>
        {
            p.MaxParticles = 2000;
            p.RateOverTime = 400;
            p.StartLifetime = new ParticleValue(1, 2);
            p.StartSpeed = new ParticleValue(1, 2);
            p.StartColor = new ParticleColor(new Color(1, 0, 0), new Color(0, 0, 1));
            p.ShapeType = ParticleShapeType.Cone;
            p.GravityModifier = 1;
            p.Bursts = [new ParticleBurst(0.5f, 50)];
            p.SizeOverLifetime = ParticleCurve.Linear(1, 0);
            p.ColorOverLifetime = ParticleGradient.Linear(Color.White, new Color(1, 1, 1, 0));
            p.TextureSheetEnabled = true;
            p.TextureSheetTilesX = 4;
            p.TextureSheetTilesY = 4;
        });
        var camera = Camera(new Vector3(0, 0, -10), Quaternion.Identity);
        Nimbo.Engine.Rendering.Camera.Current = camera;
        // Colours, uvs and positions change every frame: the GPU copy takes them in place.
        EngineProcess.Current.Drawing = new RecordingDrawing { Recording3D = false };
        // Simulates, reads the bounds, builds the mesh and draws it, so the measurement covers the
        // whole path of a frame.
        void Frame()
        {
            _process.Frame();
            _ = r.Bounds;
            Graphics.DrawMesh(r.RenderedMesh!, Matrix4x4.Identity, r.MaterialAt(0)!);
        }
        // Twenty frames are 5 seconds, longer than the longest life of 2, so births and deaths
        // balance and first-use allocations are over before measuring starts.
        for (var i = 0; i < 20; i++) Frame();
        // 400 births a second with an average life of 1.5 seconds gives about 600 alive, plus what
        // remains of a burst of 50. This proves the measured frames have real work and stay below
        // the 2000 maximum.
        Assert.InRange(r.System!.ParticleCount, 400, 900);
        Assert.Equal(0, Allocations.OfSteady(Frame, 20));
    }

    [Fact]
    public void A_template_carries_a_particle_effect_with_its_plain_settings()
    {
        // Comes before parsing, since the template refers to the particle components by type name.
        ParticleComponents.Register();
        var effect = Template.Parse("Sparks", """
            {
              "name": "Sparks",
              "components": [
                { "type": "ParticleSystem", "fields": { "MaxParticles": 3, "RateOverTime": 40, "ShapeType": "Sphere",
                  "ShapeRadius": 0.5, "Looping": false, "StartDelay": 0.1, "SimulationSpace": "World" } },
                { "type": "ParticleSystemRenderer", "fields": { "SortingOrder": 11 } }
              ]
            }
            """).Instantiate();
        _process.Frame();
        var ps = effect.GetComponent<ParticleSystem>()!;
        // After the 0.1 s delay, the 0.25 s step leaves 0.15 s, enough for 6 births at 40 a
        // second, so the count of 3 shows that MaxParticles was applied too.
        Assert.Equal((3, ParticleShapeType.Sphere, false, ParticleSimulationSpace.World), (ps.ParticleCount, ps.ShapeType, ps.Looping, ps.SimulationSpace));
        Assert.Equal(0.1f, ps.StartDelay);
        Assert.Equal(11, effect.GetComponent<ParticleSystemRenderer>()!.SortingOrder);
    }

    [Fact]
    public void A_copied_system_gets_arrays_and_a_mesh_of_its_own()
    {
        var r = Make(setup: p => p.Bursts = [new ParticleBurst(0, 4)]);
        _process.Frame();
        var copy = SceneObject.Instantiate(r.SceneObject).GetComponent<ParticleSystemRenderer>()!;
        // Another frame lets the copy run and emit for itself before the meshes are compared.
        _process.Frame();
        Assert.NotSame(r.RenderedMesh, copy.RenderedMesh);
        copy.System!.Clear();
        // Clearing the copy would empty the original as well if the two shared their particle
        // arrays.
        Assert.Equal(4, r.System!.ParticleCount);
    }
}

/// <summary>Particles inside UI panels: drawn by the UI pass between canvases by sorting order, facing the screen.</summary>
public sealed class UIParticleTests : IDisposable
{
    private readonly UIWorld _ui = new(200, 100);
    private readonly RecordingDrawing _drawing = new();

    /// <summary>
    /// The field initialisers have already built the UI world, so the recorder is installed on top
    /// of that setup.
    /// </summary>
    public UIParticleTests() => EngineProcess.Current.Drawing = _drawing;

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Canvas A sorts at 0 and B at 10. Brackets mark the start and end of a 2D pass, which has to
    /// close before a mesh is drawn and open again after it. Order 5 thus splits A from B, while 11
    /// and -1 leave an empty pass after or before the effect.
    /// </summary>
    [Theory]
    [InlineData(5, "[ A ] Sparks particles [ B ]")]
    // One above the upper panel, as the sorting-order helpers set it.
    [InlineData(11, "[ A B ] Sparks particles [ ]")]
    [InlineData(-1, "[ ] Sparks particles [ A B ]")]
    public void A_particle_effect_in_a_panel_draws_at_its_sorting_order_between_the_canvases(int order, string expected)
    {
        var a = _ui.Canvas("A", 0);
        UIWorld.Box(a, "Back A", 0, 0, 200, 100).Color = new Color(1, 0, 0);
        var b = _ui.Canvas("B", 10);
        UIWorld.Box(b, "Back B", 0, 0, 200, 100).Color = new Color(0, 0, 1);
        var effect = new SceneObject("Sparks");
        // Passing false keeps the local values as they are, so the position set next is measured
        // in canvas A's own units.
        effect.Transform.SetParent(a.Transform, false);
        effect.Transform.LocalPosition = new Vector3(100, 50, 0);
        var ps = effect.AddComponent<ParticleSystem>();
        ps.StartSpeed = 0;
        ps.StartSize = 20;
        ps.ShapeType = ParticleShapeType.Point;
        ps.Bursts = [new ParticleBurst(0, 1)];
        var r = effect.AddComponent<ParticleSystemRenderer>();
        r.SortingOrder = order;
        // A turned scene camera plays no part in how UI quads face.
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0.5f, 0);
        // Steps past time 0 so the burst is emitted and there is a particle to draw.
        _ui.World.Step();

        // Drops whatever was recorded during setup, so the words below come from this one render.
        _drawing.Clear();
        _ui.World.Render();
        // Draw commands carry just a mesh id, so the names are collected from the creation
        // commands. These must come first in the recording, or the lookup in the MeshDrawn case
        // would throw.
        var names = new Dictionary<uint, string>();
        var words = new List<string>();
        foreach (var c in _drawing.Commands)
            switch (c)
            {
                case Began2D: words.Add("["); break;
                case Ended2D: words.Add("]"); break;
                // Back A is red and Back B is blue, so the first vertex's colour tells which
                // canvas the quads belong to.
                case QuadsDrawn q: words.Add(q.Vertices[0].Color == QuadTransform.Pack(new Color(1, 0, 0)) ? "A" : "B"); break;
                case MeshCreated m: names[m.Mesh.Id] = m.Name; break;
                case MeshDrawn d: words.Add(names[d.Mesh.Id]); break;
            }
        Assert.Equal(expected, string.Join(" ", words));

        // Facing the screen: the quad spans the canvas's X and Y, 20 units a side, on the effect's place.
        var v = r.RenderedMesh!.Positions[..4];
        // Size 20 reaches 10 units each way from (100, 50), giving 90 to 110 across and 40 to 60
        // up. Z stays 0 on both corners, so the turned camera had no effect.
        Assert.Equal(new Vector3(90, 40, 0), v[0]);
        Assert.Equal(new Vector3(110, 60, 0), v[2]);
    }
}
