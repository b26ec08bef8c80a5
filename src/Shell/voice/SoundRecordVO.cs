using Nimbo.Engine.Audio;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Voice;

/// <summary>One recording: its samples and clip once finished, its recognised text, and its state.</summary>
public sealed class SoundRecordVO
{
    /// <summary>The finished clip, named <see cref="Nam"/>.</summary>
    public AudioClip? Clip;

    /// <summary>The recorded samples: mono, 22050 Hz, −1..1.</summary>
    public float[]? Data;

    /// <summary>The message name; also the key the samples are stored under.</summary>
    public string Nam = "";

    /// <summary>The recognised text; empty until recognised.</summary>
    public string Text = "";

    /// <summary>Duration in seconds.</summary>
    public float Second;

    public int State = RecordState.Record_Record;

    private EventUtils.Event? _func;

    public static SoundRecordVO GetVO(string sUser, EventUtils.Event? func) => new() { Nam = sUser ?? "", _func = func };

    /// <summary>Applies a state and runs the callback, unless the recording was cancelled: that state is final.</summary>
    [Nimbo.Engine.Lua.ScriptHidden]
    public void RunEvent(int state)
    {
        if (State == RecordState.Record_Destroy && state != RecordState.Record_Destroy) return;
        State = state;
        _func?.Invoke();
    }
}
