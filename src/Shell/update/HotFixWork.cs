using System.Text;
using Nimbo.Engine.Core;
using Nimbo.Engine.Storage;
using Nimbo.Shell.Common;
using Nimbo.Shell.Launch;
using Nimbo.Shell.Sdk;

namespace Nimbo.Shell.Update;

/// <summary>
/// The blocking download: asks before it starts, fetches the files one after the other behind the progress
/// bar, verifies and stores each one and rewrites the working manifest after every file.
/// </summary>
public sealed class HotFixWork
{
    private readonly StringBuilder _stringBuilder;
    private readonly string _localVersionPath;
    private readonly List<HotFixFile> _hotFixFileList;
    private readonly HotFixCompletes _completesFunc;
    private HotFixFile? _hotFixFile;
    private double _size;
    private readonly string _totalSize;
    private readonly double _totalSizeNum;
    private float _lastSendTimer;
    private double _lastDownSize;

    public HotFixWork(string versionFileName, string working, List<HotFixFile> files, HotFixCompletes completes)
    {
        _stringBuilder = new StringBuilder(working);
        _localVersionPath = AppFolders.PersistentDataPath + "/" + versionFileName;
        _hotFixFileList = new List<HotFixFile>(files);
        _completesFunc = completes;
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
    internal string WorkingText => _stringBuilder.ToString();

    public void Load()
    {
        HotFixWindow.ShowBubbleTips(L.Language(13) + HotFixManager.GetSizeString(_size) + "/" + _totalSize, false);
        HotFixWindow.SetSliderValue(_totalSizeNum > 0 ? (float)(_size / _totalSizeNum) : 1f);
        if (_hotFixFileList.Count == 0)
        {
            HotFixWindow.SetSliderShow(false);
            _completesFunc();
            return;
        }
        _hotFixFile = _hotFixFileList[0];
        new HotFixDownLoader(_hotFixFile.Name).LoadFile(_hotFixFile, OnFile);
    }

    private void OnFile(HotFixFetchResult result, string? downloaded)
    {
        var file = _hotFixFile!;
        if (result == HotFixFetchResult.Failed)
        {
            HotFixWindow.ShowTipsTwoKey(L.Language(14), retry =>
            {
                if (retry) Load();
                else HotFixManager.Quit();
            }, false);
            return;
        }
        try
        {
            if (result == HotFixFetchResult.NotStored) throw new IOException("the download could not be written");
            SaveHotFixFile(downloaded!);
            SendSDKDownLoad();
            _size += file.Size;
            _hotFixFileList.RemoveAt(0);
        }
        catch (Exception e)
        {
            L.LogError("Nimbo.HotFixWork.SaveHotFixFile: " + file.Name + ": " + e.Message);
            HotFixWindow.ShowTipsOneKey(L.Language(8), _ => HotFixManager.Quit(), false);
            return;
        }
        Unattended.Progressed();
        Load();
    }

    /// <summary>Moves a verified download into place and rewrites the working manifest.</summary>
    public void SaveHotFixFile(string downloaded) => HotFixFiles.Save(_hotFixFile!, downloaded, _stringBuilder, _localVersionPath);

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
