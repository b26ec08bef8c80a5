using System.Diagnostics;
using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Physics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Tests.Physics;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Tests.Diagnostics;

/// <summary>
/// The frame split over a headless world with work in every phase it can see (a trigger, a playing clip, a
/// camera with an image effect, a camera drawn by hand from a per-frame step, a canvas), drawn into the
/// recording backend. Work that holds the thread for a known time shows where each phase's time is counted.
/// </summary>
public sealed class FrameSplitTests : HeadlessWorld
{
    private const double SpinMs = 4;

    private static readonly FramePhase[] Reported = Enum.GetValues<FramePhase>().Where(p => p != FramePhase.Present).ToArray();

    private readonly Spin _spin = new();
    private readonly RecordingDrawing _drawing = new();
    private int _finishes;

    public FrameSplitTests()
    {
        EngineProcess.Current.Drawing = _drawing;
        (Device.ScreenWidth, Device.ScreenHeight) = (200, 100);
        CameraPass.Register(World);

        Bodies.Box("Crate", Vector3.Zero, gravity: false);
        Bodies.Trigger("Zone", Vector3.Zero, new Vector3(4, 4, 4)).SceneObject.AddComponent<SpinOnTrigger>().Spin = _spin;

        var hero = new SceneObject("Hero");
        new SceneObject("Arm").Transform.SetParent(hero.Transform);
        var player = hero.AddComponent<AnimationPlayer>();
        var clip = new AnimationClip("sway") { WrapMode = WrapMode.Loop };
        clip.SetCurve("Arm", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, 0, 1, 1));
        player.AddClip(clip);
        player.Play("sway");

        var eye = new SceneObject("Eye");
        eye.AddComponent<Camera>().ClearFlags = CameraClearMode.SolidColor;
        eye.AddComponent<SpinningEffect>().Spin = _spin;
        var seen = new SceneObject("Seen");
        seen.Transform.Position = new Vector3(0, 0, 5);
        var mesh = new Mesh("triangle");
        mesh.SetPositions([new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        mesh.RecalculateBounds();
        seen.AddComponent<MeshHolder>().Mesh = mesh;
        seen.AddComponent<MeshRenderer>().SharedMaterials = [null];
        seen.AddComponent<SpinOnRender>().Spin = _spin;

        // A camera into a texture, drawn from a per-frame step as a shadow map is.
        var mapEye = new SceneObject("MapEye");
        var map = mapEye.AddComponent<Camera>();
        map.Enabled = false;
        map.TargetTexture = new RenderTexture(64, 64, 16);
        var drawer = new SceneObject("Drawer").AddComponent<DrawsByHand>();
        (drawer.Camera, drawer.Spin) = (map, _spin);

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("Panel").AddComponent<Image>().Transform.SetParent(canvas.Transform, false);

        World.FrameSplit.GpuFinish = () => _finishes++;
    }

    /// <summary>Holds the thread for <see cref="SpinMs"/> where it is told to, once per frame.</summary>
    private sealed class Spin
    {
        public string? In;

        public void At(string place)
        {
            if (In != place) return;
            var until = Stopwatch.GetTimestamp() + (long)(SpinMs * Stopwatch.Frequency / 1000);
            while (Stopwatch.GetTimestamp() < until) { }
        }
    }

    private sealed class SpinOnTrigger : Component
    {
        public Spin Spin = null!;
        protected internal override void OnTriggerStay(Collider other) => Spin.At("trigger");
        protected internal override void OnTriggerEnter(Collider other) => Spin.At("trigger");
    }

    private sealed class SpinningEffect : ImageEffect
    {
        public Spin Spin = null!;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Spin.At("effect");
            Graphics.Blit(source, destination);
        }
    }

    private sealed class SpinOnRender : Component
    {
        public Spin Spin = null!;
        protected internal override void OnWillRender() => Spin.At("camera");
    }

    private sealed class DrawsByHand : Component
    {
        public Camera Camera = null!;
        public Spin Spin = null!;

        protected internal override void OnUpdate()
        {
            Spin.At("update");
            Camera.Render();
        }
    }

    /// <summary>Enters cameras, then animation, and leaves cameras alone, as a failure inside the animation would.</summary>
    private sealed class LeavesUnbalanced : Component
    {
        public Spin Spin = null!;

        protected internal override void OnUpdate()
        {
            var split = SceneObject.World.FrameSplit;
            split.Enter(FramePhase.Cameras);
            split.Enter(FramePhase.Animation);
            split.Exit(FramePhase.Cameras);
            Spin.At("after");
        }
    }

    [Fact]
    public void Leaving_a_phase_leaves_the_phases_a_failure_left_open_inside_it()
    {
        new SceneObject("Unbalanced").AddComponent<LeavesUnbalanced>().Spin = _spin;
        var split = World.FrameSplit;
        split.Enabled = true;
        _spin.In = "after";
        Frame(draw: false);
        Assert.True(split.OtherMs >= SpinMs, $"other {split.OtherMs} ms, animation {split.PhaseMs(FramePhase.Animation)} ms");
        Assert.True(PhaseSum() <= split.FrameMs);
    }

    private void Frame(bool draw = true) => World.Step(render: draw ? World.Render : null);

    private double PhaseSum() => Reported.Sum(World.FrameSplit.PhaseMs);

    // Where the spin sits, the phase its time must land in, the one it must not be counted in as well.
    [Theory]
    [InlineData("trigger", FramePhase.Physics)]
    [InlineData("camera", FramePhase.Cameras)]
    [InlineData("effect", FramePhase.PostEffects)]
    // A camera drawn from a per-frame step counts as cameras; the step around it does not.
    [InlineData("update", null)]
    public void Work_lands_in_the_phase_that_runs_it_and_the_phases_add_up_to_no_more_than_the_frame(string place, FramePhase? phase)
    {
        var split = World.FrameSplit;
        split.Enabled = true;
        Frame();
        _spin.In = place;
        for (var i = 0; i < 3; i++)
        {
            Frame();
            Assert.True(PhaseSum() <= split.FrameMs, $"phases {PhaseSum()} ms in a frame of {split.FrameMs} ms");
            Assert.True(split.FrameMs >= SpinMs, $"frame {split.FrameMs} ms");
            Assert.Equal(split.FrameMs - PhaseSum(), split.OtherMs, 9);
            // The scripts' phase is the shell's.
            foreach (var p in Reported.Where(p => p != FramePhase.Scripts))
                Assert.True(split.PhaseMs(p) > 0, $"{p} is {split.PhaseMs(p)} ms with its work running");
            if (phase is { } counted) Assert.True(split.PhaseMs(counted) >= SpinMs, $"{counted} {split.PhaseMs(counted)} ms");
            // Time the update holds outside any phase is the rest of the frame's.
            else Assert.True(split.OtherMs >= SpinMs, $"other {split.OtherMs} ms");
        }
    }

    [Fact]
    public void Off_it_measures_nothing_and_finishes_nothing()
    {
        var measured = 0;
        World.FrameSplit.Measured = _ => measured++;
        for (var i = 0; i < 5; i++) Frame();

        Assert.Equal((0, 0, 0L), (measured, _finishes, World.FrameSplit.Frames));
        Assert.Equal(0, World.FrameSplit.FrameMs);
        Assert.All(Reported, p => Assert.Equal(0, World.FrameSplit.PhaseMs(p)));
    }

    [Fact]
    public void Whole_frames_only_time_the_frame_with_one_GPU_finish_at_its_end()
    {
        var split = World.FrameSplit;
        (split.Enabled, split.Phases) = (true, false);
        for (var i = 0; i < 4; i++)
        {
            _finishes = 0;
            Frame();
            Assert.Equal(1, _finishes);
            Assert.True(split.FrameMs > 0);
            Assert.All(Reported, p => Assert.Equal(0, split.PhaseMs(p)));
        }
        Assert.Equal(4, split.Frames);
    }

    [Fact]
    public void With_the_phases_the_GPU_is_finished_at_each_edge_of_a_drawing_phase()
    {
        var split = World.FrameSplit;
        split.Enabled = true;
        Frame();
        _finishes = 0;
        Frame();
        // Into and out of: the hand-drawn camera, the camera pass and its camera, its effects, the UI pass; and the
        // frame's end. Into the pass's camera from the pass is one edge of the same phase, counted as one too.
        Assert.True(_finishes >= 2 * 5 + 1, $"{_finishes} finishes");
        // Without drawing, only the frame's end.
        _finishes = 0;
        Frame(draw: false);
        Assert.Equal(3, _finishes);
    }

    [Fact]
    public void A_measured_frame_allocates_nothing_the_unmeasured_one_does_not()
    {
        Allocated();
        var off = Allocated();
        World.FrameSplit.Enabled = true;
        World.FrameSplit.Measured = _ => { };
        for (var i = 0; i < 20; i++) Frame();
        Assert.Equal(off, Allocated());
    }

    private long Allocated()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            // The record's list keeps its room: what is left is what the frames allocate.
            _drawing.Clear();
            Frame();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
