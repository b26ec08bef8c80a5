/*
 * Exercises the life of a single bundle loader, then of the groups and temporary sets built on top
 * of it. Holders are identified by signs: a load adds one, a release removes it, and the bundle
 * goes when none is left. Most tests build small bundles through BundleWorld, load them and then
 * read the loader's state, its signs and the captured log. The log lines "DownLoader: path" and
 * "UnLoad: path" serve as evidence of real loads and unloads. Asynchronous cases have to step the
 * world before their results can be checked.
 */
using static Nimbo.Shell.Tests.Bundles.BundleWorld;

namespace Nimbo.Shell.Tests.Bundles;

public sealed class BundleLoaderTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TwoHoldersShareOneLoadAndTheLastReleaseUnloads()
    {
        _w.Build([B("items.ab")]);
        var loader = _w.Manager.DownLoader("items.ab");
        var calls = new List<string>();

        // The second argument selects asynchronous loading. With false the callback has run and
        // AssetBundle is set by the time Load returns, so the next line can read it without
        // stepping a frame.
        loader.Load(d => calls.Add("one"), false, "one");
        var bundle = loader.AssetBundle;
        loader.Load(d => calls.Add("two"), false, "two");

        Assert.Equal(["one", "two"], calls);
        Assert.Same(bundle, loader.AssetBundle);
        // Two Load calls but a single log line: the second holder got the finished bundle instead
        // of opening the file again.
        Assert.Single(_w.Infos, l => l == "DownLoader: items.ab");

        loader.UnLoad("one");
        Assert.Equal(DownLoaderState.Complete, loader.State);
        Assert.DoesNotContain("UnLoad: items.ab", _w.Infos);

        // Taken before the last release because MainAsset is null afterwards; the kept reference
        // is what lets the test see that the asset itself was destroyed.
        var asset = loader.MainAsset;
        loader.UnLoad("two");
        Assert.Equal(DownLoaderState.None, loader.State);
        Assert.Contains("UnLoad: items.ab", _w.Infos);
        Assert.True(asset!.IsDestroyed);
        Assert.Null(loader.MainAsset);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReleaseWhileLoadingUnloadsUnlessAnotherLoadCameIn(bool loadAgain)
    {
        _w.Build([B("far.ab")]);
        var loader = _w.Manager.DownLoader("far.ab");
        var calls = new List<string>();

        loader.Load(d => calls.Add("first"), true, "first");
        Assert.Equal(DownLoaderState.Running, loader.State);
        // Releasing during a load does not stop it. The load runs to its end, and only then is the
        // bundle either dropped or handed to whoever has asked for it since.
        loader.UnLoad("first");
        if (loadAgain) loader.Load(d => calls.Add("second"), true, "second");
        // This log line comes in both cases, so it marks the end of the load whether or not anyone
        // still holds the bundle.
        _w.StepUntil(() => _w.Infos.Contains("DownLoader: far.ab"));

        if (loadAgain)
        {
            Assert.Equal(["second"], calls);
            Assert.Equal(DownLoaderState.Complete, loader.State);
            Assert.Equal("far.ab", TextOf(loader.MainAsset));
        }
        else
        {
            // The released holder's callback is dropped, not called late, and the freshly loaded
            // bundle is unloaded straight away.
            Assert.Empty(calls);
            Assert.Equal(DownLoaderState.None, loader.State);
            Assert.Contains("UnLoad: far.ab", _w.Infos);
            Assert.Null(loader.AssetBundle);
        }
    }

    [Fact]
    public void AtlasLoadsSynchronouslyAndFindsAssetsByName()
    {
        _w.Build([B("atlas/dynamic/icons.ab")]);
        var loader = _w.Manager.DownLoader("atlas/dynamic/icons.ab");
        var called = false;

        // Asynchronous loading is requested, yet the checks below run without stepping a frame: a
        // path under atlas/dynamic/ loads synchronously regardless of the argument.
        loader.Load(d => called = true, true, "ui");

        Assert.True(called);
        Assert.Equal(DownLoaderState.Complete, loader.State);
        Assert.Equal("atlas/dynamic/icons.ab#a", TextOf(loader.MainAsset));
        // Assets are named by their path in the content folder. Build puts its first bundle in
        // folder b0, hence "b0/b.txt".
        Assert.Equal("atlas/dynamic/icons.ab#b", TextOf(loader.AssetByName("b0/b.txt")));
        Assert.Null(loader.AssetByName("b0/missing.txt"));
        Assert.Same(loader.AssetByName("b0/b.txt"), _w.Manager.GetAssetByName("atlas/dynamic/icons.ab", "b0/b.txt", "ui"));
    }

    [Fact]
    public void SceneBundleFinishesWithoutMainAssetAndWithoutError()
    {
        _w.Build([B("maps/town.nimbo")]);
        var loader = _w.Manager.DownLoader("maps/town.nimbo");

        loader.Load(null, false, "map");

        Assert.Equal(DownLoaderState.Complete, loader.State);
        Assert.Null(loader.MainAsset);
        Assert.Contains("DownLoader: maps/town.nimbo", _w.Infos);
        Assert.Empty(_w.Errors);
        // Build raises its counter before it names the scene file, so the first bundle's folder is
        // b0 but its scene is scene1.
        Assert.True(_w.World.CanLoadScene("scene1"));
    }

    [Fact]
    public void MissingBundleFinishesWithTheErrorLineAndStillCallsBack()
    {
        var called = false;
        // Nothing was built, so the load fails. The callback must still come, or a caller waiting
        // on it would hang.
        _w.Manager.DownLoader("nowhere.ab").Load(d => called = true, false, "s");

        Assert.True(called);
        Assert.Contains("DownLoaderError:nowhere.ab", _w.Errors);
    }

    [Fact]
    public void GroupWithFpsNumOneSpreadsItsLoadsOverFrames()
    {
        _w.Build([B("x.ab"), B("y.ab"), B("z.ab")]);
        var group = new ABDownLoader(["x.ab", "y.ab", "z.ab"], "group", false) { FpsNum = 1 };
        var progress = new List<float>();
        var completes = 0;

        // The first entry loads inside Load itself, so progress is 1/3 before any frame has
        // passed. With FpsNum at 1 each later frame adds one more: 2/3, then 1 together with the
        // completion.
        group.Load(() => completes++, progress.Add);
        Assert.Equal([1f / 3], progress);
        Assert.Equal(DownLoaderState.None, _w.Manager.DownLoader("y.ab").State);

        _w.Frame();
        Assert.Equal([1f / 3, 2f / 3], progress);
        Assert.Equal(0, completes);

        _w.Frame();
        Assert.Equal([1f / 3, 2f / 3, 1f], progress);
        Assert.Equal(1, completes);
        Assert.Equal(DownLoaderState.Complete, group.State);

        // Loading a group that is already complete reports progress 1 and calls back at once, with
        // no frame in between.
        group.Load(() => completes++, progress.Add);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void LongSynchronousGroupCompletesWithoutNestingCalls()
    {
        // 100,000 spellings of one path: one loader, loaded once, then finishing at once for every other entry.
        const string name = "abcdefghijklmnopq";
        // Bit i of the number upper-cases letter i, so 5 (binary 101) gives "AbCdefghijklmnopq".
        // Seventeen letters allow 131,072 spellings, enough for 100,000 distinct ones.
        var paths = Enumerable.Range(0, 100_000)
            .Select(bits => string.Concat(name.Select((c, i) => (bits >> i & 1) == 1 ? char.ToUpperInvariant(c) : c)))
            .ToArray();
        var group = new ABDownLoader(paths, "long", false);
        var completes = 0;

        // If each finished entry started the next from inside its own callback, this many entries
        // would exhaust the stack.
        group.Load(() => completes++, null);

        Assert.Equal(1, completes);
        Assert.Equal(DownLoaderState.Complete, _w.Manager.DownLoader(name).State);
    }

    [Fact]
    public void EmptyGroupCompletesAtOnce()
    {
        var group = new ABDownLoader([], "nothing", false);
        var seen = new List<string>();

        // With no entries there is no ratio to compute; progress is reported as 1, ahead of the
        // completion callback.
        group.Load(() => seen.Add("complete"), p => seen.Add("progress " + p));

        Assert.Equal(["progress 1", "complete"], seen);
        Assert.Equal(DownLoaderState.Complete, group.State);
        Assert.Equal(1f, group.Progress);
    }

    [Fact]
    public void AsyncGroupLoadsInDependencyOrderAndUnLoadReleasesIt()
    {
        _w.Build([B("a.ab", "b.ab"), B("b.ab")]);
        // Only a.ab is named. The group adds b.ab from the manifest, loads it first and releases
        // it in UnLoad.
        var group = new ABDownLoader("a.ab", "g", true);
        var done = false;

        group.Load(() => done = true, null);
        Assert.Equal(DownLoaderState.Running, group.State);
        _w.StepUntil(() => done);

        var order = _w.Infos.Where(l => l.StartsWith("DownLoader: ")).ToArray();
        Assert.Equal(["DownLoader: b.ab", "DownLoader: a.ab"], order);
        group.UnLoad();
        Assert.Equal(DownLoaderState.None, _w.Manager.DownLoader("a.ab").State);
        Assert.Equal(DownLoaderState.None, _w.Manager.DownLoader("b.ab").State);
        Assert.Equal(0f, group.Progress);
    }

    [Fact]
    public void TemporaryKeepsSharedBundlesHeldAcrossSets()
    {
        _w.Build([B("a.ab", "c.ab"), B("d.ab", "c.ab"), B("c.ab")]);
        var temporary = new ABTemporary("tmp");
        // The set takes a.ab and its dependency c.ab under the sign "tmp". That sign is why a.ab
        // survives the release of group "g" below while d.ab, held by the group alone, is
        // unloaded.
        temporary.Temporary(["a.ab"]);
        var group = new ABDownLoader(["a.ab", "d.ab"], "g", false);
        group.Load(null, null);
        group.UnLoad();
        Assert.Equal(DownLoaderState.Complete, _w.Manager.DownLoader("a.ab").State);
        Assert.Equal(DownLoaderState.None, _w.Manager.DownLoader("d.ab").State);

        // Replaces the held set {a, c} with {d, c}. c.ab belongs to both, so it must stay loaded
        // throughout; releasing the old set before taking the new one would log an unload for it.
        temporary.Temporary(["d.ab"]);

        Assert.Contains("UnLoad: a.ab", _w.Infos);
        Assert.DoesNotContain("UnLoad: c.ab", _w.Infos);
        Assert.Equal(DownLoaderState.Complete, _w.Manager.DownLoader("c.ab").State);
        Assert.Equal(["tmp"], _w.Manager.DownLoader("c.ab").Signs);
        Assert.Equal(["tmp"], _w.Manager.DownLoader("d.ab").Signs);

        temporary.Destroy();
        Assert.Contains("UnLoad: c.ab", _w.Infos);
        Assert.Empty(_w.Manager.DownLoader("d.ab").Signs);
    }
}
