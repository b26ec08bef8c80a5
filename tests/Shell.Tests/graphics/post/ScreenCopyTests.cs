/*
 * Checks how Scene2TextureHandler keeps its copy commands on the main camera for as long as
 * somebody uses them. Users are counted: HeatDistortion objects come and go as the camera pass
 * renders, and Lua scripts call Use and Unuse themselves. The constructor puts a recording drawing
 * in place of a real one, so no window is needed, and the tests read the handler's count, its
 * recorded camera and the camera's command lists. Nothing about visibility changes until the pass
 * renders, so each change to an object is followed by a render before the count is read.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;

namespace Nimbo.Shell.Tests.Graphics.Post;

/// <summary>
/// The screen copy, headless through the recording backend: its list, its count, and distorting objects taking
/// and releasing it as the camera pass sees them come and go; scripts reach it by its script name.
/// </summary>
public sealed class ScreenCopyTests : IDisposable
{
    private readonly HeadlessWorld _process = new(shell: true);
    private readonly CameraPass _pass;
    private readonly LuaRuntime _lua;

    /// <summary>
    /// The drawing and the screen size belong to the whole process, so they are set before the pass
    /// is registered and before any camera exists. The Lua runtime is given the script classes,
    /// which is how the scripts below find the handler and the effects by name.
    /// </summary>
    public ScreenCopyTests()
    {
        EngineProcess.Current.Drawing = new RecordingDrawing();
        (Device.ScreenWidth, Device.ScreenHeight) = (Window3D.W, Window3D.H);
        _pass = CameraPass.Register(_process.World);
        PlayerLists.AddComponentTypes();
        _lua = new LuaRuntime(PlayerLists.ScriptClasses());
    }

    /// <summary>
    /// Lua goes first, while the world whose objects its scripts hold is still there.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _process.Dispose();
    }

    private static Scene2TextureHandler Handler => Scene2TextureHandler.Instance;

    /// <summary>
    /// The tag is what lets the handler find this camera. Without a camera tagged this way Use has
    /// nothing to attach to and only counts.
    /// </summary>
    private static Camera MainCamera()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearMode.SolidColor;
        return camera;
    }

    /// <summary>
    /// The list sits just before the transparent objects, so the copy holds the opaque image and a
    /// transparent distorting object can sample what lies behind it. Contains looks for the
    /// handler's own list, so the handler must hand out one list and not build a new one on each
    /// read.
    /// </summary>
    private static bool Attached(Camera camera) => camera.GetCommandLists(CameraEvent.BeforeTransparentObjects).Contains(Handler.CommandBuffer);

    /// <summary>A box in front of the camera carrying the distortion component.</summary>
    private static SceneObject Distorting(string name, float x)
    {
        var box = PostEffectScene.Box(name, new Vector3(x, 0, 8), new Vector3(0.5f), new Material(DistortionShader()));
        box.SceneObject.AddComponent<HeatDistortion>();
        return box.SceneObject;
    }

    [Fact]
    public void The_list_copies_the_target_at_half_size_into_the_scene_texture()
    {
        var list = Handler.CommandBuffer;
        var copy = Shader.PropertyToID("_ScreenCopyTexture");

        Assert.Equal("Bilt screen for distortion", list.Name);
        // The order is part of the check: the temporary must exist before the copy fills it, and
        // it is published afterwards. The size -2 asks for the camera's size divided by 2. One
        // texture is published under two global names, so shaders can read it by either.
        Assert.Equal([
            new Command(CommandKind.GetTemporary, copy, -2, -2, FilterMode.Bilinear),
            new Command(CommandKind.CopyCurrentTarget, copy),
            new Command(CommandKind.SetGlobalTexture, copy, GlobalId: Shader.PropertyToID("_SceneTex")),
            new Command(CommandKind.SetGlobalTexture, copy, GlobalId: copy),
        ], Enumerable.Range(0, list.Count).Select(i => list[i]));
        // Reading the property again must give the same list, or it could not be found on the
        // camera and removed later.
        Assert.Same(list, Handler.CommandBuffer);
    }

    [Fact]
    public void The_copy_stays_attached_until_the_last_of_two_distorting_objects_goes_out_of_sight()
    {
        var camera = MainCamera();
        var (first, second) = (Distorting("Haze 1", -1), Distorting("Haze 2", 1));
        // Rendering is what makes the camera see the two boxes, and each of them then takes the
        // copy once.
        _pass.Render();

        Assert.Equal(2, Handler.RefCount);
        Assert.True(Attached(camera) && camera.ForceIntoRenderTexture);
        Assert.Same(camera, Scene2TextureHandler.camera);

        // One user leaves and one remains, so the count drops to 1 while the list and the render
        // texture stay. Only the step to 0 below detaches them and forgets the camera.
        first.SetActive(false);
        _pass.Render();
        Assert.Equal(1, Handler.RefCount);
        Assert.True(Attached(camera) && camera.ForceIntoRenderTexture);

        second.SetActive(false);
        _pass.Render();
        Assert.Equal(0, Handler.RefCount);
        // Both conditions have to be false: the list is gone and the camera is no longer forced
        // into a render texture.
        Assert.False(Attached(camera) || camera.ForceIntoRenderTexture);
        Assert.Null(Scene2TextureHandler.camera);
        Assert.Empty(_process.Logs.Problems);
    }

    [Fact]
    public void Use_without_a_main_camera_only_counts_until_the_count_is_back_at_0()
    {
        _lua.DoString("""
            local h = Vantrel.Scene2TextureHandler.Instance
            h:Use()
            h:Use()
            """, "copy");
        var camera = MainCamera();
        // A main camera exists now, but the count goes from 2 to 3. Attaching happens only on the
        // step up from 0, so this call still just counts.
        Handler.Use();
        Assert.Equal(3, Handler.RefCount);
        Assert.False(Attached(camera));

        // Three releases match the three uses and bring the count to 0. The next Use is then a
        // first use again and attaches the copy.
        _lua.DoString("local h = Vantrel.Scene2TextureHandler.Instance; h:Unuse(); h:Unuse(); h:Unuse()", "copy");
        // Released by the last user while the main camera is not the one recorded (none was).
        Assert.Equal(["current camera is not main camera"], _process.Logs.Errors);
        Handler.Use();
        Assert.True(Attached(camera));
        Assert.Same(camera, Scene2TextureHandler.camera);
    }

    [Fact]
    public void The_depth_helper_goes_with_its_effect_and_stops_counting_as_a_viewer()
    {
        PostEffectScene.AddShadersToCache();
        var camera = MainCamera();
        var dof = camera.SceneObject.AddComponent<DepthOfField>();
        var haze = Distorting("Haze", 0);
        // The effect starts in this step. Its depth helper object exists from then on and is found
        // by name below.
        _process.World.Step();
        _pass.Render();
        Assert.Equal(1, Handler.RefCount);
        Assert.NotNull(_process.World.FindIncludingInactive("DOF depth"));

        dof.Enabled = false;
        Assert.Null(_process.World.FindIncludingInactive("DOF depth"));
        // Moves the object behind the camera without deactivating it. The count can reach 0 only
        // if no other viewer still sees it, so a depth helper left registered would show up here.
        haze.Transform.Position = new Vector3(0, 0, -10);
        _pass.Render();
        Assert.Equal(0, Handler.RefCount);
        Assert.Empty(_process.Logs.Problems);
    }

    [Fact]
    public void Scripts_set_the_effects_through_their_script_names_within_their_limits()
    {
        // The variable effects is global so that later chunks can return it, as are high and low,
        // while s and r are local to this chunk. Saturation is written beyond both ends of its
        // range and read back each time.
        _lua.DoString("""
            effects = SceneObject("Effects")
            local s = effects:AddComponent("ColorSaturation")
            s.Saturation = 7
            high = s.Saturation
            s.Saturation = -1
            low = s.Saturation
            local r = effects:AddComponent("RadialBlur")
            r.BlurSpread = -2
            r.BlurRange = 40
            """, "effects");
        var effects = (SceneObject)_lua.DoString("return effects", "effects")[0]!;
        var saturation = effects.GetComponent<ColorSaturation>()!;
        var blur = effects.GetComponent<RadialBlur>()!;

        // Saturation is held between 0 and 5: 7 reads back as 5 and -1 as 0. The two blur values
        // are stored as written, even the negative one.
        Assert.Equal((5.0, 0.0), (Convert.ToDouble(_lua.DoString("return high", "effects")[0]), Convert.ToDouble(_lua.DoString("return low", "effects")[0])));
        Assert.Equal(0, saturation._saturation);
        Assert.Equal((-2f, 40f), (blur._BlurSpread, blur._BlurRange));
    }

    /// <summary>
    /// The clip position is divided by w for each fragment to find the screen position, and y is
    /// flipped: the top of the screen, ndc.y = 1, samples v = 0. The tint 0.5, 0.8, 1.0 is repeated
    /// in ScreenCopyWindowTests, which multiplies the expected colours by it, so change both
    /// together. Without a copy bound the texture defaults to black.
    /// </summary>
    private const string DistortionGlsl = """
        // @shader "Test/Distortion"
        // @tags RenderType=Transparent
        // @property _SceneTex texture black
        // The opaque image behind the object, from the screen copy, tinted.
        uniform sampler2D _SceneTex;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec4 clip;
        void main() { clip = mvp * vec4(vertexPosition, 1.0); gl_Position = clip; }
        #endif
        // @pass
        // @cull off
        // @zwrite off
        // @queue Transparent
        #ifdef FRAGMENT
        in vec4 clip;
        out vec4 c;
        void main()
        {
            vec2 ndc = clip.xy / clip.w;
            c = vec4(texture(_SceneTex, vec2(0.5 + 0.5 * ndc.x, 0.5 - 0.5 * ndc.y)).rgb * vec3(0.5, 0.8, 1.0), 1.0);
        }
        #endif
        """;

    /// <summary>
    /// Shared with ScreenCopyWindowTests, hence internal. Each call parses a new shader.
    /// </summary>
    internal static Shader DistortionShader() => Shader.Parse("distortion.glsl", DistortionGlsl);
}
