/*
 * Checks which shader ShaderCache.Find returns when the cache, a loaded bundle or the engine's own
 * lookup could answer. The constructor writes one built-in shader, "Test/Builtin", to a temporary
 * Resources/Shaders folder, and Glsl and ShaderBundle make further shaders in memory. Shaders
 * enter the cache as parsed objects or as a whole bundle handed over from Lua. A name that neither
 * the cache nor the engine knows gives null and a logged error, which CacheErrors picks out of the
 * world's log.
 */
using System.Text;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Tests.Graphics.Quality;

/// <summary>The shader cache over real bundles, real built-in shader files and the scripts' calls.</summary>
public sealed class ShaderCacheTests : QualityWorld
{
    private readonly TempDataFolders _folders;

    public ShaderCacheTests()
    {
        // After the base's reset, which would drop the folders.
        _folders = new TempDataFolders();
        var resources = Path.Combine(_folders.Data, "Resources", "Shaders");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "Builtin.glsl"), Glsl("Test/Builtin"));
    }

    public override void Dispose()
    {
        // The base is torn down while the temporary folders still exist, in the reverse of the
        // order of construction.
        base.Dispose();
        _folders.Dispose();
    }

    /// <summary>The smallest whole shader: one pass, white.</summary>
    internal static string Glsl(string name) => $$"""
        // @shader "{{name}}"
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition, 1.0); }
        #endif
        // @pass
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = vec4(1.0); }
        #endif
        """;

    /// <summary>
    /// The "readme" text asset makes sure that a bundle given to the cache also holds something
    /// other than a shader, which must neither stop the call nor log an error.
    /// </summary>
    private static Bundle ShaderBundle(params string[] names) => Bundle.OpenFromMemory(BundleFile.Write(
        [.. names.Select(n => (n, AssetKind.Shader, Encoding.UTF8.GetBytes(Glsl(n)))), ("readme", AssetKind.Text, "not a shader"u8.ToArray())]))!;

    private string[] CacheErrors() => World.Logs.Errors.Where(e => e.StartsWith("Can't find shader: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Of_two_shaders_of_one_name_the_one_added_last_is_found()
    {
        var first = Shader.Parse("a.glsl", Glsl("Test/Twice"));
        var second = Shader.Parse("b.glsl", Glsl("Test/Twice"));

        ShaderCache.Add([first, second]);
        Assert.Same(second, ShaderCache.Find("Test/Twice"));

        // The first shader is already in the cache; adding it again must put it ahead of the
        // second, not be skipped as a duplicate.
        ShaderCache.Add(first);
        Assert.Same(first, ShaderCache.Find("Test/Twice"));
    }

    [Fact]
    public void A_script_fills_the_cache_from_a_bundle_and_a_destroyed_entry_falls_back_to_the_engine()
    {
        var bundle = ShaderBundle("Test/FromBundle");
        ((LuaFunction)Run("return function(b) Vantrel.ShaderCache.Add(b) end")[0]!).Call(bundle);

        var found = ShaderCache.Find("Test/FromBundle");
        Assert.NotNull(found);
        Assert.Equal("Test/FromBundle", found.Name);
        Assert.Empty(CacheErrors());

        // Unloading with true destroys the loaded shader as well, so the cache is left with a dead
        // entry. Find then asks the engine, which has no such name: null and one error.
        bundle.Unload(true);

        Assert.Null(ShaderCache.Find("Test/FromBundle"));
        Assert.Equal(["Can't find shader: Test/FromBundle"], CacheErrors());
    }

    [Fact]
    public void After_clear_a_name_is_found_only_when_the_engine_knows_it()
    {
        ShaderCache.Add(Shader.Parse("c.glsl", Glsl("Test/Cached")));
        Run("Vantrel.ShaderCache.Clear()");

        Assert.Null(ShaderCache.Find("Test/Cached"));
        // This lookup succeeds through the engine although the cache is empty, so only the lookup
        // before it adds an error.
        Assert.Equal("Test/Builtin", ShaderCache.Find("Test/Builtin")?.Name);
        Assert.Equal(["Can't find shader: Test/Cached"], CacheErrors());
    }

    [Fact]
    public void A_name_only_the_engine_knows_is_asked_of_the_engine_every_time_and_never_stored()
    {
        var builtin = ShaderCache.Find("Test/Builtin");
        Assert.NotNull(builtin);
        Assert.Same(builtin, ShaderCache.Find("Test/Builtin"));

        // A shader of that name loaded later comes before the built-in one in the engine's lookup: a stored
        // answer would hide it.
        var loaded = ShaderBundle("Test/Builtin").Load<ShaderAsset>("Test/Builtin")!.Shader;

        Assert.Same(loaded, ShaderCache.Find("Test/Builtin"));
        Assert.Empty(CacheErrors());
    }
}
