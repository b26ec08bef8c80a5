/*
 * Drives weapon trails through a simulated world one frame at a time and compares the recorded
 * sections and the mesh with values worked out by hand. The rig supplies the hero, the swing, the
 * blade points and the world; a test builds a trail on them, starts it part-way into the swing and
 * steps frames. Sections are indexed from the newest, and mesh vertices run row by row from the
 * weapon to the oldest end, so vertex row * columns + column is the key to the index arithmetic.
 * xUnit builds a new instance, and so a new rig, for each test case, and Dispose tears it down.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Trails;

namespace Nimbo.Shell.Tests.Graphics.Trails;

/// <summary>Recording, the mesh and the start, end and fade of both trail kinds, on a hand-made swing.</summary>
public sealed class WeaponTrailTests : IDisposable
{
    private readonly TrailRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static void Near(float expected, float actual, float within = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= within, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    [Fact]
    public void A_frame_from_0_100_to_0_110_records_four_sections_posed_at_each_step_with_the_root_blended_and_put_back()
    {
        // Starting yaw 350 and final yaw 10 straddle the wrap at 360, so a plain number blend
        // would swing 340 degrees backwards and miss the expected points. The hero must get this
        // starting pose before StartAt, since it is the pose the frame is blended from.
        var trail = _rig.Blade2();
        _rig.Hero.Transform.EulerAngles = new Vector3(0, 350, 0);
        _rig.StartAt(trail, 0.100f);
        Assert.Equal(0, trail.SectionCount);

        // The root moves and turns the short way (350° to 10°) during the frame.
        var rotation = Transform.FromEuler(new Vector3(0, 10, 0));
        _rig.Hero.Transform.Position = new Vector3(1, 0, 0);
        _rig.Hero.Transform.Rotation = rotation;
        _rig.World.Frame();

        Assert.Equal(4, trail.SectionCount);
        var probe = new SceneObject("Probe").Transform;
        // Newest first, one step of 0.003 s apart. The last step, 0.112, lies beyond the frame's
        // end at 0.110, which is why the blend factor below is capped at 1.
        float[] times = [0.112f, 0.109f, 0.106f, 0.103f];
        for (var k = 0; k < 4; k++)
        {
            var c = times[k];
            // The share of the frame that had passed at this step: 0.103 gives 0.3, so the root is
            // expected at x = 0.3 with yaw 350 + 6 = 356. Without the cap, 0.112 would give 1.2
            // and overshoot the final pose.
            var f = MathF.Min(1, (c - 0.1f) / 0.01f);
            probe.Position = new Vector3(f, 0, 0);
            probe.EulerAngles = new Vector3(0, 350 + 20 * f, 0);
            // In the hero's space the swing puts the tip at (clip time, 1, 0) and the hilt at
            // (clip time, 0.2, 0), so x reveals which moment a section was sampled at.
            Near(probe.TransformPoint(new Vector3(c, 1, 0)), trail.SectionPoint(k, 0));
            Near(probe.TransformPoint(new Vector3(c, 0.2f, 0)), trail.SectionPoint(k, 1));
            Near(Vector3.Normalize(trail.SectionPoint(k, 0) - trail.SectionPoint(k, 1)), trail.SectionMoveDir(k));
        }
        // Sampling poses the swing and the root at other moments, up to 0.112. Clip time, position
        // and rotation must all be back at their end-of-frame values afterwards, or the trail
        // would disturb the animation it follows.
        Near(0.11f, _rig.Swing.Time, 1e-6f);
        Assert.Equal(new Vector3(1, 0, 0), _rig.Hero.Transform.Position);
        Assert.Equal(rotation, _rig.Hero.Transform.Rotation);
        Assert.Empty(_rig.World.Logs.Problems);
    }

    public static TheoryData<string> Idle => ["no host", "nothing playing", "time stands still"];

    [Theory]
    [MemberData(nameof(Idle))]
    public void Without_a_host_or_a_playing_state_or_advancing_time_a_frame_records_nothing(string why)
    {
        var trail = _rig.Blade2();
        // Each case withholds one condition and keeps the other two, so a failure points to the
        // guard that is missing.
        if (why != "no host") trail.SetHostInfo(_rig.Hero.Transform, _rig.Player);
        if (why != "nothing playing") _rig.Player.Play("swing");
        if (why == "time stands still") _rig.Swing.Speed = 0;
        trail.StartTrail();
        for (var i = 0; i < 5; i++) _rig.World.Frame();
        Assert.Equal(0, trail.SectionCount);
        Assert.All(trail.TrailMesh!.Positions.ToArray(), p => Assert.Equal(Vector3.Zero, p));
    }

    [Fact]
    public void The_mesh_is_built_once_and_each_frame_rewrites_only_the_positions_without_allocating()
    {
        var trail = _rig.Blade2();
        var mesh = trail.TrailMesh!;
        // One second of trail over a 0.003 s step gives 333 whole rows. Two points a row make 666
        // vertices, and the 332 gaps between rows take two triangles, or six indices, each.
        Assert.Equal(333, trail.MaxSections);
        Assert.Equal(666, mesh.VertexCount);
        Assert.True(mesh.IsDynamic);
        Assert.Equal(6 * 332, mesh.GetTriangles(0).Length);
        Assert.Equal([0, 1, 2, 2, 1, 3], mesh.GetTriangles(0)[..6].ToArray());
        Assert.Equal(new Vector2(1, 1), mesh.GetUVs(0)[665]);
        Assert.True(mesh.Colors.IsEmpty);
        // No material authored: the built-in trail shader, through the shader cache.
        Assert.Equal(WeaponTrailBase.FallbackShaderName, trail.TrailMaterial!.Shader.Name);
        // The triangles and UVs are copied to arrays here, so the later comparison is against the
        // old contents and not a view of the same memory.
        var (layout, triangles, uvs) = (mesh.LayoutVersion, mesh.GetTriangles(0).ToArray(), mesh.GetUVs(0).ToArray());

        _rig.StartAt(trail, 0.1f);
        for (var i = 0; i < 5; i++) _rig.World.Frame();
        Assert.Equal(layout, mesh.LayoutVersion);
        Assert.Equal(triangles, mesh.GetTriangles(0).ToArray());
        Assert.Equal(uvs, mesh.GetUVs(0).ToArray());
        // Row 0 at the blade now (the trail object sits at the origin), the last row near the oldest section.
        Near(_rig.Tip.Position, mesh.Positions[0], 0.004f);
        Near(_rig.Hilt.Position, mesh.Positions[1], 0.004f);
        Assert.Equal(mesh.Bounds, MeshBounds.Of(mesh.Positions));
        // Five frames cover 0.05 s of swing. Sections run from 0.103 to 0.151, so the strip should
        // be about 0.048 long, just over the 0.04 demanded.
        Assert.True(mesh.Positions[664].X < mesh.Positions[0].X - 0.04f);

        Assert.Equal(0, Allocations.OfSteady(() => _rig.World.Frame(), 20));
    }

    [Fact]
    public void The_rows_span_all_sections_two_sections_share_every_row_and_a_full_list_puts_each_row_on_a_section()
    {
        const int rows = 6;
        var mesh = new Mesh();
        var vertices = TrailMesh.Init(mesh, rows, 2, null);
        var at = new SceneObject("At").Transform;
        var sections = new TrailSections(2, 2);
        void Record(float x)
        {
            at.Position = new Vector3(x, 0, 0);
            sections.Insert([at, at], withMoveDir: false);
        }

        // Insertion goes to the front, so recording 1 and then 0 leaves x = 0 as section 0. The
        // six rows then divide the single gap into sixths, and the last row stops at 5/6, short of
        // the older section.
        Record(1);
        Record(0);
        TrailMesh.Layout(sections, rows, 2, Matrix4x4.Identity, vertices, mesh);
        for (var i = 0; i < rows; i++) Near(i / (float)rows, mesh.Positions[2 * i].X);

        sections.Clear();
        // Recording from 5 down to 0 makes the x of section k equal k, so an expected value reads
        // directly as a section index.
        for (var k = rows - 1; k >= 0; k--) Record(k);
        TrailMesh.Layout(sections, rows, 2, Matrix4x4.Identity, vertices, mesh);
        // Rows 0 to 4 land on sections 0 to 4. Rows 4 and 5 share the last gap, so the final row
        // sits halfway, at 4.5, and not on section 5.
        float[] expected = [0, 1, 2, 3, 4, 4.5f];
        for (var i = 0; i < rows; i++) Near(expected[i], mesh.Positions[2 * i + 1].X);

        // One section: the rows stay where they were.
        sections.Clear();
        // A single section has no gap to spread rows over. The last row must still read 4.5 from
        // the previous layout, not the 9 just recorded.
        Record(9);
        TrailMesh.Layout(sections, rows, 2, Matrix4x4.Identity, vertices, mesh);
        Near(4.5f, mesh.Positions[2 * rows - 1].X);
    }

    [Theory]
    [InlineData(1f, 333)]
    [InlineData(0.5f, 166)]
    public void The_row_count_is_the_trail_time_over_the_step(float time, int rows)
    {
        var trail = TrailRig.Trail<ProceduralSimpleNew>(t => (t._outerPoint, t._innerPoint, t._time) = (_rig.Tip, _rig.Hilt, time));
        // The division is rounded down: 0.5 / 0.003 is 166.67 and gives 166 rows.
        Assert.Equal(rows, trail.MaxSections);
    }

    [Fact]
    public void The_colour_gradient_runs_from_white_at_the_weapon_through_the_colours_to_the_last_at_the_oldest_row()
    {
        var trail = TrailRig.Trail<ProceduralSimple>(t => (t._shapePoints, t._colors) = ([_rig.Tip, _rig.Blade, _rig.Hilt], [new Color(1, 0, 0), new Color(0, 0, 1)]));
        var colors = trail.TrailMesh!.Colors;
        Assert.Equal(333 * 3, colors.Length);
        Assert.Equal(Color.White, colors[0]);
        Assert.Equal(Color.White, colors[2]);
        Assert.Equal(new Color(0, 0, 1), colors[332 * 3 + 1]);
        // Row 166 is the exact midpoint of rows 0 to 332. Half red and half blue here means the
        // two authored colours span the whole length; were white an equal third stop, this row
        // would be pure red.
        var middle = colors[166 * 3];
        Near(0.5f, middle.R, 0.01f);
        Near(0.5f, middle.B, 0.01f);
        Assert.Equal(new Vector2(0.5f, 166 / 332f), trail.TrailMesh.GetUVs(0)[166 * 3 + 1]);
    }

    [Fact]
    public void Ending_the_simple_trail_hides_it_at_once_and_drops_its_sections_and_starting_it_again_shows_it()
    {
        var trail = TrailRig.Trail<ProceduralSimple>(t => (t._shapePoints, t._autoStart) = ([_rig.Tip, _rig.Hilt], true));
        var renderer = trail.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(trail.IsUpdating);
        _rig.StartAt(trail, 0.1f);
        _rig.World.Frame();
        Assert.True(trail.SectionCount > 0);

        trail.EndTrail();
        Assert.False(trail.IsUpdating);
        Assert.False(renderer.Enabled);
        Assert.Equal(0, trail.SectionCount);
        Assert.All(trail.TrailMesh!.Positions.ToArray(), p => Assert.Equal(Vector3.Zero, p));

        trail.StartTrail();
        Assert.True(renderer.Enabled);
        _rig.World.Frame();
        _rig.World.Frame();
        Assert.True(trail.SectionCount > 0);

        // Destroyed, it takes its own mesh and the material it fell back to along.
        var (mesh, material) = (trail.TrailMesh!, renderer.SharedMaterial!);
        EngineObject.Destroy(trail.SceneObject);
        _rig.World.Frame();
        Assert.True(mesh.IsDestroyed && material.IsDestroyed);
    }

    [Fact]
    public void The_blade_trail_fades_colour_and_brightness_to_zero_over_its_fade_spreading_outwards_then_collapses_and_starts_again()
    {
        var trail = TrailRig.Trail<ProceduralSimpleNew>(t =>
        {
            (t._outerPoint, t._innerPoint) = (_rig.Tip, _rig.Hilt);
            var material = new Material(Shader.Find(WeaponTrailBase.FallbackShaderName)!);
            // A brightness other than 1 shows that the fade starts from the authored value and
            // that a restart brings that same value back.
            material.SetFloat("_Brightness", 2);
            t.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        });
        var material = trail.TrailMaterial!;
        _rig.StartAt(trail, 0.1f);
        for (var i = 0; i < 3; i++) _rig.World.Frame();
        var tipBefore = trail.SectionPoint(0, 0);
        var ended = GameTime.Time;

        trail.EndTrail();
        float alpha = 1, brightness = 2;
        var fading = 0;
        while (true)
        {
            _rig.World.Frame();
            // Leaves before reading the material, so alpha and brightness keep the values of the
            // last frame on which the trail was still fading, and the fading count excludes the
            // frame that ended it.
            if (!trail.IsUpdating) break;
            fading++;
            var (a, b) = (material.GetColor("_Color").A, material.GetFloat("_Brightness"));
            // Falling every frame, and held at zero once there.
            Assert.True(a < alpha && b < brightness || a == 0 && b == 0, $"alpha {a}, brightness {b} after {alpha}, {brightness}");
            (alpha, brightness) = (a, b);
        }
        // Gone at the first frame past the fade's 0.25 s, with alpha and brightness down to zero by then.
        Near(0.25f, GameTime.Time - ended, 1.5f * _rig.Step);
        Near(0, alpha, 1e-3f);
        Near(0, brightness, 2e-3f);
        Assert.All(trail.TrailMesh!.Positions.ToArray(), p => Assert.Equal(Vector3.Zero, p));
        // Meanwhile the outer point drifted outwards along the blade at two units a second.
        Near(tipBefore + new Vector3(0, 2 * _rig.Step * fading, 0), trail.SectionPoint(0, 0), 1e-3f);

        trail.StartTrail();
        // StartTrail itself has to undo the fade, before a frame runs; otherwise the next swing
        // would begin with an invisible trail.
        Assert.Equal((1f, 2f), (material.GetColor("_Color").A, material.GetFloat("_Brightness")));
        _rig.World.Frame();
        _rig.World.Frame();
        Assert.NotEqual(Vector3.Zero, trail.TrailMesh.Positions[0]);
        Assert.Equal(6 * 332, trail.TrailMesh.GetTriangles(0).Length);
    }

    public static TheoryData<string, string> BadSetUps => new()
    {
        { "one shape point", "two shap points at least!" },
        { "simple without time", "[ProceduralSimple.Awake] time MUST be bigger than 0!" },
        { "blade without inner point", "must specify all shape points!" },
        { "blade without time", "[ProceduralSimple.Awake] time MUST be bigger than 0!" },
    };

    [Theory]
    [MemberData(nameof(BadSetUps))]
    public void A_bad_set_up_is_logged_and_the_trail_disables_itself_and_never_records(string setUp, string message)
    {
        WeaponTrailBase trail = setUp switch
        {
            "one shape point" => TrailRig.Trail<ProceduralSimple>(t => t._shapePoints = [_rig.Tip]),
            "simple without time" => TrailRig.Trail<ProceduralSimple>(t => (t._shapePoints, t._time) = ([_rig.Tip, _rig.Hilt], 0)),
            "blade without inner point" => TrailRig.Trail<ProceduralSimpleNew>(t => t._outerPoint = _rig.Tip),
            _ => TrailRig.Trail<ProceduralSimpleNew>(t => (t._outerPoint, t._innerPoint, t._time) = (_rig.Tip, _rig.Hilt, -1)),
        };
        Assert.Equal([message], _rig.World.Logs.Errors);
        Assert.False(trail.Enabled);
        _rig.StartAt(trail, 0.1f);
        _rig.World.Frame();
        // Accepts either no mesh at all or a mesh without vertices, as the set-up fails before
        // there is anything to draw.
        Assert.Empty(trail.SceneObject.GetComponent<MeshHolder>()!.Mesh?.Positions.ToArray() ?? []);
    }
}
