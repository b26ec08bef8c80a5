using System.Collections;
using System.Text;
using Nimbo.Engine.Core;
using Nimbo.Engine.Storage;

namespace Nimbo.Shell.Update;

/// <summary>
/// Stores verified downloads and keeps the working manifest listing only files already durable. A stored file
/// is renamed into place at once (readable at once); the flush to the disk and the rewrite of the manifest that
/// lists it run off the main thread for everything stored since the last one, while the next files download.
/// </summary>
internal sealed class HotFixStore
{
    private readonly StringBuilder _working;
    private readonly string _manifestPath;
    private readonly List<HotFixFile> _pending = [];
    private readonly List<string> _pendingPaths = [];
    private Task? _commit;
    private bool _draining;
    private long _lastCommit = long.MinValue / 2;

    /// <summary>
    /// The shortest time between two commits: each costs a few flushes, which also hold up the downloads' own
    /// writes, so small files are committed in batches. A killed run fetches at most this much of stored files again.
    /// </summary>
    public static readonly TimeSpan CommitInterval = TimeSpan.FromMilliseconds(500);

    public HotFixStore(string working, string manifestPath)
    {
        _working = new StringBuilder(working);
        _manifestPath = manifestPath;
    }

    /// <summary>The working manifest with every file stored so far (durable once <see cref="Flush"/> returns).</summary>
    public string WorkingText => _working.ToString();

    /// <summary>Moves a verified download into place; throws when it or an earlier commit failed.</summary>
    public void Save(HotFixFile file, string downloaded)
    {
        ThrowIfFailed();
        var target = AppFolders.PersistentDataPath + "/" + file.Name;
        try
        {
            if (!HotFixFiles.IsUpdateName(file.Name)) throw new InvalidOperationException("Not a name for an update file: " + file.Name);
            File.Move(downloaded, target, overwrite: true);
        }
        catch
        {
            HotFixFiles.TryDelete(downloaded);
            throw;
        }
        _pending.Add(file);
        _pendingPaths.Add(target);
        StartCommit();
    }

    /// <summary>Waits for the commits and makes every stored file durable and listed; throws when one failed.</summary>
    public void Flush()
    {
        WaitForCommit();
        ThrowIfFailed();
        StartCommit(now: true);
        WaitForCommit();
        ThrowIfFailed();
    }

    private void WaitForCommit()
    {
        // Its failure is thrown by ThrowIfFailed, unwrapped.
        if (_commit is { } commit) ((IAsyncResult)commit).AsyncWaitHandle.WaitOne();
    }

    private void ThrowIfFailed()
    {
        if (_commit is { IsFaulted: true } failed)
        {
            _commit = null;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed.Exception!.InnerException!);
        }
    }

    private void StartCommit(bool now = false)
    {
        if (_pending.Count == 0) return;
        if (_commit is { IsCompleted: false } || (!now && !IntervalPassed()))
        {
            // The batch grows until the running commit has finished and the interval passed; a routine starts it then.
            if (!_draining)
            {
                _draining = true;
                World.Current.Routines.Start(Drain());
            }
            return;
        }
        if (_commit is { IsFaulted: true }) return;
        foreach (var f in _pending) HotFixCompare.AppendLine(_working, f);
        var text = _working.ToString();
        var paths = _pendingPaths.ToArray();
        _pending.Clear();
        _pendingPaths.Clear();
        var folder = AppFolders.PersistentDataPath;
        var manifest = _manifestPath;
        _lastCommit = System.Diagnostics.Stopwatch.GetTimestamp();
        // Files first, then the manifest that lists them: a power loss leaves whole listed files.
        _commit = Task.Run(() =>
        {
            DiskSync.Sync(folder, paths);
            AtomicFile.WriteAllText(manifest, text);
        });
    }

    private bool IntervalPassed() => System.Diagnostics.Stopwatch.GetElapsedTime(_lastCommit) >= CommitInterval;

    private IEnumerator Drain()
    {
        while (_commit is { IsCompleted: false } || !IntervalPassed()) yield return null;
        _draining = false;
        StartCommit();
    }
}
