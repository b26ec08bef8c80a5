using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Tests.Support;

/// <summary>
/// A small lit scene for camera image effects, in the current world: a sky-blue main camera at the origin looking
/// along +Z, the sun's light, checkered ground and two checkered boxes (one near, one far), and a bright sun disc
/// up and to the left. The checker gives every surface edges for blurs to soften.
/// </summary>
public sealed class PostEffectScene
{
    public static readonly Color Sky = new(0.35f, 0.5f, 0.75f);
    public static readonly Vector3 SunAt = new(-9, 7, 40), NearBoxAt = new(-1.6f, -0.6f, 6), FarBoxAt = new(2.5f, 0.5f, 34);

    public PostEffectScene()
    {
        var lit = Shader.Parse("post-scene-lit.glsl", LitGlsl);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = camera.AddComponent<Camera>();
        Camera.ClearFlags = CameraClearMode.SolidColor;
        Camera.BackgroundColor = Sky;
        Camera.FarClipPlane = 200;

        var light = new SceneObject("Sun light");
        light.Transform.LookAt(new Vector3(0.4f, -0.8f, 0.6f));
        light.AddComponent<Light>().Intensity = 0.9f;

        Ground = Box("Ground", new Vector3(0, -2.5f, 40), new Vector3(30, 1, 40), Colour(lit, 0.45f, 0.6f, 0.35f));
        NearBox = Box("Near box", NearBoxAt, new Vector3(1), Colour(lit, 0.8f, 0.45f, 0.3f));
        FarBox = Box("Far box", FarBoxAt, new Vector3(3), Colour(lit, 0.35f, 0.4f, 0.85f));
        var sunMaterial = Colour(Shader.Parse("post-scene-sun.glsl", SunGlsl), 1f, 0.98f, 0.9f);
        Sun = Box("Sun", SunAt, new Vector3(2.2f), sunMaterial).Transform;
    }

    /// <summary>The sample's post shaders, as they ship in its shader bundle.</summary>
    public static string[] ShaderFiles =>
        Directory.GetFiles(Repo.Path("samples", "game", "content", "shaders", "post"), "*.glsl").Order(StringComparer.Ordinal).ToArray();

    /// <summary>Puts the post shaders into the shader cache, as the scripts do from the bundle.</summary>
    public static void AddShadersToCache()
    {
        foreach (var file in ShaderFiles) ShaderCache.Add(Shader.Parse(Path.GetFileName(file), File.ReadAllText(file)));
    }

    public Camera Camera { get; }
    public Transform Sun { get; }
    public MeshRenderer Ground { get; }
    public MeshRenderer NearBox { get; }
    public MeshRenderer FarBox { get; }

    private static Material Colour(Shader shader, float r, float g, float b)
    {
        var m = new Material(shader);
        m.SetColor("_Color", new Color(r, g, b));
        return m;
    }

    /// <summary>An axis-aligned box of half size <paramref name="half"/>, normals out.</summary>
    public static MeshRenderer Box(string name, Vector3 at, Vector3 half, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var first = positions.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                positions.Add((n + u * a + v * b) * half);
                normals.Add(n);
            }
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        var mesh = new Mesh(name);
        mesh.SetPositions(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetTriangles(indices.ToArray());
        mesh.RecalculateBounds();
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// The vertex stage the lit test shaders share: world position and normal from the object's matrices.
    /// </summary>
    public const string LitVertex = """
        uniform mat4 _Object2World;
        uniform mat4 _World2Object;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec3 world;
        out vec3 normal;
        void main()
        {
            world = (_Object2World * vec4(vertexPosition, 1.0)).xyz;
            normal = normalize((vec4(vertexNormal, 0.0) * _World2Object).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        #endif
        """;

    private const string LitGlsl = $$"""
        // @shader "PostScene/Lit"
        // @tags RenderType=Opaque
        // @property _Color color (1, 1, 1, 1)
        // Lambert from the scene's sun with a sky ambient, on a world-space checker.
        uniform vec4 _Color;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        {{LitVertex}}

        // @pass
        // @cull off
        #ifdef FRAGMENT
        in vec3 world;
        in vec3 normal;
        out vec4 c;
        void main()
        {
            vec3 cell = floor(world * 1.5 + 0.001);
            float checker = mod(cell.x + cell.y + cell.z, 2.0) < 0.5 ? 0.55 : 1.0;
            float lambert = max(dot(normalize(normal), _LightDir.xyz), 0.0);
            c = vec4(_Color.rgb * checker * (vec3(0.35, 0.38, 0.45) + _LightColor.rgb * lambert), 1.0);
        }
        #endif
        """;

    private const string SunGlsl = """
        // @shader "PostScene/Sun"
        // @tags RenderType=Opaque
        // @property _Color color (1, 1, 1, 1)
        uniform vec4 _Color;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        // @pass
        // @cull off
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = vec4(_Color.rgb, 1.0); }
        #endif
        """;
}
