using System.Collections;
using System.Security.Cryptography;
using Nimbo.Engine.Core;
using Nimbo.Engine.Storage;
using Nimbo.Engine.Web;
using Nimbo.Shell.Common;
using Nimbo.Shell.Launch;

namespace Nimbo.Shell.Update;

/// <summary>Fetches one file from one place and hands the bytes to every requester, once.</summary>
public sealed class HotFixDownLoader
{
    /// <summary>The largest manifest accepted: a 100,000-entry manifest is about 6 MB.</summary>
    public const long MaxManifestBytes = 64L * 1024 * 1024;

    // About a few milliseconds of hashing: cheaper than the frame a hand-off to the thread pool costs.
    private const int InlineVerifyBytes = 4 * 1024 * 1024;

    private readonly string _path;
    private readonly List<HotFixDownLoaderEvent> _completes = new();
    private HotFixDLState _state = HotFixDLState.None;
    private byte[]? _bytes;

    public HotFixDownLoader(string path)
    {
        _path = path;
    }

    public void Load(HotFixPathStatus status, HotFixDownLoaderEvent complete)
    {
        _completes.Add(complete);
        if (_state != HotFixDLState.None) return;
        _state = HotFixDLState.Running;
        World.Current.Routines.Start(Fetch(status));
    }

    /// <summary>
    /// Fetches an update file from the update server into a temporary file beside its target and verifies it
    /// against its manifest line. The body streams to the disk and the fetch fails as soon as it passes the
    /// manifest's size, so no body is ever held in memory.
    /// </summary>
    internal void LoadFile(HotFixFile file, HotFixFileArrived arrived)
    {
        if (_state != HotFixDLState.None) throw new InvalidOperationException("A downloader fetches once");
        _state = HotFixDLState.Running;
        World.Current.Routines.Start(FetchFile(file, arrived));
    }

    private IEnumerator Fetch(HotFixPathStatus status)
    {
        var streaming = AssetDataPath.FileUrl(AppFolders.StreamingAssetsPath) + "/" + _path;
        string url;
        switch (status)
        {
            case HotFixPathStatus.HttpWebReques:
                url = ServerConfig.Resource + "/" + _path;
                break;
            case HotFixPathStatus.LocalReques:
                var local = AppFolders.PersistentDataPath + "/" + _path;
                if (File.Exists(local))
                {
                    try { _bytes = File.ReadAllBytes(local); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { L.LogError("Nimbo.HotFixDownLoader.Load: " + e.Message); }
                    yield return null;
                    Deliver();
                    yield break;
                }
                url = streaming;
                break;
            default:
                url = streaming;
                break;
        }
        using (var request = WebRequest.Get(url))
        {
            request.MaxBytes = MaxManifestBytes;
            yield return request.Send();
            if (request.Error.Length == 0) _bytes = request.Bytes;
            else L.Log("Nimbo.HotFixDownLoader.Load: " + url + ": " + request.Error);
        }
        Deliver();
    }

    private void Deliver()
    {
        var calls = _completes.ToArray();
        _completes.Clear();
        foreach (var c in calls) c(_bytes is null ? HotFixEvent.Error : HotFixEvent.Complete, _bytes);
    }

    private IEnumerator FetchFile(HotFixFile file, HotFixFileArrived arrived)
    {
        var url = ServerConfig.Resource + "/" + _path;
        var downloaded = HotFixFiles.PartPath(file);
        // A whole file an interrupted run downloaded but did not store is only checked again.
        if (PartLength(downloaded) >= file.Size)
        {
            var kept = VerifySoon(file, downloaded);
            while (!kept.IsCompleted) yield return null;
            if (kept.Result is null)
            {
                arrived(HotFixFetchResult.Verified, downloaded);
                yield break;
            }
            HotFixFiles.TryDelete(downloaded);
        }
        string? problem = null;
        var hashed = false;
        using (var request = WebRequest.Get(url))
        {
            request.BodyFile = downloaded;
            // The rest of an interrupted download is asked for with a range; the store flushes files in batches.
            request.ResumeBodyFile = true;
            request.FlushBodyFile = false;
            // Hashed as it arrives, on the transfer's thread: no read-back on the main thread.
            request.HashBodyFile = true;
            request.MaxBytes = file.Size;
            yield return request.Send();
            FetchedBytes += request.DownloadedBytes;
            if (request.BodyFileFailed)
            {
                L.LogError($"Nimbo.HotFixDownLoader.Load: {file.Name}: {request.Error}");
                arrived(HotFixFetchResult.NotStored, null);
                yield break;
            }
            if (request.DownloadedBytes + request.ResumedFrom > file.Size || request.ContentLength + request.ResumedFrom > file.Size)
                problem = $"more than the manifest's {file.Size} bytes";
            else if (request.Error.Length != 0)
            {
                L.Log("Nimbo.HotFixDownLoader.Load: " + url + ": " + request.Error);
                arrived(HotFixFetchResult.Failed, null);
                yield break;
            }
            else if (request.BodyFileMd5 is { } md5)
            {
                problem = file.Mismatch(request.BodyFileLength, md5);
                hashed = true;
            }
        }
        if (problem is null && !hashed)
        {
            var hash = VerifySoon(file, downloaded);
            while (!hash.IsCompleted) yield return null;
            problem = hash.Result;
        }
        if (problem is not null)
        {
            // Downloaded files are code and content the game will run: never store one that differs, nor continue it.
            L.LogError($"Nimbo.HotFixDownLoader.Load: {file.Name}: {problem}");
            HotFixFiles.TryDelete(downloaded);
            arrived(HotFixFetchResult.Failed, null);
            yield break;
        }
        arrived(HotFixFetchResult.Verified, downloaded);
    }

    /// <summary>Body bytes this process fetched for update files (tests and benchmarks).</summary>
    internal static long FetchedBytes;

    private static long PartLength(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    // A large file is hashed off the main thread so frames go on; a small one at once, so it costs no frame.
    private static Task<string?> VerifySoon(HotFixFile file, string downloaded) =>
        file.Size <= InlineVerifyBytes ? Task.FromResult(Verify(file, downloaded)) : Task.Run(() => Verify(file, downloaded));

    private static string? Verify(HotFixFile file, string downloaded)
    {
        try
        {
            using var stream = new FileStream(downloaded, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
            return file.Mismatch(stream.Length, Convert.ToHexStringLower(MD5.HashData(stream)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read back: " + e.Message;
        }
    }
}
