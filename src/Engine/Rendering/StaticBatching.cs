/*
 * Merges the sub-meshes of many renderers into a few meshes, drawn by new renderers beneath one
 * root object. Combine works in three passes: it collects sub-meshes by group, packs each group
 * into batches through MakeBatch, then marks the source renderers. A renderer is taken whole or
 * not at all, so its sub-meshes are staged until they have been measured. LayoutOf supplies a
 * group's attribute bits and UsedVertexCount the counts from which MakeBatch's arrays are sized. A
 * later call reads the marks to skip sources and batches alike.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// Folds many still meshes into a few shared ones (docs/renderers.md): per material, vertex layout,
/// lightmap and layer, with the transforms baked into the root's space, at most 65,535 vertices a mesh.
/// </summary>
public static class StaticBatching
{
    /// <summary>
    /// With this many vertices the highest index is 65,534, which still fits 16 bits.
    /// </summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// Sub-meshes merge only when all five values are equal; the scale and offset compare exactly,
    /// with no tolerance.
    /// </summary>
    private readonly record struct GroupKey(Material Material, int Layout, int LightmapIndex, Vector4 LightmapScaleOffset, int Layer);

    /// <summary>
    /// Scale 1 and offset 0, which leave a coordinate unchanged.
    /// </summary>
    private static readonly Vector4 Identity = new(1, 1, 0, 0);

    private readonly record struct Item(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Matrix4x4 ToRoot, int VertexCount);

    /// <summary>
    /// Batches every enabled mesh renderer with a readable mesh on or below the given objects into meshes
    /// drawn by new objects under <paramref name="root"/>. The originals stop drawing. Returns the batch renderers.
    /// </summary>
    public static IReadOnlyList<MeshRenderer> Combine(IEnumerable<SceneObject> objects, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(objects);
        ArgumentNullException.ThrowIfNull(root);
        var toRoot = root.Transform.WorldToLocal;
        var groups = new Dictionary<GroupKey, List<Item>>();
        // Groups in the order first met, so batches and their numbered names follow the input
        // rather than dictionary order.
        var order = new List<GroupKey>();
        var batched = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        var pending = new List<(GroupKey, Item)>();
        foreach (var o in objects)
        {
            if (!EngineObject.IsAlive(o)) continue;
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
            {
                // The root test also skips batch renderers made by an earlier call, which have a
                // root but not the batched flag. The set catches a renderer reached twice, as when
                // a parent and its child are both given.
                if (!r.IsActiveAndEnabled || r.IsStaticBatched || r.StaticBatchRoot is not null || batched.Contains(r)) continue;
                if (r.RenderedMesh is not { IsReadable: true } mesh || mesh.VertexCount == 0) continue;
                // Row vectors multiply from the left: local to world first, then world to root.
                var matrix = r.LocalToWorld * toRoot;
                var layout = LayoutOf(mesh);
                // Without a second set the first carries the lightmap, so its scale and offset stay apart.
                var st = (layout & 16) != 0 || !r.IsLightmapped ? Identity : r.LightmapScaleOffset;
                pending.Clear();
                var fits = true;
                for (var s = 0; s < mesh.SubMeshCount && fits; s++)
                {
                    if (r.MaterialAt(s) is not { } material) continue;
                    // Counts what the sub-mesh uses, not the whole mesh: one using 10,000 vertices
                    // of a 100,000-vertex mesh still fits.
                    var used = UsedVertexCount(mesh, s);
                    if (used > MaxVertices)
                    {
                        Log.Warning($"Static batching: \"{r.Name}\" sub-mesh {s} has {used} vertices, more than one batch holds; left as it is");
                        fits = false;
                    }
                    else if (used > 0) pending.Add((new GroupKey(material, layout, r.LightmapIndex, st, r.Layer), new Item(r, mesh, s, matrix, used)));
                }
                // Nothing has reached the groups yet, so a renderer dropped here leaves no partial
                // geometry behind and keeps its flags.
                if (!fits || pending.Count == 0) continue;
                batched.Add(r);
                foreach (var (key, item) in pending)
                {
                    if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new(); order.Add(key); }
                    list.Add(item);
                }
            }
        }

        var made = new List<MeshRenderer>();
        foreach (var key in order)
        {
            var items = groups[key];
            var start = 0;
            // Fills batches greedily: counts of 40,000, 20,000 and 10,000 give one batch of 60,000
            // and one of 10,000. No item exceeds the limit, so each round takes at least one and
            // the loop ends.
            while (start < items.Count)
            {
                var end = start;
                var vertices = 0;
                while (end < items.Count && vertices + items[end].VertexCount <= MaxVertices) vertices += items[end++].VertexCount;
                made.Add(MakeBatch(root, key, items, start, end, vertices, made.Count));
                start = end;
            }
        }
        // Marked only once the batches exist, so an exception while building one leaves the
        // originals unmarked.
        foreach (var r in batched)
        {
            r.IsStaticBatched = true;
            r.StaticBatchRoot = root;
        }
        return made;
    }

    // Attribute bits: normals, tangents, colours, uv0..uv3. Meshes of one layout concatenate without filling gaps.
    private static int LayoutOf(Mesh m)
    {
        var layout = 0;
        if (m.Normals.Length > 0) layout |= 1;
        if (m.Tangents.Length > 0) layout |= 2;
        if (m.Colors.Length > 0) layout |= 4;
        // Channel c takes bit 8 << c, so the second set is 16, the bit tested for lightmap
        // coordinates.
        for (var c = 0; c < Mesh.UvChannels; c++)
            if (m.GetUVs(c).Length > 0) layout |= 8 << c;
        return layout;
    }

    private static int UsedVertexCount(Mesh mesh, int subMesh)
    {
        var seen = new bool[mesh.VertexCount];
        var n = 0;
        foreach (var i in mesh.GetTriangles(subMesh))
            if (!seen[i]) { seen[i] = true; n++; }
        return n;
    }

    /// <summary>
    /// Builds one batch from items start up to, not including, end; count must cover the sum of
    /// their vertex counts, since the arrays do not grow.
    /// </summary>
    private static MeshRenderer MakeBatch(SceneObject root, GroupKey key, List<Item> items, int start, int end, int count, int index)
    {
        var layout = key.Layout;
        var positions = new Vector3[count];
        var normals = (layout & 1) != 0 ? new Vector3[count] : [];
        var tangents = (layout & 2) != 0 ? new Vector4[count] : [];
        var colors = (layout & 4) != 0 ? new Color[count] : [];
        var uvs = new Vector2[Mesh.UvChannels][];
        for (var c = 0; c < Mesh.UvChannels; c++) uvs[c] = (layout & (8 << c)) != 0 ? new Vector2[count] : [];
        // Lightmap scale and offset are baked into the second set of coordinates when there is one.
        var hasUv1 = (layout & 16) != 0;
        var triangles = new List<int>();
        var next = 0;

        for (var k = start; k < end; k++)
        {
            var item = items[k];
            var mesh = item.Mesh;
            var m = item.ToRoot;
            // Normals need the inverse transpose to stay perpendicular under uneven scale: with x
            // doubled, (1, 1, 0) becomes (0.5, 1, 0) before normalizing. A matrix without an
            // inverse is used as it is.
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            var mirrored = m.GetDeterminant() < 0;
            var st = item.Renderer.LightmapScaleOffset;
            var bakeLightmap = item.Renderer.IsLightmapped && hasUv1;
            // Source vertex to batch vertex, -1 until placed. It is new for each item, so vertices
            // are shared within a sub-mesh but not between items.
            var map = new int[mesh.VertexCount];
            Array.Fill(map, -1);
            var src = mesh.GetTriangles(item.SubMesh);
            for (var t = 0; t + 2 < src.Length; t += 3)
            {
                var a = Map(src[t]);
                var b = Map(src[t + 1]);
                var c = Map(src[t + 2]);
                // A mirroring transform reverses the winding; swap two corners so front faces stay front.
                triangles.Add(a);
                triangles.Add(mirrored ? c : b);
                triangles.Add(mirrored ? b : c);
            }

            // Copies a vertex on its first use and returns the same slot afterwards; next runs on
            // across items, so their ranges follow one another.
            int Map(int v)
            {
                if (map[v] >= 0) return map[v];
                var d = map[v] = next++;
                positions[d] = Vector3.Transform(mesh.Positions[v], m);
                if (normals.Length > 0) normals[d] = SafeNormalize(Vector3.TransformNormal(mesh.Normals[v], normalMatrix));
                if (tangents.Length > 0)
                {
                    var tg = mesh.Tangents[v];
                    // Tangents lie along the surface, so they take the plain matrix, not the
                    // normals' one.
                    var dir = SafeNormalize(Vector3.TransformNormal(new Vector3(tg.X, tg.Y, tg.Z), m));
                    // Mirroring reverses the cross product of normal and tangent, so the sign in W
                    // flips to keep the bitangent's direction.
                    tangents[d] = new Vector4(dir, mirrored ? -tg.W : tg.W);
                }
                if (colors.Length > 0) colors[d] = mesh.Colors[v];
                for (var ch = 0; ch < Mesh.UvChannels; ch++)
                {
                    if (uvs[ch].Length == 0) continue;
                    var uv = mesh.GetUVs(ch)[v];
                    // Baking lets renderers with different lightmap regions share a batch: (0.5,
                    // 0.5) with scale 0.25 and offset (0.5, 0) becomes (0.625, 0.125).
                    if (bakeLightmap && ch == 1)
                        uv = new Vector2(uv.X * st.X + st.Z, uv.Y * st.Y + st.W);
                    uvs[ch][d] = uv;
                }
                return d;
            }
        }

        var batchMesh = new Mesh($"Static batch {index}");
        batchMesh.SetPositions(positions);
        batchMesh.SetNormals(normals);
        batchMesh.SetTangents(tangents);
        batchMesh.SetColors(colors);
        for (var c = 0; c < Mesh.UvChannels; c++) batchMesh.SetUVs(c, uvs[c]);
        batchMesh.SetTriangles(triangles.ToArray());
        batchMesh.RecalculateBounds();

        // Sorting and shadow settings are not in the group key; the first item's apply to the
        // whole batch.
        var first = items[start].Renderer;
        var o = new SceneObject(batchMesh.Name) { Layer = key.Layer };
        // The vertices are already in the root's space, so the new object keeps its own local
        // transform instead of compensating for the root's.
        o.Transform.SetParent(root.Transform, keepWorld: false);
        o.AddComponent<MeshHolder>().Mesh = batchMesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = key.Material;
        r.LightmapIndex = key.LightmapIndex;
        // With a second set the scale and offset are baked into it; otherwise the group shares one.
        r.LightmapScaleOffset = key.LightmapScaleOffset;
        r.SortingLayerID = first.SortingLayerID;
        r.SortingOrder = first.SortingOrder;
        r.CastShadows = first.CastShadows;
        r.ReceiveShadows = first.ReceiveShadows;
        r.StaticBatchRoot = root;
        return r;
    }

    /// <summary>
    /// Very short vectors, under about 1e-10 long, are returned unchanged, as normalizing a zero
    /// vector would give NaN.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : v;
}
