using System.Numerics;
using Nimbo.Engine.Physics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>The sample's scene shaders, in the shader cache as the scripts put them there, and small scenery.</summary>
public static class SceneKit
{
    public static readonly string ShaderFolder = Repo.Path("samples", "game", "content", "shaders", "scene");

    /// <summary>Every shader of the folder parsed and added to the cache.</summary>
    public static void LoadShaders()
    {
        foreach (var file in Directory.GetFiles(ShaderFolder, "*.glsl").Order(StringComparer.Ordinal))
            ShaderCache.Add(Shader.Parse(Path.GetFileName(file), File.ReadAllText(file)));
    }

    public static Shader Find(string name) => ShaderCache.Find(name) ?? throw new InvalidOperationException(name + " is not loaded");

    public static Material Mat(string shader, Color color, string name = "m")
    {
        var m = new Material(Find(shader)) { Name = name };
        m.SetColor("_Color", color);
        return m;
    }

    /// <summary>Front faces as the engine culls them (left-handed world): clockwise seen from outside.</summary>
    public static bool Clockwise = true;

    private static int[] Winding(int b) => Clockwise ? [b, b + 2, b + 1, b, b + 3, b + 2] : [b, b + 1, b + 2, b, b + 2, b + 3];

    /// <summary>A unit cube (−0.5…0.5) with normals and uvs, one sub-mesh.</summary>
    public static Mesh Cube(string name = "cube")
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var b = positions.Count;
            foreach (var (s, t) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add((n + u * s + v * t) * 0.5f);
                normals.Add(n);
                uvs.Add(new((s + 1) / 2, (t + 1) / 2));
            }
            triangles.AddRange(Winding(b));
        }
        var mesh = new Mesh(name);
        mesh.SetPositions(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUVs(0, uvs.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A box object of <paramref name="size"/> with a mesh renderer and, when asked, a box collider.</summary>
    public static MeshRenderer Box(string name, Vector3 at, Vector3 size, Material material, int layer = 0, bool collider = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshHolder>().Mesh = SharedCube;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = [material];
        if (collider) o.AddComponent<BoxCollider>().Size = Vector3.One;
        return r;
    }

    /// <summary>
    /// A skinned unit cube on one bone (a child at the object's origin), so its draws take the shaders' SKINNED
    /// variants; as posed it stands where a plain cube would.
    /// </summary>
    public static SkinnedMeshRenderer SkinnedBox(string name, Vector3 at, Material material, int layer = 0)
    {
        var mesh = Cube(name);
        mesh.SetBoneWeights(Enumerable.Repeat(new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0), mesh.VertexCount).ToArray());
        mesh.SetBindPoses([Matrix4x4.Identity]);
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var bone = new SceneObject("Spine") { Layer = layer };
        bone.Transform.SetParent(o.Transform, keepWorld: false);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = [bone.Transform];
        r.SharedMaterials = [material];
        return r;
    }

    [ThreadStatic] private static Mesh? _cube;
    private static Mesh SharedCube => _cube is { IsDestroyed: false } c ? c : _cube = Cube();
}
