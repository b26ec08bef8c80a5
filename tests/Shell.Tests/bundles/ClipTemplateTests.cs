/*
 * Follows an animated template from JSON source through a built bundle to a playing instance. The
 * test writes two clips and a template that names them, builds the bundle, opens it directly
 * without the bundle manager and registers a resolver over its assets. It then instantiates the
 * template, checks the player's settings, and steps the world to compare the animated position
 * with a value worked out by hand. Unloading the bundle at the end must destroy the clip the
 * player was using.
 */
using System.Security.Cryptography;
using System.Text;
using Nimbo.Content;
using Nimbo.Engine.Animation;

namespace Nimbo.Shell.Tests.Bundles;

public sealed class ClipTemplateTests : IDisposable
{
    /// <summary>
    /// A fixed quarter-second step makes the playback time after a number of frames predictable.
    /// </summary>
    private readonly HeadlessWorld _w = new(step: 0.25f);
    private readonly TempFolder _tmp = new();

    public ClipTemplateTests() => PlayerLists.AddComponentTypes();

    public void Dispose()
    {
        _tmp.Dispose();
        _w.Dispose();
    }

    private void Write(string relative, string text)
    {
        // Asset names are paths relative to this content folder, so the relative path given here
        // is also the name used to refer to the asset.
        var path = Path.Combine(_tmp["content"], relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void A_template_names_its_players_clips_as_assets_of_its_bundle_and_plays_the_default_one_after_load()
    {
        Write("bundles.json", """{ "resVersion": 1, "bundles": { "chars/bobber.bundle": { "sources": ["chars"] } } }""");
        // Linear interpolation keeps the expected height simple: it rises from 0 to 2 over one
        // second, so it is twice the time within the loop.
        Write("chars/bob.clip.json", """
            { "frameRate": 10, "curves": [{ "path": "Head", "property": "localPosition.y", "interpolation": "linear", "keys": [[0, 0], [1, 2]] }] }
            """);
        Write("chars/nod.clip.json", """{ "curves": [{ "path": "Head", "property": "localScale.x", "keys": [[0, 1], [1, 3]] }] }""");
        Write("chars/Bobber.json", """
            { "name": "Bobber",
              "components": [{ "type": "AnimationPlayer", "fields": {
                  "WrapMode": "Loop",
                  "Clips": [{ "asset": "chars/bob.clip.json" }, { "asset": "chars/nod.clip.json" }],
                  "Clip": { "asset": "chars/bob.clip.json" },
                  "CullingType": "BasedOnRenderers" } }],
              "children": [{ "name": "Head" }] }
            """);
        var result = ContentBuilder.Build(new BuildOptions
        {
            ContentFolder = _tmp["content"],
            OutputFolder = _tmp["out"],
            CipherKey = "TestArchiveKey-0123456789-abcdefg",
        });
        Assert.Empty(result.Warnings);

        // A built bundle's file name is the lower-case hexadecimal MD5 of its bundle path. It is
        // computed here because no manager is involved to look it up.
        var file = Path.Combine(_tmp["out"], Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("chars/bobber.bundle"))));
        var bundle = Bundle.Open(file)!;
        var resolver = AssetResolvers.ForAssets(bundle.LoadAll());
        // The template refers to its clips by asset name, so the resolver that answers those names
        // is added before Instantiate.
        AssetResolvers.Add(resolver);
        var bobber = ((TemplateAsset)bundle.Load("chars/Bobber.json")!).Template.Instantiate();
        var player = bobber.GetComponent<AnimationPlayer>()!;
        Assert.Equal(["chars/bob.clip.json", "chars/nod.clip.json"], player.States.Select(s => s.Name));
        Assert.Equal((AnimationCullingType.BasedOnRenderers, 10f), (player.CullingType, player.Clip!.FrameRate));
        // The template sets the wrap mode once, on the player; each clip's state has to take it
        // over.
        Assert.All(player.States, s => Assert.Equal(WrapMode.Loop, s.WrapMode));

        // Played on start; looping, so five quarter-seconds bring the head back to a quarter of the way up.
        _w.Steps(5);
        var bob = player["chars/bob.clip.json"]!;
        Assert.True(bob.Enabled);
        Assert.False(player.IsPlaying("chars/nod.clip.json"));
        // Five steps of 0.25 make 1.25. The state's time is not wrapped at the clip's one-second
        // length; only the sampled position is, at 0.25, which gives the height 0.25 × 2 = 0.5
        // checked next.
        Assert.Equal(1.25f, bob.Time, 1e-5f);
        Assert.Equal(0.5f, bobber.Transform.Find("Head")!.LocalPosition.Y, 1e-5f);
        Assert.Empty(_w.Logs.Problems);

        // The player holds the asset's own clip, which goes with its bundle.
        bundle.Unload(true);
        Assert.True(bob.Clip.IsDestroyed);
    }
}
