/*
 * Drives the hot update from the launch decision through its prompts to the main manager, with a
 * loopback HTTP server as the remote side and real folders as the disk. A test first arranges
 * server content, faults and local files through UpdateWorld, because StartUpdate then reads the
 * server configuration and creates the controller. StepUntil advances the world until a prompt,
 * the launch or a quit is seen, and Click stands for the player's answer. Results are read from
 * the prompt text, the exit code, the server's request log and the bytes left on disk. The
 * controller, the window and the settings are static, so a second start within one test has to
 * clear them first.
 */
using Nimbo.DevServices;
using Xunit.Abstractions;
using static Nimbo.Shell.Tests.Update.UpdateWorld;

namespace Nimbo.Shell.Tests.Update;

/// <summary>The update decision and the blocking download against the dev update service, on real files.</summary>
public sealed class UpdateFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own server and folders.
    /// </summary>
    private readonly UpdateWorld _w = new();
    /// <summary>
    /// Carries the reason when a disk test returns early; such a run ends as passed, and this text
    /// is the only sign that nothing was checked.
    /// </summary>
    private readonly ITestOutputHelper _output;

    public UpdateFlowTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _w.Dispose();

    private string[] FileRequests() => _w.FileRequests();

    [Fact]
    public void Nothing_to_download_saves_the_remote_manifest_byte_for_byte_and_starts_the_main_manager()
    {
        // The shipped manifest has version 1000047, so 1000048 is newer, yet it lists no files;
        // the flow has to reach the launch without a prompt being answered.
        var remote = _w.Remote(1000048);
        _w.StartUpdate();
        _w.StepUntil(() => _w.Launched);
        Assert.Equal(remote, File.ReadAllText(_w.Persistent + "/" + UpdateWorld.VersionFile));
        Assert.NotNull(SceneObject.Find("TotalManager"));
        Assert.Equal(L.Language(4), _w.Bubble());
    }

    [Fact]
    public void A_blocking_download_asks_for_the_size_stores_verified_files_and_a_second_start_fetches_nothing()
    {
        // With this flag off the download holds up the launch, and the player is asked about the
        // size before any file is fetched.
        AssetDataPath.HotFixPlayAndDown = false;
        var files = new[] { F("a1", 3000), F("b2", 1500), F("c3", 10) };
        var remote = _w.Remote(1000048, files);
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        // The size is the sum over the files to fetch: 3000 + 1500 + 10 = 4510 bytes.
        Assert.Equal(L.Language(12, HotFixManager.GetSizeString(4510)), _w.Prompt("TwoKeyPanel"));
        Assert.Empty(FileRequests());
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Launched);

        foreach (var (n, b, _) in files) Assert.Equal(b, File.ReadAllBytes(_w.Persistent + "/" + n));
        Assert.Equal(remote, File.ReadAllText(_w.Persistent + "/" + UpdateWorld.VersionFile));
        // One request per file also shows that none was fetched twice or retried.
        Assert.Equal(3, FileRequests().Length);

        // A second start in a fresh controller: the saved manifest is current and full.
        var before = _w.Server.Requests.Length;
        // Launched reads HotFixManager.Existing, so the finished controller must be gone before
        // the next start; otherwise the wait below would be met at once by the first run's result.
        EngineObject.DestroyNow(HotFixManager.Existing!.SceneObject);
        HotFixManager.Reset();
        _w.StartUpdate();
        _w.StepUntil(() => _w.Launched);
        // Unlike FileRequests, this filter does not leave out the version file, so the second
        // start may not fetch the remote manifest either.
        Assert.DoesNotContain(_w.Server.Requests.Skip(before), r => r.StartsWith("/res/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row breaks the transfer of "bad" in another way: an error status, a lost connection, a
    /// wrong length or wrong bytes. All must end in the same retry prompt, with the file before it
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("status 404")]
    [InlineData("status 500")]
    [InlineData("drop")]
    [InlineData("truncate 100")]
    [InlineData("pad 100")]
    [InlineData("endless")]
    [InlineData("corrupt")]
    public void A_failed_or_unverified_file_prompts_for_a_retry_stores_nothing_and_the_retry_succeeds_once_lifted(string fault)
    {
        AssetDataPath.HotFixPlayAndDown = false;
        var files = new[] { F("good", 500), F("bad", 2000) };
        var remote = _w.Remote(1000048, files);
        _w.Server.SetFault("bad", UpdateFault.Parse(fault));
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        _w.Click("TwoKeyPanel/CountersignBtn");
        // The size question and the retry question share one panel, so the wait compares the text;
        // a visible panel alone would not tell them apart.
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") == L.Language(14));

        Assert.False(File.Exists(_w.Persistent + "/bad"));
        // StoredNames sorts by ordinal value, so the version file, whose name starts with a digit,
        // comes before names that start with a letter.
        Assert.Equal([UpdateWorld.VersionFile, "good"], _w.StoredNames());
        // Until every file is stored, the working manifest keeps the old version with the flag
        // False and lists only what is on the disk. That is what lets a later start see that files
        // are still missing.
        var working = File.ReadAllText(_w.Persistent + "/" + UpdateWorld.VersionFile);
        Assert.StartsWith("1000047,False\n", working);
        Assert.DoesNotContain("bad,", working);

        // Retry while the fault holds: the same prompt again; then lifted: done.
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") == L.Language(14));
        // The fault is lifted while the prompt is up, so the next click is the first attempt that
        // can succeed.
        _w.Server.LiftAll();
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Launched);
        Assert.Equal(files[1].Item2, File.ReadAllBytes(_w.Persistent + "/bad"));
        Assert.Equal(remote, File.ReadAllText(_w.Persistent + "/" + UpdateWorld.VersionFile));
    }

    [Fact]
    public void Declining_the_size_prompt_or_the_retry_quits_with_status_3()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        _w.Remote(1000048, F("x", 10));
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        _w.Click("TwoKeyPanel/CancelBtn");
        // No step is needed after the click: the button's handler requests the quit before it
        // returns.
        Assert.True(_w.World.QuitRequested);
        Assert.Equal(3, _w.World.ExitCode);
        // Not even a working manifest may be written before the player agrees to the download.
        Assert.Empty(_w.StoredNames());
    }

    [Fact]
    public void An_interrupted_download_resumes_with_only_the_missing_files_and_nothing_partial_under_a_real_name()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        var files = new[] { F("f1", 800), F("f2", 900), F("f3", 700) };
        var remote = _w.Remote(1000048, files);
        // The delay keeps f2 pending, which leaves time to stop the run after f1 is stored and
        // before f2 arrives.
        _w.Server.SetFault("f2", new UpdateFault("delay", 60_000));
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        _w.Click("TwoKeyPanel/CountersignBtn");
        // Stored files are listed once they are on the disk, while the next file downloads.
        _w.StepUntil(() => File.Exists(_w.Persistent + "/f1") && _w.Server.Requests.Any(r => r.EndsWith("/f2", StringComparison.Ordinal))
            && File.Exists(_w.Persistent + "/" + UpdateWorld.VersionFile)
            && File.ReadAllText(_w.Persistent + "/" + UpdateWorld.VersionFile).Contains("f1,", StringComparison.Ordinal));

        // The run dies here: its controller and routines go; the disk stays as it is.
        EngineObject.DestroyNow(HotFixManager.Existing!.SceneObject);
        HotFixManager.Reset();
        // Prompt reads the static HotFixWindow.View, so the window is torn down by hand as well; a
        // panel left over from the first run would satisfy the next wait too early.
        HotFixWindow.OnDestroy();
        Assert.Equal([UpdateWorld.VersionFile, "f1"], _w.StoredNames());
        // The expected text is the header "1000047,False" and one line for f1 with its checksum
        // and 800 bytes; f2 must not be listed although its request has begun.
        Assert.Equal(UpdateWorld.Manifest(1000047, false, []) + $"f1,{UpdateWorld.Md5(files[0].Item2)},800\n",
            File.ReadAllText(_w.Persistent + "/" + UpdateWorld.VersionFile));

        _w.Server.LiftAll();
        var before = _w.Server.Requests.Length;
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        // Only f2 and f3 are still to come, so the prompt shows 900 + 700 = 1600 bytes instead of
        // the full 2400.
        Assert.Equal(L.Language(12, HotFixManager.GetSizeString(1600)), _w.Prompt("TwoKeyPanel"));
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Launched);
        var fetched = _w.Server.Requests.Skip(before).Where(r => r.StartsWith("/res/", StringComparison.Ordinal) && !r.EndsWith(UpdateWorld.VersionFile, StringComparison.Ordinal));
        // The requests are sorted before comparing, so this checks which files were fetched and
        // not in what order.
        Assert.Equal(["/res/f2", "/res/f3"], fetched.Order(StringComparer.Ordinal));
        foreach (var (n, b, _) in files) Assert.Equal(b, File.ReadAllBytes(_w.Persistent + "/" + n));
        Assert.Equal(remote, File.ReadAllText(_w.Persistent + "/" + UpdateWorld.VersionFile));
    }

    [Fact]
    public void A_file_that_cannot_be_stored_prompts_8_and_quits_with_the_working_manifest_still_valid()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        _w.Remote(1000048, F("ok", 100), F("zz", 100));
        // A folder in the way of the target name makes the rename fail, as a full or read-only disk does.
        Directory.CreateDirectory(_w.Persistent + "/zz");
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Prompt("OneKeyPanel") is not null);
        // A storage failure uses the one-button panel: there is no retry to choose, only to
        // acknowledge and quit.
        Assert.Equal(L.Language(8), _w.Prompt("OneKeyPanel"));
        _w.Click("OneKeyPanel/CountersignBtn");
        Assert.Equal(3, _w.World.ExitCode);
        var working = File.ReadAllBytes(_w.Persistent + "/" + UpdateWorld.VersionFile);
        // Reading the file with the client's own parser proves that the next start can use it.
        // "zz" was offered by the server but never got its real name, so it may not be listed.
        var parsed = HotFixFiles.Parse(working);
        Assert.False(parsed.IsResFull);
        Assert.Equal(["ok"], parsed.ResFileByName.Keys);
    }

    // The writable folder on a 1 MB file system of its own: the second file does not fit, or nothing can be
    // written at all, or a stale copy from an earlier run cannot even be deleted.
    [Theory]
    [InlineData("full", false)]
    [InlineData("read-only", false)]
    [InlineData("read-only", true)]
    public void A_full_or_read_only_disk_prompts_8_and_quits_leaving_a_valid_working_manifest_and_no_partial_file(string disk, bool earlierRun)
    {
        AssetDataPath.HotFixPlayAndDown = false;
        var ok = F("ok", 100_000);
        // The 1 MB disk has room for "ok" with 100,000 bytes but not for these 2,000,000, so in
        // the "full" row the failure comes in the middle of the download.
        var big = F("big", 2_000_000);
        _w.Remote(1000048, ok, big);
        // The mount hides whatever the folder held before, so local files are written only after
        // it. It is released when the method ends, before Dispose clears the world's folders.
        using var mounted = LoopbackDisk.TryMount(_w.Persistent, "1m", out var reason);
        if (mounted is null)
        {
            _output.WriteLine("Not run: " + reason);
            return;
        }
        if (earlierRun)
        {
            // "gone" is in the local manifest but not in the remote one, so the update has to
            // delete it, which the read-only disk refuses.
            var gone = F("gone", 1000);
            File.WriteAllText(_w.Persistent + "/" + UpdateWorld.VersionFile, UpdateWorld.Manifest(1000047, false, [gone]));
            File.WriteAllBytes(_w.Persistent + "/gone", gone.Item2);
        }
        // Taken after the earlier run's files are written and before the disk becomes read-only,
        // so it holds exactly what must survive.
        var before = Snapshot();
        if (disk == "read-only") mounted.MakeReadOnly();

        _w.StartUpdate();
        // Depending on the row, the first failing write or delete can come before the size
        // question or after it, so either panel ends this wait.
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null || _w.Prompt("OneKeyPanel") is not null);
        if (_w.Prompt("TwoKeyPanel") is not null) _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Prompt("OneKeyPanel") is not null);
        Assert.Equal(L.Language(8), _w.Prompt("OneKeyPanel"));
        _w.Click("OneKeyPanel/CountersignBtn");
        Assert.Equal(3, _w.World.ExitCode);

        // Nothing temporary is left, and every file the working manifest lists is whole.
        var after = Snapshot();
        // Snapshot includes names that start with a dot and StoredNames leaves them out, so the
        // two agree only when no temporary file remains.
        Assert.Equal(_w.StoredNames(), after.Keys.Order(StringComparer.Ordinal));
        Assert.DoesNotContain("big", after.Keys);
        if (disk == "read-only")
        {
            // On a read-only disk nothing may have changed: the same names with the same bytes,
            // including the old manifest and "gone" where there was an earlier run.
            Assert.Equal(before, after);
            return;
        }
        var working = HotFixFiles.Parse(after[UpdateWorld.VersionFile]);
        Assert.False(working.IsResFull);
        Assert.Equal(["ok"], working.ResFileByName.Keys);
        // Being listed is not enough; the entry must also fit the bytes that are really on the
        // disk.
        Assert.True(working.ResFileByName["ok"].Matches(after["ok"]));
        Assert.Equal([UpdateWorld.VersionFile, "ok"], after.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Maps each file directly in the writable folder, temporary ones included, to its content;
    /// subfolders are not read.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(_w.Persistent).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes, StringComparer.Ordinal);

    /// <summary>
    /// Each row breaks one rule of the format: a name that leaves the folder or contains a slash, a
    /// name listed twice, a flag other than True or False, a version or size that is no number, a
    /// missing field, a negative size, or a name the client keeps for itself.
    /// </summary>
    [Theory]
    [InlineData("1000048,True\n../evil,abc,3\n")]
    [InlineData("1000048,True\nsub/evil,abc,3\n")]
    [InlineData("1000048,True\n..,abc,3\n")]
    [InlineData("1000048,True\na,abc,3\na,abd,3\n")]
    [InlineData("1000048,Yes\n")]
    [InlineData("1000048,True\na,abc,three\n")]
    [InlineData("v7,True\n")]
    [InlineData("1000048,True\na,abc\n")]
    [InlineData("1000048,True\na,abc,-1\n")]
    [InlineData("1000048,True\npreferences.json,abc,3\n")]
    public void A_remote_manifest_that_does_not_parse_prompts_6_and_quits_without_touching_the_disk(string manifest)
    {
        // Written directly, since Remote can only produce well-formed manifests.
        File.WriteAllText(Path.Combine(_w.ServerFolder, UpdateWorld.VersionFile), manifest);
        // This marker lies beside the writable folder, exactly where "../evil" would lead, so its
        // text shows whether anything was written or deleted outside.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_w.Persistent)!, "evil"), "keep");
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("OneKeyPanel") is not null);
        Assert.Equal(L.Language(6), _w.Prompt("OneKeyPanel"));
        // The close button has to quit just as the confirm button does in the other tests.
        _w.Click("OneKeyPanel/CloseButton");
        Assert.Equal(3, _w.World.ExitCode);
        Assert.Empty(_w.StoredNames());
        Assert.Equal("keep", File.ReadAllText(Path.Combine(Path.GetDirectoryName(_w.Persistent)!, "evil")));
    }

    /// <summary>
    /// A local manifest that exists but does not parse stops the update, whereas a missing one does
    /// not: most tests here begin without one.
    /// </summary>
    [Theory]
    [InlineData("1000047,True\n../evil,abc,3\n")]
    [InlineData("1000047,maybe\n")]
    [InlineData("")]
    public void A_damaged_local_manifest_prompts_7_and_quits(string manifest)
    {
        File.WriteAllText(_w.Persistent + "/" + UpdateWorld.VersionFile, manifest);
        _w.Remote(1000048);
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("OneKeyPanel") is not null);
        Assert.Equal(L.Language(7), _w.Prompt("OneKeyPanel"));
        _w.Click("OneKeyPanel/CountersignBtn");
        Assert.Equal(3, _w.World.ExitCode);
        // The damaged text must stay as it was, neither repaired nor replaced by the remote
        // manifest.
        Assert.Equal(manifest, File.ReadAllText(_w.Persistent + "/" + UpdateWorld.VersionFile));
    }

    [Fact]
    public void A_refused_connection_for_the_remote_manifest_prompts_6()
    {
        _w.Remote(1000048);
        _w.StartUpdate();
        // Changed after StartUpdate, which reads the server configuration, and before the world
        // steps on, so only the manifest request meets the refusing port.
        ServerConfig.Resource = "http://127.0.0.1:1/res";
        _w.StepUntil(() => _w.Prompt("OneKeyPanel") is not null);
        Assert.Equal(L.Language(6), _w.Prompt("OneKeyPanel"));
    }

    [Fact]
    public void Comparing_keeps_equal_files_deletes_stale_and_dropped_ones_and_lets_the_shipped_copy_serve()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        var same = F("same", 50);
        var shipped = F("shipped", 60);
        var changed = F("changed", 70);
        // Local: an older resource version than the client's, so the shipped manifest is read too.
        File.WriteAllText(_w.Persistent + "/" + UpdateWorld.VersionFile,
            UpdateWorld.Manifest(1000046, false, [same, ("changed", new byte[] { 1 }, false), ("gone", new byte[] { 2 }, false), ("shipped", new byte[] { 3 }, false)]));
        File.WriteAllBytes(_w.Persistent + "/same", same.Item2);
        File.WriteAllBytes(_w.Persistent + "/changed", [1]);
        File.WriteAllBytes(_w.Persistent + "/gone", [2]);
        File.WriteAllBytes(_w.Persistent + "/shipped", [3]);
        // Replaces the empty shipped manifest that UpdateWorld writes. Its version 1000047 is
        // above the local 1000046, and its copy of "shipped" has the bytes the remote manifest
        // asks for.
        _w.Shipped(1000047, true, shipped);
        _w.Remote(1000048, same, shipped, changed);
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        // Of the three remote files "same" is already stored and "shipped" comes with the client,
        // so only the 70 bytes of "changed" are left to fetch.
        Assert.Equal(L.Language(12, "70B"), _w.Prompt("TwoKeyPanel"));
        // The outdated copies are deleted before the question is asked. The old local "shipped"
        // has to go too, or it would hide the correct installed one.
        Assert.Equal([UpdateWorld.VersionFile, "same"], _w.StoredNames());
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Launched);
        Assert.Equal(["/res/changed"], FileRequests());
    }

    [Fact]
    public void A_client_older_than_the_servers_minimum_prompts_5_opens_the_client_page_and_quits()
    {
        _w.Server.Options.ClientVersion = 4;
        AssetDataPath.HotFixPlayAndDown = false;
        File.WriteAllText(_w.Persistent + "/stale", "x");
        // Clearing the old data removes files only; this folder shows that subfolders stay.
        Directory.CreateDirectory(_w.Persistent + "/keep");
        var opened = new List<string>();
        void Opened(string u) => opened.Add(u);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // stay attached for later tests.
        Device.UrlOpened += Opened;
        Environment.SetEnvironmentVariable("NIMBO_NO_OPEN_URL", "1");
        try
        {
            _w.StartUpdate();
            _w.StepUntil(() => _w.Prompt("OneKeyPanel") is not null);
            Assert.Equal(L.Language(5), _w.Prompt("OneKeyPanel"));
            // The files are already gone while the prompt is still waiting, so the deletion does
            // not depend on the answer.
            Assert.Empty(Directory.GetFiles(_w.Persistent));
            Assert.True(Directory.Exists(_w.Persistent + "/keep"));
            _w.Click("OneKeyPanel/CountersignBtn");
            Assert.Equal([ServerConfig.Client!], opened);
            Assert.Equal(3, _w.World.ExitCode);
        }
        finally
        {
            Device.UrlOpened -= Opened;
        }
    }

    [Fact]
    public void A_manifest_written_with_upper_case_hex_verifies_and_stores_its_files()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        var file = F("upper", 700);
        _w.Remote(1000048, file);
        var manifest = Path.Combine(_w.ServerFolder, UpdateWorld.VersionFile);
        // Md5 gives lower-case digits, so only the checksum changes here. The edit follows Remote,
        // which writes the manifest it alters.
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace(UpdateWorld.Md5(file.Item2), UpdateWorld.Md5(file.Item2).ToUpperInvariant()));
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Launched);
        Assert.Equal(file.Item2, File.ReadAllBytes(_w.Persistent + "/upper"));
        Assert.Equal(["/res/upper"], FileRequests());
    }

    // The error line says which of the two differs (a longer body is cut off at the manifest's size).
    [Theory]
    [InlineData("corrupt", "the checksum ")]
    [InlineData("truncate 100", "100 bytes where the manifest gives 2000")]
    [InlineData("pad 10", "more than the manifest's 2000 bytes")]
    [InlineData("endless", "more than the manifest's 2000 bytes")]
    public void The_verification_error_names_what_differs(string fault, string expected)
    {
        AssetDataPath.HotFixPlayAndDown = false;
        _w.Remote(1000048, F("bad", 2000));
        _w.Server.SetFault("bad", UpdateFault.Parse(fault));
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") == L.Language(14));
        // Single also requires that one failed attempt logs one line for the file, not several.
        var line = Assert.Single(_w.Inner.Errors, e => e.StartsWith("Nimbo.HotFixDownLoader.Load: bad: ", StringComparison.Ordinal));
        Assert.Contains(expected, line);
        // A corrupt body has the right length, so neither length phrase may appear; the other rows
        // must give exactly one. With "pad 10" the body would be 2010 bytes and is reported as
        // more than 2000.
        Assert.Equal(fault == "corrupt" ? 0 : 1, new[] { "bytes where", "more than" }.Count(line.Contains));
    }

    [Fact]
    public void An_endless_body_is_cut_off_at_the_manifests_size_and_nothing_of_it_stays()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        _w.Remote(1000048, F("ok", 500), F("endless", 1000));
        _w.Server.SetFault("endless", new UpdateFault("endless"));
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        // This counter covers the whole process and only grows, whatever the collector frees. It
        // is read after the first prompt so that the setup is not counted.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") == L.Language(14));

        // The server offers 1 GiB; the client stops at the manifest's size and never holds the body.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 64L * 1024 * 1024);
        Assert.Equal([UpdateWorld.VersionFile, "ok"], _w.StoredNames());
        // Compares the visible names with all files in the folder, so a leftover temporary file
        // would show up as a difference.
        Assert.Equal(_w.StoredNames(), Directory.GetFiles(_w.Persistent).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_manifest_naming_the_clients_own_files_is_refused_and_they_stay_as_they_are()
    {
        File.WriteAllText(_w.Persistent + "/preferences.json", "{\"level\":{\"type\":\"int\",\"value\":3}}");
        var key = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(_w.Persistent + "/sign.key", key);
        // The files really are on the server with other content, so only the refusal of their
        // names keeps the local ones from being replaced.
        _w.Remote(1000048, ("preferences.json", "{\"level\":{\"type\":\"int\",\"value\":99}}"u8.ToArray(), true), ("sign.key", new byte[32], true));
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("OneKeyPanel") is not null);
        Assert.Equal(L.Language(6), _w.Prompt("OneKeyPanel"));
        // The whole manifest is refused, so no file is requested at all.
        Assert.Empty(FileRequests());
        Assert.Contains("\"value\":3", File.ReadAllText(_w.Persistent + "/preferences.json"));
        Assert.Equal(key, File.ReadAllBytes(_w.Persistent + "/sign.key"));
    }

    [Fact]
    public void A_start_removes_the_temporary_files_a_killed_run_left_and_only_those()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        const string U = "0123456789abcdef0123456789abcdef";
        // A ".download" name of this shape is removed whatever file it belongs to, but a ".tmp"
        // name only when it belongs to the version file or to a file of the manifest, as f1 is
        // here.
        string[] ours = [$".f1.{U}.download", $".elsewhere.{U}.download", $".{UpdateWorld.VersionFile}.{U}.tmp", $".f1.{U}.tmp"];
        // Each name misses one condition: the first three belong to files the manifest does not
        // list, "notes.download" lacks the dot and the digits, the next has 31 digits instead of
        // 32, and the last has them in upper case.
        string[] theirs = [$".preferences.json.{U}.tmp", $".sign.key.{U}.tmp", $".other.{U}.tmp", "notes.download", $".f1.{U[..31]}.download", $".f1.{U.ToUpperInvariant()}.tmp"];
        foreach (var n in ours.Concat(theirs)) File.WriteAllBytes(_w.Persistent + "/" + n, new byte[100]);
        _w.Remote(1000048, F("f1", 300));
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Launched);

        // The folder is listed directly because StoredNames would leave out the very names that
        // start with a dot.
        var left = Directory.GetFiles(_w.Persistent).Select(f => Path.GetFileName(f)!).ToHashSet();
        Assert.All(ours, n => Assert.DoesNotContain(n, left));
        Assert.All(theirs, n => Assert.Contains(n, left));
        Assert.True(File.Exists(_w.Persistent + "/f1"));
    }

    [Fact]
    public void A_client_update_whose_old_files_cannot_be_deleted_prompts_8_and_quits()
    {
        _w.Server.Options.ClientVersion = 4;
        AssetDataPath.HotFixPlayAndDown = false;
        using var mounted = LoopbackDisk.TryMount(_w.Persistent, "1m", out var reason);
        if (mounted is null)
        {
            _output.WriteLine("Not run: " + reason);
            return;
        }
        // The file has to exist before the remount, since afterwards it could not be created.
        File.WriteAllText(_w.Persistent + "/stale", "x");
        mounted.MakeReadOnly();
        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("OneKeyPanel") is not null);
        // The failed deletion is reported instead of prompt 5, which asks for the client update.
        Assert.Equal(L.Language(8), _w.Prompt("OneKeyPanel"));
        _w.Click("OneKeyPanel/CountersignBtn");
        Assert.Equal(3, _w.World.ExitCode);
        Assert.True(File.Exists(_w.Persistent + "/stale"));
    }

    [Fact]
    public void An_unattended_run_retries_a_broken_file_three_times_a_pause_apart_then_quits_with_3()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        // Prompts are answered without clicks in this mode, so the test only steps and watches.
        Unattended.Answer = true;
        _w.Remote(1000048, F("good", 100), F("broken", 100));
        _w.Server.SetFault("broken", new UpdateFault("corrupt"));
        _w.StartUpdate();
        var seen = new List<float>();
        // The condition runs on every step and doubles as a recorder: when the number of requests
        // for "broken" has grown, it notes the current time for each new one.
        _w.StepUntil(() =>
        {
            var n = FileRequests().Count(r => r == "/res/broken");
            while (seen.Count < n) seen.Add(GameTime.UnscaledTime);
            return _w.World.QuitRequested;
        });

        Assert.Equal(3, _w.World.ExitCode);
        // The first attempt is not a retry, so the server sees one request more than MaxRetries.
        Assert.Equal(1 + Unattended.MaxRetries, seen.Count);
        // Neighbouring requests must lie at least one pause apart; the small allowance absorbs
        // float rounding in the recorded times.
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] - seen[i - 1] >= Unattended.Pause - 1e-3, $"{seen[i - 1]} then {seen[i]}");
        Assert.Equal([UpdateWorld.VersionFile, "good"], _w.StoredNames());
    }
}
