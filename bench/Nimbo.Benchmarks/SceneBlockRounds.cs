using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Physics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Benchmarks;

/// <summary>
/// Occluder fading's frame step over 200 scenery objects with colliders, five of them between the camera and the
/// character and faded: with nothing moved (no cast, the faded walls held) against a frame in which the camera
/// moved (the cast and the walk over its hits). Headless.
/// dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds SceneBlockRounds
/// </summary>
public sealed class SceneBlockRounds : IPairedBenchmarks
{
    public const int Scenery = 200;

    private readonly World _world;
    private readonly SceneBlockTransparent _rig;
    private readonly Transform _camera;
    private int _flip;

    public SceneBlockRounds()
    {
        _world = new World(new WorldOptions { FixedDeltaTime = 1f / 30 });
        var shader = BenchShaders.OnePass("// @shader \"Vantrel/Diffuse\"\n// @property _Color color (1, 1, 1, 1)");
        var mesh = new Mesh("wall");
        mesh.SetPositions([new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0, 0.5f, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        mesh.RecalculateBounds();
        var material = new Material(shader);
        for (var i = 0; i < Scenery; i++)
        {
            // Five walls on the line of sight, the rest around it.
            var o = new SceneObject("Scenery " + i);
            o.Transform.Position = i < 5 ? new Vector3(0, 1, -1.5f * (i + 1)) : new Vector3(i % 20 * 3 - 30, 1, i / 20 * 3 + 5);
            o.AddComponent<MeshHolder>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterials = [material];
            o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
        }
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 1, -10);
        eye.AddComponent<Camera>();
        _camera = eye.Transform;
        _rig = new SceneObject("Rig").AddComponent<SceneBlockTransparent>();
        SceneBlockTransparent.Origin = Vector3.Zero;
        for (var i = 0; i < 60; i++) _world.Step();
        if (_rig.Tracked.Count != 5) throw new InvalidOperationException($"{_rig.Tracked.Count} walls faded, not 5");
    }

    private void Moved()
    {
        _camera.Position = new Vector3((_flip ^= 1) * 0.01f, 1, -10);
        _rig.Step();
    }

    public IEnumerable<Pair> Pairs()
    {
        var casts = _rig.CastCount;
        yield return new Pair("occluder fading, nothing moved: no cast, 5 walls held faded", "the camera moved: a cast over 200 objects, 5 walls hit",
            Rounds.Repeat(Moved), Rounds.Repeat(_rig.Step), Target: 0.1);
        if (_rig.CastCount == casts) throw new InvalidOperationException("the moved side never cast");
    }

    public void Dispose() => _world.Shutdown();
}
