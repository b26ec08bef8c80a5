/*
 * Renders the valley scene through a recording backend and inspects the commands instead of
 * pixels. Draws turns the command stream into program and object names, which the first test
 * compares with the expected order for the main camera and then the map camera. The second test
 * reads the uniforms and textures set during the pass. The scene is loaded in the constructor and
 * must exist before Pass.Render is called.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>The valley drawn headless through the recording backend: which draws, in which order, with which globals.</summary>
public sealed class ValleyRecordingTests : RecordingPassTest
{
    private readonly ValleyScene _valley;

    public ValleyRecordingTests() => _valley = new ValleyScene(Process.World);

    /// <summary>
    /// The valley goes first, taking its asset resolver and output folder with it, before the base
    /// class tears down its own state.
    /// </summary>
    public override void Dispose()
    {
        _valley.Dispose();
        base.Dispose();
    }

    /// <summary>Each draw as the program's name and the object whose model matrix it drew with ("" for none).</summary>
    private List<(string Program, string Object)> Draws()
    {
        // Replays the commands in order, remembering the latest model matrix set for each program,
        // because a draw command carries only the program.
        var programs = new Dictionary<uint, string>();
        var models = new Dictionary<uint, Matrix4x4>();
        // Matrices serve as keys and must match exactly. ToDictionary throws on a repeated key, so
        // no two renderers in the scene may share the same transform.
        var places = Renderer.All.ToDictionary(r => r.LocalToWorld, r => r.SceneObject.Name);
        var draws = new List<(string, string)>();
        foreach (var c in Drawing.Commands)
            switch (c)
            {
                case ProgramCompiled p: programs[p.Program.Id] = p.Name; break;
                case UniformSet { Name: "_Object2World", Value: Matrix4x4 m } u: models[u.Program.Id] = m; break;
                case MeshDrawn d:
                    // The name stays empty when the program was never given a model matrix or when
                    // no renderer has that matrix.
                    draws.Add((programs[d.Program.Id], models.TryGetValue(d.Program.Id, out var model) && places.TryGetValue(model, out var n) ? n : ""));
                    break;
            }
        return draws;
    }

    [Fact]
    public void The_main_camera_draws_opaque_near_to_far_then_the_spot_the_copy_the_glass_and_the_vignette()
    {
        Pass.Render();

        var draws = Draws();
        (string, string)[] main =
        [
            ("Valley/Lit pass 0", "Crate"), ("Valley/Lightmapped pass 0", "Billboard"), ("Valley/Lit pass 0", "Tower"),
            ("Valley/Lit pass 0", "Far Block"), ("Valley/Lit pass 0", "Ground"), ("Valley/Lit pass 0", "Farthest Block"),
            ("Valley/Spot pass 0", "Ground"), ("Valley/Glass pass 0", ""), ("Valley/Vignette pass 0", ""),
        ];
        Assert.Equal(main, draws.Take(main.Length));
        // The map camera, afterwards on its rectangle: the same scene without the vignette, its own clear first.
        var map = draws.Skip(main.Length).ToArray();
        Assert.Equal(("Hidden/Camera clear pass 0", ""), map[0]);
        // Both sides are sorted, so only the set of six opaque draws has to agree: near to far
        // from the map camera need not be the main camera's order.
        Assert.Equal(main.Take(6).Order(), map.Skip(1).Take(6).Order());
        Assert.Equal(main.Skip(6).Take(2), map.Skip(7));

        // The command list's copy lands between the spot and the glass.
        var commands = Drawing.Commands;
        // Positions in the whole command stream, so that copies and draws can be compared;
        // drawn[6] is the spot and drawn[7] the glass.
        var drawn = commands.Select((c, i) => (c, i)).Where(x => x.c is MeshDrawn).Select(x => x.i).ToArray();
        var copies = commands.Select((c, i) => (c, i)).Where(x => x.c is TargetCopied).Select(x => x.i).ToArray();
        Assert.Contains(copies, i => i > drawn[6] && i < drawn[7]);
    }

    [Fact]
    public void The_scene_settings_from_the_template_reach_the_shaders_as_globals()
    {
        Pass.Render();

        var set = Drawing.Commands.OfType<UniformSet>().GroupBy(u => u.Name).ToDictionary(g => g.Key, g => g.First().Value);
        // Fog runs from 16 to 70, and the third component is the inverse of that range: 1 / (70 -
        // 16) = 1 / 54.
        Assert.Equal(new Vector4(16, 70, 1 / 54f, 1), (Vector4)set["_FogParams"]);
        Assert.Equal(new Vector4(0.62f, 0.75f, 0.88f, 1), (Vector4)set["_FogColor"]);
        var sun = _valley["Sun"].GetComponent<Light>()!;
        Assert.Equal(new Vector4(sun.DirectionToLight, 0), (Vector4)set["_LightDir"]);
        var colour = (Vector4)set["_LightColor"];
        Assert.Equal(new Vector3(0.9f, 0.855f, 0.765f), new Vector3(colour.X, colour.Y, colour.Z), new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0), (Vector4)set["_LightMapST"]);
        Assert.Contains(Drawing.Commands.OfType<TextureBound>(), t => t.Name == "_LightMap");
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant is the
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
