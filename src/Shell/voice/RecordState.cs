/*
 * Gives recordings and playback requests separate integer codes whose numbers overlap: 3 is
 * Record_Change for one, Down_OK for the other.
 */
namespace Nimbo.Shell.Voice;

/// <summary>States of recordings (Record_*) and of playback requests (Down_*).</summary>
public static class RecordState
{
    public const int Record_Destroy = 0;
    public const int Record_Record = 1;
    public const int Record_Busy = 2;
    public const int Record_Change = 3;
    public const int Record_Short = 4;
    /// <summary>
    /// Like Record_Up, also serves as BaiDuMgr_Change's own step during an upload, so neither may
    /// equal its steps 0 or 3.
    /// </summary>
    public const int Record_UpChange = 5;
    public const int Record_Up = 6;
    public const int Record_OK = 7;
    public const int Record_Fail = 8;

    public const int Down_Destroy = 0;
    public const int Down_Down = 1;
    public const int Down_Nam = 2;
    public const int Down_OK = 3;
    public const int Down_Fail = 4;
}
