/*
 * Times a projected shadow pass against a plain draw of the same cubes. The constructor does all
 * the setup once: it opens the window, fills a world with casters that share one cube mesh, and
 * places the projector that supplies the view. Each caster exists twice, as a scene object for the
 * shadow component and as a mesh and matrix entry in a list that the plain draw replays. Pairs
 * wraps both draws in the same frame loop, so only the draw differs between the sides.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Scene;
using Nimbo.Tests.Support;
using static Nimbo.Benchmarks.DrawScene;
using Color = Nimbo.Engine.Core.Color;
using EngineMesh = Nimbo.Engine.Rendering.Mesh;
using Material = Nimbo.Engine.Rendering.Material;
using Shader = Nimbo.Engine.Rendering.Shader;

namespace Nimbo.Benchmarks;

/// <summary>
/// The projector shadow's pass in the window: 20 character casters drawn by <c>PJShadow.OnUpdate</c> into a
/// 1024² map (light camera, replacement on "RenderType", the map's border cleared), against the same 20 casters
/// drawn once into a 1024² render texture with a plain one-colour shader (the draw benchmarks'). Each frame ends with glFinish.
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds SceneShadowRounds
/// </summary>
public sealed class SceneShadowRounds : IPairedBenchmarks
{
    public const int Casters = 20, MapSize = 1024;

    private readonly World _world;
    private readonly PJShadow _shadow;
    private readonly List<(EngineMesh Mesh, Matrix4x4 Model)> _casters = [];
    private readonly Material _plain;
    private readonly RenderTexture _target;
    private readonly Matrix4x4 _viewProjection;

    public SceneShadowRounds()
    {
        // Comes first because the shaders and render textures made below need the window's GL
        // context.
        OpenWindow("shadow benchmark");
        _world = new World(new WorldOptions());
        CameraPass.Register(_world);
        Shader Load(string file) => Shader.Parse(file, File.ReadAllText(Repo.Path("samples", "game", "content", "shaders", "scene", file)));
        var role = new Material(Load("role-opaque.glsl"));
        var caster = Load("shadow-caster.glsl");
        var layer = Layers.DefaultNamed["ShadowObject"];
        var cube = Box();
        for (var i = 0; i < Casters; i++)
        {
            var o = new SceneObject("Caster " + i) { Layer = layer };
            // Integer division gives a grid of five columns and four rows centred on the origin:
            // caster 7 lands at x = 0, z = -0.5.
            o.Transform.Position = new Vector3(i % 5 - 2, 0.5f, i / 5 - 1.5f);
            o.AddComponent<MeshHolder>().Mesh = cube;
            o.AddComponent<MeshRenderer>().SharedMaterials = [role];
            // The matrix is a copy, so it must be taken after the position is set; moving the
            // object later would not move the plain draw.
            _casters.Add((cube, o.Transform.LocalToWorld));
        }
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        PJShadow.setShadowSize(MapSize);
        var holder = new SceneObject("PJShadow");
        holder.Transform.Position = new Vector3(6, 6, 0);
        holder.Transform.LookAt(Vector3.Zero);
        var projector = holder.AddComponent<Projector>();
        (projector.Orthographic, projector.OrthographicSize, projector.FarClipPlane) = (true, 4, 20);
        _shadow = holder.AddComponent<PJShadow>();
        _shadow.render_shader = caster;
        // Read after the pose and orthographic settings, and kept as a copy for DrawPlain.
        _viewProjection = projector.ViewProjectionMatrix;

        // The draw benchmarks' one-colour shader, culling off.
        _plain = new Material(Shader.Parse("bench-draw.glsl", Glsl));
        _target = new RenderTexture(MapSize, MapSize, 0, RenderTextureFormat.R8) { Name = "plain target" };
    }

    private static EngineMesh Box()
    {
        var m = new EngineMesh("box");
        var p = new Vector3[8];
        // The bits of i pick the corner, x from bit 0, y from bit 1, z from bit 2: i = 5 gives
        // (0.5, -0.5, 0.5).
        for (var i = 0; i < 8; i++) p[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        m.SetPositions(p);
        // Two triangles per face, all wound the same way round as seen from outside.
        m.SetTriangles([0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3]);
        m.RecalculateBounds();
        return m;
    }

    private void DrawPlain()
    {
        Graphics.SetRenderTarget(_target);
        Graphics.ClearRenderTarget(false, true, new Color(0, 0, 0, 0));
        // Row-vector order: the model matrix applies first, then the view and projection.
        foreach (var (mesh, model) in _casters) Graphics.DrawMesh(mesh, model * _viewProjection, model, _plain);
        Graphics.SetRenderTarget(null);
    }

    /// <summary>
    /// Finishing inside the loop charges each frame's GPU work to that frame, not just its
    /// submission.
    /// </summary>
    private static Action<long> Frames(Action draw) => n =>
    {
        for (long i = 0; i < n; i++)
        {
            draw();
            Finish();
        }
    };

    public IEnumerable<Pair> Pairs()
    {
        // The names put the shadow pass first, but the delegates put the plain baseline first.
        yield return new Pair($"PJShadow.OnUpdate: {Casters} casters into a {MapSize}² map", $"the same {Casters} casters drawn once into a {MapSize}² target, plain shader",
            Frames(DrawPlain), Frames(_shadow.OnUpdate), Target: 1.3)
        { RoundTime = TimeSpan.FromMilliseconds(100), RoundCount = 41 };
    }

    public void Dispose()
    {
        // The world goes first, while the window's GL context still exists.
        _world.Shutdown();
        Raylib_cs.Raylib.CloseWindow();
    }
}
