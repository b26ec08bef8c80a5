using System.Numerics;
using System.Text.RegularExpressions;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>
/// A two-bone strip: rows at y = 0, 0.5, 1, 1.5, 2 and x = ±0.25 in the root's space, the lower rows on "Hip", the
/// upper ones on "Knee" (a child of Hip at y = 1), the middle row half on each.
/// </summary>
public static partial class SkinningKit
{
    public static readonly float[] Rows = [0, 0.5f, 1, 1.5f, 2];

    /// <summary>The skinning shader of docs/skinning.md, so the page shows a shader that draws.</summary>
    public static string DocumentedShader()
    {
        var page = File.ReadAllText(Repo.Path("docs", "skinning.md"));
        return GlslBlock().Match(page) is { Success: true } m ? m.Groups[1].Value : throw new InvalidOperationException("no glsl block in docs/skinning.md");
    }

    /// <summary>The same shader without the keyword: it cannot skin, so the renderer skins on the CPU.</summary>
    public static string UnskinnedShader() => DocumentedShader().Replace("// @keywords _ SKINNED\n", "").Replace("Examples/Skinned", "Examples/Unskinned");

    public static Mesh StripMesh(string name = "strip")
    {
        var positions = new List<Vector3>();
        var weights = new List<BoneWeight>();
        foreach (var y in Rows)
            foreach (var x in (float[])[-0.25f, 0.25f])
            {
                positions.Add(new Vector3(x, y, 0));
                var knee = y < 1 ? 0f : y > 1 ? 1f : 0.5f;
                weights.Add(new BoneWeight(0, 1, 0, 0, 1 - knee, knee, 0, 0));
            }
        var triangles = new List<int>();
        for (var r = 0; r + 1 < Rows.Length; r++)
        {
            var a = r * 2;
            triangles.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }
        var mesh = new Mesh(name);
        mesh.SetPositions(positions.ToArray());
        mesh.SetBoneWeights(weights.ToArray());
        mesh.SetBindPoses([Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)]);
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The strip's object with Hip and Hip/Knee below it, its renderer bound to them by name.</summary>
    public static SkinnedMeshRenderer Strip(Vector3 at, Material material)
    {
        var root = new SceneObject("Strip");
        root.Transform.Position = at;
        var hip = new SceneObject("Hip");
        hip.Transform.SetParent(root.Transform, false);
        var knee = new SceneObject("Knee");
        knee.Transform.SetParent(hip.Transform, false);
        knee.Transform.LocalPosition = new Vector3(0, 1, 0);
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = StripMesh();
        r.SharedMaterial = material;
        Assert.Empty(r.BindBones(["Hip", "Knee"]));
        r.LocalBounds = new MeshBounds(new Vector3(-2, -1, -1), new Vector3(2, 3, 1));
        return r;
    }

    /// <summary>Bends the knee a quarter turn about +Z: the upper half then lies along −X.</summary>
    public static void Bend(SkinnedMeshRenderer strip) =>
        strip.Bones[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    [GeneratedRegex("```glsl\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex GlslBlock();
}
