/*
 * Tests asset bundles end to end: named payloads are packed into bytes, opened as a Bundle and
 * read back through synchronous, polled and yielded loads. WriteFile puts a bundle into a
 * temporary folder, and Open opens it and remembers it so that Dispose can unload it. The captured
 * log is part of what is checked, since a failed open or load shows up as a null or missing result
 * plus a logged error. The Damage rows spoil a good file in one place each.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Nimbo.Engine.Tests.Bundles;

public sealed class BundleTests : IDisposable
{
    private readonly HeadlessWorld _test = new();
    private readonly World _world;
    private readonly TempFolder _dir = new("nimbo-bundles-");
    private readonly List<Bundle> _opened = new();

    public BundleTests()
    {
        _world = _test.World;
        // Field initialisers have already created the headless world at this point. The probe must
        // be registered before a template or scene is built, because tests look for a BundleProbe
        // on the resulting objects.
        BundleKit.RegisterProbe();
    }

    public void Dispose()
    {
        // A test may have unloaded its bundle already, so Unload has to tolerate a second call.
        // The folder with the bundle files goes last.
        foreach (var b in _opened) b.Unload(true);
        _test.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Filtered afresh from the log on each read, and nothing here clears that log, so counts cover
    /// the whole test so far. Assert that it is empty before provoking an expected error.
    /// </summary>
    private List<LogEntry> Errors => _test.Logs.Entries.Where(e => e.Level == LogLevel.Error).ToList();

    private string WriteFile(string name, IReadOnlyList<(string, AssetKind, byte[])> assets)
    {
        var path = _dir[name];
        File.WriteAllBytes(path, BundleFile.Write(assets));
        return path;
    }

    /// <summary>
    /// Fails the test at once with the logged errors when the bundle does not open, so callers get
    /// a non-null bundle. Call Bundle.Open directly where failure is the expected outcome.
    /// </summary>
    private Bundle Open(string path)
    {
        var b = Bundle.Open(path) ?? throw new Xunit.Sdk.XunitException("bundle did not open: " + string.Join("; ", Errors.Select(e => e.Message)));
        _opened.Add(b);
        return b;
    }

    /// <summary>
    /// Each row loads one asset out of a bundle that holds all these kinds and compares it with the
    /// payload that went in.
    /// </summary>
    [Theory]
    [InlineData("ui/icon.png", AssetKind.Texture, typeof(TextureAsset))]
    [InlineData("notes.txt", AssetKind.Text, typeof(TextAsset))]
    [InlineData("ui/Panel.json", AssetKind.Template, typeof(TemplateAsset))]
    [InlineData("fx/glow.glsl", AssetKind.Shader, typeof(ShaderAsset))]
    [InlineData("fx/glow.mat", AssetKind.Material, typeof(MaterialAsset))]
    [InlineData("cube.mesh", AssetKind.Mesh, typeof(MeshAsset))]
    [InlineData("ding.wav", AssetKind.AudioClip, typeof(AudioClipAsset))]
    [InlineData("AssetBundleManifest", AssetKind.Manifest, typeof(BundleManifest))]
    public void Every_kind_round_trips_through_a_file(string name, AssetKind kind, Type type)
    {
        var source = BundleKit.EveryKind();
        var bundle = Open(WriteFile("all", source));
        var payload = source.Single(a => a.Name == name).Payload;

        var asset = bundle.Load(name);

        Assert.IsType(type, asset);
        Assert.Equal(name, asset!.Name);
        Assert.Equal(kind, asset.Kind);
        var text = Encoding.UTF8.GetString(payload);
        switch (asset)
        {
            case TextureAsset t:
                Assert.Equal((3, 2), (t.Width, t.Height));
                Assert.Equal(payload, t.Png);
                break;
            case TextAsset t: Assert.Equal(payload, t.Bytes); break;
            case AudioClipAsset a: Assert.Equal(payload, a.Bytes); break;
            case ShaderAsset s: Assert.Equal(text, s.Source); break;
            case MaterialAsset m: Assert.Equal(text, m.Json); break;
            case MeshAsset m: Assert.Equal(text, m.Json); break;
            case TemplateAsset t:
                var obj = t.Instantiate();
                Assert.Equal("Panel", obj.Name);
                Assert.Equal("hello", obj.GetComponent<BundleProbe>()!.label);
                Assert.NotNull(obj.Transform.Find("Child"));
                break;
            case BundleManifest m:
                Assert.Equal(["a", "b"], m.GetAllBundles());
                Assert.Equal(["b", "c"], m.GetAllDependencies("a"));
                Assert.Empty(m.GetAllDependencies("unknown"));
                break;
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Writing_is_deterministic_and_the_table_reads_back_in_order()
    {
        var source = BundleKit.EveryKind();
        var bytes = BundleFile.Write(source);

        // A second, separately built source must give the same bytes, so nothing that varies
        // between calls, such as a time, may enter the format.
        Assert.Equal(bytes, BundleFile.Write(BundleKit.EveryKind()));
        Assert.Equal("NMBD"u8.ToArray(), bytes[..4]);
        var table = BundleFile.ReadTable(bytes, out var payloadStart);
        Assert.Equal(source.Select(a => (a.Name, a.Kind, a.Payload.Length)), table.Select(e => (e.Name, e.Kind, e.Length)));
        // Table offsets count from payloadStart, not from the start of the file.
        for (var i = 0; i < table.Length; i++)
            Assert.Equal(source[i].Payload, bytes.AsSpan(payloadStart + table[i].Offset, table[i].Length).ToArray());
        // The file ends where the summed payload lengths end, which leaves no room for padding or
        // a trailer.
        Assert.Equal(bytes.Length, payloadStart + source.Sum(a => a.Payload.Length));
    }

    [Fact]
    public void Assets_load_by_name_first_and_all_in_table_order()
    {
        var bundle = Open(WriteFile("all", BundleKit.EveryKind()));

        Assert.Equal(BundleKit.EveryKind().Select(a => a.Name), bundle.AssetNames);
        Assert.Equal("ui/icon.png", bundle.LoadFirst()!.Name);
        Assert.IsType<TextAsset>(bundle.Load("notes.txt"));
        Assert.Equal("plain words", bundle.Load<TextAsset>("notes.txt")!.Text);
        // The name exists but the type does not fit: the result is null and, as the empty error
        // list below shows, nothing is logged. An absent name does log an error.
        Assert.Null(bundle.Load<TextureAsset>("notes.txt"));
        Assert.Equal(bundle.AssetNames, bundle.LoadAll().Select(a => a.Name));
        Assert.Empty(Errors);

        Assert.Null(bundle.Load("absent"));
        var error = Assert.Single(Errors);
        Assert.Contains("absent", error.Message);
        Assert.Contains(bundle.Name, error.Message);
    }

    /// <summary>
    /// Bad payloads do not stop the bundle from opening. Of six assets one is readable, and each of
    /// the other five must log its own error without stopping the rest.
    /// </summary>
    [Fact]
    public void An_asset_that_fails_to_decode_is_left_out_of_load_all_with_an_error()
    {
        var bundle = Open(WriteFile("bad", [
            ("good.txt", AssetKind.Text, BundleKit.Utf8("ok")),
            ("broken.png", AssetKind.Texture, BundleKit.Utf8("not a picture")),
            ("broken.json", AssetKind.Template, BundleKit.Utf8("""{ "name": "X", "components": [{ "type": "NoSuchType" }] }""")),
            // A lone surrogate escape: valid JSON syntax, but the text can't be read.
            ("lone.json", AssetKind.Template, BundleKit.Utf8("""{ "name": "\ud800" }""")),
            ("lone", AssetKind.Manifest, BundleKit.Utf8("""{ "bundles": { "a": ["\udc00"] } }""")),
            ("lone.scene", AssetKind.Scene, BundleKit.Utf8("""{ "roots": [{ "name": "\ud800" }] }""")),
        ]));

        Assert.Equal(["good.txt"], bundle.LoadAll().Select(a => a.Name));
        Assert.Equal(5, Errors.Count);
        Assert.Contains(Errors, e => e.Message.Contains("broken.png"));
        Assert.Contains(Errors, e => e.Message.Contains("NoSuchType"));
    }

    /// <summary>
    /// Runs the asynchronous calls inside a routine, where yielding a request resumes the routine
    /// once it is done. Seen collects one text per load for the test to compare.
    /// </summary>
    private sealed class Loader : Component
    {
        public readonly List<string> Seen = new();
        public bool Done;

        public IEnumerator Run(string path)
        {
            var open = Bundle.OpenAsync(path);
            yield return open;
            var bundle = open.Bundle!;
            var one = bundle.LoadAsync("notes.txt");
            yield return one;
            Seen.Add(((TextAsset)one.Asset!).Text);
            var first = bundle.LoadFirstAsync();
            yield return first;
            Seen.Add(first.Asset!.Name);
            var all = bundle.LoadAllAsync();
            yield return all;
            Seen.Add(all.AllAssets.Length.ToString());
            // This bundle is not in _opened, so the routine unloads it itself. Done comes last and
            // stays false if a step above throws.
            bundle.Unload(false);
            Done = true;
        }
    }

    [Fact]
    public void A_routine_opens_and_loads_asynchronously_by_yielding_the_requests()
    {
        var path = WriteFile("all", BundleKit.EveryKind());
        var loader = new SceneObject("Loader").AddComponent<Loader>();
        loader.StartRoutine(loader.Run(path));

        // Background work: step frames until the routine is through; the cap is time, not frames, so a busy
        // thread pool does not fail the test.
        _test.StepUntil(() => loader.Done);

        Assert.True(loader.Done);
        Assert.Equal(["plain words", "ui/icon.png", "8"], loader.Seen);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Requests_can_be_polled_and_report_nothing_for_a_missing_name()
    {
        var bundle = Open(WriteFile("all", BundleKit.EveryKind()));

        var found = bundle.LoadAsync("cube.mesh");
        var missing = bundle.LoadAsync("absent");
        var opened = Bundle.OpenFromMemoryAsync([1, 2, 3], "junk");
        // No frames are stepped here, so the requests must reach IsDone on their own. The 30
        // seconds are only a ceiling; the wait ends as soon as all three are done.
        SpinWait.SpinUntil(() => found.IsDone && missing.IsDone && opened.IsDone, TimeSpan.FromSeconds(30));

        Assert.Equal("cube.mesh", Assert.IsType<MeshAsset>(found.Asset).Name);
        Assert.Null(missing.Asset);
        Assert.Empty(missing.AllAssets);
        Assert.Null(opened.Bundle);
        Assert.Equal(2, Errors.Count);
        Assert.Contains(Errors, e => e.Message.Contains("absent"));
        Assert.Contains(Errors, e => e.Message.Contains("\"junk\""));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_destroys_loaded_assets_only_when_asked(bool unloadLoadedObjects)
    {
        var bundle = Open(WriteFile("all", BundleKit.EveryKind()));
        var sync = bundle.Load("notes.txt")!;
        var all = bundle.LoadAll();
        var request = bundle.LoadFirstAsync();
        SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30));
        // Read before Unload, because a result first collected afterwards comes back empty, as the
        // next test shows.
        var async = request.Asset!;

        bundle.Unload(unloadLoadedObjects);

        Assert.True(bundle.IsDestroyed);
        foreach (var a in all.Append(sync).Append(async))
            Assert.Equal(!unloadLoadedObjects, EngineObject.IsAlive(a));
        if (!unloadLoadedObjects) Assert.Equal("plain words", ((TextAsset)sync).Text);
        Assert.Null(bundle.Load("notes.txt"));
        Assert.Contains("unloaded", Assert.Single(Errors).Message);
    }

    /// <summary>
    /// The request is done before Unload, but its results are not read until afterwards. They must
    /// then be empty, so a late reader gets no assets of an unloaded bundle.
    /// </summary>
    [Fact]
    public void A_load_that_finishes_after_unload_yields_nothing()
    {
        var bundle = Open(WriteFile("all", BundleKit.EveryKind()));
        var request = bundle.LoadAllAsync();
        SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30));

        bundle.Unload(true);

        Assert.Empty(request.AllAssets);
        Assert.Null(request.Asset);
    }

    /// <summary>
    /// Opening a scene bundle is enough for the world to find its scene by name. Unloading takes
    /// the name away again, even with false, which spares assets already loaded.
    /// </summary>
    [Fact]
    public void A_scene_bundle_makes_its_scene_loadable_by_name_until_unloaded()
    {
        var bundle = Open(WriteFile("town", BundleKit.SceneBundle()));

        Assert.True(bundle.IsSceneBundle);
        Assert.False(Open(WriteFile("all", BundleKit.EveryKind())).IsSceneBundle);
        Assert.True(_world.CanLoadScene("Town"));
        var scene = _world.LoadScene("Town");
        Assert.Same(scene, _world.ActiveScene);
        Assert.Equal(["SceneRoot", "Second"], scene.Roots.Select(r => r.Name));
        Assert.Equal("hello", scene.Roots[0].GetComponent<BundleProbe>()!.label);

        bundle.Unload(false);
        Assert.False(_world.CanLoadScene("Town"));
        Assert.Throws<ArgumentException>(() => _world.LoadScene("Town"));
    }

    /// <summary>
    /// Each row holds a label, a function that spoils a good file, and text the logged error must
    /// contain. Positions follow the layout: magic at 0, 16-bit version at 4, 32-bit count at 8,
    /// then the first entry at 12 with a 16-bit name length, the name, a kind byte, a 32-bit offset
    /// and a 32-bit length. The first name, ui/icon.png, has 11 bytes, so its kind is at 25, offset
    /// at 26 and length at 30. Changing the format or that name moves these positions.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "short header", b => b[..11], "too short" },
        { "wrong magic", b => [(byte)'X', .. b[1..]], "magic" },
        { "unknown version", b => Patch16(b, 4, 2), "version 2" },
        { "count beyond the file", b => Patch32(b, 8, 1_000_000), "does not fit" },
        { "table cut off", b => b[..108], "entry 4 is cut off" },
        { "empty name", b => Patch16(b, 12, 0), "empty name" },
        { "name not UTF-8", b => Patch8(b, 14, 0xFF), "not UTF-8" },
        { "unknown kind", b => Patch8(b, 14 + "ui/icon.png".Length, 77), "unknown kind 77" },
        { "offset beyond the file", b => Patch32(b, 15 + "ui/icon.png".Length, 0x7FFFFFF0), "outside the file" },
        { "length beyond 2^31", b => Patch32(b, 19 + "ui/icon.png".Length, 0x80000000), "outside the file" },
        { "payloads cut off", b => b[..^1], "outside the file" },
    };

    private static byte[] Patch8(byte[] b, int at, byte v)
    {
        var c = (byte[])b.Clone();
        c[at] = v;
        return c;
    }

    /// <summary>
    /// Multi-byte fields are little-endian in the file: version 2 at position 4 becomes the bytes
    /// 02 00. The input array stays unchanged.
    /// </summary>
    private static byte[] Patch16(byte[] b, int at, ushort v)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(at), v);
        return c;
    }

    private static byte[] Patch32(byte[] b, int at, uint v)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(at), v);
        return c;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_does_not_open_and_logs_one_error_naming_it(string damage, Func<byte[], byte[]> spoil, string reason)
    {
        var path = _dir[damage.Replace(' ', '-')];
        File.WriteAllBytes(path, spoil(BundleFile.Write(BundleKit.EveryKind())));

        Assert.Null(Bundle.Open(path));

        var error = Assert.Single(Errors);
        Assert.Contains(path, error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_missing_file_does_not_open_and_logs_one_error_naming_it()
    {
        // Only the path is formed; no file is written there.
        var path = _dir["absent"];

        Assert.Null(Bundle.Open(path));
        Assert.Contains(path, Assert.Single(Errors).Message);
    }
}
