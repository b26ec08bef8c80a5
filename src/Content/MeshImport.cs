using System.Numerics;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using SharpGLTF.Schema2;
using EngineMesh = Nimbo.Engine.Rendering.Mesh;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Nimbo.Content;

/// <summary>
/// Mesh sources into mesh files: glTF 2.0 (.gltf with its buffers, .glb) and the JSON form (.mesh).
/// glTF is right-handed with +Z toward the viewer; the engine is +Z forward, +Y up, +X right, left-handed.
/// Mirroring X turns one into the other; the mirror flips every triangle, so the winding is swapped back.
/// </summary>
public static class MeshImport
{
    public static bool IsGltf(string relativePath) =>
        relativePath.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) || relativePath.EndsWith(".glb", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// One mesh asset per glTF mesh: a file of one mesh is named by its path, a file of several by
    /// path + "/" + the mesh's name (or its index when it has none); then a clip per animation (<see cref="ClipImport"/>).
    /// </summary>
    public static IReadOnlyList<SourceAsset> ReadGltf(string file, string relativePath)
    {
        ModelRoot model;
        try { model = ModelRoot.Load(file); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException($"\"{relativePath}\": not a glTF file that can be read: {e.Message}", e);
        }
        var meshes = model.LogicalMeshes;
        if (meshes.Count == 0 && model.LogicalAnimations.Count == 0) throw new ContentException($"\"{relativePath}\": the glTF file holds no mesh");
        var result = new List<SourceAsset>();
        var names = new Dictionary<GltfMesh, string>();
        foreach (var m in meshes)
        {
            var name = meshes.Count == 1 ? relativePath : $"{relativePath}/{(string.IsNullOrEmpty(m.Name) ? m.LogicalIndex.ToString() : m.Name)}";
            if (names.ContainsValue(name)) throw new ContentException($"\"{relativePath}\": two meshes are named \"{m.Name}\"");
            names[m] = name;
            var mesh = Convert(m, name, relativePath);
            result.Add(new SourceAsset(file, name, AssetKind.Mesh, MeshFile.Write(mesh), []));
        }
        if (SkinImport.Template(model, file, relativePath, names) is { } template) result.Add(template);
        result.AddRange(ClipImport.ReadGltf(file, relativePath, model));
        return result;
    }

    /// <summary>The JSON form, checked by the engine's own reader and stored as a mesh file.</summary>
    public static byte[] FromJson(string name, byte[] utf8Json)
    {
        var mesh = new MeshAsset(name, utf8Json).Mesh;
        return MeshFile.Write(mesh);
    }

    /// <summary>glTF to engine axes: X mirrored.</summary>
    public static Vector3 Axes(Vector3 v) => v with { X = -v.X };

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>
    /// All primitives of one glTF mesh share one vertex list, each primitive a sub-mesh. An attribute that
    /// only some primitives have is filled in for the others (zero; white for colours).
    /// </summary>
    private static EngineMesh Convert(GltfMesh source, string name, string relativePath)
    {
        var prims = source.Primitives;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var colors = new List<Color>();
        var uvs = new List<Vector2>[EngineMesh.UvChannels];
        for (var c = 0; c < uvs.Length; c++) uvs[c] = [];
        var weights = new List<BoneWeight>();
        bool hasN = false, hasT = false, hasC = false, hasW = false;
        var hasUv = new bool[uvs.Length];
        var subMeshes = new List<int[]>();

        foreach (var p in prims)
        {
            var pos = p.GetVertexAccessor("POSITION") ?? throw new ContentException($"\"{relativePath}\": a primitive of mesh \"{source.Name}\" has no positions");
            var start = positions.Count;
            var count = pos.Count;
            positions.AddRange(pos.AsVector3Array().Select(Axes));
            hasN |= Add(normals, p.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(Axes), count, default);
            // The mirror also flips the bitangent's handedness, kept in w.
            hasT |= Add(tangents, p.GetVertexAccessor("TANGENT")?.AsVector4Array().Select(t => new Vector4(-t.X, t.Y, t.Z, -t.W)), count, default);
            hasC |= Add(colors, p.GetVertexAccessor("COLOR_0")?.AsColorArray().Select(c => new Color(c.X, c.Y, c.Z, c.W)), count, Color.White);
            for (var c = 0; c < uvs.Length; c++)
                hasUv[c] |= Add(uvs[c], p.GetVertexAccessor($"TEXCOORD_{c}")?.AsVector2Array(), count, default);
            var joints = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var jw = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            hasW |= Add(weights, joints is null || jw is null ? null
                : joints.Zip(jw, (j, w) => new BoneWeight((int)j.X, (int)j.Y, (int)j.Z, (int)j.W, w.X, w.Y, w.Z, w.W)), count, default);

            var tris = new List<int>();
            // Swapping two corners undoes the mirror's flip of the winding.
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                tris.Add(start + a);
                tris.Add(start + c);
                tris.Add(start + b);
            }
            subMeshes.Add(tris.ToArray());
        }

        var mesh = new EngineMesh(name);
        mesh.SetPositions(positions.ToArray());
        if (hasN) mesh.SetNormals(normals.ToArray());
        if (hasT) mesh.SetTangents(tangents.ToArray());
        if (hasC) mesh.SetColors(colors.ToArray());
        for (var c = 0; c < uvs.Length; c++)
            if (hasUv[c]) mesh.SetUVs(c, uvs[c].ToArray());
        if (hasW) mesh.SetBoneWeights(weights.ToArray());
        mesh.SubMeshCount = Math.Max(1, subMeshes.Count);
        for (var s = 0; s < subMeshes.Count; s++) mesh.SetTriangles(subMeshes[s], s);
        if (SkinOf(source) is { } skin)
            mesh.SetBindPoses(Enumerable.Range(0, skin.JointsCount).Select(i => Mirror * skin.GetJoint(i).InverseBindMatrix * Mirror).ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Skin? SkinOf(GltfMesh mesh) =>
        mesh.LogicalParent.LogicalNodes.FirstOrDefault(n => n.Mesh == mesh && n.Skin is not null)?.Skin;

    /// <summary>Appends a primitive's values, or <paramref name="fill"/> when it has none; true when it had them.</summary>
    private static bool Add<T>(List<T> list, IEnumerable<T>? values, int count, T fill)
    {
        var before = list.Count;
        if (values is not null) list.AddRange(values);
        var had = list.Count > before;
        while (list.Count < before + count) list.Add(fill);
        if (list.Count > before + count) list.RemoveRange(before + count, list.Count - before - count);
        return had;
    }
}
