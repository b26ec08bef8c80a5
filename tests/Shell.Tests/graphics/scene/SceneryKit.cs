using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>The sample's nature shaders, grass tufts and a quartered lightmap, for the scenery tests.</summary>
internal static class SceneryKit
{
    public const string Grass = "Vantrel/Nature/Grass (Transparent Cutout)";
    public const string GrassIllumin = "Vantrel/Nature/Grass (Self-Illumin Transparent Cutout)";
    public const string CombinedGrass = "Hidden/Vantrel/Nature/CombinedGrass (Transparent Cutout)";
    public const string Terrain4Layer = "Vantrel/Terrain/Terrain4Layer";
    public const string Water = "Vantrel/Water/Reflective";

    public static readonly Color[] Quarters = [new(1, 0.2f, 0.2f), new(0.2f, 1, 0.2f), new(0.2f, 0.2f, 1), new(1, 1, 0.2f)];

    public static string NatureFolder => Repo.Path("samples", "game", "content", "shaders", "nature");

    /// <summary>Every nature shader parsed and put into the shader cache, as the scripts do from the bundle.</summary>
    public static Dictionary<string, Shader> LoadShaders()
    {
        var shaders = new Dictionary<string, Shader>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(NatureFolder, "*.glsl").Order(StringComparer.Ordinal))
        {
            var shader = Shader.Parse(Path.GetFileName(file), File.ReadAllText(file));
            ShaderCache.Add(shader);
            shaders.Add(shader.Name, shader);
        }
        return shaders;
    }

    /// <summary>A 4 × 4 lightmap of four colours (2 × 2 texels a quarter, so filtering inside one keeps its colour), set as the scene's only one.</summary>
    public static Texture2D BakeLightmap()
    {
        var map = new Texture2D(4, 4, TextureFormat.RGBA32);
        map.SetPixels(Enumerable.Range(0, 16).Select(i => Quarters[i / 8 * 2 + i % 4 / 2]).ToArray());
        map.Apply();
        SceneSettings.Active.SetLightmaps([map]);
        return map;
    }

    /// <summary>An upright quad one unit across standing on its origin, the picture's top (v = 0) up; 4 or <paramref name="vertices"/> vertices.</summary>
    public static Mesh Tuft(int vertices = 4)
    {
        var mesh = new Mesh("tuft");
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (var q = 0; q < vertices / 4; q++)
        {
            var side = q == 0 ? Vector3.UnitX : Vector3.UnitZ;
            var b = positions.Count;
            positions.AddRange([-0.5f * side, 0.5f * side, 0.5f * side + Vector3.UnitY, -0.5f * side + Vector3.UnitY]);
            uvs.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        for (var extra = positions.Count; extra < vertices; extra++)
        {
            positions.Add(Vector3.Zero);
            uvs.Add(Vector2.Zero);
        }
        mesh.SetPositions(positions.ToArray());
        mesh.SetColors(Enumerable.Repeat(new Color(1, 1, 1, 1), vertices).ToArray());
        mesh.SetUVs(0, uvs.ToArray());
        mesh.SetUVs(1, uvs.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    public static Material GrassMaterial(Shader shader, string name = "grass")
    {
        var material = new Material(shader) { Name = name };
        material.MainTexture = Texture2D.WhiteTexture;
        material.SetFloat("_Cutoff", 0.4f);
        return material;
    }

    /// <summary>A tuft at <paramref name="at"/> under <paramref name="parent"/>, lit by lightmap quarter <paramref name="quarter"/>.</summary>
    public static SceneObject AddTuft(SceneObject parent, Mesh mesh, Material material, Vector3 at, int quarter = 0, int lightmap = 0)
    {
        var go = new SceneObject("tuft");
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        go.Transform.Position = at;
        go.AddComponent<MeshHolder>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.LightmapIndex = lightmap;
        r.LightmapScaleOffset = new Vector4(0.5f, 0.5f, quarter % 2 * 0.5f, quarter / 2 * 0.5f);
        go.AddComponent<DetailInfo>();
        return go;
    }

    public static Camera Eye(Vector3 at, Vector3 lookAt, Color background)
    {
        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.ClearFlags = CameraClearMode.SolidColor;
        camera.BackgroundColor = background;
        camera.Transform.Position = at;
        camera.Transform.LookAt(lookAt);
        return camera;
    }
}

/// <summary>A fresh shell world drawn into the shared window, with the pictures kept for a look by eye.</summary>
public abstract class SceneryWindowTest(Window3D fixture) : WindowPassTest(fixture, shell: true)
{
    /// <summary>Writes the picture to a path, or to NIMBO_SCENERY_PICTURES/NAME.png when that folder is set, to look at by eye.</summary>
    protected static void Keep(ScreenPixels shot, string name, bool absolute = false)
    {
        var folder = Environment.GetEnvironmentVariable("NIMBO_SCENERY_PICTURES");
        if (!absolute && string.IsNullOrEmpty(folder)) return;
        var bytes = new byte[Window3D.W * Window3D.H * 4];
        for (var i = 0; i < Window3D.W * Window3D.H; i++)
        {
            var p = shot.At(i % Window3D.W, i / Window3D.W);
            (bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]) = (p.R, p.G, p.B, 255);
        }
        File.WriteAllBytes(absolute ? name : Path.Combine(folder!, name + ".png"), PngEncoder.Encode(Window3D.W, Window3D.H, bytes));
    }

    protected static int Differing(ScreenPixels a, ScreenPixels b)
    {
        var n = 0;
        for (var row = 0; row < Window3D.H; row++)
            for (var x = 0; x < Window3D.W; x++)
                if (a.At(x, row) != b.At(x, row)) n++;
        return n;
    }
}
