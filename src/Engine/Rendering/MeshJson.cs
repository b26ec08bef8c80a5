/*
 * Builds a Mesh from a JSON object of flat number lists. The text overload parses and hands the
 * root element to the other overload, which first collects the keys, refusing unknown, repeated or
 * conflicting ones, and only then fills the mesh. Float lists go through Floats and Group into
 * vectors and colours, index lists through Ints, and both readers share Items for the list check
 * and the error position. Bounds are computed last, once the positions are in place.
 */
using System.Numerics;
using System.Text.Json;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// The hand-written JSON mesh form (docs/rendering.md, "Meshes"): flat number lists per attribute and
/// "triangles" or "subMeshes". Used for small test meshes and built-in resources.
/// </summary>
public static class MeshJson
{
    private static readonly string[] Keys = ["vertices", "normals", "tangents", "colors", "uv0", "uv1", "uv2", "uv3", "triangles", "subMeshes"];

    /// <summary>
    /// Applies only to the text overload; an element passed in directly was parsed under its
    /// caller's options.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads the JSON form; anything malformed throws <see cref="InvalidDataException"/>.</summary>
    public static Mesh Read(string name, string json)
    {
        try
        {
            // Disposing the document on return is fine because the mesh is filled from newly built
            // arrays and keeps no JsonElement.
            using var doc = JsonDocument.Parse(json, Options);
            return Read(name, doc.RootElement);
        }
        catch (JsonException e) { throw new InvalidDataException($"Mesh \"{name}\": not valid JSON: {e.Message}", e); }
    }

    public static Mesh Read(string name, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"Mesh \"{name}\": must be a JSON object");
        var seen = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (!Keys.Contains(p.Name)) throw new InvalidDataException($"Mesh \"{name}\": unknown key \"{p.Name}\" (allowed: {string.Join(", ", Keys)})");
            // JSON parsing lets a repeated name through and the enumeration yields both, so the
            // duplicate is caught here.
            if (!seen.TryAdd(p.Name, p.Value)) throw new InvalidDataException($"Mesh \"{name}\": key \"{p.Name}\" appears twice");
        }
        // Giving neither is accepted: the mesh then gets no triangles set.
        if (seen.ContainsKey("triangles") && seen.ContainsKey("subMeshes"))
            throw new InvalidDataException($"Mesh \"{name}\": give \"triangles\" or \"subMeshes\", not both");

        // A missing key reads as an empty list, which passes the multiple check, so optional
        // attributes need no special case. Seven numbers for "vertices" fail, since 7 % 3 is 1.
        float[] Numbers(string key, int per)
        {
            if (!seen.TryGetValue(key, out var e)) return [];
            var list = Floats(name, key, e);
            if (list.Length % per != 0) throw new InvalidDataException($"Mesh \"{name}\": \"{key}\" has {list.Length} numbers, not a multiple of {per}");
            return list;
        }

        var mesh = new Mesh(name);
        try
        {
            var p = Numbers("vertices", 3);
            mesh.SetPositions(Group(p, 3, f => new Vector3(f[0], f[1], f[2])));
            mesh.SetNormals(Group(Numbers("normals", 3), 3, f => new Vector3(f[0], f[1], f[2])));
            mesh.SetTangents(Group(Numbers("tangents", 4), 4, f => new Vector4(f[0], f[1], f[2], f[3])));
            mesh.SetColors(Group(Numbers("colors", 4), 4, f => new Color(f[0], f[1], f[2], f[3])));
            // The key is built from the channel number, so a channel beyond uv3 also needs its
            // name in Keys, or the key check refuses it first.
            for (var c = 0; c < Mesh.UvChannels; c++) mesh.SetUVs(c, Group(Numbers($"uv{c}", 2), 2, f => new Vector2(f[0], f[1])));
            if (seen.TryGetValue("triangles", out var tris)) mesh.SetTriangles(Ints(name, "triangles", tris));
            else if (seen.TryGetValue("subMeshes", out var subs))
            {
                if (subs.ValueKind != JsonValueKind.Array || subs.GetArrayLength() == 0)
                    throw new InvalidDataException($"Mesh \"{name}\": \"subMeshes\" must be a non-empty list of index lists");
                mesh.SubMeshCount = subs.GetArrayLength();
                var s = 0;
                foreach (var sub in subs.EnumerateArray()) mesh.SetTriangles(Ints(name, $"subMeshes[{s}]", sub), s++);
            }
        }
        catch (ArgumentException e) { throw new InvalidDataException(e.Message, e); }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// One chunk array is reused for every element, so make must copy the values out and not keep
    /// the array. With per = 3, element 1 takes numbers 3 to 5.
    /// </summary>
    private static T[] Group<T>(float[] numbers, int per, Func<float[], T> make)
    {
        var result = new T[numbers.Length / per];
        var chunk = new float[per];
        for (var i = 0; i < result.Length; i++)
        {
            Array.Copy(numbers, i * per, chunk, 0, per);
            result[i] = make(chunk);
        }
        return result;
    }

    /// <summary>
    /// A number too large for a float, such as 1e39, reads as infinity and is refused by the finite
    /// check.
    /// </summary>
    private static float[] Floats(string name, string key, JsonElement e) =>
        Items<float>(name, key, e, "a finite number", item => item.ValueKind == JsonValueKind.Number && float.IsFinite(item.GetSingle()) ? item.GetSingle() : null);

    /// <summary>
    /// Refuses 1.5, -1 and 3000000000 alike; whether an index fits the vertex count is not checked
    /// here.
    /// </summary>
    private static int[] Ints(string name, string key, JsonElement e) =>
        Items<int>(name, key, e, "a whole number from 0", item => item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var v) && v >= 0 ? v : null);

    /// <summary>
    /// A null from read means the item is refused; T is a struct, so a valid 0 stays distinct from
    /// null.
    /// </summary>
    private static T[] Items<T>(string name, string key, JsonElement e, string what, Func<JsonElement, T?> read) where T : struct
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"Mesh \"{name}\": \"{key}\" must be a list of numbers");
        var list = new T[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            list[i] = read(item) ?? throw new InvalidDataException($"Mesh \"{name}\": \"{key}\"[{i}] must be {what}");
            i++;
        }
        return list;
    }
}
