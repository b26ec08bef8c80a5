/*
 * Runs image effect chains and camera command lists directly through CameraEffects, without a
 * whole camera pass, and checks who read and wrote which texture. Effects note their source and
 * destination as short labels, while copies are read back from the recorded device commands and
 * translated into the same labels. Both routes share the label table, which the constructor seeds
 * with the intermediate and the target. Several tests also read the texture pool afterwards, since
 * temporaries have to be back in it when a run ends.
 */
using System.Numerics;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>Image effects and command lists run on real cameras and render textures, recorded headless.</summary>
public sealed class CameraEffectsTests : IDisposable
{
    private readonly HeadlessWorld _process = new();
    private readonly RecordingDrawing _drawing = new();
    private readonly RenderTexture _intermediate = new(new RenderTextureDescriptor(200, 100, RenderTextureFormat.Default, 24) { Name = "intermediate" });
    private readonly RenderTexture _target = new(200, 100, 0) { Name = "target" };
    /// <summary>
    /// One entry for each effect run, such as "a:I&gt;t1", in the order the effects ran.
    /// </summary>
    private readonly List<string> _calls = [];
    /// <summary>
    /// Filled by Label as unknown textures turn up, and read by Copies to name the recorded
    /// handles.
    /// </summary>
    private readonly Dictionary<RenderTexture, string> _labels = new();

    public CameraEffectsTests()
    {
        EngineProcess.Current.Drawing = _drawing;
        (Device.ScreenWidth, Device.ScreenHeight) = (200, 100);
        // These two must go in before anything else, because Label numbers temporaries from the
        // size of the table: with two entries present, the next texture becomes t1.
        _labels[_intermediate] = "I";
        _labels[_target] = "T";
    }

    public void Dispose() => _process.Dispose();

    private sealed class Step : ImageEffect
    {
        /// <summary>
        /// Called with the step itself, so that one lambda can serve many steps and still read the
        /// right label.
        /// </summary>
        public Action<Step, RenderTexture, RenderTexture?> OnRun = (_, _, _) => { };
        public string Label = "";
        public bool Throws;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // The call is noted before the throw, so a failing effect still shows up in the list
            // of calls.
            OnRun(this, source, destination);
            if (Throws) throw new InvalidOperationException($"effect {Label} broke");
        }
    }

    /// <summary>
    /// Each read takes a fresh snapshot of the pool's two counts.
    /// </summary>
    private static TargetPool Pool => new(TextureState.Current.Pool.TakenCount, TextureState.Current.Pool.FreeCount);

    /// <summary>
    /// A record struct compares by value, which lets a test check both counts in one assertion.
    /// </summary>
    private readonly record struct TargetPool(int Taken, int Free);

    /// <summary>
    /// Each character of the first string becomes one effect, added in that order. The other two
    /// strings are sets of those characters: "abc" with disabled "b" gives three effects of which
    /// the middle one is off.
    /// </summary>
    private Camera NewCamera(string effects, string disabled = "", string throwing = "")
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        foreach (var label in effects)
        {
            var step = cam.SceneObject.AddComponent<Step>();
            step.Label = label.ToString();
            step.Enabled = !disabled.Contains(label);
            step.Throws = throwing.Contains(label);
            step.OnRun = (s, source, destination) => _calls.Add($"{s.Label}:{Label(source)}>{Label(destination)}");
        }
        return cam;
    }

    // I the intermediate, T the target, t1, t2… temporaries by first appearance.
    private string Label(RenderTexture? texture)
    {
        if (texture is null) return "screen";
        // The count is read before the new entry is stored, so the third texture in the table is
        // t1 and the fourth t2.
        if (!_labels.TryGetValue(texture, out var label)) _labels[texture] = label = $"t{_labels.Count - 1}";
        return label;
    }

    // Which texture a recorded target handle is: setting each known texture as target records its handle.
    private string Copies()
    {
        // The copies are put in a list first, because the loop below adds commands to the same
        // recording. It also changes the active render target, so call this after the code under
        // test has run.
        var copies = _drawing.Commands.OfType<TargetCopied>().ToList();
        var names = new Dictionary<uint, string>();
        foreach (var (texture, label) in _labels)
        {
            Graphics.SetRenderTarget(texture);
            names[_drawing.Commands.OfType<RenderTargetSet>().Last().Target.Id] = label;
        }
        // Handle 0 is the screen, which has no RenderTexture to look up.
        names[0] = "screen";
        return string.Join(" ", copies.Select(c => $"{names[c.Source.Id]}>{names[c.Destination.Id]}"));
    }

    /// <summary>
    /// Two temporaries take turns, so with four effects c writes t1 again. When b throws, its
    /// output is dropped and c reads t1, the last good image. When the last effect throws, nothing
    /// valid has reached the target, so its input t2 is copied there. With no enabled effect the
    /// intermediate is copied straight across.
    /// </summary>
    [Theory]
    [InlineData("abc", "", "", "a:I>t1 b:t1>t2 c:t2>T", "")]
    [InlineData("abcd", "", "", "a:I>t1 b:t1>t2 c:t2>t1 d:t1>T", "")]
    [InlineData("abc", "b", "", "a:I>t1 c:t1>T", "")]
    [InlineData("abc", "c", "", "a:I>t1 b:t1>T", "")]
    [InlineData("abc", "", "b", "a:I>t1 b:t1>t2 c:t1>T", "")]
    [InlineData("abc", "", "c", "a:I>t1 b:t1>t2 c:t2>T", "t2>T")]
    [InlineData("a", "a", "", "", "I>T")]
    public void Effects_run_in_component_order_each_on_the_last_good_image_and_the_last_writes_the_target(
        string effects, string disabled, string throwing, string calls, string copies)
    {
        var cam = NewCamera(effects, disabled, throwing);
        cam.TargetTexture = _target;

        CameraEffects.RunImageEffects(cam, _intermediate, _target);

        Assert.Equal(calls, string.Join(" ", _calls));
        Assert.Equal(copies, Copies());
        Assert.Equal(throwing.Length, _process.Logs.Entries.Count(e => e.Level == LogLevel.Exception));
        // The lower-case t picks out the temporaries and leaves out T. They must match the
        // intermediate's whole descriptor, depth and format included.
        Assert.All(_labels.Keys.Where(t => _labels[t].StartsWith('t')), t => Assert.Equal(_intermediate.Descriptor, t.Descriptor));
        // Holds for the throwing cases too: a failed effect must not keep its temporaries out of
        // the pool.
        Assert.Equal(0, Pool.Taken);
    }

    /// <summary>
    /// The last effect gets a temporary instead of the screen here, since it would otherwise write
    /// over the area outside the viewport. Its image is then drawn as a mesh.
    /// </summary>
    [Fact]
    public void With_a_viewport_smaller_than_the_screen_the_last_image_is_drawn_into_the_viewport()
    {
        var cam = NewCamera("ab");
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);

        CameraEffects.RunImageEffects(cam, _intermediate, null);

        Assert.Equal("a:I>t1 b:t1>t2", string.Join(" ", _calls));
        // A copy of the recording, so that the target set further down does not shift what the
        // indexes refer to.
        var commands = _drawing.Commands.ToList();
        var drawn = commands.FindLastIndex(c => c is MeshDrawn);
        var viewport = commands.FindLastIndex(drawn, c => c is ViewportSet);
        // The rect is the lower right quarter of 200 by 100. Rows count from the top, so y starts
        // at 50.
        Assert.Equal(new ViewportSet(100, 50, 100, 50), commands[viewport]);
        Assert.Equal(new RenderTargetSet(default), commands.Take(viewport).OfType<RenderTargetSet>().Last());
        var t2 = _labels.Single(p => p.Value == "t2").Key;
        // Setting t2 as target reveals its handle, which is then compared with the texture bound
        // for the final draw.
        Graphics.SetRenderTarget(t2);
        var bound = commands.Take(drawn).OfType<TextureBound>().Last(b => b.Name == "_MainTex");
        Assert.Equal(_drawing.Commands.OfType<RenderTargetSet>().Last().Target.Texture, bound.Texture);
        Assert.Equal(0, Pool.Taken);
    }

    [Fact]
    public void Frame_after_frame_the_chain_reuses_the_same_temporaries_and_keeps_none()
    {
        var cam = NewCamera("abc");
        var seen = new HashSet<RenderTexture>();
        // Replaces the first effect's callback. It is never the last of the three, so its
        // destination is a temporary and not null.
        cam.SceneObject.GetComponent<Step>()!.OnRun = (_, _, d) => seen.Add(d!);
        for (var frame = 0; frame < 3; frame++)
        {
            CameraEffects.RunImageEffects(cam, _intermediate, null);
            // Three effects need two temporaries, and both must be free again before the next
            // frame starts.
            Assert.Equal(new TargetPool(0, 2), Pool);
            _process.World.Step();
        }
        Assert.Single(seen);
        Assert.DoesNotContain(_process.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Only a copy that happens before the transparent objects forces an intermediate. A list that
    /// merely takes a temporary does not, nor does a copy after everything.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("effect", "", true)]
    [InlineData("disabled effect", "", false)]
    [InlineData("", "copy before transparent", true)]
    [InlineData("", "no copy before transparent", false)]
    [InlineData("", "copy after everything", false)]
    public void A_camera_needs_an_intermediate_for_an_enabled_effect_or_a_list_that_copies_its_target(string effect, string list, bool needs)
    {
        var cam = NewCamera(effect == "" ? "" : "a", disabled: effect == "disabled effect" ? "a" : "");
        if (list != "")
        {
            var commands = new CommandList(list);
            var id = Shader.PropertyToID("_Copy");
            commands.GetTemporaryRT(id, -1, -1);
            // The case's text is both the list's name and its recipe: the prefix leaves out the
            // copy and the ending selects the event.
            if (!list.StartsWith("no ")) commands.CopyCurrentTarget(id);
            commands.ReleaseTemporaryRT(id);
            cam.AddCommandList(list.EndsWith("everything") ? CameraEvent.AfterEverything : CameraEvent.BeforeTransparentObjects, commands);
        }
        Assert.Equal(needs, CameraEffects.NeedsIntermediate(cam));
    }

    /// <summary>
    /// The camera covers half of a 200 pixel wide screen, so its size is 100 by 100 and a request
    /// of -2, -1 becomes 50 by 100.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Command_lists_copy_the_current_target_into_temporaries_sized_from_the_camera_in_attach_order(bool screen)
    {
        var cam = NewCamera("");
        cam.Rect = new Rect(0, 0, 0.5f, 1f);
        var grab = Shader.PropertyToID("_Grab");
        var small = Shader.PropertyToID("_Small");
        var first = new CommandList("grab");
        first.GetTemporaryRT(grab, -2, -1, FilterMode.Point);
        first.CopyCurrentTarget(grab);
        first.SetGlobalTexture("_GrabTexture", grab);
        first.ReleaseTemporaryRT(grab);
        var second = new CommandList("forgetful");
        second.GetTemporaryRT(small, 32, 16);
        second.CopyCurrentTarget(small);
        // This list never releases its temporary. The run has to return it, which the pool count
        // below confirms.
        second.SetGlobalTexture("_SmallTexture", small);
        var other = new CommandList("other event");
        other.GetTemporaryRT(grab, -1, -1);
        other.CopyCurrentTarget(grab);
        cam.AddCommandList(CameraEvent.BeforeTransparentObjects, first);
        // Attached between the other two but to another event, so a run that ignored the event
        // would show an extra copy.
        cam.AddCommandList(CameraEvent.AfterEverything, other);
        cam.AddCommandList(CameraEvent.BeforeTransparentObjects, second);

        CameraEffects.RunCommandLists(cam, CameraEvent.BeforeTransparentObjects, screen ? null : _intermediate);

        var grabbed = Assert.IsType<RenderTexture>(Shader.GetGlobalTexture("_GrabTexture"));
        var smallOne = Assert.IsType<RenderTexture>(Shader.GetGlobalTexture("_SmallTexture"));
        Assert.Equal((50, 100, 0, FilterMode.Point, "_Grab"), (grabbed.Width, grabbed.Height, grabbed.DepthBits, grabbed.FilterMode, grabbed.Name));
        Assert.Equal((32, 16, 0, FilterMode.Bilinear), (smallOne.Width, smallOne.Height, smallOne.DepthBits, smallOne.FilterMode));
        // The textures need labels before Copies runs, or their handles could not be named.
        _labels[grabbed] = "grab";
        _labels[smallOne] = "small";
        var from = screen ? "screen" : "I";
        Assert.Equal($"{from}>grab {from}>small", Copies());
        // The two temporaries differ in size and filter, so the second request cannot reuse the
        // first and two end up free.
        Assert.Equal(new TargetPool(0, 2), Pool);
        _process.World.Step();
        Assert.DoesNotContain(_process.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The list runs twice unchanged, and the second run must stay quiet, or a faulty list would
    /// fill the log every frame.
    /// </summary>
    [Fact]
    public void A_step_on_an_id_without_a_temporary_is_skipped_and_warned_about_once_per_recording()
    {
        var cam = NewCamera("");
        var list = new CommandList("sloppy");
        list.CopyCurrentTarget(Shader.PropertyToID("_Nothing"));
        cam.AddCommandList(CameraEvent.AfterEverything, list);

        CameraEffects.RunCommandLists(cam, CameraEvent.AfterEverything, null);
        CameraEffects.RunCommandLists(cam, CameraEvent.AfterEverything, null);

        Assert.Empty(_drawing.Commands.OfType<TargetCopied>());
        var warning = Assert.Single(_process.Logs.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("\"sloppy\"", warning.Message);
        Assert.Contains("_Nothing", warning.Message);
    }

    /// <summary>
    /// With two dollar signs only doubled braces are interpolated, so the single braces stay GLSL.
    /// </summary>
    private const string SampleGlsl = $$"""
        // @shader "Test/SampleGlobal"
        // @property _GrabTexture texture black
        uniform sampler2D _GrabTexture;
        {{ShaderKit.MvpVertex}}
        // @pass
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = texture(_GrabTexture, vec2(0.5)); }
        #endif
        """;

    [Fact]
    public void A_render_texture_set_as_a_global_is_what_a_draw_samples_until_it_is_destroyed()
    {
        // The material gets no texture of its own, which leaves the global as the source for the
        // sampler.
        var material = new Material(Shader.Parse("sample.glsl", SampleGlsl));
        var mesh = new Mesh("tri");
        mesh.SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2]);
        Shader.SetGlobalTexture("_GrabTexture", _target);
        Assert.Same(_target, Shader.GetGlobalTexture("_GrabTexture"));

        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        // Done after the draw, only to learn the handle that the draw should have bound.
        Graphics.SetRenderTarget(_target);
        var handle = _drawing.Commands.OfType<RenderTargetSet>().Last().Target.Texture;
        Assert.Equal(handle, _drawing.Commands.OfType<TextureBound>().Last().Texture);

        EngineObject.DestroyNow(_target);
        // A destroyed texture must read as null both from the globals and through the material, so
        // that no later draw binds a dead handle.
        Assert.Null(Shader.GetGlobalTexture("_GrabTexture"));
        Assert.Null(material.ResolveTexture(Shader.PropertyToID("_GrabTexture")));
    }
}
