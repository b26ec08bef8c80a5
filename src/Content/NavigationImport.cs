/*
 * Turns a JSON navigation description into the bytes of a navigation mesh file. FromDescription
 * checks the keys, has LoadMesh find and convert the one mesh they select, and builds the
 * navigation mesh from it and the area list. LoadMesh goes through MeshImport for glTF and
 * SourceAssets for the JSON form; both give a stored payload, which MeshFile reads back into a
 * mesh. Bad input is reported as a ContentException that carries the description's path.
 */
using System.Text.Json;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Navigation;
using Nimbo.Engine.Rendering;

namespace Nimbo.Content;

/// <summary>
/// A navigation description (<c>.nav.json</c>): the mesh to walk on (a glTF file or the JSON mesh form,
/// relative to the description's folder), the glTF mesh's name when the file holds several, and the area of
/// each sub-mesh. Stored as a navigation mesh file.
/// </summary>
public static class NavigationImport
{
    public const string Extension = ".nav.json";

    /// <summary>
    /// The file argument locates the mesh on disk; relativePath goes into messages and asset names.
    /// </summary>
    public static byte[] FromDescription(string file, string relativePath, byte[] utf8Json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8Json, SourceAssets.JsonOptions); }
        catch (JsonException e) { throw new ContentException($"\"{relativePath}\": not valid JSON: {e.Message}", e); }
        using (doc)
        {
            var keys = BundleMap.Keys(doc.RootElement, $"Navigation mesh {relativePath}", ["mesh", "meshName", "areas"]);
            if (!keys.TryGetValue("mesh", out var meshKey) || meshKey.ValueKind != JsonValueKind.String || meshKey.GetString() is not { Length: > 0 } meshPath)
                throw new ContentException($"Navigation mesh {relativePath}: needs a text \"mesh\", the mesh file relative to this one");
            string? meshName = null;
            if (keys.TryGetValue("meshName", out var nameKey))
                meshName = nameKey.ValueKind == JsonValueKind.String ? nameKey.GetString() : throw new ContentException($"Navigation mesh {relativePath}: \"meshName\" is not a text");
            int[] areas = [];
            if (keys.TryGetValue("areas", out var areasKey))
            {
                if (areasKey.ValueKind != JsonValueKind.Array) throw new ContentException($"Navigation mesh {relativePath}: \"areas\" is not an array");
                // The cast to uint checks both ends at once: -1 becomes 4294967295 and fails the
                // comparison. TryGetInt32 has already refused 1.5 and numbers too large for an
                // int.
                areas = areasKey.EnumerateArray().Select(a => a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out var n) && (uint)n <= NavigationMesh.MaxArea ? n
                    : throw new ContentException($"Navigation mesh {relativePath}: area {a.GetRawText()} is not a whole number from 0 to {NavigationMesh.MaxArea}")).ToArray();
            }
            Mesh mesh;
            // LoadMesh's own messages already start with the description's prefix and pass
            // unchanged; one from the import, such as a glTF file without a mesh, gets the prefix
            // added.
            try { mesh = LoadMesh(file, relativePath, meshPath, meshName); }
            // The mesh's own fault, said from the description that uses it.
            catch (ContentException e) when (!e.Message.StartsWith($"Navigation mesh {relativePath}:", StringComparison.Ordinal))
            {
                throw new ContentException($"Navigation mesh {relativePath}: {e.Message}", e);
            }
            // ArgumentException appends " (Parameter 'x')" to its message when it knows the
            // parameter; the split keeps the text before it.
            try { return NavigationMeshFile.Write(NavigationMesh.FromMesh(mesh, areas)); }
            catch (ArgumentException e) { throw new ContentException($"Navigation mesh {relativePath}: {e.Message.Split(" (Parameter")[0]}", e); }
        }
    }

    private static Mesh LoadMesh(string file, string relativePath, string meshPath, string? meshName)
    {
        // Whole segments are compared with "..", so "../a.glb" is refused while "a..b.glb" passes.
        if (Path.IsPathRooted(meshPath) || meshPath.Contains(':') || meshPath.Contains('\\') || meshPath.Split('/').Contains(".."))
            throw new ContentException($"Navigation mesh {relativePath}: \"mesh\" \"{meshPath}\" must be a path below this file's folder");
        var meshFile = Path.Combine(Path.GetDirectoryName(file) ?? ".", meshPath);
        // The asset name uses forward slashes on each platform: "nav/level.nav.json" with mesh
        // "level.glb" gives "nav/level.glb", the prefix that the name comparison below relies on.
        var meshRelative = Path.Combine(Path.GetDirectoryName(relativePath) ?? "", meshPath).Replace('\\', '/');
        if (!File.Exists(meshFile)) throw new ContentException($"Navigation mesh {relativePath}: the mesh \"{meshPath}\" does not exist");
        if (MeshImport.IsGltf(meshPath))
        {
            var meshes = MeshImport.ReadGltf(meshFile, meshRelative).Where(a => a.Kind == AssetKind.Mesh).ToList();
            // ReadGltf names a lone mesh by the file's path without its glTF name, so meshName has
            // nothing to match there and the lone mesh is taken. With several, "Floor" matches
            // "nav/level.glb/Floor", and an unnamed mesh is found by its index, such as "2".
            var chosen = meshName is null
                ? meshes.Count == 1 ? meshes[0] : throw new ContentException($"Navigation mesh {relativePath}: \"{meshPath}\" holds {meshes.Count} meshes; name one with \"meshName\"")
                : meshes.FirstOrDefault(m => m.Name == $"{meshRelative}/{meshName}" || (meshes.Count == 1 && m.Name == meshRelative))
                  ?? throw new ContentException($"Navigation mesh {relativePath}: \"{meshPath}\" has no mesh \"{meshName}\"");
            return MeshFile.Read(chosen.Name, chosen.Payload);
        }
        if (SourceAssets.KindOf(meshPath) != AssetKind.Mesh)
            throw new ContentException($"Navigation mesh {relativePath}: \"{meshPath}\" is not a mesh (.gltf, .glb or .mesh)");
        if (meshName is not null) throw new ContentException($"Navigation mesh {relativePath}: \"meshName\" is only for glTF files");
        var source = SourceAssets.Read(meshFile, meshRelative);
        return MeshFile.Read(source.Name, source.Payload);
    }
}
