using System.Text;
using Nimbo.Engine.Storage;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Update;

/// <summary>
/// The background download: fetches the deferred files while the game runs, a loader's request first, then
/// the files moved forward, then manifest order; streams a requested file to the loaders that wait for it.
/// </summary>
public sealed class HotFixPlayAndDown
{
    private readonly StringBuilder _stringBuilder;
    private readonly string _localVersionPath;
    private readonly HotFixCompletes _completesFunc;
    private HotFixFile? _hotFixFile;
    private readonly Dictionary<string, HotFixFile> _hotFixFileList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<HotFixDownLoaderEvent>> _hotFixEvent = new(StringComparer.Ordinal);
    private readonly List<string> _hotFixSequence1 = new();
    private readonly List<string> _hotFixSequence2 = new();
    private readonly List<string> _hotFixSequence3 = new();
    private bool _isPlayAndDown;
    private EventUtils.EventWithInt? _playAndDownEvent;

    public HotFixPlayAndDown(string versionFileName, string working, List<HotFixFile> files, HotFixCompletes completes)
    {
        _stringBuilder = new StringBuilder(working);
        _localVersionPath = AppFolders.PersistentDataPath + "/" + versionFileName;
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
        var name = _hotFixSequence3.Count > 0 ? _hotFixSequence3[0]
            : _hotFixSequence2.Count > 0 ? _hotFixSequence2[0]
            : _hotFixSequence1.Count > 0 ? _hotFixSequence1[0] : null;
        if (name is null)
        {
            try
            {
                _completesFunc();
            }
            catch (Exception e)
            {
                L.LogError("Nimbo.HotFixPlayAndDown: the manifest could not be saved: " + e.Message);
                _playAndDownEvent?.Invoke(1);
            }
            return;
        }
        _hotFixFile = _hotFixFileList[name];
        new HotFixDownLoader(name).LoadFile(_hotFixFile, OnFile);
    }

    private void OnFile(HotFixFetchResult result, string? downloaded)
    {
        var file = _hotFixFile!;
        if (result == HotFixFetchResult.Failed)
        {
            _isPlayAndDown = false;
            _playAndDownEvent?.Invoke(2);
            return;
        }
        try
        {
            if (result == HotFixFetchResult.NotStored) throw new IOException("the download could not be written");
            HotFixFiles.Save(file, downloaded!, _stringBuilder, _localVersionPath);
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
    internal string WorkingText => _stringBuilder.ToString();
}
