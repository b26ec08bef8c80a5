/*
 * Drives whole camera frames against a recording device and checks the commands that come out. The
 * constructor installs the recorder, fixes the screen at 200 by 100, registers the pass and adds
 * one camera at the origin looking along +Z. Tests then place small named triangles with Make,
 * call Render on the pass or on a camera, and read the result through Drawn or from the raw
 * commands. Listener and Mirror are components that observe the pass, or re-enter it, from its
 * callbacks. The recording keeps growing until a test clears it, so those that render more than
 * once clear it in between when they compare draws.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>The camera pass drawn into the recording backend: what it culls, tells, targets, clears and draws in which order.</summary>
public sealed class CameraPassTests : IDisposable
{
    private readonly HeadlessWorld _process = new();
    private readonly RecordingDrawing _drawing = new();
    private readonly CameraPass _pass;
    private readonly Camera _camera;
    /// <summary>
    /// Mesh names by device id, kept for the whole test, because a mesh's creation may have been
    /// recorded before the recording was last cleared.
    /// </summary>
    private readonly Dictionary<uint, string> _names = new();

    public CameraPassTests()
    {
        EngineProcess.Current.Drawing = _drawing;
        Device.ScreenWidth = 200;
        Device.ScreenHeight = 100;
        _pass = CameraPass.Register(_process.World);
        _camera = new SceneObject("Eye").AddComponent<Camera>();
        // A plain clear keeps skybox work out of the recording unless a test asks for it.
        _camera.ClearFlags = CameraClearMode.SolidColor;
    }

    public void Dispose() => _process.Dispose();

    /// <summary>A one-pass shader that reads the per-draw values; header lines go before the pass, a queue into it.</summary>
    private static Shader Lit(string name, string? header = null, string? queue = null) => Shader.Parse(name + ".glsl",
        $"// @shader \"{name}\"\n{header}\nuniform mat4 _Object2World;\nuniform sampler2D _LightMap;\nuniform vec4 _LightMapST;\n"
        + $"// @pass\n{(queue is null ? "" : "// @queue " + queue)}\n{ShaderKit.Stages}");

    /// <summary>
    /// The mesh takes the object's name, which is how Drawn can report objects. The triangle is one
    /// unit wide and centred across the object's position, so the position alone nearly decides
    /// whether it is in view.
    /// </summary>
    private static MeshRenderer Make(string name, Vector3 at, Material? material, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var mesh = new Mesh(name);
        mesh.SetPositions([new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        // Culling needs bounds that match the positions just set.
        mesh.RecalculateBounds();
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = [material];
        return r;
    }

    /// <summary>The names of the meshes drawn, in order.</summary>
    private string[] Drawn()
    {
        // Names are gathered on each call. A test that clears the recording and expects the same
        // meshes later must call this before clearing.
        foreach (var m in _drawing.Commands.OfType<MeshCreated>()) _names[m.Mesh.Id] = m.Name;
        // The engine's own helper meshes are left out, so tests list only what they placed.
        return _drawing.Commands.OfType<MeshDrawn>().Select(d => _names[d.Mesh.Id]).Where(n => n != "blit quad" && n != "skybox cube").ToArray();
    }

    /// <summary>Writes what a renderer sends to its object, and which camera was current for "will render".</summary>
    private sealed class Listener : Component
    {
        /// <summary>
        /// Several listeners are given one shared list, which makes the order between objects
        /// visible. It must be set before the first render.
        /// </summary>
        public List<string> Heard = null!;
        protected internal override void OnBecameVisible() => Heard.Add(SceneObject.Name + " visible");
        protected internal override void OnBecameInvisible() => Heard.Add(SceneObject.Name + " invisible");
        protected internal override void OnWillRender() => Heard.Add($"{SceneObject.Name} will render for {Camera.Current?.SceneObject.Name}");
    }

    /// <summary>
    /// The queue decides first and distance only within a queue. The cutout at 3 is nearest of all
    /// and still follows the opaque object at 20, and the glass at 30 comes before the glass at 4.
    /// </summary>
    [Fact]
    public void Opaque_queues_draw_front_to_back_and_transparent_ones_back_to_front_each_queue_in_turn()
    {
        var opaque = new Material(Lit("Test/Opaque"));
        var alphaTest = new Material(Lit("Test/AlphaTest", queue: "AlphaTest"));
        var transparent = new Material(Lit("Test/Transparent", queue: "Transparent"));
        Make("far", new(0, 0, 20), opaque);
        Make("cutout near", new(0, 0, 3), alphaTest);
        Make("near", new(0, 0, 5), opaque);
        Make("glass near", new(0, 0, 4), transparent);
        Make("mid", new(0, 0, 10), opaque);
        Make("glass far", new(0, 0, 30), transparent);

        _pass.Render();

        Assert.Equal(["near", "mid", "far", "cutout near", "glass far", "glass near"], Drawn());
    }

    /// <summary>
    /// A mask of -1 has all bits set. The two layer cases use the same position, so only bit 3 of
    /// the mask separates drawn from not drawn.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, -1, true)]
    [InlineData(0, 0, -10, 0, -1, false)] // behind
    [InlineData(40, 0, 10, 0, -1, false)] // off to the side
    [InlineData(0, 0, 2000, 0, -1, false)] // beyond the far plane
    [InlineData(0, 0, 10, 3, ~(1 << 3), false)] // layer not in the mask
    [InlineData(0, 0, 10, 3, 1 << 3, true)]
    public void A_renderer_is_drawn_and_seen_only_inside_the_frustum_and_the_culling_mask(float x, float y, float z, int layer, int mask, bool drawn)
    {
        _camera.CullingMask = mask;
        var r = Make("thing", new(x, y, z), new Material(Lit("Test/Opaque")), layer);

        _pass.Render();

        Assert.Equal(drawn ? ["thing"] : [], Drawn());
        // Visibility must agree with drawing, since scripts read it from the renderer.
        Assert.Equal(drawn, r.IsVisible);
    }

    /// <summary>
    /// All visibility changes are sent before the first "will render", so a callback that reacts to
    /// rendering finds every renderer's state settled.
    /// </summary>
    [Fact]
    public void Visibility_edges_come_before_will_render_with_the_camera_current_and_a_disabled_camera_stops_seeing()
    {
        var heard = new List<string>();
        var material = new Material(Lit("Test/Opaque"));
        var a = Make("A", new(0, 0, 10), material);
        var b = Make("B", new(0, 0, 12), material);
        a.SceneObject.AddComponent<Listener>().Heard = heard;
        b.SceneObject.AddComponent<Listener>().Heard = heard;

        _pass.Render();
        Assert.Equal(["A visible", "B visible", "A will render for Eye", "B will render for Eye"], heard);
        Assert.Null(Camera.Current);

        heard.Clear();
        // Moved behind the camera. A stays in view and hears no second "visible", because only
        // changes are told.
        b.Transform.Position = new Vector3(0, 0, -12);
        _pass.Render();
        Assert.Equal(["B invisible", "A will render for Eye"], heard);

        heard.Clear();
        _camera.Enabled = false;
        // Sent by the property itself: no render happens between disabling the camera and this
        // check.
        Assert.Equal(["A invisible"], heard);
        _drawing.Clear();
        _pass.Render();
        // The first entry is the one already checked; the render after it must add nothing.
        Assert.Empty(heard.Skip(1));
        Assert.Empty(_drawing.Commands.OfType<MeshDrawn>());
    }

    [Theory]
    [InlineData("behind")]
    [InlineData("mask")]
    [InlineData("no mesh")]
    [InlineData("batched")]
    public void A_seen_renderer_that_stops_being_seen_hears_invisible_once(string how)
    {
        var heard = new List<string>();
        var r = Make("A", new(0, 0, 10), new Material(Lit("Test/Opaque")));
        r.SceneObject.AddComponent<Listener>().Heard = heard;
        _pass.Render();
        // Drops the first "visible", so that only what follows the change is counted.
        heard.Clear();

        switch (how)
        {
            case "behind": r.Transform.Position = new Vector3(0, 0, -10); break;
            // Clears bit 0, the layer Make uses by default.
            case "mask": _camera.CullingMask = ~1; break;
            case "no mesh": r.SceneObject.GetComponent<MeshHolder>()!.Mesh = null; break;
            // A renderer marked as batched no longer counts as seen itself, although its mesh and
            // position are unchanged.
            case "batched": r.IsStaticBatched = true; break;
        }
        _pass.Render();
        // The second render shows that "invisible" is told on the change and not on every frame
        // out of view.
        _pass.Render();

        Assert.Equal(["A invisible"], heard);
        Assert.False(r.IsVisible);
    }

    /// <summary>
    /// Each camera sees one layer only, so the mesh names tell which camera drew. Depth 1 comes
    /// before depth 2 although that camera was created later.
    /// </summary>
    [Fact]
    public void Cameras_draw_by_depth_and_a_disabled_one_not_at_all_but_Render_draws_it_by_hand()
    {
        var material = new Material(Lit("Test/Opaque"));
        var second = new SceneObject("Second").AddComponent<Camera>();
        second.Depth = 1;
        second.CullingMask = 1 << 4;
        _camera.Depth = 2;
        _camera.CullingMask = 1 << 5;
        Make("seen by second", new(0, 0, 10), material, 4);
        Make("seen by eye", new(0, 0, 10), material, 5);

        _pass.Render();
        Assert.Equal(["seen by second", "seen by eye"], Drawn());

        _drawing.Clear();
        second.Enabled = false;
        _pass.Render();
        Assert.Equal(["seen by eye"], Drawn());

        _drawing.Clear();
        // Enabled matters only to the frame's pass; a direct call draws the camera regardless.
        second.Render();
        Assert.Equal(["seen by second"], Drawn());
    }

    /// <summary>
    /// The half-float format needs both the camera's wish and the device's support. Without support
    /// an HDR camera falls back to ARGB32 and still draws.
    /// </summary>
    [Theory]
    [InlineData(false, true, RenderTextureFormat.ARGB32)]
    [InlineData(true, true, RenderTextureFormat.ARGBHalf)]
    [InlineData(true, false, RenderTextureFormat.ARGB32)]
    public void A_camera_forced_off_screen_draws_into_a_pooled_intermediate_of_its_pixel_size_then_onto_the_screen(bool hdr, bool halfSupported, RenderTextureFormat format)
    {
        Device.SetRenderTextureFormatSupport(RenderTextureFormat.ARGBHalf, halfSupported);
        _camera.AllowHdr = hdr;
        _camera.ForceIntoRenderTexture = true;
        // Half the width of 200 by 100 gives the 100 by 100 viewport expected below.
        _camera.Rect = new Rect(0, 0, 0.5f, 1);
        Make("thing", new(0, 0, 10), new Material(Lit("Test/Opaque")));

        _pass.Render();

        // A single created target shows that the whole trip to the screen needs just the one
        // intermediate.
        var made = Assert.Single(_drawing.Commands.OfType<RenderTargetCreated>());
        Assert.Equal((format, 24), (made.Format, made.DepthBits));
        var sets = _drawing.Commands.OfType<RenderTargetSet>().Select(s => s.Target.Id).ToArray();
        Assert.Equal(made.Target.Id, sets[0]);
        // The picture lands on the camera's half of the screen, and the screen is left whole for the UI.
        Assert.Contains(new ViewportSet(0, 0, 100, 100), _drawing.Commands);
        // Id 0 is the screen: the frame starts in the intermediate and must end here.
        Assert.Equal(0u, sets[^1]);
        Assert.IsType<RenderTargetSet>(_drawing.Commands[^1]);
        Assert.Equal(["thing"], Drawn());
    }

    /// <summary>
    /// Neither camera needs an intermediate, so the camera's own texture is the only target
    /// created.
    /// </summary>
    [Fact]
    public void A_camera_with_a_texture_draws_into_it_and_one_on_the_screen_into_its_pixel_viewport()
    {
        var texture = new RenderTexture(64, 32, 24) { Name = "camera texture" };
        _camera.TargetTexture = texture;
        var other = new SceneObject("Corner").AddComponent<Camera>();
        // The higher depth puts this camera second, which makes the first target set belong to the
        // camera with the texture.
        other.Depth = 5;
        other.Rect = new Rect(0.5f, 0.5f, 0.25f, 0.5f);
        other.ClearFlags = CameraClearMode.Nothing;

        _pass.Render();

        var made = Assert.Single(_drawing.Commands.OfType<RenderTargetCreated>());
        Assert.Equal("camera texture", made.Name);
        Assert.Equal(made.Target.Id, _drawing.Commands.OfType<RenderTargetSet>().First().Target.Id);
        // 200 × 100: x from 100, the top half (rows from the top), 50 × 50.
        Assert.Contains(new ViewportSet(100, 0, 50, 50), _drawing.Commands);
    }

    /// <summary>
    /// No skybox material is set, so the Skybox mode shows just its clear here and behaves like a
    /// solid colour.
    /// </summary>
    [Theory]
    [InlineData(CameraClearMode.SolidColor, true, true)]
    [InlineData(CameraClearMode.Skybox, true, true)]
    [InlineData(CameraClearMode.DepthOnly, false, true)]
    [InlineData(CameraClearMode.Nothing, false, false)]
    public void Each_clear_mode_clears_what_it_names(CameraClearMode mode, bool color, bool depth)
    {
        _camera.ClearFlags = mode;
        _camera.BackgroundColor = new Color(0.25f, 0.5f, 0.75f, 1);

        _pass.Render();

        var clears = _drawing.Commands.OfType<TargetCleared>().ToArray();
        // Where colour is not cleared, the recorded colour has no effect and is compared with
        // itself; only the two flags count.
        if (!color && !depth) Assert.Empty(clears);
        else Assert.Equal(new TargetCleared(color, depth, color ? new Vector4(0.25f, 0.5f, 0.75f, 1) : clears[0].ClearColor), clears.Single());
    }

    /// <summary>
    /// The second clear touches depth only: it keeps the sky's colours and removes any depth the
    /// cube wrote, which could otherwise hide scene objects.
    /// </summary>
    [Fact]
    public void A_skybox_is_drawn_around_the_camera_after_the_colour_clear_and_the_depth_is_cleared_again()
    {
        _camera.ClearFlags = CameraClearMode.Skybox;
        _camera.Transform.Position = new Vector3(3, 4, 5);
        _process.World.ActiveScene.Settings.Skybox = new Material(Lit("Test/Sky"));

        _pass.Render();

        var steps = _drawing.Commands.Where(c => c is TargetCleared or MeshDrawn).ToArray();
        Assert.Equal(3, steps.Length);
        Assert.Equal((true, true), (((TargetCleared)steps[0]).Color, ((TargetCleared)steps[0]).Depth));
        Assert.IsType<MeshDrawn>(steps[1]);
        Assert.Equal((false, true), (((TargetCleared)steps[2]).Color, ((TargetCleared)steps[2]).Depth));
        // The cube moves with the camera, so the sky never comes closer. Single works because the
        // scene holds nothing else to draw.
        var model = (Matrix4x4)_drawing.Commands.OfType<UniformSet>().Single(u => u.Name == "_Object2World").Value;
        Assert.Equal(new Vector3(3, 4, 5), model.Translation);
    }

    [Fact]
    public void A_replacement_shader_draws_only_materials_whose_tag_a_sub_shader_matches_and_an_empty_tag_draws_all()
    {
        // Each sub-shader writes its own colour, so the compiled programs tell which one drew.
        static string Sub(string renderType, string colour) =>
            $"// @subshader\n// @tags RenderType={renderType}\n// @pass\n#ifdef VERTEX\nvoid main() {{ gl_Position = vec4(0.0); }}\n#endif\n"
            + $"#ifdef FRAGMENT\nout vec4 c;\nvoid main() {{ c = {colour}; }}\n#endif\n";
        // There are sub-shaders for Opaque and Cutout only. Water has a tag without a match and
        // plain has no tag, so both are skipped while the tag is in force.
        var replacement = Shader.Parse("replace.glsl",
            "// @shader \"Test/Replace\"\n" + Sub("Opaque", "vec4(1.0, 0.0, 0.0, 1.0)") + Sub("Cutout", "vec4(0.0, 1.0, 0.0, 1.0)"));
        Make("stone", new(0, 0, 10), new Material(Lit("Test/Stone", "// @tags RenderType=Opaque")));
        Make("leaf", new(0, 0, 11), new Material(Lit("Test/Leaf", "// @tags RenderType=Cutout")));
        Make("water", new(0, 0, 12), new Material(Lit("Test/Water", "// @tags RenderType=Transparent")));
        Make("plain", new(0, 0, 13), new Material(Lit("Test/Plain")));

        _camera.SetReplacementShader(replacement, "RenderType");
        _pass.Render();
        Assert.Equal(["stone", "leaf"], Drawn());
        // The two colours in the compiled sources show that each object used the sub-shader for
        // its own tag and not simply the first one.
        var programs = _drawing.Commands.OfType<ProgramCompiled>().Select(p => p.Fragment).ToArray();
        Assert.Contains(programs, f => f.Contains("vec4(1.0, 0.0, 0.0, 1.0)"));
        Assert.Contains(programs, f => f.Contains("vec4(0.0, 1.0, 0.0, 1.0)"));
        Assert.DoesNotContain(programs, f => f.Contains("c = vec4(1.0);"));

        _drawing.Clear();
        _camera.ResetReplacementShader();
        // The shader applies to this one call. Afterwards the camera must have no replacement
        // left, or later frames would go on using it.
        _camera.RenderWithShader(replacement, "");
        Assert.Equal(["stone", "leaf", "water", "plain"], Drawn());
        Assert.Null(_camera.ReplacementShader);
    }

    /// <summary>
    /// Both objects share one material, so whatever differs between the two draws must come from
    /// the renderer and not from the material.
    /// </summary>
    [Fact]
    public void A_lightmapped_renderer_gets_its_lightmap_and_scale_offset_and_its_model_matrix_per_draw()
    {
        var material = new Material(Lit("Test/Lightmapped"));
        var lightmaps = new[] { Texture2D.Solid("lightmap 0", Color.White), Texture2D.Solid("lightmap 1", Color.White) };
        _process.World.ActiveScene.Settings.SetLightmaps(lightmaps);
        var baked = Make("baked", new(0, 0, 10), material);
        baked.LightmapIndex = 1;
        baked.LightmapScaleOffset = new Vector4(0.5f, 0.25f, 0.5f, 0);
        Make("unbaked", new(1, 0, 11), material);
        // Taken before the render, so that the check at the end counts only the globals this frame
        // set.
        var globals = EngineProcess.Current.ShaderState.GlobalValueVersion;

        _pass.Render();

        var textures = _drawing.Commands.OfType<TextureCreated>().ToDictionary(t => t.Texture.Id, t => t.Name);
        // Texture ids are turned back into names; an id with no recorded creation counts as
        // "white", the fallback for a renderer without a lightmap.
        var bound = _drawing.Commands.OfType<TextureBound>().Where(t => t.Name == "_LightMap").Select(t => textures.GetValueOrDefault(t.Texture.Id, "white")).ToArray();
        Assert.Equal(["lightmap 1", "white"], bound);
        // The baked object is nearer and is drawn first, so the first value set is the one to
        // check.
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.5f, 0), _drawing.Commands.OfType<UniformSet>().First(u => u.Name == "_LightMapST").Value);
        var models = _drawing.Commands.OfType<UniformSet>().Where(u => u.Name == "_Object2World").Select(u => ((Matrix4x4)u.Value).Translation).ToArray();
        Assert.Equal([new Vector3(0, 0, 10), new Vector3(1, 0, 11)], models);
        // The per-draw values are no globals: only the camera's and the scene's were set.
        Assert.True(EngineProcess.Current.ShaderState.GlobalValueVersion - globals < 10);
    }

    [Fact]
    public void A_projector_draws_its_material_on_the_seen_receivers_inside_its_frustum_outside_its_ignored_layers()
    {
        var material = new Material(Lit("Test/Opaque"));
        var projector = new SceneObject("Spot").AddComponent<Projector>();
        projector.Transform.Position = new Vector3(0, 0, 0);
        // Ten degrees across is five to each side, which at distance 10 reaches about 0.87 from
        // the axis. The object at x = 5 is well outside that, yet inside the camera's view.
        projector.FieldOfView = 10;
        projector.Material = new Material(Lit("Test/Projected", "uniform mat4 _ProjectorTexture;"));
        projector.IgnoreLayers = 1 << 2;
        Make("lit", new(0, 0, 10), material);
        Make("aside", new(5, 0, 10), material);
        // Straight ahead of the projector, so its layer is the only thing that keeps the
        // projection off it.
        Make("ignored", new(0, 0, 11), material, 2);

        _pass.Render();

        // The three objects are drawn as usual, then the one receiver a second time with the
        // projector's material.
        Assert.Equal(["lit", "aside", "ignored", "lit"], Drawn());
        Assert.Equal(projector.WorldToTextureMatrix, _drawing.Commands.OfType<UniformSet>().Single(u => u.Name == "_ProjectorTexture").Value);
    }

    /// <summary>Renders another camera from "will render", as a mirror does.</summary>
    private sealed class Mirror : Component
    {
        public Camera Reflection = null!;
        public List<string> Current = null!;
        protected internal override void OnWillRender()
        {
            // The reflection sees the mirror's own surface and triggers this callback again.
            // Without the check it would render itself without end.
            if (Camera.Current == Reflection) return;
            Reflection.Render();
            // Read after the nested render, so it records whether the outer camera was made
            // current again.
            Current.Add(Camera.Current!.SceneObject.Name);
        }
    }

    [Fact]
    public void A_camera_rendered_from_will_render_draws_first_and_the_outer_camera_then_draws_its_own_lists()
    {
        var material = new Material(Lit("Test/Opaque"));
        var reflection = new SceneObject("Reflection").AddComponent<Camera>();
        // Disabled, so that the frame's pass does not draw it and only the mirror does.
        reflection.Enabled = false;
        reflection.Transform.Position = new Vector3(0, 0, 40);
        // Half a turn about Y makes it look back along -Z. From z = 40 the surface at 10 is 30
        // away and the near object at 5 is 35 away.
        reflection.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var current = new List<string>();
        var surface = Make("surface", new(0, 0, 10), material);
        var mirror = surface.SceneObject.AddComponent<Mirror>();
        (mirror.Reflection, mirror.Current) = (reflection, current);
        Make("near", new(0, 0, 5), material);

        _pass.Render();

        // The reflection sees both from the other side (surface nearer), then the eye draws near before surface.
        Assert.Equal(["surface", "near", "near", "surface"], Drawn());
        // One entry only: the nested call returned at the check and added nothing.
        Assert.Equal(["Eye"], current);
        var draws = _drawing.Commands.OfType<MeshDrawn>().ToArray();
        // The third draw is the outer camera's first. Its matrix must use the eye's view again,
        // which fails if the nested render leaves its own matrices or draw lists behind.
        Assert.Equal(Matrix4x4.CreateTranslation(0, 0, 5) * _camera.ViewProjectionMatrix, draws[2].Matrix);
    }

    // Drawn outside the frame's pass (a script's update): whatever comes next, the window's clear first of all,
    // must not land in the camera's texture.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Render_by_hand_into_a_texture_outside_the_pass_leaves_the_target_it_found(bool fromTexture, bool withShader)
    {
        // Null stands for the screen, so both kinds of earlier target are covered.
        var before = fromTexture ? new RenderTexture(16, 16, 0) { Name = "before" } : null;
        Graphics.SetRenderTarget(before);
        var map = new RenderTexture(32, 32, 0) { Name = "map" };
        _camera.TargetTexture = map;
        _camera.Enabled = false;
        // Tagged so that the replacement path finds a matching sub-shader in the material's own
        // shader and draws the same object.
        var material = new Material(Lit("Test/Opaque", "// @tags RenderType=Opaque"));
        Make("thing", new(0, 0, 10), material);
        // Cleared after the earlier target was set, so that what remains was recorded by the
        // camera alone.
        _drawing.Clear();

        if (withShader) _camera.RenderWithShader(material.Shader, "RenderType");
        else _camera.Render();

        Assert.Equal(["thing"], Drawn());
        var mapId = Assert.Single(_drawing.Commands.OfType<RenderTargetCreated>(), c => c.Name == "map").Target.Id;
        var sets = _drawing.Commands.OfType<RenderTargetSet>().Select(s => s.Target.Id).ToArray();
        Assert.Contains(mapId, sets);
        // The device must have been moved off the map, and the next check makes sure the engine's
        // own record of the target agrees.
        Assert.NotEqual(mapId, sets[^1]);
        Assert.Same(before, Graphics.ActiveRenderTarget);
    }

    /// <summary>
    /// The two paths differ on purpose: a render by hand gives back the caller's setting, even
    /// true, while the frame ends in a fixed state whatever it started with.
    /// </summary>
    [Fact]
    public void Render_by_hand_leaves_culling_as_it_found_it_and_the_frame_hands_the_UI_an_uninverted_screen()
    {
        Graphics.InvertCulling = true;
        _camera.Render();
        Assert.True(Graphics.InvertCulling);

        _pass.Render();
        Assert.False(Graphics.InvertCulling);
        Assert.Null(Graphics.ActiveRenderTarget);
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void A_frame_allocates_nothing_after_warm_up()
    {
        // Alternating queues fill both the opaque and the transparent lists.
        var shaders = Enumerable.Range(0, 4).Select(i => Lit("Test/Many" + i, queue: i % 2 == 0 ? "Transparent" : "Geometry")).ToArray();
        for (var i = 0; i < 60; i++)
        {
            // A grid ten wide and six high, x from -5 to 4 and y from -3 to 2, with depths 10 to
            // 16 so that sorting has work to do.
            var r = Make("r" + i, new(i % 10 - 5, i / 10 - 3, 10 + i % 7), new Material(shaders[i % 4]));
            // Every fifth renderer uses the lightmap, so the frame switches between lightmapped
            // and plain draws.
            if (i % 5 == 0) r.LightmapIndex = 0;
        }
        _process.World.ActiveScene.Settings.SetLightmaps([Texture2D.Solid("lightmap", Color.White)]);
        _process.World.ActiveScene.Settings.Fog = true;
        new SceneObject("Sun").AddComponent<Light>();
        new SceneObject("Spot").AddComponent<Projector>().Material = new Material(shaders[1]);
        // A second camera brings the pooled intermediate and the copy to the screen into the
        // measured frame.
        var offScreen = new SceneObject("Off screen").AddComponent<Camera>();
        offScreen.ForceIntoRenderTexture = true;
        offScreen.Rect = new Rect(0, 0, 0.5f, 0.5f);
        // The recorder's growing command list would allocate by itself and spoil the measurement.
        _drawing.Recording3D = false;
        // The first frames may fill caches, pools and lists; only the frames after them have to be
        // free of allocations.
        for (var i = 0; i < 3; i++) _pass.Render();

        Assert.Equal(0, Allocations.OfSteady(_pass.Render, 10));
    }
}
