/*
 * Covers the blocking download where it is interrupted, runs several files at once or needs a
 * signed manifest. Each test publishes files to the test server, may give it a fault or put files
 * into the writable folder, then starts the update, accepts the size prompt and waits for a launch
 * or another prompt. The results are read from the folder, from the server's request log and from
 * the byte counter. Tests that start a second update first destroy the manager and the window and
 * reset the manager's state.
 */
using System.Security.Cryptography;
using System.Text;
using Nimbo.DevServices;
using static Nimbo.Shell.Tests.Update.UpdateWorld;

namespace Nimbo.Shell.Tests.Update;

/// <summary>Interrupted files continued with a range, several files at once, and manifests signed by the publisher.</summary>
public sealed class UpdateBeyondTests : IDisposable
{
    private readonly UpdateWorld _w = new();

    /// <summary>
    /// Puts every file into the blocking download, so that reaching launch means that all of them
    /// are stored.
    /// </summary>
    public UpdateBeyondTests() => AssetDataPath.HotFixPlayAndDown = false;

    public void Dispose() => _w.Dispose();

    private void AcceptSize()
    {
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") is not null);
        _w.Click("TwoKeyPanel/CountersignBtn");
    }

    /// <summary>
    /// Partial downloads lie in the writable folder itself under the ending .part.
    /// </summary>
    private string[] Parts() => Directory.GetFiles(_w.Persistent, "*.part").Select(Path.GetFileName).Select(n => n!).ToArray();

    [Theory]
    // The server continues the file: only the missing bytes travel again.
    [InlineData("", 0)]
    // A server that ignores the range sends it all again from the start.
    [InlineData("norange", 1)]
    public void A_dropped_file_continues_where_it_stopped_unless_the_server_ignores_the_range(string second, int wholeAgain)
    {
        var big = F("big", 300_000);
        _w.Remote(1000048, F("small", 100), big);
        _w.Server.SetFault("big", UpdateFault.Parse("dropafter 200000"));
        // The counter is static and keeps running across tests, so only the difference is used.
        var fetched = HotFixDownLoader.FetchedBytes;
        _w.StartUpdate();
        AcceptSize();
        // This prompt reports the failed download, and its confirm button, clicked below, tries
        // again.
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") == L.Language(14));
        var kept = new FileInfo(Path.Combine(_w.Persistent, Assert.Single(Parts()))).Length;
        // How much arrived before the drop can vary, so only the range is fixed; the exact length
        // goes into the sum at the end.
        Assert.InRange(kept, 1, 200_000);
        Assert.False(File.Exists(_w.Persistent + "/big"));

        _w.Server.LiftAll();
        if (second.Length > 0) _w.Server.SetFault("big", UpdateFault.Parse(second));
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Launched);
        Assert.Equal(big.Bytes, File.ReadAllBytes(_w.Persistent + "/big"));
        Assert.Empty(Parts());
        // If all 200,000 bytes were kept, a continued file needs another 100,000, which makes
        // 300,100 with small. A server that ignores the range sends 300,000 again, which makes
        // 500,100: the kept bytes count twice.
        Assert.Equal(100 + 300_000 + wholeAgain * kept, HotFixDownLoader.FetchedBytes - fetched);
    }

    [Fact]
    public void A_continued_file_that_fails_verification_is_dropped_and_fetched_whole_on_the_retry()
    {
        var big = F("big", 300_000);
        _w.Remote(1000048, big);
        // A partial download of this very line, but its bytes are wrong: the whole file won't match.
        var part = HotFixFiles.PartPath(new HotFixFile { Name = "big", MD5 = Md5(big.Bytes), Size = 300_000 });
        // 120,000 zero bytes at the path of the expected entry, so the update takes them for the
        // start of big and continues from there.
        File.WriteAllBytes(part, new byte[120_000]);
        _w.StartUpdate();
        AcceptSize();
        _w.StepUntil(() => _w.Prompt("TwoKeyPanel") == L.Language(14));
        // The partial has to go, or the retry would continue from the same wrong bytes and fail
        // again.
        Assert.False(File.Exists(part));
        _w.Click("TwoKeyPanel/CountersignBtn");
        _w.StepUntil(() => _w.Launched);
        Assert.Equal(big.Bytes, File.ReadAllBytes(_w.Persistent + "/big"));
    }

    [Fact]
    public void A_whole_verified_partial_is_stored_without_a_request_and_stale_partials_are_removed()
    {
        var a = F("a", 5000);
        _w.Remote(1000048, a);
        // The partial already has the full size and the right checksum, so there is nothing left
        // to ask the server for.
        File.WriteAllBytes(HotFixFiles.PartPath(new HotFixFile { Name = "a", MD5 = Md5(a.Bytes), Size = 5000 }), a.Bytes);
        // One of an older version of the file, and one of a file no manifest lists any more.
        var stale = new[] { HotFixFiles.PartPath(new HotFixFile { Name = "a", MD5 = Md5([1]), Size = 1 }), HotFixFiles.PartPath(new HotFixFile { Name = "gone", MD5 = Md5([2]), Size = 1 }) };
        foreach (var s in stale) File.WriteAllBytes(s, [9]);
        _w.StartUpdate();
        AcceptSize();
        _w.StepUntil(() => _w.Launched);
        Assert.Equal(a.Bytes, File.ReadAllBytes(_w.Persistent + "/a"));
        Assert.Empty(_w.FileRequests());
        Assert.Empty(Parts());
    }

    [Fact]
    public void Four_at_once_store_the_same_files_and_list_them_in_manifest_order()
    {
        // The sizes grow from 1000 to 8700 bytes, so every file has a different length.
        var files = Enumerable.Range(0, 12).Select(i => F("f" + i, 1000 + 700 * i)).ToArray();
        var stored = new List<(byte[][] Files, string[] Listed)>();
        foreach (var concurrency in new[] { 1, 4 })
        {
            // Empties the folder, so that the second pass has to download everything again and
            // can't reuse the first one's files.
            foreach (var f in Directory.GetFiles(_w.Persistent)) File.Delete(f);
            _w.Remote(1000048, files);
            // The first file is slow, so with four at once the next ones arrive before it; the last one holds the
            // download so that everything before it is stored and listed.
            _w.Server.SetFault("f0", UpdateFault.Parse("delay 300"));
            _w.Server.SetFault("f11", UpdateFault.Parse("delay 2000"));
            // The server's request log runs through both passes; the count below skips what was
            // there before this one.
            var before = _w.Server.Requests.Length;
            HotFixManager.Reset();
            HotFixManager.ApplySettings(new UpdateSettings { Concurrency = concurrency });
            _w.StartUpdate();
            AcceptSize();
            var path = _w.Persistent + "/" + VersionFile;
            // Gives the names in the working manifest, recognised by its not-full first line, and
            // nothing while the file is missing or already replaced by the full one.
            string[] Listed() => File.Exists(path) && File.ReadAllText(path) is var text && text.Contains(",False\n", StringComparison.Ordinal)
                ? HotFixFiles.Parse(Encoding.UTF8.GetBytes(text)).ResFileByName.Keys.ToArray() : [];
            // Eleven of the twelve are listed while f11 is still held back, which is the moment to
            // look at the order.
            _w.StepUntil(() => Listed().Length == 11);
            var listed = Listed();
            // Every listed file is already whole on the disk.
            foreach (var name in listed)
                Assert.True(files.Single(f => f.Name == name).Bytes.AsSpan().SequenceEqual(File.ReadAllBytes(_w.Persistent + "/" + name)), name);
            _w.StepUntil(() => _w.Launched);
            // Each file is requested once: working in parallel must not fetch any of them twice.
            Assert.Equal(files.Length, _w.Server.Requests.Skip(before).Count(r => r.StartsWith("/res/f", StringComparison.Ordinal)));
            stored.Add((files.Select(f => File.ReadAllBytes(_w.Persistent + "/" + f.Name)).ToArray(), listed));
            // The old manager and window have to go before the next pass can start an update of
            // its own.
            EngineObject.DestroyNow(HotFixManager.Existing!.SceneObject);
            HotFixWindow.OnDestroy();
            _w.Server.LiftAll();
        }
        Assert.Equal(files.Select(f => f.Bytes), stored[0].Files);
        Assert.Equal(stored[0].Files, stored[1].Files);
        // Both list the first eleven files in the manifest's order.
        Assert.All(stored, s => Assert.Equal(files.Take(11).Select(f => f.Name), s.Listed));
    }

    public static TheoryData<string> Refusals => ["tampered", "missing", "wrong key"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void With_a_publisher_key_a_manifest_without_its_signature_is_refused_before_any_download(string how)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var text = _w.Remote(1000048, F("x", 100));
        var signer = how == "wrong key" ? other : key;
        // The signature covers the UTF-8 bytes of the manifest text. It is made before the
        // manifest is changed below, so in the tampered case it belongs to the earlier text.
        File.WriteAllBytes(Path.Combine(_w.ServerFolder, VersionFile + ".sig"), signer.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256));
        if (how == "tampered") File.WriteAllText(Path.Combine(_w.ServerFolder, VersionFile), text.Replace("x,", "y,", StringComparison.Ordinal));
        if (how == "missing") File.Delete(Path.Combine(_w.ServerFolder, VersionFile + ".sig"));
        // The key is given here as Base64 and in the next test as PEM; the settings take either.
        HotFixManager.ApplySettings(new UpdateSettings { PublisherKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) });

        _w.StartUpdate();
        _w.StepUntil(() => _w.Prompt("OneKeyPanel") is not null);
        Assert.Equal(L.Language(6), _w.Prompt("OneKeyPanel"));
        Assert.Contains(_w.Inner.Errors, e => e.Contains("remote manifest: the signature", StringComparison.Ordinal));
        // The signature is the only thing requested under /res/. The update stops there, before x
        // is asked for.
        Assert.Equal(["/res/" + VersionFile + ".sig"], _w.FileRequests());
    }

    [Fact]
    public void A_signed_update_keeps_the_signature_and_a_tampered_stored_manifest_is_not_trusted_at_the_next_start()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var files = new[] { F("x", 100), F("y", 200) };
        var text = _w.Remote(1000048, files);
        var signature = key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256);
        File.WriteAllBytes(Path.Combine(_w.ServerFolder, VersionFile + ".sig"), signature);
        var settings = new UpdateSettings { PublisherKey = key.ExportSubjectPublicKeyInfoPem() };
        HotFixManager.ApplySettings(settings);
        _w.StartUpdate();
        AcceptSize();
        _w.StepUntil(() => _w.Launched);
        Assert.Equal(signature, File.ReadAllBytes(_w.Persistent + "/" + VersionFile + ".sig"));

        // Someone edits the stored copy: the next start does not launch from it but compares from scratch.
        File.WriteAllText(_w.Persistent + "/" + VersionFile, text.Replace("1000048,True", "1000049,True", StringComparison.Ordinal));
        File.WriteAllBytes(_w.Persistent + "/y", [0]);
        EngineObject.DestroyNow(HotFixManager.Existing!.SceneObject);
        HotFixWindow.OnDestroy();
        // The settings are applied again after the reset, so that the second start checks
        // signatures too.
        HotFixManager.Reset();
        HotFixManager.ApplySettings(settings);
        _w.StartUpdate();
        AcceptSize();
        _w.StepUntil(() => _w.Launched);
        Assert.Contains(_w.Inner.Errors, e => e.Contains("local manifest: the signature does not match the publisher's key; it is not used", StringComparison.Ordinal));
        // The spoilt y was replaced and the manifest is the publisher's again, so the edited
        // version number has left no trace.
        Assert.Equal(files[1].Bytes, File.ReadAllBytes(_w.Persistent + "/y"));
        Assert.Equal(text, File.ReadAllText(_w.Persistent + "/" + VersionFile));
    }

    /// <summary>
    /// Both ends, 1 and 16, are allowed, and 0 and 17 are the nearest values outside. Null as the
    /// result means that there is no problem, and a missing key is fine.
    /// </summary>
    [Theory]
    [InlineData(0, null, "Settings \"Update:Concurrency\" must be from 1 to 16, not 0")]
    [InlineData(17, null, "Settings \"Update:Concurrency\" must be from 1 to 16, not 17")]
    [InlineData(1, "not a key", "Settings \"Update:PublisherKey\" is not an ECDSA P-256 public key (PEM or Base64 SubjectPublicKeyInfo)")]
    [InlineData(4, null, null)]
    public void Settings_that_cannot_work_are_named(int concurrency, string? key, string? problem) =>
        Assert.Equal(problem, new UpdateSettings { Concurrency = concurrency, PublisherKey = key }.Problem());
}
