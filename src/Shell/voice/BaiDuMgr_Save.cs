using Nimbo.Shell.Web;

namespace Nimbo.Shell.Voice;

/// <summary>
/// Downloads the samples of other players' voice messages by name, one at a time in queue order, and hands
/// them to their playback requests. One step per frame from the voice manager.
/// </summary>
public sealed class BaiDuMgr_Save
{
    public static BaiDuMgr_Save? Mgr;

    /// <summary>Requests, oldest first; the one in flight stays first until it ends.</summary>
    public readonly List<DownSoundVO> Downs = new();

    private bool _hasDown;
    private int _state;
    private DownSoundVO? _down;
    private PostWebRequest? _http;

    private BaiDuMgr_Save()
    {
    }

    public static BaiDuMgr_Save Instance => Mgr ??= new BaiDuMgr_Save();

    /// <summary>0 idle, 1 a download in flight.</summary>
    internal int State => _state;

    /// <summary>Queues a download, or joins a queued one of the same name so both callbacks run when it ends.</summary>
    public DownSoundVO Down(DownSoundVO vo)
    {
        ArgumentNullException.ThrowIfNull(vo);
        foreach (var queued in Downs)
        {
            if (queued.Nam != vo.Nam) continue;
            queued.Func += vo.Func;
            return queued;
        }
        _hasDown = true;
        Downs.Add(vo);
        return vo;
    }

    /// <summary>One step of the download queue.</summary>
    public void UpdateDown()
    {
        if (!_hasDown || _state == 1) return;
        if (Downs.Count == 0)
        {
            _hasDown = false;
            return;
        }
        _state = 1;
        _down = Downs[0];
        _http ??= new PostWebRequest();
        _http.OnGet(_down.Nam, DownEnd);
    }

    /// <summary>The download's answer: on status 0 the bytes are the samples as 16-bit little-endian integers.</summary>
    public void DownEnd(int iEvent, byte[]? bytes)
    {
        var samples = iEvent == 0 ? BaiDuMgr_Wav.Pcm16ToFloat(bytes) : [];
        var down = _down;
        // The queue moves on even if the request's callback fails.
        _state = 0;
        _down = null;
        if (down is null) return;
        Downs.Remove(down);
        down.Data = samples;
        down.RunEvent();
    }

    /// <summary>Abandons all work: the request in flight ends without calling back.</summary>
    public void Dispose()
    {
        Downs.Clear();
        _http?.OnDestroy();
        _http = null;
        _state = 0;
        _down = null;
    }

    /// <summary>For tests: a fresh downloader.</summary>
    internal static void Reset()
    {
        Mgr?.Dispose();
        Mgr = null;
    }
}
