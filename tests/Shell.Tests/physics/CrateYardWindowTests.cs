using System.Numerics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Physics;
using Nimbo.Engine.Resources;
using Nimbo.Shell.Physics;

namespace Nimbo.Shell.Tests.Physics;

/// <summary>
/// The scripted crate yard (see <see cref="CrateYardTests"/>) drawn in the window: each crate's pieces as shaded
/// cubes of the crate's own colour, the ball, the camp and the volume's centre, seen by one camera. With
/// NIMBO_CRATE_SCREENSHOT set to a path, the picture after the volume has passed is written there (docs/crate-yard.png).
/// </summary>
public sealed class CrateYardWindowTests : ScriptPhysicsWorld, IClassFixture<Window3D>
{
    private const int W = Window3D.W, H = Window3D.H;

    // Flat colour shaded by a fixed light: every pixel of a piece is its colour times a brightness, so a colour
    // is told by its proportions.
    private const string ShadedGlsl = """
        // @shader "Test/Shaded"
        // @tags RenderType=Opaque
        // @property _Color color (1, 1, 1, 1)
        uniform vec4 _Color;
        uniform mat4 _Object2World;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec3 normal;
        void main() { normal = mat3(_Object2World) * vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        in vec3 normal;
        out vec4 c;
        void main()
        {
            float lit = max(dot(normalize(normal), normalize(vec3(0.4, 1.0, -0.6))), 0.0);
            c = vec4(_Color.rgb * (0.55 + 0.45 * lit), 1.0);
        }
        #endif
        // @pass
        // @cull off
        """;

    private static readonly Vector3[] CrateColours = [new(0.9f, 0.4f, 0.1f), new(0.8f, 0.65f, 0.2f), new(0.45f, 0.7f, 0.15f)];
    private static readonly Color Sky = new(0.55f, 0.7f, 0.85f);

    private readonly RaylibWindow _window;
    private readonly Shader _shaded = Shader.Parse("shaded.glsl", ShadedGlsl);
    private readonly Camera _camera;
    private readonly SceneObject[] _crates;
    private readonly RigidBody[][] _pieces;
    private readonly Transform _blast;
    private readonly SceneObject _ball;

    public CrateYardWindowTests(Window3D fixture) : base(0.1f)
    {
        _window = fixture.Window;
        EngineProcess.Current.Drawing = _window.Drawing;
        Device.ScreenWidth = W;
        Device.ScreenHeight = H;
        CameraPass.Register(World.World);
        _window.BeginFrame(new Color(0, 0, 0));

        var r = Run(CrateYardTests.Yard);
        _crates = r.Take(3).Cast<SceneObject>().ToArray();
        _blast = ((SceneObject)r[3]!).Transform;
        _ball = (SceneObject)r[4]!;
        // The crates take their pieces in their first frame.
        World.Frame();
        _pieces = _crates.Select(c => c.GetComponent<Destructable>()!.destrbs.Select(p => p.GetComponent<RigidBody>()!).ToArray()).ToArray();

        // Pieces drawn a little under their spacing, so a whole crate reads as one box of four.
        var cube = Cube(0.45f);
        for (var i = 0; i < 3; i++)
            foreach (var piece in _pieces[i]) Draw(piece.SceneObject, cube, CrateColours[i]);
        Draw(_ball, Sphere(0.3f), new Vector3(0.95f));
        Draw(_blast.SceneObject, Sphere(0.25f), new Vector3(0.9f, 0.1f, 0.15f));
        var camp = new SceneObject("Camp marker");
        camp.Transform.Position = new Vector3(-4, -1, -6);
        Draw(camp, Flat(1, 1), new Vector3(0.2f, 0.35f, 0.95f));
        var ground = new SceneObject("Ground");
        // Well below: the pieces have no gravity and fly off downwards too.
        ground.Transform.Position = new Vector3(-2, -3, 3);
        Draw(ground, Flat(12, 14), new Vector3(0.36f, 0.4f, 0.36f));

        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.ClearFlags = CameraClearMode.SolidColor;
        _camera.BackgroundColor = Sky;
        _camera.FieldOfView = 50;
        _camera.Transform.Position = new Vector3(13, 9, 3.5f);
        _camera.Transform.LookAt(new Vector3(-2, -1, 3.5f));
    }

    public override void Dispose()
    {
        _window.EndFrame();
        base.Dispose();
    }

    private void Draw(SceneObject o, Mesh mesh, Vector3 colour)
    {
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var material = new Material(_shaded);
        material.SetColor("_Color", new Color(colour.X, colour.Y, colour.Z));
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private ScreenPixels Render()
    {
        World.World.Render();
        return _window.ReadScreen();
    }

    /// <summary>The screen pixel (row 0 at the top) where the camera sees <paramref name="world"/>.</summary>
    private (int X, int Row) Seen(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return ((int)p.X, H - 1 - (int)p.Y);
    }

    private static bool OnScreen((int X, int Row) p) => p.X is >= 0 and < W && p.Row is >= 0 and < H;

    /// <summary>Whether the pixel is <paramref name="colour"/> under some light: the same proportions, darker or not.</summary>
    private static bool Shows(Rgba32 pixel, Vector3 colour)
    {
        var c = new Vector3(pixel.R, pixel.G, pixel.B) / 255f;
        var k = c.X / colour.X;
        return k is > 0.5f and < 1.02f && Vector3.Distance(c, colour * k) < 0.03f;
    }

    private bool CrateAt(ScreenPixels shot, Vector3 world, int crate) =>
        Seen(world) is var p && OnScreen(p) && Shows(shot.At(p.X, p.Row), CrateColours[crate]);

    [Fact]
    public void The_volume_breaks_the_crates_it_passes_their_pieces_fly_apart_on_screen_and_the_ball_enters_the_camp()
    {
        var start = _pieces.Select(ps => ps.Select(p => p.Position).ToArray()).ToArray();
        var before = Render();
        Assert.All(_pieces, ps => Assert.Equal(4, ps.Length));
        for (var i = 0; i < 3; i++)
            Assert.All(start[i], (at, k) => Assert.True(CrateAt(before, at, i), $"{_crates[i].Name} piece {k} is drawn at {Seen(at)}"));

        // The picture: the first crate flown apart, the second bursting, the third still whole ahead of the volume.
        for (var frame = 2; frame <= 8; frame++) World.Frame();
        if (Environment.GetEnvironmentVariable("NIMBO_CRATE_SCREENSHOT") is { Length: > 0 } path)
        {
            // Nearer than the checks' camera, which keeps the pieces in view until they are far off.
            var (at, rotation) = (_camera.Transform.Position, _camera.Transform.Rotation);
            _camera.Transform.Position = new Vector3(9, 5.5f, 1);
            _camera.Transform.LookAt(new Vector3(-2.5f, -1, 1));
            File.WriteAllBytes(path, PngEncoder.Encode(W, H, Screenshots.Rgba(Render())));
            (_camera.Transform.Position, _camera.Transform.Rotation) = (at, rotation);
        }

        // Past the last crate (it breaks in frame 12), while its pieces are still in view.
        for (var frame = 9; frame <= 16; frame++) World.Frame();
        var after = Render();

        for (var i = 0; i < 3; i++)
        {
            var ps = _pieces[i];
            Assert.All(ps, p => Assert.False(p.IsKinematic));
            // The crate's place no longer shows it, and its pieces show where they went.
            var stayed = start[i].Count(at => CrateAt(after, at, i));
            Assert.True(stayed <= 1, $"{_crates[i].Name}: {stayed} of its pieces' places still show it");
            var moved = ps.Count(p => CrateAt(after, p.Position, i));
            Assert.True(moved >= 2, $"{_crates[i].Name}: {moved} pieces seen at their new places {string.Join(", ", ps.Select(p => Seen(p.Position)))}");
        }

        // The ball reached the camp (its edge is at x = -5) and the camp's Lua callback heard it once.
        Assert.True(_ball.Transform.Position.X > -5, $"the ball at {_ball.Transform.Position}");
        Assert.Equal([1L, "ball"], Run("return #entered, entered[1].Tag"));
        Assert.Single(World.Logs.Infos, m => m == "ball entered the camp");
        Assert.Empty(World.Logs.Problems);
    }

    private static Mesh Cube(float size)
    {
        var h = size / 2;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Two axes across the face (the pass draws both sides, so their order does not matter).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var first = positions.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                positions.Add((n + u * a + v * b) * h);
                normals.Add(n);
            }
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return Made("cube", positions, normals, triangles);
    }

    private static Mesh Sphere(float radius)
    {
        const int rings = 10, segments = 16;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        for (var r = 0; r <= rings; r++)
        for (var s = 0; s <= segments; s++)
        {
            var (lat, lon) = (MathF.PI * r / rings, 2 * MathF.PI * s / segments);
            var n = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
            positions.Add(n * radius);
            normals.Add(n);
        }
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < segments; s++)
        {
            var a = r * (segments + 1) + s;
            var b = a + segments + 1;
            triangles.AddRange([a, a + 1, b, a + 1, b + 1, b]);
        }
        return Made("sphere", positions, normals, triangles);
    }

    /// <summary>A flat square of half sizes <paramref name="x"/> and <paramref name="z"/>, facing up.</summary>
    private static Mesh Flat(float x, float z) =>
        Made("flat", [new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2, 0, 2, 3]);

    private static Mesh Made(string name, List<Vector3> positions, List<Vector3> normals, List<int> triangles)
    {
        var mesh = new Mesh(name);
        mesh.SetPositions(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }
}
