using System.Numerics;
using System.Text.Json;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Templates;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Nimbo.Content;

/// <summary>
/// A glTF file with a skin becomes, beside its mesh assets, a template: the scene's node hierarchy as objects
/// (names, local transforms in engine axes) with a skinned mesh renderer on each skinned mesh's node, its mesh
/// asset, root bone and bones referenced by path.
/// </summary>
public static class SkinImport
{
    /// <summary>The template's asset name: the file's path with the template extension added.</summary>
    public static string TemplateName(string relativePath) => relativePath + ".json";

    /// <summary>The template of a file with a skinned mesh node, or null when no node is skinned.</summary>
    public static SourceAsset? Template(ModelRoot model, string file, string relativePath, IReadOnlyDictionary<GltfMesh, string> meshAssets)
    {
        if (!model.LogicalNodes.Any(n => n.Mesh is not null && n.Skin is not null)) return null;
        var roots = (model.DefaultScene?.VisualChildren ?? model.LogicalNodes.Where(n => n.VisualParent is null)).ToList();
        var paths = new Dictionary<Node, string>();
        Name(roots, "", paths);
        var name = TemplateName(relativePath);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("name", Clean(Path.GetFileNameWithoutExtension(relativePath), "model"));
            Children(json, roots, paths, meshAssets, relativePath);
            json.WriteEndObject();
        }
        var payload = stream.ToArray();
        // The engine's own checks, so a reference this wrote wrong fails here rather than in the client.
        using (var doc = JsonDocument.Parse(payload))
        {
            try { Nimbo.Engine.Templates.Template.CheckUntyped(name, doc.RootElement); }
            catch (TemplateException e) { throw new ContentException(e.Message, e); }
        }
        var meshes = model.LogicalNodes.Where(n => n.Mesh is not null && n.Skin is not null).Select(n => meshAssets[n.Mesh]).Distinct().ToArray();
        return new SourceAsset(file, name, AssetKind.Template, payload, meshes);
    }

    // Template paths of every node; a name that repeats among siblings gets its index, so each path names one node.
    private static void Name(IEnumerable<Node> nodes, string parent, Dictionary<Node, string> paths)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in nodes)
        {
            var name = Clean(n.Name, "node " + n.LogicalIndex);
            if (!used.Add(name)) used.Add(name = $"{name} ({n.LogicalIndex})");
            paths[n] = parent.Length == 0 ? name : parent + "/" + name;
            Name(n.VisualChildren, paths[n], paths);
        }
    }

    private static string Clean(string? name, string fallback) =>
        string.IsNullOrWhiteSpace(name) ? fallback : name.Replace('/', '_');

    private static void Children(Utf8JsonWriter json, IReadOnlyCollection<Node> nodes, Dictionary<Node, string> paths, IReadOnlyDictionary<GltfMesh, string> meshAssets, string relativePath)
    {
        if (nodes.Count == 0) return;
        json.WriteStartArray("children");
        foreach (var n in nodes)
        {
            json.WriteStartObject();
            var path = paths[n];
            json.WriteString("name", path[(path.LastIndexOf('/') + 1)..]);
            if (!Matrix4x4.Decompose(n.LocalMatrix, out var scale, out var rotation, out var translation))
                throw new ContentException($"\"{relativePath}\": node \"{n.Name}\" has a transform that is not translation, rotation and scale");
            Numbers(json, "position", MeshImport.Axes(translation));
            // Mirroring X turns a rotation about an axis into one about the mirrored axis by the opposite angle.
            Numbers(json, "rotation", Transform.ToEuler(new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W)));
            Numbers(json, "scale", scale);
            if (n.Mesh is not null && n.Skin is { } skin) Renderer(json, n, skin, paths, meshAssets[n.Mesh], relativePath);
            Children(json, n.VisualChildren.ToList(), paths, meshAssets, relativePath);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private static void Renderer(Utf8JsonWriter json, Node node, Skin skin, Dictionary<Node, string> paths, string mesh, string relativePath)
    {
        json.WriteStartArray("components");
        json.WriteStartObject();
        json.WriteString("type", "SkinnedMeshRenderer");
        json.WriteStartObject("fields");
        json.WriteStartObject("SharedMesh");
        json.WriteString("asset", mesh);
        json.WriteEndObject();
        // The mesh's own node is the root: glTF skins ignore that node's transform, and skinning relative to it
        // and drawing with its matrix cancels out.
        Ref(json, "RootBone", paths[node]);
        json.WriteStartArray("Bones");
        for (var i = 0; i < skin.JointsCount; i++)
        {
            var joint = skin.GetJoint(i).Joint;
            if (!paths.TryGetValue(joint, out var path))
                throw new ContentException($"\"{relativePath}\": joint \"{joint.Name}\" of skin \"{skin.Name}\" is not in the scene");
            json.WriteStartObject();
            json.WriteString("ref", path);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteEndObject();
        json.WriteEndArray();
    }

    private static void Ref(Utf8JsonWriter json, string field, string path)
    {
        json.WriteStartObject(field);
        json.WriteString("ref", path);
        json.WriteEndObject();
    }

    private static void Numbers(Utf8JsonWriter json, string key, Vector3 v)
    {
        json.WriteStartArray(key);
        json.WriteNumberValue(v.X);
        json.WriteNumberValue(v.Y);
        json.WriteNumberValue(v.Z);
        json.WriteEndArray();
    }
}
