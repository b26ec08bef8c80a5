/*
 * Builds the sample game's content into a temporary folder, opens the resulting shader bundle and
 * adds it to the shader cache, then looks up by name each shader that the role looks, the occluder
 * replacement and the shadow refer to.
 */
using Nimbo.Content;
using Nimbo.Shell.Bundles;
using Nimbo.Shell.Graphics.Quality;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>The sample's shader bundle as the content tool builds it, loaded into the cache as the scripts do.</summary>
public sealed class ShaderBundleTests : IDisposable
{
    private readonly FreshProcess _process = new(shell: true);
    private readonly TempFolder _out = new();

    public void Dispose()
    {
        _out.Dispose();
        _process.Dispose();
    }

    [Fact]
    public void Every_scene_shader_ships_in_the_bundle_and_is_found_by_its_name()
    {
        var sample = Repo.Path("samples", "game");
        ContentBuilder.Build(new BuildOptions
        {
            ContentFolder = Path.Combine(sample, "content"),
            OutputFolder = _out.Path,
            CipherKey = SettingsFile.ReadCipherKey(Path.Combine(sample, "data", "settings.json")),
        });
        // The built file is named by a hash of the bundle's logical path, so the name is computed
        // here the same way instead of being spelled out.
        var bundle = Bundle.Open(Path.Combine(_out.Path, BundleFiles.Md5Name("shaders/vantrel.bundle")))!;
        ShaderCache.Add(bundle);

        // Every shader the looks switch between, and the shadow's two.
        var names = RoleTransparentRenderer.TwinTable.SelectMany(t => new[] { t.Shader, t.Twin })
            .Concat(SceneBlockTransparent.replaceShaders.SelectMany(t => new[] { t.Key, t.Value }))
            .Append("Hidden/Vantrel/Shadow Caster").Append("Vantrel/Projector/Shadow").Distinct();
        // A shader that is not found gives null here, so the failure shows which name is missing.
        Assert.All(names, n => Assert.Equal(n, ShaderCache.Find(n)?.Name));
        Assert.Empty(_process.Logs.Problems);
    }
}
