/*
 * Checks that SceneBlockTransparent fades what stands between the camera and the character, and
 * gives the shared materials back afterwards. The constructor puts a camera at z = -10 and the
 * origin at zero; Wall places colliders on the line between them, and each _process.Steps frame
 * lets the rig cast and move the alphas by 0.08. Tests read the result in _rig.Tracked, in the
 * material drawn with, and in CastCount.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>Occluders between a main camera and the character on real physics, headless, 0.1 s a frame.</summary>
public sealed class SceneBlockTransparentTests : IDisposable
{
    private readonly HeadlessWorld _process = new(0.1f, shell: true);
    private readonly Camera _camera;
    private readonly SceneBlockTransparent _rig;

    public SceneBlockTransparentTests()
    {
        SceneKit.LoadShaders();
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 1, -10);
        _camera = eye.AddComponent<Camera>();
        _rig = new SceneObject("Rig").AddComponent<SceneBlockTransparent>();
        // Origin is static and some tests move it, so it is set here to keep one test's position
        // out of the next.
        SceneBlockTransparent.Origin = Vector3.Zero;
    }

    public void Dispose() => _process.Dispose();

    /// <summary>
    /// Centred at y = 1, the height of both the camera and the cast start, so a wall with z between
    /// -10 and 0 is on the line. The collider is what the cast can hit.
    /// </summary>
    private static MeshRenderer Wall(string name, float z, string shader = "Vantrel/Diffuse", int layer = 0) =>
        SceneKit.Box(name, new(0, 1, z), new(3, 3, 0.2f), SceneKit.Mat(shader, new Color(0.5f, 0.5f, 0.5f)), layer, collider: true);

    /// <summary>
    /// Reads the material the renderer draws with: the faded copy while the wall is tracked, the
    /// shared one again afterwards.
    /// </summary>
    private static float Alpha(Renderer r) => r.MaterialAt(0)!.GetColor("_Color").A;

    public static TheoryData<string, string> Twins => new()
    {
        { "Vantrel/Diffuse", "Hidden/Vantrel/Transparent/Diffuse" },
        { "Vantrel/Transparent/Cutout/Diffuse", "Hidden/Vantrel/Transparent/Transparent Cutout" },
        { "Vantrel/Self-Illumin/Diffuse", "Hidden/Vantrel/Transparent/Diffuse" },
        { "Vantrel/Self-Illumin/Transparent Cutout", "Hidden/Vantrel/Transparent/Transparent Cutout" },
        { "Vantrel/Nature/SpeedTree Leaves (Transparent Cutout)", "Hidden/Vantrel/Transparent/Transparent Cutout" },
        { "Vantrel/Nature/SpeedTree Leaves (Self-Illumin Transparent Cutout)", "Hidden/Vantrel/Transparent/Transparent Cutout" },
        // Outside the table: the shader stays, only the alpha fades.
        { "Vantrel/Role/Opaque", "Vantrel/Role/Opaque" },
    };

    [Theory]
    [MemberData(nameof(Twins))]
    public void A_blocking_renderer_draws_with_its_twin_on_a_copy_and_the_shared_material_is_never_touched(string shader, string twin)
    {
        var wall = Wall("Wall", -5, shader);
        var shared = wall.SharedMaterials[0]!;
        // One frame is enough for the cast, the copy and the first fade step, which brings the
        // alpha to 0.92.
        _process.Steps(1);

        Assert.NotSame(shared, wall.MaterialAt(0));
        Assert.Equal(twin, wall.MaterialAt(0)!.Shader.Name);
        Assert.Equal(shader, shared.Shader.Name);
        Assert.Equal(1f, shared.GetColor("_Color").A);
        Assert.True(Alpha(wall) < 1);
    }

    [Fact]
    public void The_cast_starts_one_unit_above_the_origin()
    {
        SceneBlockTransparent.Origin = new Vector3(3, 0, 5);
        Assert.Equal(new Vector3(3, 1, 5), SceneBlockTransparent.CastStart);
    }

    [Fact]
    public void A_blocker_fades_at_its_rate_holds_while_nothing_moves_and_fades_back_to_its_shared_material()
    {
        var wall = Wall("Wall", -5);
        var shared = wall.SharedMaterials[0]!;
        // Five frames are 0.5 s at 0.8 a second, so 0.6 is left; five more reach 0.2, where the
        // fade stops.
        _process.Steps(5);
        Assert.Equal(1 - 0.8f * 0.5f, _rig.Tracked[wall].alpha, 3);
        _process.Steps(5);
        Assert.Equal(0.2f, _rig.Tracked[wall].alpha, 3);
        var copy = wall.MaterialAt(0)!;

        // Nothing moves: no cast, the alpha holds.
        var casts = _rig.CastCount;
        _process.Steps(10);
        Assert.Equal(casts, _rig.CastCount);
        Assert.Equal(0.2f, Alpha(wall), 3);

        // The camera steps aside: the wall no longer blocks and comes back at 0.8 a second.
        _camera.Transform.Position = new Vector3(8, 1, -10);
        _process.Steps(5);
        Assert.Equal(casts + 1, _rig.CastCount);
        Assert.Equal(0.6f, Alpha(wall), 3);
        // At 1 the wall leaves Tracked and its copy is destroyed, so a rig that runs for long does
        // not pile up copies.
        _process.Steps(5);
        Assert.Empty(_rig.Tracked);
        Assert.Same(shared, wall.MaterialAt(0));
        Assert.True(copy.IsDestroyed);
        Assert.Equal(1f, shared.GetColor("_Color").A);
    }

    [Fact]
    public void A_wall_hit_again_while_fading_back_turns_on_the_same_copy()
    {
        var wall = Wall("Wall", -5);
        _process.Steps(10);
        var copy = wall.MaterialAt(0);
        _camera.Transform.Position = new Vector3(8, 1, -10);
        _process.Steps(3);
        _camera.Transform.Position = new Vector3(0, 1, -10);
        _process.Steps(1);
        Assert.Same(copy, wall.MaterialAt(0));
        // Ten frames down to 0.2, three back up to 0.44, then one down again to 0.36: the fade
        // turns round from where it stands and does not restart at 1.
        Assert.Equal(0.2f + 0.8f * 0.3f - 0.08f, Alpha(wall), 3);
    }

    [Fact]
    public void Only_the_first_eight_hits_fade_and_other_layers_are_not_occluders()
    {
        // The walls are listed from the cast start towards the camera, 0.8 apart and 0.2 thick, so
        // they do not overlap and the first eight of the list are the eight nearest hits.
        var walls = Enumerable.Range(0, 10).Select(i => Wall("Wall " + i, -1 - 0.8f * i)).ToList();
        var vegetation = Wall("Bush", -9.5f, layer: Layers.DefaultNamed["Vegetation"]);
        _process.Steps(1);

        Assert.Equal(8, _rig.Tracked.Count);
        Assert.Equal(walls.Take(8), walls.Where(_rig.Tracked.ContainsKey));
        Assert.False(_rig.Tracked.ContainsKey(vegetation));
    }

    [Fact]
    public void Disabling_the_rig_gives_every_faded_renderer_its_own_materials_back()
    {
        var wall = Wall("Wall", -5);
        var shared = wall.SharedMaterials[0]!;
        _process.Steps(3);
        var copy = wall.MaterialAt(0)!;
        // Three frames in, the wall is at 0.76. No step follows the disabling, so the materials
        // must return at once and not by fading back.
        _rig.Enabled = false;
        Assert.Same(shared, wall.MaterialAt(0));
        Assert.True(copy.IsDestroyed);
    }
}
