/*
 * Runs the update client against a local test server and checks what is fetched after launch, in
 * which order, and what reaches the disk. Most tests publish a manifest through Launch, which
 * returns once the game has launched with files still pending, then start the background download
 * or ask for single files and step frames until a condition holds. The order of the server's
 * recorded requests is the main evidence. The two later classes cover progress reports during the
 * blocking download and a bundle loader that draws on the background one.
 */
using Nimbo.DevServices;
using Nimbo.Shell.Tests.Bundles;
using Xunit.Abstractions;
using static Nimbo.Shell.Tests.Update.UpdateWorld;

namespace Nimbo.Shell.Tests.Update;

/// <summary>The background download: request order, shared deliveries, pause and resume, names not pending.</summary>
public sealed class BackgroundDownloadTests : IDisposable
{
    private readonly UpdateWorld _w = new();
    private readonly ITestOutputHelper _output;

    public BackgroundDownloadTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Strips the "/res/" prefix, so that the tests can compare plain file names in the order the
    /// server saw them.
    /// </summary>
    private string[] FileRequests() => _w.FileRequests().Select(r => r["/res/".Length..]).ToArray();

    private HotFixManager Launch(params (string, byte[], bool)[] files)
    {
        // The remote manifest must be in place before the update starts. The files stay pending
        // after launch because the background download waits for a start or a request.
        _w.Remote(1000048, files);
        var manager = _w.StartUpdate();
        _w.StepUntil(() => _w.Launched);
        return manager;
    }

    [Fact]
    public void A_loaders_request_overtakes_both_other_orders_and_two_requests_share_one_download()
    {
        var manager = Launch(F("s1", 100), F("s2", 100), F("s3", 100), F("s4", 100));
        Assert.Empty(FileRequests());
        Assert.True(manager.IsHotFixFile("s1"));
        manager.SequenceHoxFixFile("s3");
        // A length of -1 stands for a callback without bytes, so a missing body can't pass as an
        // empty one.
        var got = new List<(string, HotFixEvent, int)>();
        manager.LoadHoxFixFile("s4", (e, b) => got.Add(("a", e, b?.Length ?? -1)));
        manager.LoadHoxFixFile("s4", (e, b) => got.Add(("b", e, b?.Length ?? -1)));
        _w.StepUntil(manager.IsHoxFixComplete);

        // The loader's s4 goes first although it was asked for last, then the sequenced s3, then
        // the rest in manifest order. s4 appears once, yet both of its callbacks got the 100
        // bytes.
        Assert.Equal(["s4", "s3", "s1", "s2"], FileRequests());
        Assert.Equal([("a", HotFixEvent.Complete, 100), ("b", HotFixEvent.Complete, 100)], got);
        // Once everything is stored, the local manifest is the server's text, character for
        // character.
        Assert.Equal(File.ReadAllText(Path.Combine(_w.ServerFolder, UpdateWorld.VersionFile)), File.ReadAllText(_w.Persistent + "/" + UpdateWorld.VersionFile));
    }

    [Fact]
    public void Two_at_once_still_serve_a_loaders_request_first_and_store_every_file()
    {
        // Applied before Launch, because the manager starts its work in there.
        HotFixManager.ApplySettings(new UpdateSettings { Concurrency = 2 });
        var manager = Launch(F("b1", 100), F("b2", 100), F("b3", 100), F("b4", 100), F("b5", 100), F("b6", 100));
        // Both held at the server until the request is made, however late either of them arrives there.
        _w.Server.SetFault("b1", new UpdateFault("hold"));
        _w.Server.SetFault("b2", new UpdateFault("hold"));
        manager.StartPlayAndDown();
        _w.StepUntil(() => FileRequests().Length == 2);
        var got = new List<HotFixEvent>();
        manager.LoadHoxFixFile("b6", (e, _) => got.Add(e));
        // One let go: the slot it frees takes the request. (Two freed in one frame start two files at once,
        // whose requests may reach the server in either order.)
        _w.Server.LiftFault("b1");
        _w.StepUntil(() => FileRequests().Length == 3);
        _w.Server.LiftAll();
        _w.StepUntil(manager.IsHoxFixComplete);

        // The first two were on their way together; the request comes before the rest.
        Assert.Equal(["b1", "b2"], FileRequests().Take(2).Order());
        Assert.True(FileRequests()[2] == "b6", "requests: " + string.Join(" ", FileRequests()));
        Assert.Equal(["b3", "b4", "b5"], FileRequests().Skip(3).Order());
        Assert.Equal([HotFixEvent.Complete], got);
        Assert.Equal(File.ReadAllText(Path.Combine(_w.ServerFolder, UpdateWorld.VersionFile)), File.ReadAllText(_w.Persistent + "/" + UpdateWorld.VersionFile));
    }

    [Fact]
    public void A_failed_fetch_pauses_with_status_2_and_the_next_start_resumes_with_the_same_file()
    {
        var manager = Launch(F("p1", 100), F("p2", 100));
        var codes = new List<int>();
        manager.LuaPlayAndDownEvent(codes.Add);
        _w.Server.SetFault("p1", new UpdateFault("corrupt"));
        manager.StartPlayAndDown();
        _w.StepUntil(() => codes.Count > 0);
        Assert.Equal([2], codes);
        // The corrupt body isn't stored, and the file stays pending, so a later start can fetch it
        // again.
        Assert.False(File.Exists(_w.Persistent + "/p1"));
        Assert.True(manager.IsHotFixFile("p1"));

        _w.Server.LiftAll();
        manager.StartPlayAndDown();
        _w.StepUntil(manager.IsHoxFixComplete);
        // p1 appears twice, once for the failed try and once for the resumed one, and p2 is not
        // asked for until p1 is done.
        Assert.Equal(["p1", "p1", "p2"], FileRequests());
        // The listener hears nothing more: resuming and completing add no further code.
        Assert.Equal([2], codes);
    }

    [Fact]
    public void A_file_that_does_not_fit_on_the_disk_stops_for_good_with_status_1_and_a_valid_working_manifest()
    {
        // Mounts a 1 MB disk over the writable folder, so that a real write fails. Where that
        // can't be done, the test prints the reason and returns, which counts as a pass.
        using var mounted = LoopbackDisk.TryMount(_w.Persistent, "1m", out var reason);
        if (mounted is null)
        {
            _output.WriteLine("Not run: " + reason);
            return;
        }
        var small = F("small", 100_000);
        // The 100,000 bytes of small fit on the disk, the 2,000,000 of large don't, and after
        // would fit but comes later in the manifest.
        var manager = Launch(small, F("large", 2_000_000), F("after", 100));
        var codes = new List<int>();
        manager.LuaPlayAndDownEvent(codes.Add);
        manager.StartPlayAndDown();
        _w.StepUntil(() => codes.Count > 0);
        Assert.Equal([1], codes);

        // Stopped for good: neither a start nor a loader's request fetches again.
        var fetched = FileRequests().Length;
        manager.StartPlayAndDown();
        manager.LoadHoxFixFile("after", (_, _) => { });
        // Runs a frame, so that a fetch wrongly started by either call would have a chance to
        // show.
        _w.Inner.Frame();
        Assert.Equal(fetched, FileRequests().Length);
        Assert.False(manager.IsHoxFixComplete());

        // Nothing of large is left behind, not even a partial file. The ordinal sort makes the
        // order independent of the culture.
        Assert.Equal([UpdateWorld.VersionFile, "small"], Directory.GetFiles(_w.Persistent).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var working = HotFixFiles.Parse(File.ReadAllBytes(_w.Persistent + "/" + UpdateWorld.VersionFile));
        Assert.False(working.IsResFull);
        // The working manifest lists only what is whole on the disk and isn't marked full, so it
        // still describes the folder correctly after the failure.
        Assert.Equal(["small"], working.ResFileByName.Keys);
        Assert.Equal(small.Item2, File.ReadAllBytes(_w.Persistent + "/small"));
    }

    [Fact]
    public void A_name_that_is_not_pending_gets_the_stored_file_or_an_error_and_is_not_queued()
    {
        // Stored before launch and listed in no manifest, so it can only be answered from the
        // disk.
        File.WriteAllBytes(_w.Persistent + "/stored", [1, 2, 3]);
        var manager = Launch(F("q1", 100));
        var got = new List<(HotFixEvent, byte[]?)>();
        manager.LoadHoxFixFile("stored", (e, b) => got.Add((e, b)));
        manager.LoadHoxFixFile("absent", (e, b) => got.Add((e, b)));
        manager.LoadHoxFixFile("../stored", (e, b) => got.Add((e, b)));
        manager.SequenceHoxFixFile("absent");
        // No frame is stepped after the calls, so these callbacks must run inside LoadHoxFixFile
        // itself. A name with a path in it gets an error like an absent one.
        Assert.Equal([HotFixEvent.Complete, HotFixEvent.Error, HotFixEvent.Error], got.Select(g => g.Item1));
        Assert.Equal(new byte[] { 1, 2, 3 }, got[0].Item2);
        Assert.Null(got[1].Item2);
        Assert.Null(got[2].Item2);
        Assert.Empty(FileRequests());
    }

    [Fact]
    public void The_clients_own_files_are_not_handed_out_as_update_files()
    {
        // These files do exist in the folder, so an error for them comes from the name and not
        // from a missing file.
        File.WriteAllBytes(_w.Persistent + "/sign.key", new byte[32]);
        File.WriteAllText(_w.Persistent + "/preferences.json", "{}");
        var manager = Launch(F("q1", 100));
        var got = new List<(HotFixEvent, byte[]?)>();
        foreach (var name in new[] { "sign.key", "preferences.json", UpdateWorld.VersionFile })
            manager.LoadHoxFixFile(name, (e, b) => got.Add((e, b)));
        Assert.Equal([(HotFixEvent.Error, null), (HotFixEvent.Error, null), (HotFixEvent.Error, null)], got);
    }

    [Fact]
    public void An_endless_body_pauses_with_status_2_and_leaves_nothing_behind()
    {
        var manager = Launch(F("e1", 1000), F("e2", 100));
        var codes = new List<int>();
        manager.LuaPlayAndDownEvent(codes.Add);
        _w.Server.SetFault("e1", new UpdateFault("endless"));
        // Counts all bytes allocated so far, including those already collected. The difference
        // therefore catches a body that is read into ever more buffers, even if they are freed
        // again; 64 MB is the limit for a file listed with 1000 bytes.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        manager.StartPlayAndDown();
        _w.StepUntil(() => codes.Count > 0);
        Assert.Equal([2], codes);
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 64L * 1024 * 1024);
        // The folder is empty altogether: no file, no partial and no manifest.
        Assert.Empty(Directory.GetFiles(_w.Persistent));
        Assert.True(manager.IsHotFixFile("e1"));
    }

    [Fact]
    public void Local_files_come_first_in_the_blocking_download_and_the_rest_waits_for_the_background()
    {
        var manager = _w.StartUpdateWith(F("local", 50, local: true), F("later", 60));
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Launched);
        // Only the file flagged as local is fetched before launch; the other one stays pending.
        Assert.Equal(["local"], FileRequests());
        Assert.True(manager.IsHotFixFile("later"));
        // With a file still pending, the manifest on disk keeps the old version number and says it
        // is not full. Only the finished background download replaces it with the server's text.
        Assert.StartsWith("1000047,False\n", File.ReadAllText(_w.Persistent + "/" + UpdateWorld.VersionFile));
        manager.StartPlayAndDown();
        _w.StepUntil(manager.IsHoxFixComplete);
        Assert.Equal(File.ReadAllText(Path.Combine(_w.ServerFolder, UpdateWorld.VersionFile)), File.ReadAllText(_w.Persistent + "/" + UpdateWorld.VersionFile));
    }
}

/// <summary>Progress reports of the blocking download to the SDK.</summary>
public sealed class ProgressReportTests : IDisposable
{
    private readonly UpdateWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Reports_to_the_sdk_are_at_least_one_second_of_engine_time_apart()
    {
        var host = new SimulatedAndroidHost(new AndroidHostSettings { Account = "u1,s1,7", LoginAtInit = true });
        JavaBridge.Use(host);
        Device.SimulatePlatform(RuntimePlatform.Android);
        AssetDataPath.GetInstance();
        // With this off, every file belongs to the blocking download, which is the one that
        // reports to the SDK.
        AssetDataPath.HotFixPlayAndDown = false;
        Unattended.Answer = true;
        // The sizes run from 10 to 49 bytes: 40 * 10 + (0 + 1 + ... + 39) = 400 + 780 = 1180, the
        // total that each report must carry below.
        var files = Enumerable.Range(0, 40).Select(i => ("r" + i, UpdateWorld.Bytes("r" + i, 10 + i), false)).ToArray();
        _w.Remote(1000048, files);
        // Slows down every file so that the download lasts long enough for at least two reports.
        _w.Server.SetFault("*", new UpdateFault("delay", 15));
        _w.StartUpdate();
        var times = new List<float>();
        _w.StepUntil(() =>
        {
            // Checked after each step, so every new call is noted with the time of its frame. Two
            // calls in one frame would get equal times and fail the gap check.
            var n = host.CallsOf("SendDown").Count;
            while (times.Count < n) times.Add(GameTime.Time);
            return _w.Launched;
        });
        Assert.True(times.Count >= 2, "reports: " + times.Count);
        for (var i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] > 1.0f, $"{times[i - 1]} then {times[i]}");
        Assert.All(host.CallsOf("SendDown"), c => Assert.StartsWith("}{TotalResource}{1000048}{1180}{", c.Args[0]!.ToString()));
    }
}

/// <summary>A bundle loader takes a file that is still pending straight from the background download.</summary>
public sealed class BundleFromBackgroundTests : IDisposable
{
    private readonly UpdateWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_pending_bundle_is_fetched_first_verified_and_opened_from_the_delivered_bytes()
    {
        // The bundles are built straight into the server's folder, so they are what the update
        // offers.
        _w.Inner.Build([BundleWorld.B("ui/a.bundle"), BundleWorld.B("ui/b.bundle")], output: _w.ServerFolder);
        Unattended.Answer = true;
        var manager = _w.StartUpdate();
        _w.StepUntil(() => _w.Launched);
        var abdl = ABDLManager.GetInstance();
        abdl.WriteDependencies();
        // The bundle side asks by bundle name, while the manager and the server know the file by
        // the MD5 name that GetStringByMd5 gives.
        Assert.True(abdl.IsHotFixFile("ui/b.bundle"));

        string? text = null;
        abdl.DownLoader("ui/b.bundle").Load(d => text = BundleWorld.TextOf(d.MainAsset), true, "test");
        _w.StepUntil(() => text is not null);
        Assert.Equal("ui/b.bundle", text);
        var md5 = DownLoader.GetStringByMd5("ui/b.bundle");
        var files = _w.Server.Requests.Where(r => r.StartsWith("/res/", StringComparison.Ordinal)).Select(r => r["/res/".Length..]).ToList();
        // If a hasn't been requested yet, its index is -1 and the comparison fails, so its absence
        // from the list is accepted as well.
        Assert.True(files.IndexOf(md5) < files.IndexOf(DownLoader.GetStringByMd5("ui/a.bundle")) || !files.Contains(DownLoader.GetStringByMd5("ui/a.bundle")));
        Assert.False(abdl.IsHotFixFile("ui/b.bundle"));
        Assert.True(File.Exists(_w.Persistent + "/" + md5));
        // The background may or may not have got round to a by now, so either it is still pending
        // or everything is complete.
        Assert.True(manager.IsHotFixFile(DownLoader.GetStringByMd5("ui/a.bundle")) || manager.IsHoxFixComplete());
    }
}
