using Nimbo.Engine.Audio;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Voice;

/// <summary>One playback request: the message name, the downloaded samples, the clip to play and its state.</summary>
public sealed class DownSoundVO
{
    /// <summary>The caller's flag, kept for it.</summary>
    public bool UI_Data;

    public string Nam = "";

    /// <summary>The downloaded samples.</summary>
    public float[]? Data;

    public AudioClip? Clip;

    public int State = RecordState.Down_Down;

    /// <summary>Run when the request ends; requests joined for the same name add theirs here.</summary>
    public EventUtils.Event? Func;

    public static DownSoundVO GetVO(string nam, bool dataUI, EventUtils.Event? func) => new() { Nam = nam ?? "", UI_Data = dataUI, Func = func };

    /// <summary>Finishes the request: builds the clip from the samples if there is none yet, then calls back.</summary>
    [Nimbo.Engine.Lua.ScriptHidden]
    public void RunEvent()
    {
        Clip ??= SoundRecordMgr.Instance.GetClip(Nam, Data);
        State = Clip is not null ? RecordState.Down_OK : RecordState.Down_Fail;
        Func?.Invoke();
    }
}
