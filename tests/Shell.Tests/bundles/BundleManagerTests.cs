/*
 * Covers the bundle manager: its single instance, path lookup, dependency ordering, the choice
 * between writable and shipped files, and release by holder sign. The dependency tests feed it a
 * table through BundleWorld.Build, SetDependencies or a handwritten manifest, then compare the
 * exact order returned. That order matters because a bundle's dependencies have to be loaded
 * before the bundle itself. The remaining tests load real bundles and check which signs and states
 * are left.
 */
using static Nimbo.Shell.Tests.Bundles.BundleWorld;

namespace Nimbo.Shell.Tests.Bundles;

public sealed class BundleManagerTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void SecondConstructionIsRefused()
    {
        // Makes sure the instance exists, so that the constructor call below is certainly the
        // second one.
        _ = ABDLManager.GetInstance();
        var e = Assert.Throws<SingletonException>(() => new ABDLManager());
        Assert.Equal("单件实例错误", e.Message);
    }

    [Fact]
    public void MixedCasePathsReachOneLoader()
    {
        var m = _w.Manager;
        Assert.Same(m.DownLoader("ui/main.ab"), m.DownLoader("UI/Main.AB"));
        Assert.Equal("ui/main.ab", m.DownLoader("UI/Main.AB").Path);
    }

    [Fact]
    public void DependenciesComeFirstDeepestFirst()
    {
        _w.Build([B("a", "b", "c"), B("b", "c"), B("c")]);

        Assert.Equal(["c", "b", "a"], _w.Manager.GetDependencies(["a"], true));
        // The single-path form gives the same order and ignores case, so "A" finds the entry "a".
        Assert.Equal(["c", "b", "a"], _w.Manager.GetDependencies("A", true));
        Assert.Empty(_w.Manager.GetDependencies("unknown", false));
    }

    /// <summary>
    /// False leaves out the requested paths, but not one that another requested path depends on:
    /// for a and b the result is c, b, since a needs b. For b and d only their shared c remains,
    /// listed once.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a" }, new[] { "c", "b" })]
    [InlineData(new[] { "a", "b" }, new[] { "c", "b" })]
    [InlineData(new[] { "b", "d" }, new[] { "c" })]
    [InlineData(new[] { "e" }, new string[0])]
    [InlineData(new string[0], new string[0])]
    public void UnionWithoutThePathsKeepsOnlyDependencies(string[] paths, string[] expected)
    {
        _w.Manager.SetDependencies(new Dictionary<string, string[]>
        {
            ["a"] = ["b", "c"],
            ["b"] = ["c"],
            ["d"] = ["c"],
        });

        Assert.Equal(expected, _w.Manager.GetDependencies(paths, false));
    }

    [Fact]
    public void CycleIsReportedOnceAndItsClosingEdgeDropped()
    {
        var manifest = BundleManifest.ToJson(new Dictionary<string, string[]>
        {
            ["a"] = ["b"],
            ["b"] = ["c"],
            ["c"] = ["a"],
            ["d"] = ["a"],
        });
        // The manifest is itself a bundle stored under the hashed name of "streamingassets", which
        // is where WriteDependencies looks for it.
        File.WriteAllBytes(ABDLManager.GetFullPathByMd5("streamingassets"),
            BundleFile.Write([("AssetBundleManifest", AssetKind.Manifest, Utf8(manifest))]));

        _w.Manager.WriteDependencies();

        var error = Assert.Single(_w.Errors);
        Assert.Contains("cycle among a, b, c", error);
        Assert.Contains("dropped c -> a", error);
        // Without the edge c -> a, c depends on nothing and a still reaches b and c. The
        // single-path form without the path itself lists b before c here, while the list form
        // below puts the deepest first.
        Assert.Empty(_w.Manager.GetDependencies("c", false));
        Assert.Equal(["b", "c"], _w.Manager.GetDependencies("a", false));
        Assert.Equal(["c", "b", "a", "d"], _w.Manager.GetDependencies(["d"], true));
    }

    [Fact]
    public void WritableCopyIsPreferred()
    {
        _w.Build([B("shared.ab")]);
        var update = Path.Combine(_w.Root, "update");
        // Given an output folder, Build does not reread the manifest. The changed text is what
        // tells the two copies of the bundle apart later on.
        var result = _w.Build([B("shared.ab")], output: update, textSuffix: " (updated)");
        var name = result.Bundles.Single().FileName;
        File.Copy(Path.Combine(update, name), AppFolders.PersistentDataPath + "/" + name);

        Assert.Equal(AppFolders.PersistentDataPath + "/" + name, ABDLManager.GetFullPathByMd5("shared.ab"));
        Assert.Equal("shared.ab (updated)", TextOf(_w.Manager.GetAsset("shared.ab", "s")));
        Assert.Equal("file://" + AppFolders.PersistentDataPath + "/" + name, GameUtils.GetWWWFullPathByMd5("shared.ab"));
        Assert.StartsWith("file:///", GameUtils.GetWWWFullPathByMd5("shared.ab"));
        Assert.Equal(AppFolders.StreamingAssetsPath + "/" + DownLoader.GetStringByMd5("other.ab"), GameUtils.GetWWWFullPathByMd5("other.ab"));
    }

    [Fact]
    public void GetAssetLoadsOnceAndUnLoadAssetOfAnUnloadedBundleDoesNothing()
    {
        _w.Build([B("a.ab", "b.ab"), B("b.ab")]);
        var m = _w.Manager;

        m.UnLoadAsset("a.ab", "x");
        Assert.Equal(DownLoaderState.None, m.DownLoader("a.ab").State);

        var first = m.GetAsset("a.ab", "one");
        Assert.Same(first, m.GetAsset("a.ab", "two"));
        // Asking for an asset that is already loaded does not add the second sign. Releasing "one"
        // therefore unloads both bundles, although "two" asked as well.
        Assert.Equal(["one"], m.DownLoader("a.ab").Signs);
        Assert.Equal(["one"], m.DownLoader("b.ab").Signs);

        m.UnLoadAsset("a.ab", "one");
        Assert.Equal(DownLoaderState.None, m.DownLoader("a.ab").State);
        Assert.Equal(DownLoaderState.None, m.DownLoader("b.ab").State);
        Assert.True(first!.IsDestroyed);
    }

    [Fact]
    public void HolderSetsAreReleasedByListAndByKeepList()
    {
        _w.Build([B("a.ab"), B("b.ab")]);
        var m = _w.Manager;
        m.GetAsset("a.ab", "ui/bag");
        m.GetDownLoader("a.ab", "").AddSign("keep:hud");
        m.GetAsset("b.ab", "ui/shop");

        // "ui/bag" is neither in the list nor covered by "keep:", so it is released. a.ab stays
        // loaded only through "keep:hud", and b.ab through the listed "ui/shop".
        m.UnLoadUnnecessary(["ui/shop"], "keep:");
        Assert.Equal(["keep:hud"], m.DownLoader("a.ab").Signs);
        Assert.Equal(DownLoaderState.Complete, m.DownLoader("b.ab").State);

        m.UnLoad(["keep:hud", "ui/shop"]);
        Assert.Equal(DownLoaderState.None, m.DownLoader("a.ab").State);
        Assert.Equal(DownLoaderState.None, m.DownLoader("b.ab").State);
    }
}
