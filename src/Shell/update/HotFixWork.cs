using Nimbo.Engine.Core;
using Nimbo.Engine.Storage;
using Nimbo.Shell.Common;
using Nimbo.Shell.Launch;
using Nimbo.Shell.Sdk;

namespace Nimbo.Shell.Update;

/// <summary>
/// The blocking download: asks before it starts, fetches the files behind the progress bar (up to
/// "Update:Concurrency" at once), verifies them and stores them in manifest order, the working manifest listing
/// every file stored.
/// </summary>
public sealed class HotFixWork
{
    private readonly HotFixStore _store;
    private readonly List<HotFixFile> _hotFixFileList;
    private readonly Dictionary<HotFixFile, Fetch> _fetches = new(ReferenceEqualityComparer.Instance);
    private readonly HotFixCompletes _completesFunc;
    private readonly int _concurrency;
    private bool _prompting;
    private double _size;
    private readonly string _totalSize;
    private readonly double _totalSizeNum;
    private float _lastSendTimer;
    private double _lastDownSize;

    private sealed class Fetch
    {
        public bool Done;
        public HotFixFetchResult Result;
        public string? Downloaded;
    }

    public HotFixWork(string versionFileName, string working, List<HotFixFile> files, HotFixCompletes completes)
    {
        _store = new HotFixStore(working, AppFolders.PersistentDataPath + "/" + versionFileName);
        _hotFixFileList = new List<HotFixFile>(files);
        _completesFunc = completes;
        _concurrency = HotFixManager.Concurrency;
        foreach (var f in files) _totalSizeNum += f.Size;
        _totalSize = HotFixManager.GetSizeString(_totalSizeNum);
        HotFixWindow.ShowTipsTwoKey(L.Language(12, _totalSize), ok =>
        {
            if (!ok)
            {
                HotFixManager.Quit();
                return;
            }
            HotFixWindow.SetSliderShow(true);
            Load();
        }, false);
    }

    /// <summary>The working manifest as far as it has been written.</summary>
    internal string WorkingText => _store.WorkingText;

    public void Load()
    {
        HotFixWindow.ShowBubbleTips(L.Language(13) + HotFixManager.GetSizeString(_size) + "/" + _totalSize, false);
        HotFixWindow.SetSliderValue(_totalSizeNum > 0 ? (float)(_size / _totalSizeNum) : 1f);
        if (_hotFixFileList.Count == 0)
        {
            try
            {
                _store.Flush();
            }
            catch (Exception e)
            {
                SaveFailed("the working manifest", e);
                return;
            }
            HotFixWindow.SetSliderShow(false);
            _completesFunc();
            return;
        }
        // The next files in manifest order, as many at once as allowed; each is fetched once per attempt.
        for (var i = 0; i < Math.Min(_concurrency, _hotFixFileList.Count); i++)
        {
            var file = _hotFixFileList[i];
            if (_fetches.ContainsKey(file)) continue;
            var fetch = new Fetch();
            _fetches[file] = fetch;
            new HotFixDownLoader(file.Name).LoadFile(file, (result, downloaded) =>
            {
                fetch.Done = true;
                fetch.Result = result;
                fetch.Downloaded = downloaded;
                OnFile();
            });
        }
    }

    // Stores the finished files at the head of the list, in order; the first failure among them is asked about.
    private void OnFile()
    {
        if (_prompting) return;
        var stored = false;
        while (_hotFixFileList.Count > 0 && _fetches.TryGetValue(_hotFixFileList[0], out var fetch) && fetch.Done)
        {
            var file = _hotFixFileList[0];
            if (fetch.Result == HotFixFetchResult.Failed)
            {
                _fetches.Remove(file);
                // The player may quit here: what is stored is made durable and listed first.
                try
                {
                    _store.Flush();
                }
                catch (Exception e)
                {
                    SaveFailed(file.Name, e);
                    return;
                }
                _prompting = true;
                HotFixWindow.ShowTipsTwoKey(L.Language(14), retry =>
                {
                    _prompting = false;
                    if (retry) Load();
                    else HotFixManager.Quit();
                }, false);
                return;
            }
            try
            {
                if (fetch.Result == HotFixFetchResult.NotStored) throw new IOException("the download could not be written");
                _store.Save(file, fetch.Downloaded!);
                SendSDKDownLoad();
                _size += file.Size;
                _hotFixFileList.RemoveAt(0);
                _fetches.Remove(file);
            }
            catch (Exception e)
            {
                SaveFailed(file.Name, e);
                return;
            }
            stored = true;
            Unattended.Progressed();
        }
        if (stored) Load();
    }

    private void SaveFailed(string what, Exception e)
    {
        _prompting = true;
        L.LogError("Nimbo.HotFixWork.SaveHotFixFile: " + what + ": " + e.Message);
        try
        {
            // The files stored before stay listed, so the next start fetches only the rest.
            _store.Flush();
        }
        catch (Exception again)
        {
            L.LogError("Nimbo.HotFixWork.SaveHotFixFile: the working manifest: " + again.Message);
        }
        HotFixWindow.ShowTipsOneKey(L.Language(8), _ => HotFixManager.Quit(), false);
    }

    /// <summary>Moves the verified download of the file at the head into place and lists it.</summary>
    public void SaveHotFixFile(string downloaded) => _store.Save(_hotFixFileList[0], downloaded);

    public void SendSDKDownLoad()
    {
        var now = GameTime.Time;
        if (now <= _lastSendTimer + 1.0f) return;
        _lastSendTimer = now;
        var speed = MathF.Floor((float)(_size - _lastDownSize) * (1f / 1024f));
        _lastDownSize = _size;
        SDKManager.GetInstance().BrennApi.SendDown("", "TotalResource", ServerConfig.ResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (long)_totalSizeNum, (long)_size, speed);
    }

    public void OnCompletes() => _completesFunc();
}
