using Nimbo.Engine.Audio;
using Nimbo.Engine.Core;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Voice;

/// <summary>
/// Records short voice messages, keeps recent clips and fetches other players' clips by name. The scripts
/// follow each recording or download through its value object and callback. Main thread only.
/// </summary>
public sealed class SoundRecordMgr : SoundRecordMgr_Press
{
    private static SoundRecordMgr? _instance;

    // 0 while idle; while recording, the engine time at which the recording stops by itself.
    private float _state;
    private SoundRecordVO? _record;
    private DownSoundVO? _downFunc;

    private SoundRecordMgr()
    {
    }

    public static SoundRecordMgr Instance => _instance ??= new SoundRecordMgr();

    /// <summary>Starts a recording named <paramref name="sUser"/>; refused (state 2, no callback) while another runs.</summary>
    public SoundRecordVO Record(string sUser, EventUtils.Event? func)
    {
        var vo = SoundRecordVO.GetVO(sUser, func);
        if (_state > 0)
        {
            vo.State = RecordState.Record_Busy;
            return vo;
        }
        _record = vo;
        _state = GameTime.UnscaledTime + SecondMax;
        DropBuffer();
        Microphone.End(null);
        // All game sound is muted while the microphone listens.
        AudioListener.Volume = 0f;
        Clip = Microphone.Start(null, false, RecordT, Sound_Hz);
        return vo;
    }

    /// <summary>Ends the recording <paramref name="vo"/>; any other recording object is cancelled.</summary>
    public void Stop(SoundRecordVO? vo)
    {
        if (vo is null) return;
        if (vo != _record || _state == 0)
        {
            vo.RunEvent(RecordState.Record_Destroy);
            return;
        }
        _state = 0;
        var n = Microphone.GetPosition(null);
        EndMicrophone();
        var buffer = Clip;
        _record = null;
        Clip = null;
        try
        {
            if (n >= FrameMin && buffer is not null)
            {
                var data = new float[Math.Min(n, buffer.Samples)];
                buffer.GetData(data, 0);
                vo.Data = data;
                vo.Second = data.Length / (float)Sound_Hz;
                vo.Clip = GetClip(vo.Nam, data);
                BaiDuMgr_Change.Instance.Change(vo);
                vo.RunEvent(RecordState.Record_Change);
            }
            else
            {
                vo.RunEvent(RecordState.Record_Short);
            }
        }
        finally
        {
            if (buffer is not null) EngineObject.DestroyNow(buffer);
        }
    }

    /// <summary>Cancels the recording in progress.</summary>
    public void Clean()
    {
        _state = 0;
        EndMicrophone();
        DropBuffer();
        var record = _record;
        _record = null;
        record?.RunEvent(RecordState.Record_Destroy);
    }

    /// <summary>
    /// Asks for the clip of message <paramref name="nam"/>: from the cache (callback on the next frame) or
    /// through the download queue, where a pending request of the same name is joined and returned.
    /// </summary>
    public DownSoundVO Down(string nam, bool dataUI, EventUtils.Event? func)
    {
        var vo = DownSoundVO.GetVO(nam, dataUI, func);
        if (string.IsNullOrEmpty(nam))
        {
            vo.State = RecordState.Down_Nam;
            return vo;
        }
        if (FindClip(nam) is { } clip)
        {
            Clips.Remove(clip);
            Clips.Add(clip);
            vo.Clip = clip;
            vo.State = RecordState.Down_OK;
            if (!_isWin) L.Log("Nimbo.SoundRecordMgr.Down:放本地语音" + nam);
            _downFunc = vo;
            return vo;
        }
        if (!_isWin) L.Log("Nimbo.SoundRecordMgr.Down:准备下语音" + nam);
        return BaiDuMgr_Save.Instance.Down(vo);
    }

    /// <summary>The per-frame step: a cached clip's callback, one step of each queue, the automatic stop.</summary>
    [Nimbo.Engine.Lua.ScriptHidden]
    public void Update()
    {
        if (_downFunc is { } down)
        {
            _downFunc = null;
            down.RunEvent();
        }
        BaiDuMgr_Change.Instance.Update();
        BaiDuMgr_Save.Instance.UpdateDown();
        if (_state > 0 && GameTime.UnscaledTime >= _state) Stop(_record);
    }

    /// <summary>Cancels everything and empties the cache.</summary>
    [Nimbo.Engine.Lua.ScriptHidden]
    public void Dispose()
    {
        Clean();
        BaiDuMgr_Change.Instance.Dispose();
        foreach (var clip in Clips) EngineObject.DestroyNow(clip);
        Clips.Clear();
        BaiDuMgr_Save.Instance.Dispose();
        _downFunc = null;
    }

    /// <summary>True when the names are equal or one begins with the other.</summary>
    public static bool IsSamePanNam(string nam, string nam2)
    {
        nam ??= "";
        nam2 ??= "";
        return nam.StartsWith(nam2, StringComparison.Ordinal) || nam2.StartsWith(nam, StringComparison.Ordinal);
    }

    /// <summary>Microphone permission is asked through the SDK bridge; here it counts as granted.</summary>
    public bool HasRight() => true;

    public bool OnAskRight(string sEnd) => false;

    public void AskRight()
    {
    }

    /// <summary>For tests: a fresh manager on the current platform, with fresh queues.</summary>
    internal static void Reset()
    {
        _instance?.Dispose();
        _instance = null;
        BaiDuMgr_Change.Reset();
        BaiDuMgr_Save.Reset();
    }
}
