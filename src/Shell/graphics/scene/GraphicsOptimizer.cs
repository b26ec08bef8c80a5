/*
 * Offers separate entry points for a scene's static meshes, its camera, its grass and the shader
 * warm-up. Static batching filters the mesh objects, groups them by layout bits and hands each
 * group to the engine's batching. OptimizeGrass removes earlier merged objects, looks up the
 * replacement shaders, then collects the tufts, splits them into runs and builds one inactive
 * object per run. The replacement shaders are the only state kept between calls, so ShaderCache
 * has to be filled before the first grass pass.
 */
using System.Numerics;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;
using EngineGraphics = Nimbo.Engine.Rendering.Graphics;
using Nimbo.Engine.Resources;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Graphics.Scene;

/// <summary>
/// Turns a loaded scene's many small objects into fewer draws: static meshes batched by vertex layout,
/// lightmapped grass tufts merged per material and lightmap, the scene camera handed to the tiers, and the
/// shipped shaders drawn once so their programs exist before play.
/// </summary>
public static class GraphicsOptimizer
{
    /// <summary>
    /// Each constant is one bit, so a layout is an OR of them and can serve as a group key: colours
    /// with lightmap coordinates give 1 + 16 = 17.
    /// </summary>
    public const int Layout_Color = 1;
    public const int Layout_Normal = 2;
    public const int Layout_Tangent = 4;
    public const int Layout_UV0 = 8;
    public const int Layout_UV1 = 16;

    /// <summary>Merged grass meshes stay at or below this, so 16-bit indices suffice.</summary>
    public const int MaxGrassVertices = 20000;

    // Components of the effect helpers that move their objects; matched by name, as that room is not ours to use.
    private static readonly HashSet<string> MovingComponents = new(StringComparer.Ordinal) { "TransformModifier", "SmoothYMove", "SmoothYRotate" };

    /// <summary>
    /// Null until the first grass pass; a value inside is null when the lookup found no shader.
    /// </summary>
    private static Dictionary<string, Shader?>? _replacementShaders;

    /// <summary>
    /// One tuft to merge: its mesh, its local-to-world matrix, and its lightmap scale (X, Y) and
    /// offset (Z, W).
    /// </summary>
    internal sealed record CombineInfo(Mesh _mesh, Matrix4x4 _matrix, Vector4 _lightmapTilingOffset);

    /// <summary>
    /// A run of consecutive tufts; _maxVertices is the run's exact vertex total and sizes the
    /// merged arrays.
    /// </summary>
    internal readonly record struct CombinePart(int _startIndex, int _length, int _maxVertices);

    /// <summary>
    /// Objects drop out one by one if their mesh is unreadable, their layer is neither Default nor
    /// Scene, they have no renderer, or they move. The rest are grouped under rootGo by vertex
    /// layout.
    /// </summary>
    public static void StaticBatchingCombine(SceneObject rootGo)
    {
        var holders = rootGo.GetComponentsInChildren<MeshHolder>();
        if (holders.Count == 0) return;
        var mask = Layers.Mask("Default", "Scene");
        var layouts = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        var groups = new Dictionary<int, List<SceneObject>>();
        var order = new List<int>();
        foreach (var holder in holders)
        {
            var go = holder.SceneObject;
            if (holder.Mesh is not { IsReadable: true } mesh) continue;
            if ((mask & (1 << go.Layer)) == 0) continue;
            if (go.GetComponent<MeshRenderer>() is not { } renderer) continue;
            if (Moves(go)) continue;
            // Measured once per mesh, since VertexLayout may strip the mesh and a second look
            // would see fewer channels. The first renderer met therefore decides the layout for
            // all objects sharing that mesh, and only that first one needs a material.
            if (!layouts.TryGetValue(mesh, out var layout))
            {
                if (renderer.SharedMaterial is not { } material) continue;
                layout = VertexLayout(mesh, renderer, material);
                layouts.Add(mesh, layout);
            }
            if (!groups.TryGetValue(layout, out var list))
            {
                groups.Add(layout, list = []);
                // Remembers the first-seen order, so group roots are created in the order of the
                // hierarchy walk and not in dictionary order.
                order.Add(layout);
            }
            list.Add(go);
        }
        foreach (var layout in order)
        {
            var list = groups[layout];
            // A lone object has nothing to be batched with.
            if (list.Count < 2) continue;
            var groupRoot = new SceneObject(layout.ToString(System.Globalization.CultureInfo.InvariantCulture));
            groupRoot.Transform.SetParent(rootGo.Transform, keepWorld: false);
            BatchOnly(rootGo, list, groupRoot);
        }
    }

    // The engine's batching walks children too; renderers outside this group are switched off meanwhile so a
    // moving or other-layout child under a grouped parent stays as it is.
    private static void BatchOnly(SceneObject rootGo, List<SceneObject> list, SceneObject groupRoot)
    {
        var own = new HashSet<SceneObject>(list, ReferenceEqualityComparer.Instance);
        var paused = new List<MeshRenderer>();
        foreach (var r in rootGo.GetComponentsInChildren<MeshRenderer>())
        {
            // Renderers already off are not listed, so the restore below can't switch on something
            // that was off before.
            if (!r.Enabled || own.Contains(r.SceneObject)) continue;
            r.Enabled = false;
            paused.Add(r);
        }
        try
        {
            StaticBatching.Combine(list, groupRoot);
        }
        finally
        {
            // Runs even if batching throws; otherwise the rest of the scene would stay invisible.
            foreach (var r in paused) r.Enabled = true;
        }
    }

    /// <summary>
    /// Looks at the object and every ancestor up to the top of the scene, past rootGo, because a
    /// moving parent carries its children along and batched geometry would not follow. The match is
    /// on the exact type name, so a subclass with another name doesn't count.
    /// </summary>
    private static bool Moves(SceneObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (MovingComponents.Contains(c.GetType().Name)) return true;
        return false;
    }

    /// <summary>
    /// Measures the mesh and, for a lightmapped renderer, also edits it in place, so every holder
    /// of that mesh loses the removed channels.
    /// </summary>
    private static int VertexLayout(Mesh mesh, Renderer renderer, Material material)
    {
        var layout = 0;
        // SpeedTree materials count as coloured even when the mesh has no colours.
        if (material.Shader.Name.StartsWith("Vantrel/Nature/SpeedTree", StringComparison.Ordinal) || mesh.Colors.Length > 0)
            layout |= Layout_Color;
        // Without a lightmap nothing is removed and the bits mirror what the mesh has: normals and
        // tangents alone give 2 + 4 = 6.
        if (!renderer.IsLightmapped)
        {
            if (mesh.Normals.Length > 0) layout |= Layout_Normal;
            if (mesh.Tangents.Length > 0) layout |= Layout_Tangent;
            if (mesh.GetUVs(1).Length > 0) layout |= Layout_UV1;
            return layout;
        }
        // Lighting comes from the lightmap: what only lighting reads goes before batching.
        mesh.SetNormals([]);
        mesh.SetUVs(2, []);
        mesh.SetUVs(3, []);
        mesh.SetTangents([]);
        // UV1 is set without a check, so lightmapped meshes differ only in the colour bit: 16 or
        // 17.
        return layout | Layout_UV1;
    }

    /// <summary>
    /// Finds the object named NormCamera and hands its camera to GraphicsDetails, whose setter
    /// applies the fog rules. If the object or its camera is missing, the current camera stays.
    /// </summary>
    public static void AddLODs(SceneObject? rootGo)
    {
        if (SceneObject.Find("NormCamera")?.GetComponent<Camera>() is { } camera)
            GraphicsDetails.CurrentCamera = camera;
    }

    /// <summary>
    /// Draws every pass of every shader under "Shaders" once into a small target, with the current global
    /// keywords and with each of the shader's keywords on alone, so the first real frame compiles nothing.
    /// </summary>
    public static void PreloadAllShaders()
    {
        var shaders = BuiltinAssets.LoadAll("Shaders").OfType<ShaderAsset>().Select(a => a.Shader).ToList();
        if (shaders.Count == 0) return;
        // One material, cube and target serve all shaders; only the shader and its keywords change
        // between draws.
        var material = new Material(shaders[0]) { Name = "Shader warm-up" };
        var cube = new SceneObject("Shader warm-up");
        cube.AddComponent<MeshHolder>().Mesh = WarmUpMesh();
        var renderer = cube.AddComponent<MeshRenderer>();
        var target = RenderTexture.GetTemporary(4, 4, 16, RenderTextureFormat.ARGB32);
        var previous = EngineGraphics.ActiveRenderTarget;
        try
        {
            EngineGraphics.SetRenderTarget(target);
            foreach (var shader in shaders)
            {
                material.Shader = shader;
                renderer.SharedMaterial = material;
                DrawEveryPass(material, renderer);
                // A shader with 2 passes and 3 keywords takes 2 × (1 + 3) = 8 draws. Combinations
                // of two or more material keywords are not drawn.
                foreach (var keyword in shader.Keywords)
                {
                    material.ShaderKeywords = [keyword];
                    DrawEveryPass(material, renderer);
                }
                // Cleared so the next shader's first round runs with the global keywords only.
                material.ShaderKeywords = [];
            }
        }
        finally
        {
            // The old target goes back before the temporary one is released, so a released target
            // is never left active.
            EngineGraphics.SetRenderTarget(previous);
            RenderTexture.ReleaseTemporary(target);
            // Fetched while the cube still exists, as the holder is gone once the cube is
            // destroyed.
            var mesh = cube.GetComponent<MeshHolder>()!.Mesh;
            EngineObject.DestroyNow(material);
            EngineObject.DestroyNow(cube);
            EngineObject.DestroyNow(mesh);
        }
    }

    /// <summary>
    /// Takes only the mesh from the renderer. Both matrices are identity, so the cube's corners
    /// stay at ±1.
    /// </summary>
    private static void DrawEveryPass(Material material, Renderer renderer)
    {
        var mesh = renderer.RenderedMesh!;
        for (var pass = 0; pass < material.Shader.PassCount; pass++)
            EngineGraphics.DrawMesh(mesh, Matrix4x4.Identity, Matrix4x4.Identity, material, pass);
    }

    /// <summary>
    /// A cube of 8 shared corners carrying normals, colours and two sets of texture coordinates, so
    /// shaders reading those find data.
    /// </summary>
    private static Mesh WarmUpMesh()
    {
        var mesh = new Mesh("Shader warm-up");
        Vector3[] corners = [new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1), new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1)];
        mesh.SetPositions(corners);
        mesh.SetNormals(corners.Select(Vector3.Normalize).ToArray());
        mesh.SetColors(Enumerable.Repeat(new Color(1, 1, 1, 1), 8).ToArray());
        // Maps -1..1 to 0..1: -1 × 0.5 + 0.5 = 0 and 1 × 0.5 + 0.5 = 1.
        mesh.SetUVs(0, corners.Select(c => new Vector2(c.X, c.Y) * 0.5f + new Vector2(0.5f)).ToArray());
        mesh.SetUVs(1, corners.Select(c => new Vector2(c.X, c.Z) * 0.5f + new Vector2(0.5f)).ToArray());
        // Two triangles for each of the six faces, 36 indices in all.
        mesh.SetTriangles([0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5]);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Can be run again on the same root: the previous result is removed first, so merged grass
    /// doesn't pile up.
    /// </summary>
    public static void OptimizeGrass(SceneObject root)
    {
        // Inactive objects must be included, because MakeMergedObject leaves its objects inactive.
        foreach (var merged in root.GetComponentsInChildren<CombinedGrassMesh>(includeInactive: true))
        {
            var go = merged.SceneObject;
            // Mesh and material were made for this one object, so they are destroyed with it, and
            // before it, while its components can still be reached.
            EngineObject.DestroyNow(go.GetComponent<MeshHolder>()?.Mesh);
            EngineObject.DestroyNow(go.GetComponent<MeshRenderer>()?.SharedMaterial);
            EngineObject.DestroyNow(go);
        }
        // Has to precede the merge: with no table, GetReplacementShader returns null for every
        // name.
        InitReplacementGrassShaders();
        CombineGrassMeshes(root);
    }

    /// <summary>
    /// The lookup happens once and a failed one is kept as null, so shaders added to ShaderCache
    /// later are not seen until Reset.
    /// </summary>
    internal static void InitReplacementGrassShaders() =>
        _replacementShaders ??= new Dictionary<string, Shader?>(StringComparer.Ordinal)
        {
            ["Vantrel/Nature/Grass (Transparent Cutout)"] = ShaderCache.Find("Hidden/Vantrel/Nature/CombinedGrass (Transparent Cutout)"),
            ["Vantrel/Nature/Grass (Self-Illumin Transparent Cutout)"] = ShaderCache.Find("Hidden/Vantrel/Nature/CombinedGrass (Self-Illumin Transparent Cutout)"),
        };

    /// <summary>
    /// Null for an unknown name, a failed lookup or a destroyed shader; the caller then stays with
    /// the tuft's own shader.
    /// </summary>
    internal static Shader? GetReplacementShader(string name) =>
        _replacementShaders is not null && _replacementShaders.TryGetValue(name, out var s) && EngineObject.IsAlive(s) ? s : null;

    /// <summary>
    /// Collects all tufts first and builds afterwards, so an early return leaves no half-built set
    /// of merged objects. The source tufts are only read.
    /// </summary>
    internal static void CombineGrassMeshes(SceneObject root)
    {
        var scene = SceneSettings.Active;
        if (!scene.HasBakedLightmaps)
        {
            Log.Warning("Grass Combing need the baked lightmaps!...没有烘焙图");
            return;
        }
        // Keyed by material instance, then lightmap index, since a merged object has one material
        // and one lightmap. Two equal but separate materials are not merged.
        var groups = new Dictionary<Material, Dictionary<int, List<MeshRenderer>>>(ReferenceEqualityComparer.Instance);
        var materials = new List<Material>();
        foreach (var detail in root.GetComponentsInChildren<DetailInfo>())
        {
            if (!detail.Enabled) continue;
            var go = detail.SceneObject;
            if (go.GetComponent<MeshHolder>()?.Mesh is not { } mesh || go.GetComponent<MeshRenderer>() is not { } renderer) continue;
            if (renderer.SharedMaterial is not { } material) continue;
            if (renderer.LightmapIndex < 0)
            {
                Log.Error("Invalid lightmap index: " + go.Name);
                // One tuft without a lightmap ends the whole merge, while a mesh of the wrong size
                // below skips only that tuft.
                return;
            }
            if (mesh.VertexCount is not (4 or 8))
            {
                Log.Error("Invalid grass mesh: " + go.Name);
                continue;
            }
            if (!groups.TryGetValue(material, out var byLightmap))
            {
                groups.Add(material, byLightmap = []);
                materials.Add(material);
            }
            if (!byLightmap.TryGetValue(renderer.LightmapIndex, out var list)) byLightmap.Add(renderer.LightmapIndex, list = []);
            list.Add(renderer);
        }
        var vegetation = Layers.NameToLayer("Vegetation");
        foreach (var material in materials)
            foreach (var (lightmap, tufts) in groups[material])
            {
                var combine = tufts.Select(r => new CombineInfo(r.RenderedMesh!, r.LocalToWorld, r.LightmapScaleOffset)).ToList();
                foreach (var part in Split(combine))
                    MakeMergedObject(root, combine, part, material, lightmap, vegetation, scene);
            }
    }

    /// <summary>Cuts the tufts into runs of at most <see cref="MaxGrassVertices"/> vertices, in order.</summary>
    internal static List<CombinePart> Split(IReadOnlyList<CombineInfo> combine)
    {
        // With 8-vertex tufts, 2500 of them make exactly 20000 and still fit; the next would make
        // 20008, so the run (0, 2500, 20000) is closed and a new one starts at 2500 with total 8.
        // This relies on each tuft being far below the limit, which the 4-or-8 check in
        // CombineGrassMeshes ensures.
        var parts = new List<CombinePart>();
        int start = 0, total = 0;
        for (var k = 0; k < combine.Count; k++)
        {
            var n = combine[k]._mesh.VertexCount;
            if (total + n > MaxGrassVertices)
            {
                parts.Add(new CombinePart(start, k - start, total));
                start = k;
                total = n;
            }
            else total += n;
        }
        // Closes the last open run; an empty list yields no parts.
        if (combine.Count > start) parts.Add(new CombinePart(start, combine.Count - start, total));
        return parts;
    }

    private static void MakeMergedObject(SceneObject root, List<CombineInfo> combine, CombinePart part, Material group, int lightmap, int layer, SceneSettings scene)
    {
        var go = new SceneObject("__CombinedMeshes__");
        go.AddComponent<CombinedGrassMesh>();
        // A negative number means the Vegetation layer isn't defined, and the object keeps its
        // default layer.
        if (layer >= 0) go.Layer = layer;
        // The merged vertices are already in world space, so the object must keep its untouched
        // world transform; taking on the root's would move the grass a second time.
        go.Transform.SetParent(root.Transform, keepWorld: true);
        var mesh = GetCombinedMeshes(combine, part._startIndex, part._length, part._maxVertices);
        mesh.Name = "CombinedMesh";
        go.AddComponent<MeshHolder>().Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.LightmapIndex = lightmap;
        // Without a replacement the tufts keep their own shader: the merged mesh carries what it reads.
        var material = new Material(GetReplacementShader(group.Shader.Name) ?? group.Shader) { Name = group.Name };
        // The new material starts from the shader alone, so each property it needs is copied by
        // hand. A replacement shader that reads another property needs another copy here.
        material.MainTexture = group.MainTexture;
        material.SetTexture("_LightMap", scene.GetLightmap(lightmap));
        material.SetFloat("_Cutoff", group.GetFloat("_Cutoff"));
        if (group.Shader.Name.Contains("Self-Illumin", StringComparison.Ordinal))
        {
            material.SetFloat("_IllumStrength", group.GetFloat("_IllumStrength"));
            material.SetTexture("_SpecIllumReflTex", group.GetTexture("_SpecIllumReflTex"));
        }
        renderer.SharedMaterial = material;
        // Left inactive, so building the merged grass doesn't draw it on top of the tufts it was
        // made from.
        go.SetActive(false);
    }

    /// <summary>
    /// One world-space mesh of the tufts <paramref name="startIndex"/>.. with colours, texture coordinates and
    /// lightmap coordinates baked from each tuft's scale and offset. Tufts without colours read white.
    /// </summary>
    internal static Mesh GetCombinedMeshes(IReadOnlyList<CombineInfo> combine, int startIndex, int length, int maxVertices)
    {
        // maxVertices must equal the vertex total of the run, as Split computes it: a smaller
        // value overruns the arrays, a larger one leaves stray vertices at the origin.
        var positions = new Vector3[maxVertices];
        var colors = new Color[maxVertices];
        var uv0 = new Vector2[maxVertices];
        var uv1 = new Vector2[maxVertices];
        var indexCount = 0;
        for (var i = startIndex; i < startIndex + length; i++) indexCount += combine[i]._mesh.GetTriangles(0).Length;
        var triangles = new int[indexCount];
        int vertexBase = 0, indexBase = 0;
        for (var i = startIndex; i < startIndex + length; i++)
        {
            var (mesh, matrix, st) = combine[i];
            // Indices are shifted past the vertices already written: after one 4-vertex tuft,
            // index 2 of the second becomes 6.
            foreach (var index in mesh.GetTriangles(0)) triangles[indexBase++] = index + vertexBase;
            var meshPositions = mesh.Positions;
            var meshColors = mesh.Colors;
            var meshUv = mesh.GetUVs(0);
            for (var j = 0; j < meshPositions.Length; j++)
            {
                positions[vertexBase + j] = Vector3.Transform(meshPositions[j], matrix);
                colors[vertexBase + j] = meshColors.Length > 0 ? meshColors[j] : new Color(1, 1, 1, 1);
                // A mesh without texture coordinates reads zero, so its lightmap coordinate falls
                // on the offset alone.
                var uv = meshUv.Length > 0 ? meshUv[j] : Vector2.Zero;
                uv0[vertexBase + j] = uv;
                // Lightmap coordinates come from the first texture set, not the second. With uv
                // (0.5, 1), scale (0.1, 0.1) and offset (0.3, 0.2) the result is (0.35, 0.3).
                uv1[vertexBase + j] = new Vector2(uv.X * st.X + st.Z, uv.Y * st.Y + st.W);
            }
            // Moves on only after the whole tuft is written, since both the indices and the vertex
            // slots above use the old base.
            vertexBase += meshPositions.Length;
        }
        var merged = new Mesh();
        merged.SetPositions(positions);
        merged.SetColors(colors);
        merged.SetUVs(0, uv0);
        merged.SetUVs(1, uv1);
        merged.SetTriangles(triangles);
        merged.RecalculateBounds();
        return merged;
    }

    /// <summary>
    /// Makes the next grass pass look its shaders up again.
    /// </summary>
    internal static void Reset() => _replacementShaders = null;
}
