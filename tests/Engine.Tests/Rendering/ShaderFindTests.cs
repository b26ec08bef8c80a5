/*
 * Checks how Shader.Find resolves a shader by its declared name, from bundles and from built-in
 * files, and how property ids and global values behave. xUnit builds a new instance per test, so
 * each one starts with its own process state, temporary folders and list of opened bundles. Tests
 * put shader text into an in-memory bundle or a file under the resources path, load it, then ask
 * Shader.Find what is registered. Shader's registry and globals are static, which is why the tests
 * clear them by unloading, by EngineProcess.Reset or through Dispose.
 */
using System.Numerics;
using System.Text;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

public sealed class ShaderFindTests : IDisposable
{
    private readonly TempDataFolders _folders;
    private readonly FreshProcess _process = new();
    private readonly List<Bundle> _opened = [];

    /// <summary>
    /// Field initializers run before the constructor body, so the FreshProcess already exists when
    /// the temporary folders are made.
    /// </summary>
    public ShaderFindTests() => _folders = new TempDataFolders("nimbo-shaders-");

    public void Dispose()
    {
        // Bundles go first, while the process and its folders still exist. A test may have
        // unloaded some of them itself, so Unload has to accept a second call.
        foreach (var b in _opened) b.Unload(true);
        _process.Dispose();
        _folders.Dispose();
    }

    /// <summary>
    /// Packs the texts as UTF-8 shader assets, opens the bundle from memory and records it for
    /// Dispose. Nothing is loaded yet, so the shaders stay unregistered until the test loads them.
    /// Inside this class the simple name Bundle also means this method, hence the qualified type
    /// name in the call to OpenFromMemory.
    /// </summary>
    private Bundle Bundle(string name, params (string Asset, string Text)[] shaders)
    {
        var data = BundleFile.Write(shaders.Select(s => (s.Asset, AssetKind.Shader, Encoding.UTF8.GetBytes(s.Text))).ToArray());
        var b = Engine.Bundles.Bundle.OpenFromMemory(data, name) ?? throw new InvalidOperationException("bundle does not open");
        _opened.Add(b);
        return b;
    }

    private static void WriteBuiltin(string relative, string text)
    {
        var file = Path.Combine(AppFolders.ResourcesPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void A_shader_is_found_by_its_own_name_once_its_asset_is_loaded_the_last_loaded_first()
    {
        var first = Bundle("first", ("fx/a.glsl", ShaderKit.Minimal("Vantrel/Water", "// @tags Version=1")));
        var second = Bundle("second", ("other/path.glsl", ShaderKit.Minimal("Vantrel/Water", "// @tags Version=2")));
        // Opening both bundles has registered nothing; only loading an asset does.
        Assert.Null(Shader.Find("Vantrel/Water"));

        first.LoadAll();
        Assert.Equal("1", Shader.Find("Vantrel/Water")!.Tags["Version"]);
        var asset = second.Load<ShaderAsset>("other/path.glsl")!;
        Assert.Same(asset.Shader, Shader.Find("Vantrel/Water"));
        Assert.Null(Shader.Find("fx/a.glsl"));

        // Unloading with its objects destroys the shader; the one still loaded is found again.
        second.Unload(true);
        Assert.False(EngineObject.IsAlive(asset.Shader));
        Assert.Equal("1", Shader.Find("Vantrel/Water")!.Tags["Version"]);
        first.Unload(true);
        Assert.Null(Shader.Find("Vantrel/Water"));
    }

    [Fact]
    public void An_asynchronous_load_registers_when_read_and_a_reset_forgets_every_shader()
    {
        var b = Bundle("async", ("fx/a.glsl", ShaderKit.Minimal("Vantrel/Async")));
        var request = b.LoadAllAsync();
        SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10));
        // The request is done but its result has not been read, so the name is still unknown.
        // Reading AllAssets below is the step that registers it.
        Assert.Null(Shader.Find("Vantrel/Async"));

        Assert.Single(request.AllAssets);
        Assert.NotNull(Shader.Find("Vantrel/Async"));

        EngineProcess.Reset();
        Assert.Null(Shader.Find("Vantrel/Async"));
    }

    [Fact]
    public void A_malformed_shader_in_a_bundle_is_not_loaded_and_the_error_names_file_and_line()
    {
        var b = Bundle("broken", ("fx/bad.glsl", "// @shader \"Vantrel/Bad\"\n// @pass\n// @cull sideways\n"), ("fx/good.glsl", ShaderKit.Minimal("Vantrel/Good")));

        var all = b.LoadAll();

        Assert.Equal(["fx/good.glsl"], all.Select(a => a.Name));
        var error = Assert.Single(_process.Logs.Errors);
        Assert.Contains("fx/bad.glsl:3: @cull needs back, front or off", error);
        Assert.Null(Shader.Find("Vantrel/Bad"));
    }

    [Fact]
    public void Built_in_shaders_are_found_by_name_after_loaded_ones_and_a_broken_one_is_logged()
    {
        WriteBuiltin("Shaders/Water.glsl", ShaderKit.Minimal("Vantrel/Water", "// @tags From=builtin"));
        WriteBuiltin("Shaders/Deep/Projector.glsl", ShaderKit.Minimal("Vantrel/Projector"));
        WriteBuiltin("Shaders/Broken.glsl", "// @pass\n");
        WriteBuiltin("Shaders/Water.txt", "not a shader");

        Assert.Equal("builtin", Shader.Find("Vantrel/Water")!.Tags["From"]);
        Assert.Same(Shader.Find("Vantrel/Projector"), Shader.Find("Vantrel/Projector"));
        Assert.Contains(_process.Logs.Errors, e => e.Contains("Shaders/Broken.glsl:1: the shader has no name"));

        // The built-in Water was already found above, so this also shows that an earlier built-in
        // result does not hide a shader loaded later.
        var loaded = Bundle("b", ("fx/w.glsl", ShaderKit.Minimal("Vantrel/Water", "// @tags From=bundle")));
        loaded.LoadFirst();
        Assert.Equal("bundle", Shader.Find("Vantrel/Water")!.Tags["From"]);

        // The path is given without its extension, and both routes must yield one Shader object,
        // not two parsed copies.
        var viaAssets = (ShaderAsset)BuiltinAssets.Load("Shaders/Deep/Projector")!;
        Assert.Same(viaAssets.Shader, Shader.Find("Vantrel/Projector"));
    }

    [Fact]
    public void Property_ids_are_interned_and_global_values_are_kept_by_id()
    {
        var id = Shader.PropertyToID("_ShadowTex");
        Assert.Equal(id, Shader.PropertyToID("_ShadowTex"));
        Assert.NotEqual(id, Shader.PropertyToID("_shadowTex"));
        Assert.Equal("_ShadowTex", Shader.PropertyName(id));
        Assert.Null(Shader.PropertyName(0));

        // Names that were never set read as zero, the zero vector, the identity matrix and null.
        Assert.Equal((0f, Vector4.Zero, Matrix4x4.Identity, (EngineObject?)null), (Shader.GetGlobalFloat("_F"), Shader.GetGlobalVector("_V"), Shader.GetGlobalMatrix("_M"), Shader.GetGlobalTexture("_T")));
        Shader.SetGlobalFloat("_F", 2.5f);
        // Set by id and read back by name below, both as a vector and as a colour, so the two
        // forms share one stored value.
        Shader.SetGlobalColor(Shader.PropertyToID("_ShadowColor"), new Color(0.1f, 0.2f, 0.3f, 0.4f));
        var m = Matrix4x4.CreateTranslation(1, 2, 3);
        Shader.SetGlobalMatrix("_ShadowMatrix", m);
        var tex = new TextureAsset("shadow", PngEncoder.Blank(2, 2));
        Shader.SetGlobalTexture(id, tex);

        Assert.Equal(2.5f, Shader.GetGlobalFloat(Shader.PropertyToID("_F")));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), Shader.GetGlobalVector("_ShadowColor"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), Shader.GetGlobalColor("_ShadowColor"));
        Assert.Equal(m, Shader.GetGlobalMatrix("_ShadowMatrix"));
        Assert.Same(tex, Shader.GetGlobalTexture("_ShadowTex"));
        // The global still refers to the texture, but a destroyed object must read as null.
        tex.IsDestroyed = true;
        Assert.Null(Shader.GetGlobalTexture("_ShadowTex"));

        EngineProcess.Reset();
        // The reset drops the interned names along with the values, so an id kept from before it
        // no longer has a name.
        Assert.Null(Shader.PropertyName(id));
        Assert.Equal(0f, Shader.GetGlobalFloat("_F"));
    }
}
