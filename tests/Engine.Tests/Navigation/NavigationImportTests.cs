/*
 * Follows navigation descriptions from source text to a loaded asset, and checks that faulty input
 * is refused with a message that names the fault. Good descriptions go either through a full
 * ContentBuilder.Build and Bundle.Open, or through SourceAssets.Read and a bundle in memory.
 * Malformed descriptions must fail in SourceAssets.Read; damaged binary files must fail in
 * NavigationMeshFile.Read and when loaded from a bundle. Loading a navigation asset also sets the
 * static NavMesh.Active, so each test holds a FreshProcess and disposes of it afterwards.
 */
using System.Numerics;
using System.Text;
using Nimbo.Content;
using Nimbo.Engine.Navigation;
using Nimbo.Engine.Rendering;
using static Nimbo.Engine.Tests.Navigation.NavigationKit;

namespace Nimbo.Engine.Tests.Navigation;

/// <summary>Navigation descriptions through the content tool, into a bundle and back through the engine.</summary>
public sealed class NavigationImportTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly FreshProcess _process = new();

    public void Dispose()
    {
        // Released in the reverse order of creation.
        _process.Dispose();
        _tmp.Dispose();
    }

    // Two unit quads side by side, each a sub-mesh with its own four vertices.
    private const string FloorJson = """
        {
          "vertices": [0, 0, 0,  1, 0, 0,  0, 0, 1,  1, 0, 1,   1, 0, 0,  2, 0, 0,  1, 0, 1,  2, 0, 1],
          "subMeshes": [[0, 2, 1, 1, 2, 3], [4, 6, 5, 5, 6, 7]]
        }
        """;

    /// <summary>
    /// Creates missing folders and replaces an existing file. The combined path it returns is what
    /// SourceAssets.Read opens, next to the relative name used for the asset.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(_tmp.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The same two quads as glTF, one primitive each: x runs the other way once imported.</summary>
    private void WriteGltf(string relative)
    {
        var buffer = new List<byte>();
        // Positions must come first: 8 vertices of 12 bytes fill the first 96 bytes, 48 per quad,
        // and 12 two-byte indices fill the next 24. The literal offsets and lengths in the JSON
        // below rest on this order.
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 1, 1, 0, 0, 2, 0, 0, 1, 0, 1, 2, 0, 1 }) buffer.AddRange(BitConverter.GetBytes(f));
        // Indices count from 0 again for the second quad, since each primitive has its own
        // vertices. The winding is opposite to that in FloorJson, as mirroring x turns a
        // triangle's orientation round.
        foreach (ushort i in new ushort[] { 0, 1, 2, 1, 3, 2, 0, 1, 2, 1, 3, 2 }) buffer.AddRange(BitConverter.GetBytes(i));
        Write(relative, $$"""
            {
              "asset": { "version": "2.0" },
              "scenes": [{ "nodes": [0] }], "scene": 0,
              "nodes": [{ "mesh": 0 }],
              "buffers": [{ "byteLength": {{buffer.Count}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(buffer.ToArray())}}" }],
              "bufferViews": [{ "buffer": 0, "byteOffset": 0, "byteLength": 96 }, { "buffer": 0, "byteOffset": 96, "byteLength": 24 }],
              "accessors": [
                { "bufferView": 0, "byteOffset": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [0, 0, 0], "max": [1, 0, 1] },
                { "bufferView": 0, "byteOffset": 48, "componentType": 5126, "count": 4, "type": "VEC3", "min": [1, 0, 0], "max": [2, 0, 1] },
                { "bufferView": 1, "byteOffset": 0, "componentType": 5123, "count": 6, "type": "SCALAR" },
                { "bufferView": 1, "byteOffset": 12, "componentType": 5123, "count": 6, "type": "SCALAR" }
              ],
              "meshes": [{ "name": "floor", "primitives": [{ "attributes": { "POSITION": 0 }, "indices": 2 }, { "attributes": { "POSITION": 1 }, "indices": 3 }] }]
            }
            """);
    }

    /// <summary>
    /// Packs one source into a bundle in memory and loads it again, which tests writing and reading
    /// without a content folder or a build.
    /// </summary>
    private static NavigationMeshAsset ThroughBundle(SourceAsset source, out Bundle bundle)
    {
        bundle = Bundle.OpenFromMemory(BundleFile.Write([(source.Name, source.Kind, source.Payload)]))!;
        return Assert.IsType<NavigationMeshAsset>(bundle.Load(source.Name));
    }

    [Fact]
    public void A_description_of_a_json_mesh_becomes_an_asset_the_engine_reads_back_equal_and_makes_active()
    {
        Write("content/nav/floor.mesh", FloorJson);
        // The mesh path is relative to the description's own folder. The trailing comment belongs
        // to the case: the reader has to accept it.
        Write("content/nav/floor.nav.json", """{ "mesh": "floor.mesh", "areas": [0, 3] } // a comment""");
        Write("content/bundles.json", """{ "resVersion": 1, "bundles": { "town/nav.bundle": { "sources": ["nav/floor.nav.json"] } } }""");

        var result = ContentBuilder.Build(new BuildOptions { ContentFolder = _tmp["content"], OutputFolder = _tmp["out"], CipherKey = "TestArchiveKey-0123456789-abcdefg" });

        Assert.Empty(result.Warnings);
        var bundle = Bundle.Open(Path.Combine(_tmp["out"], ContentBuilder.FileName("town/nav.bundle")))!;
        // The length is taken from the bundle itself and so is not tested; the name, the kind and
        // there being a single entry are.
        Assert.Equal([new BundleEntry("nav/floor.nav.json", AssetKind.NavigationMesh, 0, bundle.Entries[0].Length)], bundle.Entries);
        var asset = Assert.IsType<NavigationMeshAsset>(bundle.LoadFirst());
        // Built straight from the same JSON without the content tool, so equality shows that
        // build, bundle and load kept the mesh as it was.
        var expected = NavigationMesh.FromMesh(MeshJson.Read("floor", FloorJson), [0, 3]);
        Assert.Equal(expected.Vertices.ToArray(), asset.Mesh.Vertices.ToArray());
        Assert.Equal(expected.Triangles.ToArray(), asset.Mesh.Triangles.ToArray());
        // Areas are stored per triangle: two triangles in each sub-mesh turn [0, 3] into 0, 0, 3,
        // 3.
        Assert.Equal([0, 0, 3, 3], asset.Mesh.Areas.ToArray());
        Assert.Equal(6, asset.Mesh.Vertices.Length); // the shared edge's vertices joined
        Assert.Same(asset.Mesh, NavMesh.Active);
        // x 1.5 is on the second quad, so the mask for area 3 alone must find it. The point is 1
        // above the floor, inside the limit of 2, and the hit drops to height 0.
        Assert.True(NavMesh.SamplePosition(new Vector3(1.5f, 1, 0.5f), out var hit, 2, 1 << 3));
        Close(new Vector3(1.5f, 0, 0.5f), hit.Position);

        // Dropping the loaded asset with its bundle must also clear the active mesh, or queries
        // would go on using it.
        bundle.Unload(unloadLoadedObjects: true);

        Assert.Null(NavMesh.Active);
    }

    [Fact]
    public void A_description_of_a_gltf_file_takes_its_primitives_as_areas_in_engine_axes()
    {
        WriteGltf("models/floor.gltf");
        var file = Write("models/floor.nav.json", """{ "mesh": "floor.gltf", "meshName": "floor" }""");

        var mesh = ThroughBundle(SourceAssets.Read(file, "models/floor.nav.json"), out _).Mesh;

        // Without "areas", sub-mesh (primitive) s has area s; glTF x 1–2 is engine x −2 to −1.
        Assert.True(mesh.SamplePosition(new Vector3(-1.5f, 0, 0.5f), out var hit, 0.1f, NavMesh.AllAreas));
        // The mask holds the area as a bit, so area 1 reads as 2.
        Assert.Equal(1 << 1, hit.Mask);
        // Raycast returns true when it is stopped, so false means the end was reached across both
        // areas. With mask 1 only area 0 may be walked, and the same ray stops at the seam, x =
        // −1.
        Assert.False(mesh.Raycast(new Vector3(-0.5f, 0, 0.5f), new Vector3(-1.5f, 0, 0.5f), out var walk, NavMesh.AllAreas));
        Close(new Vector3(-1.5f, 0, 0.5f), walk.Position);
        Assert.True(mesh.Raycast(new Vector3(-0.5f, 0, 0.5f), new Vector3(-1.5f, 0, 0.5f), out var stopped, 1));
        Close(new Vector3(-1, 0, 0.5f), stopped.Position);
    }

    /// <summary>
    /// Each row has a label for the failure text, the description, and a fragment the error must
    /// contain. The named meshes are written by the test, except gone.mesh. Areas end at 31 because
    /// each one takes a bit of an int mask.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "not JSON", "{ mesh", "not valid JSON" },
        { "no mesh", """{ "areas": [0] }""", "needs a text \"mesh\"" },
        { "unknown key", """{ "mesh": "floor.mesh", "area": [0, 1] }""", "\"area\"" },
        { "missing mesh", """{ "mesh": "gone.mesh" }""", "the mesh \"gone.mesh\" does not exist" },
        { "outside the folder", """{ "mesh": "../floor.mesh" }""", "must be a path below this file's folder" },
        { "not a mesh", """{ "mesh": "notes.txt" }""", "is not a mesh" },
        { "area too large", """{ "mesh": "floor.mesh", "areas": [0, 32] }""", "area 32 is not a whole number from 0 to 31" },
        { "area not a number", """{ "mesh": "floor.mesh", "areas": [0, "grass"] }""", "area \"grass\" is not a whole number" },
        { "too few areas", """{ "mesh": "floor.mesh", "areas": [0] }""", "has 2 sub-meshes, but 1 areas are given" },
        { "a broken mesh", """{ "mesh": "broken.mesh" }""", "broken.mesh" },
        { "an empty mesh", """{ "mesh": "empty.mesh" }""", "has no triangles to walk on" },
        { "meshName for a mesh file", """{ "mesh": "floor.mesh", "meshName": "floor" }""", "\"meshName\" is only for glTF files" },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void A_malformed_description_fails_the_build_naming_the_file_and_the_fault(string what, string description, string message)
    {
        Write("nav/floor.mesh", FloorJson);
        Write("nav/notes.txt", "hello");
        // Two numbers cannot make a vertex, whereas empty.mesh has a whole vertex and no
        // triangles; their rows expect different messages.
        Write("nav/broken.mesh", """{ "vertices": [0, 0], "triangles": [0, 1, 2] }""");
        Write("nav/empty.mesh", """{ "vertices": [0, 0, 0] }""");
        var file = Write("nav/bad.nav.json", description);

        var e = Assert.Throws<ContentException>(() => SourceAssets.Read(file, "nav/bad.nav.json"));

        Assert.Contains("nav/bad.nav.json", e.Message);
        // Assert.True carries a text of its own, so a failing row shows its label and the message
        // it got.
        Assert.True(e.Message.Contains(message), $"{what}: {e.Message}");
    }

    /// <summary>
    /// The offsets depend on the file layout: the version at byte 4, the vertex count at 8 to 11
    /// and vertices from 16. Six vertices of 12 bytes put the first index at 16 + 72 = 88, and
    /// polygon 0's area follows its three indices at 100. Setting byte 11, the count's highest,
    /// turns 6 into 0x7F000006, which has to be caught as a size that does not match.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "cut off", b => b[..^1], "do not match the" },
        { "wrong magic", b => [.. "XXXX"u8, .. b[4..]], "is not a navigation mesh file" },
        { "newer version", b => Patch(b, 4, 2), "version 2 is not supported" },
        { "huge vertex count", b => Patch(b, 11, 0x7F), "do not match the" },
        { "index outside", b => Patch(b, 16 + 6 * 12, 99), "index 99 at 0 is outside the 6 vertices" },
        { "area 32", b => Patch(b, 16 + 6 * 12 + 12, 32), "polygon 0 has area 32" },
    };

    /// <summary>
    /// Works on a copy, so the array passed in stays as it was.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_navigation_mesh_file_fails_to_load_with_the_first_problem(string what, Func<byte[], byte[]> damage, string message)
    {
        // No areas are given, so the quads get 0 and 1; the six joined vertices are what the
        // offsets in Damaged count on.
        var good = NavigationMeshFile.Write(NavigationMesh.FromMesh(MeshJson.Read("floor", FloorJson)));
        var bytes = damage(good);

        var e = Assert.Throws<InvalidDataException>(() => NavigationMeshFile.Read("floor", bytes));
        Assert.True(e.Message.Contains(message), $"{what}: {e.Message}");

        // The bundle turns the same failure into a logged error and a null asset instead of an
        // exception, and a failed load must leave no mesh active.
        var bundle = Bundle.OpenFromMemory(BundleFile.Write([("floor.nav.json", AssetKind.NavigationMesh, bytes)]), "nav.bundle")!;
        Assert.Null(bundle.Load("floor.nav.json"));
        Assert.Contains(_process.Logs.Errors, m => m.StartsWith("Bundle \"nav.bundle\": asset \"floor.nav.json\" cannot be loaded") && m.Contains(message));
        Assert.Null(NavMesh.Active);
    }
}
