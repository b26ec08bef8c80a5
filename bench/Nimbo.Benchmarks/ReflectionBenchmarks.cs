/*
 * Times the water's reflection pass against an ordinary camera render of the same crates. The
 * constructor opens the window, builds the world, crates, two cameras and a pond, and creates the
 * water's textures, so that none of this falls into a round. Pairs then drives both sides by hand:
 * the baseline calls Render on the plain camera, and the candidate calls ReflectionPass with the
 * eye camera, which supplies the view to mirror. Both draw into textures of Water.TEXTURE_SIZE, so
 * the pixel load is comparable.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Scene;
using static Nimbo.Benchmarks.DrawScene;
using Color = Nimbo.Engine.Core.Color;
using Material = Nimbo.Engine.Rendering.Material;
using EngineMesh = Nimbo.Engine.Rendering.Mesh;
using Shader = Nimbo.Engine.Rendering.Shader;

namespace Nimbo.Benchmarks;

/// <summary>
/// The water's planar reflection at 256² (mirrored view, oblique near plane, inverted winding) against a
/// second camera drawing the same 300 objects plainly into a 256² texture, in whole frames ended by glFinish.
/// Needs a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds ReflectionRounds
/// </summary>
public sealed class ReflectionRounds : IPairedBenchmarks
{
    private const int Objects = 300;

    private readonly World _world;
    private readonly Camera _eye;
    private readonly Camera _plain;
    private readonly Water _water;

    public ReflectionRounds()
    {
        OpenWindow("reflection benchmark");
        (Device.ScreenWidth, Device.ScreenHeight) = (Width, Height);
        _world = new World(new WorldOptions());
        CameraPass.Register(_world);
        var shader = Shader.Parse("bench-draw.glsl", Glsl);
        var mesh = Cube();
        var random = new Random(5);
        var materials = Enumerable.Range(0, 10).Select(i =>
        {
            var m = new Material(shader);
            m.SetColor("_Color", new Color(i / 10f, 1 - i / 10f, 0.5f));
            return m;
        }).ToArray();
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("crate " + i);
            // Centres lie at y 0.5 or higher and the cubes reach 0.5 down, so no crate dips below
            // y = 0. The fixed seed keeps the layout the same between runs.
            o.Transform.Position = new Vector3(random.NextSingle() * 40 - 20, 0.5f + random.NextSingle() * 4, 4 + random.NextSingle() * 40);
            o.AddComponent<MeshHolder>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
        }
        _eye = NewCamera("eye", null);
        // Both cameras are disabled because the rounds call them explicitly.
        _eye.Enabled = false;
        _plain = NewCamera("plain", new RenderTexture(Water.TEXTURE_SIZE, Water.TEXTURE_SIZE, 16));
        _plain.Enabled = false;
        // The eye's pose mirrored across y = 0: height 4 becomes -4 and pitch 20 becomes -20, so
        // the plain camera sees the crates from where the reflection does.
        _plain.Transform.Position = new Vector3(0, -4, -8);
        _plain.Transform.EulerAngles = new Vector3(-20, 0, 0);

        var pond = new SceneObject("pond");
        pond.AddComponent<MeshHolder>().Mesh = mesh;
        pond.AddComponent<MeshRenderer>().SharedMaterial = materials[0];
        _water = pond.AddComponent<Water>();
        _water.m_ReflectLayers = 1 << Layers.Default;
        // On the water layer the pond is outside the Default-only masks of the cameras and of the
        // reflection, which leaves the crates as the scene on both sides.
        pond.Layer = Layers.Water;
        _water.CreateRenderTextures();
    }

    private static Camera NewCamera(string name, RenderTexture? target)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.ClearFlags = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0.2f, 0.3f, 0.4f);
        camera.CullingMask = 1 << Layers.Default;
        camera.TargetTexture = target;
        camera.Transform.Position = new Vector3(0, 4, -8);
        camera.Transform.EulerAngles = new Vector3(20, 0, 0);
        return camera;
    }

    private static EngineMesh Cube()
    {
        var mesh = new EngineMesh("cube");
        Vector3[] c = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f)];
        mesh.SetPositions(c);
        // Twelve triangles over eight shared corners, each wound so that its normal points
        // outwards: 0, 2, 1 gives -Z. A flipped triple would disappear under back-face culling.
        mesh.SetTriangles([0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5]);
        mesh.RecalculateBounds();
        return mesh;
    }

    public IEnumerable<Pair> Pairs()
    {
        // Floor runs the same frame loop with nothing drawn, the cost both sides share. The
        // reflection lambda is created once per round, not once per frame.
        yield return new Pair("water: the reflection pass at 256², 300 objects", "a second camera drawing the same scene at 256²",
            n => UiScene.Frames(n, _plain.Render), n => UiScene.Frames(n, () => _water.ReflectionPass(_eye)), Target: 1.3)
        { RoundTime = TimeSpan.FromMilliseconds(150), RoundCount = 41, Floor = n => UiScene.Frames(n, UiScene.Nothing) };
    }

    public void Dispose()
    {
        // The engine is reset while the window and its graphics context are still open.
        EngineProcess.Reset();
        Raylib_cs.Raylib.CloseWindow();
    }
}
