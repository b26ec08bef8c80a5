using System.Numerics;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// The maths of skinning, shared by the GPU and CPU paths: skin matrices from posed bones, vertices skinned by
/// them, and the split of a GPU part into pieces of at most <see cref="MaxBonesPerDraw"/> bones.
/// </summary>
public static class Skinning
{
    /// <summary>Bones one draw hands its program ("boneMatrices[64]"): 1,024 of the vertex stage's uniform components.</summary>
    public const int MaxBonesPerDraw = 64;

    /// <summary>Vertex uniform components a skinning program needs: the bone matrices and room for the program's own.</summary>
    public const int UniformComponentsNeeded = MaxBonesPerDraw * 16 + 256;

    /// <summary>The keyword a shader declares (<c>@keywords _ SKINNED</c>) when its vertex stage skins.</summary>
    public const string Keyword = "SKINNED";

    /// <summary>The uniform array of a skinning program.</summary>
    public const string MatricesName = "boneMatrices";

    /// <summary>
    /// Whether the device skins on the GPU; off, every skinned renderer skins on the CPU. The window host clears
    /// it when the vertex stage has too few uniform components for a draw's bones.
    /// </summary>
    public static bool GpuSkinning { get; set; } = true;

    /// <summary>
    /// Skin matrix of each bone: bind pose × bone's local-to-world × root's world-to-local, so a skinned vertex is
    /// in the root's space and the draw's model matrix is the root's. A missing or destroyed bone takes the root.
    /// </summary>
    public static void ComputeMatrices(IReadOnlyList<Core.Transform?> bones, ReadOnlySpan<Matrix4x4> bindPoses, in Matrix4x4 rootWorldToLocal, Span<Matrix4x4> result)
    {
        for (var i = 0; i < result.Length; i++)
        {
            var bind = i < bindPoses.Length ? bindPoses[i] : Matrix4x4.Identity;
            var bone = i < bones.Count ? bones[i] : null;
            result[i] = bone is null || bone.SceneObject.IsDestroyed ? Matrix4x4.Identity : bind * bone.WorldMatrix * rootWorldToLocal;
        }
    }

    /// <summary>
    /// The same over a renderer's own list, composed relative to the root: a bone whose parent is the root or an
    /// earlier bone of the list takes its local matrix times that one's (kept in <paramref name="relative"/>), so
    /// neither world matrices nor the root's inverse are made; any other bone goes through its world matrix and the
    /// root's inverse. <paramref name="parents"/> keeps where each bone's parent was found, checked every call.
    /// </summary>
    internal static void ComputeMatrices(List<Core.Transform> bones, ReadOnlySpan<Matrix4x4> bindPoses, Core.Transform root,
        Span<Matrix4x4> relative, Span<int> parents, Span<Matrix4x4> result)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bones);
        // A root that cannot be inverted (a zero scale) takes the identity for its inverse, as WorldToLocal does:
        // there the product through the world matrices is not the relative one, so every bone takes it.
        var relativeHolds = Matrix4x4.Invert(root.WorldMatrix, out var rootWorldToLocal);
        if (!relativeHolds) rootWorldToLocal = Matrix4x4.Identity;
        for (var i = 0; i < result.Length; i++)
        {
            var bone = i < span.Length ? span[i] : null;
            if (bone is null || bone.SceneObject.IsDestroyed)
            {
                parents[i] = NoParent;
                result[i] = Matrix4x4.Identity;
                continue;
            }
            var parent = bone.Parent;
            var slot = parents[i];
            if (!(slot == ParentIsRoot ? parent == root : slot >= 0 && slot < i && span[slot] == parent && span[slot].SceneObject.IsDestroyed is false))
                slot = parents[i] = ParentSlot(span, i, parent, root);
            if (!relativeHolds || slot == NoParent) relative[i] = bone.WorldMatrix * rootWorldToLocal;
            else if (bone == root) relative[i] = Matrix4x4.Identity;
            else if (slot == ParentIsRoot) relative[i] = bone.LocalMatrix;
            else relative[i] = bone.LocalMatrix * relative[slot];
            result[i] = (i < bindPoses.Length ? bindPoses[i] : Matrix4x4.Identity) * relative[i];
        }
    }

    private const int ParentIsRoot = -1, NoParent = -2;

    private static int ParentSlot(ReadOnlySpan<Core.Transform> bones, int i, Core.Transform? parent, Core.Transform root)
    {
        if (parent == root) return ParentIsRoot;
        for (var j = 0; j < i; j++)
            if (bones[j] == parent && !parent.SceneObject.IsDestroyed) return j;
        return NoParent;
    }

    /// <summary>Positions (and normals, when both spans are given) skinned by four weighted bones a vertex.</summary>
    public static void SkinVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<BoneWeight> weights,
        ReadOnlySpan<Matrix4x4> matrices, Span<Vector3> skinnedPositions, Span<Vector3> skinnedNormals)
    {
        var withNormals = !normals.IsEmpty && !skinnedNormals.IsEmpty;
        for (var v = 0; v < positions.Length; v++)
        {
            var m = Blend(weights[v], matrices);
            skinnedPositions[v] = Vector3.Transform(positions[v], m);
            if (withNormals) skinnedNormals[v] = Vector3.Normalize(Vector3.TransformNormal(normals[v], m));
        }
    }

    /// <summary>The weighted sum of a vertex's four bone matrices, as the vertex stage forms it.</summary>
    public static Matrix4x4 Blend(in BoneWeight w, ReadOnlySpan<Matrix4x4> matrices) =>
        Pick(matrices, w.Bone0) * w.Weight0 + Pick(matrices, w.Bone1) * w.Weight1
        + Pick(matrices, w.Bone2) * w.Weight2 + Pick(matrices, w.Bone3) * w.Weight3;

    private static Matrix4x4 Pick(ReadOnlySpan<Matrix4x4> matrices, int bone) =>
        (uint)bone < (uint)matrices.Length ? matrices[bone] : Matrix4x4.Identity;

    /// <summary>
    /// Splits a GPU part whose triangles use more than <paramref name="maxBones"/> bones into pieces of at most that
    /// many, in triangle order. Each piece's palette lists the mesh bone of each of its local bone ids; a part that
    /// fits is one piece over its own vertices. Weights of zero do not count as uses.
    /// </summary>
    public static IReadOnlyList<(MeshPart Part, int[] Palette)> SplitByBones(MeshPart part, ReadOnlySpan<BoneWeight> weights, int maxBones = MaxBonesPerDraw)
    {
        if (maxBones < 4) throw new ArgumentOutOfRangeException(nameof(maxBones), maxBones, "a piece needs room for four bones");
        var pieces = new List<(MeshPart, int[])>();
        var localBone = new Dictionary<int, int>();
        var localVertex = new Dictionary<int, int>();
        var palette = new List<int>();
        var vertices = new List<int>();
        var indices = new List<ushort>();
        Span<int> fresh = stackalloc int[12];

        void Close()
        {
            if (indices.Count == 0) return;
            pieces.Add((new MeshPart(vertices.ToArray(), indices.ToArray()), palette.ToArray()));
            localBone.Clear();
            localVertex.Clear();
            palette.Clear();
            vertices.Clear();
            indices.Clear();
        }

        var source = part.Indices;
        for (var t = 0; t < source.Length; t += 3)
        {
            var count = 0;
            for (var k = 0; k < 3; k++)
                foreach (var bone in Used(weights[part.Vertices[source[t + k]]]))
                    if (!localBone.ContainsKey(bone) && fresh[..count].IndexOf(bone) < 0) fresh[count++] = bone;
            if (palette.Count + count > maxBones) Close();
            for (var k = 0; k < 3; k++)
            {
                var vertex = part.Vertices[source[t + k]];
                foreach (var bone in Used(weights[vertex]))
                    if (localBone.TryAdd(bone, palette.Count)) palette.Add(bone);
                if (!localVertex.TryGetValue(vertex, out var local))
                {
                    localVertex[vertex] = local = vertices.Count;
                    vertices.Add(vertex);
                }
                indices.Add((ushort)local);
            }
        }
        Close();
        return pieces;
    }

    /// <summary>A piece's bone ids (four bytes a vertex, local to its palette) and weights.</summary>
    public static (byte[] Ids, Vector4[] Weights) PieceBones(MeshPart piece, int[] palette, ReadOnlySpan<BoneWeight> weights)
    {
        var local = new Dictionary<int, byte>(palette.Length);
        for (var i = 0; i < palette.Length; i++) local[palette[i]] = (byte)i;
        var ids = new byte[piece.Vertices.Length * 4];
        var w = new Vector4[piece.Vertices.Length];
        for (var v = 0; v < piece.Vertices.Length; v++)
        {
            var b = weights[piece.Vertices[v]];
            ids[v * 4] = Id(b.Bone0, b.Weight0);
            ids[v * 4 + 1] = Id(b.Bone1, b.Weight1);
            ids[v * 4 + 2] = Id(b.Bone2, b.Weight2);
            ids[v * 4 + 3] = Id(b.Bone3, b.Weight3);
            w[v] = new Vector4(b.Weight0, b.Weight1, b.Weight2, b.Weight3);
        }
        return (ids, w);

        byte Id(int bone, float weight) => weight != 0 && local.TryGetValue(bone, out var id) ? id : (byte)0;
    }

    private static BoneSet Used(in BoneWeight w) => new(w);

    // The bones a vertex really uses, without allocating an enumerator object.
    private readonly ref struct BoneSet(BoneWeight w)
    {
        private readonly BoneWeight _w = w;

        public Enumerator GetEnumerator() => new(_w);

        public ref struct Enumerator(BoneWeight w)
        {
            private int _i = -1;

            public int Current { get; private set; }

            public bool MoveNext()
            {
                while (++_i < 4)
                {
                    var (bone, weight) = _i switch { 0 => (w.Bone0, w.Weight0), 1 => (w.Bone1, w.Weight1), 2 => (w.Bone2, w.Weight2), _ => (w.Bone3, w.Weight3) };
                    if (weight == 0) continue;
                    Current = bone;
                    return true;
                }
                return false;
            }
        }
    }
}
