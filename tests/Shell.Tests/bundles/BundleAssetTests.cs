/*
 * Builds two real bundles, one holding a mesh and a clip and one holding a scene that refers to
 * both by asset name, then follows those references through a load and an unload. The constructor
 * writes the content, builds it into the streaming-assets folder and has the manager read the
 * manifest. The test then asks only for the scene bundle, loads the scene by name and checks that
 * the components received their assets. Releasing the same holder must make the names unresolvable
 * again.
 */
using System.Text.Json;
using Nimbo.Content;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Rendering;
using static Nimbo.Shell.Tests.Bundles.BundleWorld;

namespace Nimbo.Shell.Tests.Bundles;

/// <summary>A scene bundle whose scene names a mesh and a clip of the bundle it depends on, loaded as the scripts load it.</summary>
public sealed class BundleAssetTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public BundleAssetTests()
    {
        PlayerLists.AddComponentTypes();
        var content = Path.Combine(_w.Root, "content");
        void Write(string relative, string text)
        {
            var path = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        // No dependency is declared between the two bundles. The scene's references into props are
        // the only link, so the test also relies on the build deriving the dependency from them.
        Write("bundles.json", """
            { "resVersion": 1, "bundles": {
                "props/assets.bundle": { "sources": ["props"] },
                "maps/yard.nimbo": { "sources": ["maps/Yard.scene.json"] } } }
            """);
        Write("props/quad.mesh", """{ "vertices": [0, 0, 0, 1, 0, 0, 1, 0, 1], "triangles": [0, 1, 2] }""");
        Write("props/bob.clip.json", """{ "curves": [{ "path": "", "property": "localPosition.y", "keys": [[0, 0], [1, 2]] }] }""");
        Write("maps/Yard.scene.json", JsonSerializer.Serialize(new
        {
            roots = new object[]
            {
                new
                {
                    name = "Prop",
                    components = new object[]
                    {
                        new { type = "MeshHolder", fields = new { Mesh = new { asset = "props/quad.mesh" } } },
                        new { type = "AnimationPlayer", fields = new { Clip = new { asset = "props/bob.clip.json" }, PlayAutomatically = false } },
                    },
                },
            },
        }));
        var result = ContentBuilder.Build(new BuildOptions { ContentFolder = content, OutputFolder = AppFolders.StreamingAssetsPath, CipherKey = Key });
        Assert.Empty(result.Warnings);
        // BundleWorld.Build would read the manifest itself, but this content goes straight through
        // ContentBuilder. Without this call the manager would not know that the yard bundle needs
        // the props bundle.
        _w.Manager.WriteDependencies();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_loaded_bundle_answers_the_scene_s_asset_references_until_it_is_unloaded()
    {
        _w.Manager.GetDownLoader("maps/yard.nimbo", "map");
        _w.World.LoadScene("Yard");
        _w.Steps(1);

        var prop = _w.World.FindIncludingInactive("Prop")!;
        Assert.Equal("props/quad.mesh", prop.GetComponent<MeshHolder>()!.Mesh!.Name);
        Assert.Equal("props/bob.clip.json", prop.GetComponent<AnimationPlayer>()!.Clip!.Name);
        Assert.Empty(_w.Errors);
        // Only what the scene named was decoded, once: a second ask gets the same mesh.
        Assert.Same(prop.GetComponent<MeshHolder>()!.Mesh, AssetResolvers.Resolve("props/quad.mesh", typeof(Mesh)));

        // The sign must match the one given to GetDownLoader. As "map" is the only holder, its
        // release also lets go of the props bundle, which was never asked for by name.
        _w.Manager.UnLoadAsset("maps/yard.nimbo", "map");
        Assert.Null(AssetResolvers.Resolve("props/quad.mesh", typeof(Mesh)));
        Assert.Null(AssetResolvers.Resolve("props/bob.clip.json", typeof(AnimationClip)));
    }
}
