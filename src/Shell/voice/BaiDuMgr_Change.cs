using System.Text;
using Nimbo.Engine.Web;
using Nimbo.Shell.Common;
using Nimbo.Shell.Web;

namespace Nimbo.Shell.Voice;

/// <summary>
/// Takes each finished recording, has the speech service recognise its text, then uploads its samples to the
/// record store under the message name. One step per frame from the voice manager; one request in flight.
/// </summary>
public sealed class BaiDuMgr_Change : BaiDuMgr_Wav
{
    private const string TokenMarker = "\"access_token\":\"";
    private const string ResultMarker = "\"result\":[\"";

    private static BaiDuMgr_Change? _instance;

    // Deployment values: the token endpoint, the client id and secret, the recognition endpoint.
    internal static SpeechSettings Speech = new();

    private WebRequest? _httpChange;
    private PostWebRequest? _httpUp;
    private readonly List<SoundRecordVO> _records = new();
    private SoundRecordVO? _record;
    private bool _hasChange;
    private int _state = -2;

    // Never logged, never shown: it is the key to the account behind the service.
    private string? _access;

    private BaiDuMgr_Change()
    {
    }

    public static BaiDuMgr_Change Instance => _instance ??= new BaiDuMgr_Change();

    /// <summary>Copies the speech service's settings; called once at start.</summary>
    public static void ApplySettings(SpeechSettings speech)
    {
        ArgumentNullException.ThrowIfNull(speech);
        Speech = speech;
    }

    /// <summary>−2 no token yet, −1 token refused (final), 0 ready, 3 recognising, 5 or 6 uploading.</summary>
    internal int State => _state;

    internal int Queued => _records.Count;

    /// <summary>Queues a finished recording for recognition and upload.</summary>
    public void Change(SoundRecordVO vo)
    {
        ArgumentNullException.ThrowIfNull(vo);
        _records.Add(vo);
        _hasChange = true;
    }

    /// <summary>Takes the oldest queued recording, or notes that the queue is empty.</summary>
    public SoundRecordVO? GetNext()
    {
        if (_records.Count == 0)
        {
            _hasChange = false;
            return null;
        }
        _record = _records[0];
        _records.RemoveAt(0);
        return _record;
    }

    /// <summary>One step of the recogniser.</summary>
    public void Update()
    {
        if (!_hasChange) return;
        switch (_state)
        {
            case -2:
                StepToken();
                break;
            case 0:
                if (GetNext() is { } record)
                {
                    var url = Speech.UrlChange + "?cuid=0&token=" + Uri.EscapeDataString(_access!);
                    _httpChange = WebRequest.Post(url, [.. FloatToWav(record.Data ?? [])], "audio/wav; rate=" + WavHZ);
                    _httpChange.Send();
                    _state = 3;
                }
                break;
            case 3:
                StepRecognition();
                break;
        }
    }

    private void StepToken()
    {
        if (_httpChange is null)
        {
            string form, url;
            try
            {
                // All four are checked here, so that a recognition step never finds one missing.
                WebServices.Require(Speech.UrlChange, "Speech:UrlChange");
                url = WebServices.Require(Speech.Url, "Speech:Url");
                form = "grant_type=client_credentials"
                    + "&client_id=" + Uri.EscapeDataString(WebServices.Require(Speech.KeyAccess, "Speech:KeyAccess"))
                    + "&client_secret=" + Uri.EscapeDataString(WebServices.Require(Speech.KeySecret, "Speech:KeySecret"));
            }
            catch (InvalidOperationException e)
            {
                L.LogError("Nimbo.BaiDuMgr_Change.Update.翻译验证失败:" + e.Message);
                _state = -1;
                return;
            }
            _httpChange = WebRequest.Post(url, Encoding.UTF8.GetBytes(form), "application/x-www-form-urlencoded");
            _httpChange.Send();
            return;
        }
        if (!_httpChange.IsDone) return;
        var (text, failed) = Answer(_httpChange);
        Release();
        // An HTTP error is a refusal whatever its body holds.
        var at = failed ? -1 : text.IndexOf(TokenMarker, StringComparison.Ordinal);
        var end = at < 0 ? -1 : text.IndexOf('"', at + TokenMarker.Length);
        if (end >= 0)
        {
            // An empty token is still the service's answer: the recognitions it fails are logged and uploaded.
            _access = text[(at + TokenMarker.Length)..end];
            _state = 0;
        }
        else
        {
            L.LogError("Nimbo.BaiDuMgr_Change.Update.翻译验证失败:" + Masked(text));
            _state = -1;
        }
    }

    private void StepRecognition()
    {
        if (_httpChange is null || !_httpChange.IsDone) return;
        var (text, failed) = Answer(_httpChange);
        Release();
        var at = failed ? -1 : text.IndexOf(ResultMarker, StringComparison.Ordinal);
        var end = at < 0 ? -1 : text.IndexOf("\"]", at + ResultMarker.Length, StringComparison.Ordinal);
        int upState;
        if (end >= 0)
        {
            _record!.Text = text[(at + ResultMarker.Length)..end];
            upState = RecordState.Record_UpChange;
        }
        else
        {
            L.LogError("Nimbo.BaiDuMgr_Change.Update.翻译失败:" + Masked(text));
            upState = RecordState.Record_Up;
        }
        Up(upState);
    }

    /// <summary>
    /// What the markers are looked for in, and whether the request failed. A failed request's text is its error
    /// with the body after it, for the log only.
    /// </summary>
    private static (string Text, bool Failed) Answer(WebRequest request)
    {
        var body = request.Text;
        if (request.Error.Length == 0) return (body, false);
        return (body.Length == 0 ? request.Error : request.Error + ": " + body, true);
    }

    /// <summary>
    /// A text fit for the log: the held token wherever it appears (a transport error repeats the address, which
    /// carries it), and any token an error body hands out.
    /// </summary>
    private string Masked(string text)
    {
        if (_access is { Length: > 0 }) text = text.Replace(_access, "***", StringComparison.Ordinal);
        var at = text.IndexOf(TokenMarker, StringComparison.Ordinal);
        while (at >= 0)
        {
            var start = at + TokenMarker.Length;
            var end = text.IndexOf('"', start);
            text = text[..start] + "***" + (end < 0 ? "" : text[end..]);
            at = text.IndexOf(TokenMarker, start + 3, StringComparison.Ordinal);
        }
        return text;
    }

    private void Release()
    {
        _httpChange?.Dispose();
        _httpChange = null;
    }

    /// <summary>Uploads the current recording's samples, recognised or not.</summary>
    public void Up(int iState)
    {
        var samples = FloatToPcm16(_record!.Data ?? []);
        _state = iState;
        _httpUp ??= new PostWebRequest();
        _httpUp.OnPut(samples, _record.Nam, UpEnd);
    }

    /// <summary>The upload's answer: 0 uploaded, anything else failed.</summary>
    public void UpEnd(int iEvent)
    {
        var record = _record;
        // The next queued recording is taken on the next step even if the callback fails.
        _record = null;
        _state = 0;
        if (record is not null && record.State != RecordState.Record_Destroy)
            record.RunEvent(iEvent == 0 ? RecordState.Record_OK : RecordState.Record_Fail);
    }

    /// <summary>Abandons all work; a held token is kept.</summary>
    public void Dispose()
    {
        _records.Clear();
        _httpUp?.OnDestroy();
        _httpUp = null;
        Release();
        if (_state is 3 or RecordState.Record_UpChange or RecordState.Record_Up)
        {
            _state = 0;
            _record = null;
        }
    }

    /// <summary>For tests: a fresh recogniser with no token.</summary>
    internal static void Reset()
    {
        _instance?.Dispose();
        _instance = null;
    }
}
