/*
 * Checks the content builder from source folder to output files: bundle contents, dependencies,
 * enciphered script archives, the version manifest, incremental builds and error messages. Tests
 * of the build's results call Build in process and then read the hashed files in the output folder
 * or the returned result; those about options, exit codes and printed errors run the tool as a
 * process. xUnit makes a new instance for each test case, so each starts from its own
 * SampleContent, and a second Build within one test works on the output of the first.
 */
using System.Text;
using Nimbo.Content;

namespace Nimbo.Integration.Tests.Content;

public sealed class ContentToolTests : IDisposable
{
    /// <summary>
    /// Output paths are lower case even where the map is not, as with "UI/Common.bundle".
    /// </summary>
    private const string Common = "ui/common.bundle", Login = "ui/login.bundle", Shaders = "fx/shaders.bundle", Town = "scenes/town.nimbo";
    /// <summary>
    /// MD5 of "version", as the version manifest test asserts.
    /// </summary>
    private const string VersionFile = "2af72f100c356273d46284f6fd1dfc08";

    private readonly SampleContent _content = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _content.Dispose();
    }

    private Bundle Open(string file) => Bundle.Open(file) ?? throw new Xunit.Sdk.XunitException("does not open: " + file);

    [Theory]
    [InlineData(Common, new[] { "ui/common/Button.png", "ui/common/Frame.mat" })]
    [InlineData(Login, new[] { "ui/login/LoginPanel.json", "ui/login/Strings.txt" })]
    [InlineData(Shaders, new[] { "fx/ui.glsl" })]
    [InlineData(Town, new[] { "Town" })]
    public void Each_bundle_is_written_under_its_hashed_path_and_opens_with_its_assets_in_source_order(string path, string[] assets)
    {
        _content.Build();

        var bundle = Open(_content.OutFile(path));
        // The login entry in the map lists LoginPanel.json and then its whole folder; the panel
        // comes first and appears once. The dot file in ui/common is absent.
        Assert.Equal(assets, bundle.AssetNames);
        Assert.Equal(path.EndsWith(".nimbo"), bundle.IsSceneBundle);
        // Templates and scenes need the client's component types; every other asset decodes here.
        foreach (var e in bundle.Entries.Where(e => e.Kind is not (AssetKind.Template or AssetKind.Scene)))
            Assert.Equal(e.Kind, bundle.Load(e.Name)!.Kind);
        bundle.Unload(true);
    }

    [Fact]
    public void The_manifest_bundle_lists_every_bundle_with_its_complete_dependencies()
    {
        var result = _content.Build();

        var bundle = Open(_content.OutFile("streamingassets"));
        // The file is named after "streamingassets", but the asset in it is called
        // AssetBundleManifest.
        var manifest = Assert.IsType<BundleManifest>(bundle.Load("AssetBundleManifest"));
        Assert.Equal([Shaders, Town, Common, Login], manifest.GetAllBundles());
        Assert.Empty(manifest.GetAllDependencies(Shaders));
        Assert.Equal([Shaders], manifest.GetAllDependencies(Common));
        // Login refers to the button in common alone; shaders comes in because Frame.mat in common
        // uses fx/ui.glsl.
        Assert.Equal([Shaders, Common], manifest.GetAllDependencies(Login));
        Assert.Equal([Shaders, Common, Login], manifest.GetAllDependencies(Town));
        Assert.Equal(manifest.GetAllDependencies(Town), result.Bundles.Single(b => b.Path == Town).Dependencies);
        Assert.Empty(result.Warnings);
        bundle.Unload(true);
    }

    [Fact]
    public void Asset_names_no_bundle_holds_and_files_that_are_not_scripts_are_warned_about()
    {
        _content.Write("ui/login/Other.json", """{ "name": "Other", "components": [{ "type": "X", "fields": { "icon": { "asset": "Builtin/Star" } } }] }""");
        _content.Write("scripts/README.md", "notes");

        var result = _content.Build();

        Assert.Equal(2, result.Warnings.Count);
        Assert.Contains(result.Warnings, w => w.Contains("\"Builtin/Star\""));
        Assert.Contains(result.Warnings, w => w.Contains("scripts/README.md"));
        // The unknown name adds no dependency; the list is the same as without Other.json.
        Assert.Equal([Shaders, Common], result.Bundles.Single(b => b.Path == Login).Dependencies);
    }

    [Theory]
    [InlineData("script/config.bytes", new[] { "Assets/Script/Config/Item.bytes", "Assets/Script/Config/Sub/Deep.bytes" }, new[] { "Config/Item.lua", "Config/Sub/Deep.lua" })]
    [InlineData("script/lua.bytes", new[] { "Assets/Script/Lua/Launch.bytes", "Assets/Script/Lua/Net/Socket.bytes" }, new[] { "Launch.lua", "Net/Socket.lua" })]
    public void Script_archives_decipher_into_bundles_of_module_texts(string archive, string[] entries, string[] files)
    {
        _content.Build();
        var stored = File.ReadAllBytes(_content.OutFile(archive));

        // The stored bytes must not open as a bundle before deciphering; this shows that the
        // archive really is enciphered.
        Assert.Null(Bundle.OpenFromMemory(stored, "enciphered"));
        var bundle = Bundle.OpenFromMemory(SampleContent.Xor(stored), archive)!;
        Assert.Equal(entries, bundle.AssetNames);
        // files[i] is the source of entries[i]: the name gets a new prefix and extension, while
        // the bytes stay those of the script.
        for (var i = 0; i < entries.Length; i++)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Folder, "scripts", files[i])), bundle.Load<TextAsset>(entries[i])!.Bytes);
        bundle.Unload(true);
    }

    [Fact]
    public void The_version_manifest_lists_every_output_file_sorted_with_md5_size_and_local()
    {
        var result = _content.Build(resVersion: 1000047);

        // Common is local because the map says so; the bundle manifest and both script archives
        // are local without being in the map.
        var local = new[] { Common, "streamingassets", "script/config.bytes", "script/lua.bytes" }.Select(SampleContent.Md5).ToHashSet();
        // Hashing comes before sorting, so lines follow the order of the hashed names, not of the
        // paths. A line is the name, the MD5 of the file's bytes and its size, with ",True" added
        // for a local file.
        var expected = new[] { Common, Login, Shaders, Town, "streamingassets", "script/config.bytes", "script/lua.bytes" }
            .Select(SampleContent.Md5)
            .Order(StringComparer.Ordinal)
            .Select(name =>
            {
                var bytes = File.ReadAllBytes(Path.Combine(_content.Out, name));
                return $"{name},{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))},{bytes.Length}" + (local.Contains(name) ? ",True" : "");
            })
            .Prepend("1000047,True")
            .ToArray();
        Assert.Equal(VersionFile, SampleContent.Md5("version"));
        Assert.Equal(string.Join("\n", expected), File.ReadAllText(Path.Combine(_content.Out, VersionFile), Encoding.UTF8));
        Assert.Equal(expected, result.ManifestLines);
        // Skip(1) drops the version line, and 32 characters is the length of an MD5 in hex, so
        // l[..32] is the file name. The version file and .nimbo-build.json lie in the folder too
        // but have no line of their own.
        Assert.Equal(expected.Skip(1).Select(l => l[..32]).Append(VersionFile).Append(".nimbo-build.json").Order(),
            Directory.GetFiles(_content.Out).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_second_build_without_changes_rewrites_nothing_and_a_change_rewrites_only_what_it_touches()
    {
        var first = _content.Build();
        var bytes = Snapshot();
        // Times are kept as well as bytes, since rewriting a file with equal content would not
        // show in the bytes.
        var times = Directory.GetFiles(_content.Out).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        var second = _content.Build();

        // Four bundles, the bundle manifest, two script archives and the version file.
        // .nimbo-build.json is not counted.
        Assert.Equal(8, first.Written.Count);
        Assert.Empty(second.Written);
        Assert.Equal(first.Written.Order(), second.Skipped.Order());
        Assert.Equal(first.ManifestLines, second.ManifestLines);
        Assert.Equal(bytes, Snapshot());
        Assert.Equal(times, Directory.GetFiles(_content.Out).ToDictionary(f => f, File.GetLastWriteTimeUtc));

        _content.Write("ui/login/Strings.txt", "Welcome back");
        // The version file changes with it because it holds the MD5 and size of the login file.
        // The bundle manifest stays, as no dependency changed.
        Assert.Equal(new[] { SampleContent.Md5(Login), VersionFile }.Order(), _content.Build().Written.Order());

        // Swapping one letter keeps the key 33 ASCII characters long, so it is accepted; just the
        // enciphered archives and their lines in the version file differ.
        var otherKey = SampleContent.Key.Replace('T', 'X');
        Assert.Equal(new[] { SampleContent.Md5("script/config.bytes"), SampleContent.Md5("script/lua.bytes"), VersionFile }.Order(),
            _content.Build(otherKey).Written.Order());
    }

    /// <summary>
    /// Files by name in ordinal order, so two snapshots compare independently of the order in which
    /// the folder is listed.
    /// </summary>
    private SortedDictionary<string, byte[]> Snapshot() =>
        new(Directory.GetFiles(_content.Out).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes), StringComparer.Ordinal);

    [Fact]
    public void Two_folders_built_from_the_same_content_are_identical_byte_for_byte()
    {
        _content.Build();
        var other = _content["out2"];
        ContentBuilder.Build(new BuildOptions { ContentFolder = _content.Folder, OutputFolder = other, CipherKey = SampleContent.Key });

        // Covers .nimbo-build.json too, so that file must not depend on the output folder or the
        // time of the build.
        foreach (var file in Directory.GetFiles(_content.Out))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(other, Path.GetFileName(file))));
    }

    [Fact]
    public void A_bundle_taken_out_of_the_map_has_its_file_removed()
    {
        _content.Build();
        var map = File.ReadAllText(Path.Combine(_content.Folder, "bundles.json"));
        // The text must match the map line in SampleContent to the letter. If it did not, Replace
        // would change nothing and Removed would be empty.
        _content.Write("bundles.json", map.Replace("""    "scenes/town.nimbo": { "sources": ["scenes/Town.scene.json"] },""", ""));

        var result = _content.Build();

        Assert.Equal([SampleContent.Md5(Town)], result.Removed);
        Assert.False(File.Exists(_content.OutFile(Town)));
    }

    /// <summary>
    /// Each row puts one broken file over the base written by the test below. The first two rows
    /// reach the same cycle differently: b.nimbo already needs a.bundle through B.scene.json, and
    /// the way back is either a declared dependency or an asset reference to the scene B, here
    /// inside an array. "A.bundle" and "a.bundle" count as one path listed twice, because case is
    /// ignored.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // file to write, its content, a fragment of the message
        { "bundles.json", """{ "bundles": { "a.bundle": { "sources": ["a"], "dependencies": ["b.nimbo"] }, "b.nimbo": { "sources": ["b"] } } }""",
          "Dependency cycle: a.bundle -> b.nimbo -> a.bundle" },
        { "a/A.json", """{ "name": "A", "components": [{ "type": "X", "fields": { "f": [{ "asset": "B" }] } }] }""",
          "Dependency cycle: a.bundle -> b.nimbo -> a.bundle" },
        { "bundles.json", """{ "bundles": { "a.bundle": { "sources": ["missing"] } } }""", "source \"missing\" does not exist" },
        { "bundles.json", """{ "bundles": { "a.bundle": { "sources": ["../outside"] } } }""", "inside the content folder" },
        { "bundles.json", """{ "bundles": { "a.bundle": { "sources": ["a"], "lokal": true } } }""", "unknown key \"lokal\"" },
        { "bundles.json", """{ "bundles": { "A.bundle": { "sources": ["a"] }, "a.bundle": { "sources": ["b"] } } }""", "listed twice" },
        { "bundles.json", """{ "bundles": { "a.bundle": { "sources": ["a"] }, "b.bundle": { "sources": ["a/A.json"] } } }""", "a source of both" },
        { "bundles.json", """{ "bundles": { "a.bundle": { "sources": ["b"] } } }""", "holds a scene" },
        { "bundles.json", """{ "bundles": { "a.bundle": { "sources": ["a"] }, "streamingassets": { "sources": ["b"] } } }""", "reserved" },
        { "bundles.json", "{ \"bundles\": ", "not valid JSON" },
        { "a/A.json", """{ "name": "A", "children": [{ "name": "" }] }""", "Template a/A.json: (root): children[0]: object name \"\"" },
        { "a/A.json", """{ "name": "A", "components": [{ "type": "X", "fields": { "f": { "ref": "Nope" } } }] }""", "no object at \"Nope\"" },
        { "a/A.json", """{ "name": "A", "colour": 3 }""", "unknown key \"colour\"" },
        { "a/A.png", "not a picture", "a/A.png" },
        { "a/A.lua", "return 1", "no asset kind for this file extension" },
        { "b/B.scene.json", """{ "root": [] }""", "Scene b/B.scene.json" },
        { "a/A.glsl", "// @shader \"A\"\n// @pass\n// @zwrite maybe\n", "a/A.glsl:3: @zwrite needs on or off" },
        { "a/A.glsl", "void main() {}\n", "a/A.glsl:1: the shader has no name" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_content_stops_the_build_with_a_message(string file, string text, string message)
    {
        // A base without a cycle: b.nimbo needs a.bundle, not the reverse. The broken file has to
        // be written last, since it may replace one of these three.
        _content.Write("bundles.json", """{ "resVersion": 1, "bundles": { "a.bundle": { "sources": ["a"] }, "b.nimbo": { "sources": ["b"] } } }""");
        _content.Write("a/A.json", """{ "name": "A", "components": [{ "type": "X", "fields": { "f": 1 } }] }""");
        _content.Write("b/B.scene.json", """{ "roots": [{ "name": "B", "components": [{ "type": "Y", "fields": { "g": { "asset": "a/A.json" } } }] }] }""");
        _content.Write(file, text);

        // The version is passed here because the maps in Broken carry no resVersion.
        var e = Assert.Throws<ContentException>(() => _content.Build(resVersion: 1));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_malformed_shader_header_fails_the_tool_with_one_line_naming_file_and_line()
    {
        _content.Write("fx/post.glsl", "// @shader \"Hidden/Vantrel/Post\"\n// @pass\n// @blnd One One\n");

        var r = ContentProcess.Run("build", "--content", _content.Folder, "--out", _content.Out, "--settings", _content.SettingsFile);

        Assert.NotEqual(0, r.ExitCode);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("nimbo-content: error: fx/post.glsl:3: unknown directive \"@blnd\"", line);
    }

    /// <summary>
    /// Too short; 34 characters; and 32 characters that make 33 bytes in UTF-8, because é takes
    /// two. A check of the byte count alone would let the last one pass.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("TestArchiveKey-0123456789-abcdefgh")]
    [InlineData("TestArchiveKey-0123456789-abcdeé")]
    public void A_key_that_is_not_33_ascii_characters_is_refused(string key)
    {
        var e = Assert.Throws<ContentException>(() => _content.Build(key));
        Assert.Contains("cipher key", e.Message);
        // The key is a secret, so the message must not repeat it.
        Assert.DoesNotContain(key, e.Message);
        Assert.False(Directory.Exists(_content.Out));
    }

    [Fact]
    public void The_tool_builds_from_the_command_line_and_prints_help()
    {
        var help = ContentProcess.Run("build", "--help");
        Assert.True(help.ExitCode == 0, help.Output + help.Error);
        foreach (var option in new[] { "--content", "--out", "--settings", "--res-version" }) Assert.Contains(option, help.Output);

        var ok = ContentProcess.Run("build", "--content", _content.Folder, "--out", _content.Out, "--settings", _content.SettingsFile, "--res-version", "9");
        Assert.True(ok.ExitCode == 0, ok.Output + ok.Error);
        Assert.StartsWith("9,True\n", File.ReadAllText(Path.Combine(_content.Out, VersionFile)));
    }

    [Theory]
    [InlineData("""{ "Archive": { "CipherKey": "too short" } }""", "must be 33 ASCII characters")]
    [InlineData("""{ "Build": {} }""", "has no \"Archive\"")]
    [InlineData(null, "does not exist")]
    public void The_tool_exits_non_zero_with_one_message_on_error(string? settings, string message)
    {
        var file = _content["bad-settings.json"];
        // With null the file is never written, which gives the case of a missing settings file.
        if (settings is not null) File.WriteAllText(file, settings);

        var r = ContentProcess.Run("build", "--content", _content.Folder, "--out", _content.Out, "--settings", file);

        Assert.NotEqual(0, r.ExitCode);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("nimbo-content: error: ", line);
        Assert.Contains(message, line);
    }

    [Theory]
    [InlineData("--settings")]
    // A value that does not parse is the same kind of error, not a crash.
    [InlineData("--res-version", "abc")]
    [InlineData("--res-version", "-1")]
    public void A_missing_or_bad_option_fails_with_its_name_and_no_usage_text(string option, string? value = null)
    {
        // Without a value the option is left out, so --settings is missing; with one, the other
        // options are all valid and the last is the bad one.
        string[] args = value is null
            ? ["build", "--content", _content.Folder, "--out", _content.Out]
            : ["build", "--content", _content.Folder, "--out", _content.Out, "--settings", _content.SettingsFile, option, value];
        var r = ContentProcess.Run(args);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains(option, Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.DoesNotContain("Usage", r.Output + r.Error);
        Assert.DoesNotContain("Unhandled exception", r.Output + r.Error);
    }

    [Fact]
    public void A_missing_content_folder_fails_with_exit_status_one()
    {
        // The settings file exists and holds a good key, so the absent folder is what fails.
        var r = ContentProcess.Run("build", "--content", _content["absent"], "--out", _content.Out, "--settings", _content.SettingsFile);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("does not exist", r.Error);
    }
}
