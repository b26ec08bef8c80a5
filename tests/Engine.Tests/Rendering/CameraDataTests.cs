/*
 * Exercises the data that camera rendering reads: command lists, image effect lookup, projector
 * matrices, scene settings, object queries and templates. Each test builds scene objects by hand
 * or from a template, changes their properties and reads the result back from the object or from
 * the shader globals. Scene settings are passed on by a call to Publish, so that test publishes
 * after changing them and before reading the globals. No frame is rendered here; the headless
 * world only supplies the scene that the components live in.
 */
using System.Numerics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Templates;

namespace Nimbo.Engine.Tests.Rendering;

public sealed class CameraDataTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so each case starts with its own world
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessWorld _process = new();

    public void Dispose() => _process.Dispose();

    private sealed class Effect : ImageEffect
    {
        /// <summary>
        /// Left empty because the tests ask only whether an effect is listed and which camera it
        /// belongs to.
        /// </summary>
        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination) { }
    }

    /// <summary>
    /// Negative sizes are divisors of the camera's size and positive ones are pixels, so -2 asks
    /// for half the camera and 64 for exactly 64.
    /// </summary>
    [Fact]
    public void A_command_list_records_in_order_and_sizes_its_temporaries_from_the_camera()
    {
        var list = new CommandList("Bilt screen for distortion");
        var id = Shader.PropertyToID("_ScreenCopyTexture");
        list.GetTemporaryRT(id, -2, -2, FilterMode.Bilinear);
        list.CopyCurrentTarget(id);
        list.SetGlobalTexture("_SceneTex", id);
        list.ReleaseTemporaryRT(id);
        Assert.Equal(new[] { CommandKind.GetTemporary, CommandKind.CopyCurrentTarget, CommandKind.SetGlobalTexture, CommandKind.ReleaseTemporary },
            list.Commands.Select(c => c.Kind));
        // The global's name and the temporary's id are separate values in a SetGlobalTexture
        // command; this checks the name side, which a mix-up of the two would break.
        Assert.Equal(Shader.PropertyToID("_SceneTex"), list[2].GlobalId);

        // Division rounds down and the result is held to at least one pixel: 801 / 2 gives 400,
        // 401 / 3 gives 133, and 801 / 1000 would give 0 but becomes 1.
        foreach (var (w, h, expected) in new[] { (-1, -1, (801, 401)), (-2, -2, (400, 200)), (64, -3, (64, 133)), (-1000, 5, (1, 5)) })
            Assert.Equal(expected, new Command(CommandKind.GetTemporary, id, w, h).SizeFor(801, 401));
        // The descriptor applies the same rule to an 800 by 400 camera, asks for no depth buffer,
        // and takes its name from the property behind the id.
        var d = list[0].DescriptorFor(800, 400);
        Assert.Equal((400, 200, 0, "_ScreenCopyTexture"), (d.Width, d.Height, d.DepthBits, d.Name));
        // Zero is neither a divisor nor a pixel count, so it is refused while recording instead of
        // when the list runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetTemporaryRT(id, 0, 4));

        // Clearing must raise the version, so that whoever remembers a version can tell that the
        // recording changed even though the list object is the same.
        var v = list.Version;
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.True(list.Version > v);
    }

    /// <summary>
    /// Attachments are counted, not deduplicated: a list attached twice to one event is there
    /// twice, and one removal takes away one of the two.
    /// </summary>
    [Fact]
    public void A_camera_lists_its_command_lists_per_event_and_detaches_one_attachment_at_a_time()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var a = new CommandList("a");
        var b = new CommandList("b");
        cam.AddCommandList(CameraEvent.BeforeTransparentObjects, a);
        cam.AddCommandList(CameraEvent.BeforeTransparentObjects, b);
        cam.AddCommandList(CameraEvent.AfterEverything, a);
        cam.AddCommandList(CameraEvent.AfterEverything, a);
        Assert.Equal(new[] { a, b }, cam.GetCommandLists(CameraEvent.BeforeTransparentObjects));
        Assert.Equal(4, cam.CommandListCount);
        Assert.True(cam.RemoveCommandList(CameraEvent.AfterEverything, a));
        Assert.Equal(new[] { a }, cam.GetCommandLists(CameraEvent.AfterEverything));
        // List b is attached to the other event only, so removing it here finds nothing and
        // reports false.
        Assert.False(cam.RemoveCommandList(CameraEvent.AfterEverything, b));
        cam.RemoveCommandLists(CameraEvent.BeforeTransparentObjects);
        Assert.Empty(cam.GetCommandLists(CameraEvent.BeforeTransparentObjects));
        // One attachment of a is still left at this point, which gives this call something to
        // remove.
        cam.RemoveAllCommandLists();
        Assert.Equal(0, cam.CommandListCount);
    }

    [Fact]
    public void A_camera_lists_its_enabled_image_effects_in_component_order()
    {
        var o = new SceneObject("Cam");
        // One effect is added before the camera and two after it, to show that the camera's own
        // place among the components does not matter.
        var first = o.AddComponent<Effect>();
        var cam = o.AddComponent<Camera>();
        var second = o.AddComponent<Effect>();
        var third = o.AddComponent<Effect>();
        // An effect on another object must not leak into this camera's list.
        new SceneObject("Other").AddComponent<Effect>();
        Assert.Equal(new[] { first, second, third }, cam.ImageEffects);
        second.Enabled = false;
        Assert.Equal(new[] { first, third }, cam.ImageEffects);
        Assert.Same(cam, third.Camera);
    }

    /// <summary>
    /// The projector hangs at height 10 and looks down. Size 2 is half the picture's height and
    /// aspect 2 makes half its width 4, so on the ground it covers x from -4 to 4 and z from -2 to
    /// 2.
    /// </summary>
    [Fact]
    public void A_projector_maps_its_frustum_onto_texture_coordinates_with_the_top_at_v_zero()
    {
        var o = new SceneObject("PJShadow");
        o.Transform.Position = new Vector3(0, 10, 0);
        o.Transform.EulerAngles = new Vector3(90, 0, 0); // looking straight down, its up along +Z
        o.Layer = 3;
        var p = o.AddComponent<Projector>();
        p.Orthographic = true;
        p.OrthographicSize = 2;
        p.AspectRatio = 2;
        p.NearClipPlane = 1;
        p.FarClipPlane = 20;
        p.IgnoreLayers = 1 << 5;

        // The last point is raised to y = 3 and still lands on the right edge, because height is
        // depth for this projector and an orthographic picture ignores depth.
        var cases = new (Vector3 World, Vector2 Uv)[]
        {
            (new(0, 0, 0), new(0.5f, 0.5f)),
            (new(0, 0, 2), new(0.5f, 0)),   // the projector's up: the top of its picture
            (new(-4, 0, -2), new(0, 1)),
            (new(4, 3, 0), new(1, 0.5f)),
        };
        foreach (var (world, uv) in cases)
        {
            // The matrix yields homogeneous coordinates, hence the division by W before comparing.
            var t = Vector4.Transform(new Vector4(world, 1), p.WorldToTextureMatrix);
            Assert.True(Vector2.Distance(uv, new Vector2(t.X, t.Y) / t.W) < 1e-4f, $"{world} → {t}");
        }
        Assert.True(p.Frustum.Contains(new Vector3(1, 0, 1)));
        // x = 5 lies outside the half width of 4. The next point is only 0.5 below the projector,
        // nearer than the near plane at 1.
        Assert.False(p.Frustum.Contains(new Vector3(5, 0, 0)));
        Assert.False(p.Frustum.Contains(new Vector3(0, 9.5f, 0)));
        // Only the ignore mask counts: the projector sits on layer 3 itself and still accepts
        // receivers there.
        Assert.True(p.ReceivesLayer(3));
        Assert.False(p.ReceivesLayer(5));
    }

    /// <summary>
    /// The light direction points towards the light, so a sun shining down gives +Y, the same value
    /// that is published when there is no light.
    /// </summary>
    [Fact]
    public void Scene_settings_publish_fog_and_the_sun_as_shader_globals()
    {
        var s = SceneSettings.Active;
        s.Publish();
        Assert.Equal(new Vector4(0, 1, 0, 0), Shader.GetGlobalVector("_LightDir"));
        Assert.Equal(0f, Shader.GetGlobalVector("_FogParams").W);
        Assert.False(Shader.IsKeywordEnabled(SceneSettings.FogKeyword));

        var sunObject = new SceneObject("Sun");
        sunObject.Transform.EulerAngles = new Vector3(90, 0, 0); // shining straight down
        var sun = sunObject.AddComponent<Light>();
        sun.Color = new Color(1, 0.5f, 0.25f);
        sun.Intensity = 2;
        s.Fog = true;
        s.FogColor = new Color(0.1f, 0.2f, 0.3f, 1);
        s.FogStartDistance = 10;
        s.FogEndDistance = 50;
        s.Publish();
        Assert.True(Vector4.Distance(new Vector4(0, 1, 0, 0), Shader.GetGlobalVector("_LightDir")) < 1e-5f);
        // Intensity multiplies the alpha too: (1, 0.5, 0.25, 1) times 2 gives (2, 1, 0.5, 2).
        Assert.Equal(new Color(2, 1, 0.5f, 2), Shader.GetGlobalColor("_LightColor"));
        // Start, end, the reciprocal of their distance, 1 / (50 - 10), and 1 as the switch for fog
        // being on.
        Assert.Equal(new Vector4(10, 50, 1f / 40, 1), Shader.GetGlobalVector("_FogParams"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), Shader.GetGlobalColor("_FogColor"));
        Assert.True(Shader.IsKeywordEnabled(SceneSettings.FogKeyword));

        // A set sun wins over the first light; a disabled light is not taken.
        var other = new SceneObject("Other").AddComponent<Light>();
        // A yaw of 90 degrees turns the light's forward axis from +Z to +X, so the direction
        // towards it is -X.
        other.Transform.EulerAngles = new Vector3(0, 90, 0);
        sun.Enabled = false;
        s.Publish();
        Assert.True(Vector4.Distance(new Vector4(-1, 0, 0, 0), Shader.GetGlobalVector("_LightDir")) < 1e-5f);

        var map = new RenderTexture(4, 4);
        Assert.False(s.HasBakedLightmaps);
        // A slot may be null, and an index past the end reads as null instead of throwing.
        s.SetLightmaps([null, map]);
        Assert.True(s.HasBakedLightmaps);
        Assert.Same(map, s.GetLightmap(1));
        Assert.Null(s.GetLightmap(0));
        Assert.Null(s.GetLightmap(2));
    }

    [Fact]
    public void Queries_find_active_enabled_components_and_objects_by_name_inactive_ones_too()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Twin");
        child.Transform.SetParent(root.Transform);
        var active = child.AddComponent<Light>();
        var disabled = root.AddComponent<Light>();
        disabled.Enabled = false;
        var hidden = new SceneObject("Twin");
        hidden.AddComponent<Light>();
        hidden.SetActive(false);
        var kept = new SceneObject("Kept");
        var keptLight = kept.AddComponent<Light>();
        kept.KeepAcrossSceneLoads();

        Assert.Equal(new[] { active, keptLight }, SceneObject.FindActiveComponents<Light>());
        Assert.Equal(new[] { child, hidden }, _process.World.FindAll("Twin"));
        Assert.Equal(new[] { child }, _process.World.FindAll("Twin", includeInactive: false));
        // The child's own active flag is untouched; it drops out of Find because its parent is
        // inactive.
        root.SetActive(false);
        Assert.Null(SceneObject.Find("Twin"));
        Assert.Same(child, _process.World.FindIncludingInactive("Twin"));
        Assert.Same(kept, _process.World.FindIncludingInactive("Kept"));
        Assert.Null(_process.World.FindIncludingInactive("Nobody"));
    }

    [Fact]
    public void Templates_carry_cameras_projectors_lights_and_scene_settings()
    {
        CameraComponents.Register();
        // The settings refer to the Sun by name before that child appears in the text, so the
        // reference has to be resolved once the children exist.
        var scene = Template.Parse("Scene", """
            {
              "name": "World",
              "components": [{ "type": "SceneSettingsSource",
                               "fields": { "Fog": true, "FogColor": "#336699", "FogEndDistance": 80, "Sun": { "ref": "Sun" } } }],
              "children": [
                { "name": "Main Camera", "tag": "MainCamera",
                  "components": [{ "type": "Camera", "fields": {
                    "Depth": 2, "ClearFlags": "SolidColor", "BackgroundColor": [0, 0, 0, 0], "Rect": [0, 0, 0.5, 1],
                    "FieldOfView": 40, "NearClipPlane": 0.5, "FarClipPlane": 90, "CullingMask": 5 } }] },
                { "name": "PJShadow",
                  "components": [{ "type": "Projector", "fields": { "Orthographic": true, "OrthographicSize": 6, "IgnoreLayers": 2 } }] },
                { "name": "Sun", "components": [{ "type": "Light", "fields": { "Intensity": 0.5 } }] }
              ]
            }
            """);
        var world = scene.Instantiate();
        var cam = Camera.Main!;
        Assert.Equal("Main Camera", cam.Name);
        Assert.Equal((2f, CameraClearMode.SolidColor, 40f, 0.5f, 90f, 5), (cam.Depth, cam.ClearFlags, cam.FieldOfView, cam.NearClipPlane, cam.FarClipPlane, cam.CullingMask));
        Assert.Equal(new Rect(0, 0, 0.5f, 1), cam.Rect);
        // The rect covers half the width and the full height, so the pixel size follows the
        // screen.
        Assert.Equal((Device.ScreenWidth / 2, Device.ScreenHeight), (cam.PixelWidth, cam.PixelHeight));
        var projector = world.Transform.Find("PJShadow")!.SceneObject.GetComponent<Projector>()!;
        Assert.Equal((true, 6f, 2), (projector.Orthographic, projector.OrthographicSize, projector.IgnoreLayers));
        var settings = world.Scene.Settings;
        Assert.Equal((true, 80f), (settings.Fog, settings.FogEndDistance));
        // Hex pairs are divided by 255: 33 is 51, which gives 0.2, 66 gives 0.4 and 99 gives 0.6.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), settings.FogColor);
        Assert.Same(world.Transform.Find("Sun")!.SceneObject.GetComponent<Light>(), settings.Sun);
    }
}
