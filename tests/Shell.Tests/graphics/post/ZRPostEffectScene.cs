using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Tests.Graphics.Post;

/// <summary>
/// A small lit scene for the combined post effect: a camera at the origin looking along +Z over a sky-coloured
/// clear, a bright sun quad up on the left (4 × white, which an HDR image keeps), striped quads near (lower left, in the middle) and far (lower right),
/// a directional light. The shipped shaders go into the shader cache from the repository's files.
/// </summary>
public sealed class ZRPostEffectScene
{
    public const int W = Window3D.W, H = Window3D.H;
    public static readonly Color Sky = new(0.25f, 0.4f, 0.65f);

    private const string LitGlsl = $$"""
        // @shader "Test/Post Lit"
        // @property _Color color (1, 1, 1, 1)
        // @property _Stripes float 0
        // @property _Emission float 0
        uniform vec4 _Color;
        uniform float _Stripes;
        uniform float _Emission;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        {{PostEffectScene.LitVertex}}
        #ifdef FRAGMENT
        in vec3 world;
        in vec3 normal;
        out vec4 c;
        void main()
        {
            vec3 lit = vec3(0.35) + max(dot(normalize(normal), _LightDir.xyz), 0.0) * _LightColor.rgb;
            vec3 col = _Color.rgb * mix(lit, vec3(1.0), _Emission);
            if (_Stripes > 0.0 && fract(world.x * _Stripes) < 0.5) col *= 0.3;
            c = vec4(col, 1.0);
        }
        #endif
        // @pass
        // @cull off
        """;

    public ZRPostEffectScene(bool withShaders = true)
    {
        if (withShaders)
            foreach (var name in new[] { "ZRPostEffect", "ZRPostEffectBloom" })
            {
                var path = Repo.Path("samples", "game", "content", "shaders", "post", name + ".glsl");
                ShaderCache.Add(Shader.Parse(Path.GetFileName(path), File.ReadAllText(path)));
            }
        var lit = Lit = Shader.Parse("post-lit.glsl", LitGlsl);
        Camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        Camera.ClearFlags = CameraClearMode.SolidColor;
        Camera.BackgroundColor = Sky;
        var light = new SceneObject("Light").AddComponent<Light>();
        light.Intensity = 0.8f;
        Sun = Quad("Sun", new(-5, 3.5f, 12), 0.6f, new Material(lit), new Color(4, 4, 4), emission: 1);
        Near = Quad("Near", new(-2, -1.5f, 6), 1f, new Material(lit), new Color(0.9f, 0.5f, 0.2f), stripes: 2);
        Middle = Quad("Middle", new(0, 0, 6), 0.5f, new Material(lit), new Color(0.3f, 0.8f, 0.3f), stripes: 4);
        Far = Quad("Far", new(8, -6, 40), 6f, new Material(lit), new Color(0.3f, 0.4f, 0.9f), stripes: 0.5f);
    }

    /// <summary>The scene's lit shader, for further materials.</summary>
    public Shader Lit { get; }

    public Camera Camera { get; }
    public SceneObject Sun { get; }
    public SceneObject Near { get; }
    public SceneObject Middle { get; }
    public SceneObject Far { get; }

    /// <summary>The combined effect as scene data would bring it: fields set before it comes to life.</summary>
    public ZRPostEffect AddEffect(Action<ZRPostEffect>? configure = null)
    {
        var o = Camera.SceneObject;
        o.SetActive(false);
        var fx = o.AddComponent<ZRPostEffect>();
        fx._sunTransform = Sun.Transform;
        configure?.Invoke(fx);
        o.SetActive(true);
        return fx;
    }

    /// <summary>The screen pixel (column, row from the top) where the camera sees <paramref name="world"/>.</summary>
    public (int X, int Row) Seen(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return ((int)p.X, H - 1 - (int)p.Y);
    }

    private static SceneObject Quad(string name, Vector3 at, float half, Material material, Color color, float emission = 0, float stripes = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var mesh = new Mesh(name);
        mesh.SetPositions([new(-half, -half, 0), new(half, -half, 0), new(half, half, 0), new(-half, half, 0)]);
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        o.AddComponent<MeshHolder>().Mesh = mesh;
        material.SetColor("_Color", color);
        material.SetFloat("_Emission", emission);
        material.SetFloat("_Stripes", stripes);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
