using System.Collections;
using Nimbo.Engine.Core;
using Nimbo.Engine.Storage;
using Nimbo.Engine.Web;
using Nimbo.Shell.Common;
using Nimbo.Shell.Launch;

namespace Nimbo.Shell.Update;

/// <summary>Fetches one file from one place and hands the bytes to every requester, once.</summary>
public sealed class HotFixDownLoader
{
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
}
