/*
 * Draws particles and a solid wall through a real window's graphics device and checks the
 * resulting colours at chosen world points. The constructor sets up a world, a camera with a blue
 * background aimed at a 64 by 64 texture, and an open frame, which Dispose closes. A test places
 * objects with Burst and Wall, renders the world once, then uses Seen to read the texture and Near
 * to compare with a small tolerance.
 */
using System.Numerics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>Particle systems in a scene with a camera, drawn by the world's render passes and read back as pixels.</summary>
public sealed class ParticleSceneWindowTests : IClassFixture<Window3D>, IDisposable
{
    /// <summary>
    /// The doubled dollar sign leaves the single braces to GLSL, and the part in double braces is
    /// filled in from C#.
    /// </summary>
    private const string ColourGlsl = $$"""
        // @shader "Test/Colour"
        // @property _Color color (1, 1, 1, 1)
        uniform vec4 _Color;
        {{ShaderKit.MvpVertex}}
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = _Color; }
        #endif
        // @pass
        """;

    /// <summary>
    /// Comes from the fixture shared by the class, so Dispose leaves it open; the world below is
    /// made anew for each test.
    /// </summary>
    private readonly RaylibWindow _window;
    private readonly HeadlessWorld _process = new();
    private readonly RenderTexture _target = new(64, 64, 24) { Name = "particle scene target" };
    private readonly Camera _camera;

    public ParticleSceneWindowTests(Window3D fixture)
    {
        _window = fixture.Window;
        EngineProcess.Current.Drawing = _window.Drawing;
        Device.ScreenWidth = Window3D.W;
        Device.ScreenHeight = Window3D.H;
        // Registered on this test's world, so that World.Render draws the camera made next.
        CameraPass.Register(_process.World);
        _camera = new SceneObject("Eye").AddComponent<Camera>();
        _camera.TargetTexture = _target;
        _camera.BackgroundColor = new Color(0, 0, 1);
        _window.BeginFrame(new Color(0, 0, 0));
    }

    public void Dispose()
    {
        // Pairs with the BeginFrame at the end of the constructor, and the frame ends before the
        // world is disposed.
        _window.EndFrame();
        _process.Dispose();
    }

    /// <summary>A burst of <paramref name="count"/> still particles of one size and colour at <paramref name="at"/>.</summary>
    private static ParticleSystemRenderer Burst(Vector3 at, Color colour, int count = 1, float size = 2)
    {
        var o = new SceneObject("Burst");
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.ShapeType = ParticleShapeType.Point;
        ps.StartSpeed = 0;
        ps.StartSize = size;
        ps.StartColor = colour;
        // With no steady rate, no speed and a point shape, the burst at time 0 is the only source
        // and its particles stay where they are born.
        ps.RateOverTime = 0;
        ps.Bursts = [new ParticleBurst(0, count)];
        // Moves past time 0 so the burst has happened before the scene is rendered, with no need
        // to step the world.
        ps.Simulate(0.1f);
        return o.AddComponent<ParticleSystemRenderer>();
    }

    private static void Wall(Vector3 at, float half)
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = at;
        var mesh = new Mesh("wall");
        mesh.SetPositions([new(-half, -half, 0), new(half, -half, 0), new(half, half, 0), new(-half, half, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        // Bounds do not follow SetPositions, so without this they would stay at their default.
        mesh.RecalculateBounds();
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var material = new Material(Shader.Parse("colour.glsl", ColourGlsl));
        material.SetColor("_Color", new Color(1, 0, 0));
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private Rgba32 Seen(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        // The screen point counts Y from the bottom and the pixel rows count from the top: in a
        // target 64 high, Y 40 is row 23.
        return Graphics.ReadPixels(_target)!.At((int)p.X, 63 - (int)p.Y);
    }

    /// <summary>
    /// Each colour channel may be off by 3, since half of 255 can round to 127 or 128. Alpha is not
    /// compared.
    /// </summary>
    private static void Near(Rgba32 expected, Rgba32 actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3,
            $"expected {expected}, got {actual}");

    [Fact]
    public void Particles_are_drawn_after_the_opaque_scene_blended_over_it_in_front_and_hidden_behind_it()
    {
        // A red wall at 10; half-opaque green particles before it, opaque white ones behind it and one beside it.
        Wall(new Vector3(0, 0, 10), 2);
        Burst(new Vector3(0, 1, 6), new Color(0, 1, 0, 0.5f));
        Burst(new Vector3(0, -1, 14), new Color(1, 1, 1));
        Burst(new Vector3(6, 0, 14), new Color(1, 1, 1));

        _process.World.Render();

        // Half green over red gives about 128 in both channels. Black or blue mixed in would mean
        // the wall was not drawn first.
        Near(new Rgba32(128, 128, 0, 255), Seen(new Vector3(0, 1, 6)));
        // A line from the origin through this wall point passes y = -1.4 at depth 14, inside the
        // white particle that spans -2 to 0. Red here therefore shows the depth test hiding it.
        Near(new Rgba32(255, 0, 0, 255), Seen(new Vector3(0, -1, 10)));
        Near(new Rgba32(255, 255, 255, 255), Seen(new Vector3(6, 0, 14)));
        // Mirrors the visible white particle on the empty side, where the camera's background must
        // remain.
        Near(new Rgba32(0, 0, 255, 255), Seen(new Vector3(-6, 0, 14)));
        Assert.Empty(_process.Logs.Problems);
    }
}
