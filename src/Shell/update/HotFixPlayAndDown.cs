using Nimbo.Engine.Storage;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Update;

/// <summary>
/// The background download: fetches the deferred files while the game runs, a loader's request first, then
/// the files moved forward, then manifest order (up to "Update:Concurrency" at once, each stored as it
/// arrives); streams a requested file to the loaders that wait for it.
/// </summary>
public sealed class HotFixPlayAndDown
{
    private readonly HotFixStore _store;
    private readonly HotFixCompletes _completesFunc;
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HotFixFile> _hotFixFileList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<HotFixDownLoaderEvent>> _hotFixEvent = new(StringComparer.Ordinal);
    private readonly List<string> _hotFixSequence1 = new();
    private readonly List<string> _hotFixSequence2 = new();
    private readonly List<string> _hotFixSequence3 = new();
    private bool _isPlayAndDown;
    private EventUtils.EventWithInt? _playAndDownEvent;

    public HotFixPlayAndDown(string versionFileName, string working, List<HotFixFile> files, HotFixCompletes completes)
    {
        _store = new HotFixStore(working, AppFolders.PersistentDataPath + "/" + versionFileName);
        _completesFunc = completes;
        foreach (var f in files)
        {
            _hotFixFileList[f.Name] = f;
            _hotFixSequence1.Add(f.Name);
        }
    }

    public void LuaPlayAndDownEvent(EventUtils.EventWithInt evt) => _playAndDownEvent = evt;

    public void StartPlayAndDown()
    {
        if (_isPlayAndDown) return;
        _isPlayAndDown = true;
        Next();
    }

    public bool IsHotFixFile(string name) => _hotFixFileList.ContainsKey(name);

    public void LoadHoxFixFile(string name, HotFixDownLoaderEvent evt)
    {
        if (!_hotFixFileList.ContainsKey(name))
        {
            // Not pending: the stored file, if any, is what the requester wanted; the client's own files are not handed out.
            var path = AppFolders.PersistentDataPath + "/" + name;
            byte[]? bytes = null;
            if (HotFixFiles.IsUpdateName(name) && File.Exists(path))
            {
                try { bytes = File.ReadAllBytes(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { L.LogError("Nimbo.HotFixPlayAndDown.LoadHoxFixFile: " + e.Message); }
            }
            evt(bytes is null ? HotFixEvent.Error : HotFixEvent.Complete, bytes);
            return;
        }
        if (!_hotFixSequence3.Contains(name)) _hotFixSequence3.Add(name);
        if (!_hotFixEvent.TryGetValue(name, out var list)) _hotFixEvent[name] = list = new List<HotFixDownLoaderEvent>();
        list.Add(evt);
        StartPlayAndDown();
    }

    public void SequenceHoxFixFile(string name)
    {
        if (!_hotFixFileList.ContainsKey(name)) return;
        if (!_hotFixSequence2.Contains(name)) _hotFixSequence2.Add(name);
    }

    public bool IsComplete() => _hotFixFileList.Count == 0;

    private void Next()
    {
        while (_isPlayAndDown && _inFlight.Count < HotFixManager.Concurrency && NextName() is { } name)
        {
            _inFlight.Add(name);
            var file = _hotFixFileList[name];
            new HotFixDownLoader(name).LoadFile(file, (result, downloaded) => OnFile(file, result, downloaded));
        }
        if (_hotFixFileList.Count > 0 || _inFlight.Count > 0) return;
        try
        {
            _store.Flush();
            _completesFunc();
        }
        catch (Exception e)
        {
            L.LogError("Nimbo.HotFixPlayAndDown: the manifest could not be saved: " + e.Message);
            _playAndDownEvent?.Invoke(1);
        }
    }

    // A loader's request first, then the files moved forward, then manifest order; none already on its way.
    private string? NextName()
    {
        foreach (var sequence in (List<string>[])[_hotFixSequence3, _hotFixSequence2, _hotFixSequence1])
            foreach (var name in sequence)
                if (!_inFlight.Contains(name)) return name;
        return null;
    }

    private void OnFile(HotFixFile file, HotFixFetchResult result, string? downloaded)
    {
        _inFlight.Remove(file.Name);
        if (result == HotFixFetchResult.Failed)
        {
            // One report for the whole stop; the files still on their way are stored as they arrive.
            if (_isPlayAndDown)
            {
                _isPlayAndDown = false;
                _playAndDownEvent?.Invoke(2);
            }
            return;
        }
        try
        {
            if (result == HotFixFetchResult.NotStored) throw new IOException("the download could not be written");
            _store.Save(file, downloaded!);
            _hotFixSequence1.Remove(file.Name);
            _hotFixSequence2.Remove(file.Name);
            _hotFixSequence3.Remove(file.Name);
            _hotFixFileList.Remove(file.Name);
            if (_hotFixEvent.Remove(file.Name, out var waiting))
            {
                // Read back from the disk, verified and no larger than its manifest line.
                var bytes = File.ReadAllBytes(AppFolders.PersistentDataPath + "/" + file.Name);
                foreach (var w in waiting) w(HotFixEvent.Complete, bytes);
            }
        }
        catch (Exception e)
        {
            L.LogError("Nimbo.HotFixPlayAndDown: " + file.Name + ": " + e.Message);
            _playAndDownEvent?.Invoke(1);
            return;
        }
        Next();
    }

    /// <summary>The working manifest as far as it has been written (tests).</summary>
    internal string WorkingText => _store.WorkingText;
}
