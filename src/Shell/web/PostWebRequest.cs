using System.Collections;
using System.Globalization;
using System.Text;
using Nimbo.Engine.Core;
using Nimbo.Engine.Web;
using Nimbo.Shell.Common;
using Nimbo.Shell.Launch;

namespace Nimbo.Shell.Web;

public delegate void PostWebRequestEvent(int evt);

public delegate void PostWebRequestWithBytes(int evt, byte[]? bytes);

public delegate void PostWebPhotoInspectEvent(int evt);

/// <summary>
/// Signed put and get of small records on the game's web service, and the photo check; each user makes its
/// own instance. Requests run as routines of the main manager; status 0 is success.
/// </summary>
public sealed class PostWebRequest
{
    /// <summary>Tags of the pornography check, in the order the rules address them.</summary>
    public static readonly string[] PhotoInspectSexs = ["porn", "normal_hot_porn", "pubes", "female-genital", "hot"];

    /// <summary>Tags of the violence check, in the order the rules address them.</summary>
    public static readonly string[] PhotoInspectBloods = ["blood", "knife", "guns"];

    private readonly string _address;
    private bool _isDestroy;

    public PostWebRequest()
    {
        _address = ServerConfig.PostWebRequestURL ?? "";
    }

    public void OnPut(byte[] bytes, string uuid, PostWebRequestEvent evt)
    {
        if (_isDestroy) return;
        uuid ??= "";
        var call = new Call();
        World.Current.Routines.Start(Guarded("OnAsyncPut", uuid, call, OnAsyncPut(bytes ?? [], uuid, code =>
        {
            call.Answered = true;
            evt(code);
        }), () => evt(1)));
    }

    public void OnGet(string uuid, PostWebRequestWithBytes evt)
    {
        if (!_isDestroy) World.Current.Routines.Start(OnAsyncGet(uuid, evt));
    }

    public void OnPhotoInspect(byte[] bytes, int inspect, PostWebPhotoInspectEvent evt)
    {
        if (_isDestroy) return;
        var call = new Call();
        World.Current.Routines.Start(Guarded("OnPhotoInspect", null, call, PhotoInspect(bytes ?? [], inspect, verdict =>
        {
            call.Answered = true;
            evt(verdict);
        }), () => evt(2)));
    }

    public void OnDestroy() => _isDestroy = true;

    public static long UnixTime(long t) => WebServices.UnixTime(t);

    /// <summary>The verdict on one moderation answer: 1 the pornography rules, 2 the violence rules, else false.</summary>
    public static bool PhotoInspectJudge(string content, int inspect) => inspect switch
    {
        1 => WebServices.Judge(content, PhotoInspectSexs, isBlood: false),
        2 => WebServices.Judge(content, PhotoInspectBloods, isBlood: true),
        _ => false,
    };

    private IEnumerator OnAsyncPut(byte[] bytes, string uuid, Action<int> evt)
    {
        var body = Convert.ToBase64String(bytes);
        var md5 = WebServices.Sign(WebServices.Require(WebServices.PutKey, "WebService:PutKey") + body);
        var url = _address + "action=put&md5=" + md5 + "&cross_uuid=" + Uri.EscapeDataString(uuid);
        using var request = WebRequest.Post(url, Encoding.ASCII.GetBytes(body), "text/plain");
        yield return request.Send();
        if (_isDestroy) yield break;
        if (request.Error.Length > 0)
        {
            L.LogError($"Nimbo.PostWebRequest.OnAsyncPut: \"{uuid}\": {request.Error}");
            evt(1);
            yield break;
        }
        var text = request.Text;
        var comma = text.IndexOf(',');
        if (!TryStatus(comma < 0 ? text : text[..comma], out var code))
        {
            L.LogError($"Nimbo.PostWebRequest.OnAsyncPut: \"{uuid}\": malformed answer \"{Clip(text)}\"");
            code = 1;
        }
        evt(code);
    }

    /// <summary>The download routine, for a caller that runs it on its own host; it always answers, as <see cref="OnGet"/> does.</summary>
    public IEnumerator OnAsyncGet(string uuid, PostWebRequestWithBytes evt)
    {
        uuid ??= "";
        var call = new Call();
        return Guarded("OnAsyncGet", uuid, call, AsyncGet(uuid, (code, bytes) =>
        {
            call.Answered = true;
            evt(code, bytes);
        }), () => evt(1, null));
    }

    /// <summary>Whether the caller has had its answer: a failure in its own callback is not answered again.</summary>
    private sealed class Call
    {
        public bool Answered;
    }

    /// <summary>
    /// Runs a request's routine so that a failure anywhere in it (a missing setting, anything unexpected) is
    /// logged and still ends with the failure answer, on the next frame, so never inside the call that started
    /// it. Callers that wait for the answer, such as the voice queues, never hang. After OnDestroy nothing answers.
    /// </summary>
    private IEnumerator Guarded(string where, string? uuid, Call call, IEnumerator body, Action fail)
    {
        try
        {
            while (true)
            {
                Exception? failure = null;
                var more = false;
                try
                {
                    more = body.MoveNext();
                }
                catch (Exception e) when (!call.Answered)
                {
                    failure = e;
                }
                if (failure is not null)
                {
                    // Messages name settings keys, never their values.
                    L.LogError("Nimbo.PostWebRequest." + where + ": " + (uuid is null ? "" : "\"" + uuid + "\": ") + failure.Message);
                    yield return null;
                    if (!_isDestroy && !call.Answered)
                    {
                        call.Answered = true;
                        fail();
                    }
                    yield break;
                }
                if (!more) yield break;
                yield return body.Current;
            }
        }
        finally
        {
            (body as IDisposable)?.Dispose();
        }
    }

    private IEnumerator AsyncGet(string uuid, Action<int, byte[]?> evt)
    {
        const int status = 0;
        var statusText = status.ToString(CultureInfo.InvariantCulture);
        var md5 = WebServices.Sign(WebServices.Require(WebServices.GetKey, "WebService:GetKey") + uuid + statusText);
        var url = _address + "action=get&md5=" + md5 + "&cross_uuid=" + Uri.EscapeDataString(uuid) + "&status=" + statusText;
        using var request = WebRequest.Get(url);
        yield return request.Send();
        if (_isDestroy) yield break;
        if (request.Error.Length > 0)
        {
            L.LogError($"Nimbo.PostWebRequest.OnAsyncGet: \"{uuid}\": {request.Error}");
            evt(1, null);
            yield break;
        }
        var text = request.Text;
        if (!TryParseGet(text, out var code, out var data))
        {
            L.LogError($"Nimbo.PostWebRequest.OnAsyncGet: \"{uuid}\": malformed answer \"{Clip(text)}\"");
            evt(1, null);
            yield break;
        }
        evt(code, data);
    }

    /// <summary>
    /// "code,number,Base64": the record is everything after the second comma. With one comma the record is
    /// empty; without any the code is never read and stays 0, with an empty record. Such an answer carries no
    /// record, so none can be misread; an empty one is too short for a clip, so a voice download still fails.
    /// </summary>
    internal static bool TryParseGet(string text, out int code, out byte[] data)
    {
        data = [];
        code = 0;
        var first = text.IndexOf(',');
        if (first < 0) return true;
        if (!TryStatus(text[..first], out code)) return false;
        var second = text.IndexOf(',', first + 1);
        var number = second < 0 ? text[(first + 1)..] : text[(first + 1)..second];
        if (!TryStatus(number, out _)) return false;
        if (second < 0) return true;
        try
        {
            data = Convert.FromBase64String(text[(second + 1)..]);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static bool TryStatus(string field, out int code) =>
        int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out code);

    private static string Clip(string text) => text.Length <= 200 ? text : text[..200] + "…";

    private IEnumerator PhotoInspect(byte[] bytes, int inspect, Action<int> evt)
    {
        if (inspect is not (0 or 1 or 2))
        {
            evt(0);
            yield break;
        }
        var signature = WebServices.ModerationSignature();
        var body = WebServices.ModerationBody("image", Convert.ToBase64String(bytes));
        // Rule set 1 is the pornography check, 2 the violence check; 0 asks for both in that order.
        for (var rules = 1; rules <= 2; rules++)
        {
            if (inspect != 0 && inspect != rules) continue;
            var name = rules == 1 ? "imageporn" : "imageterrorism";
            using var check = Check(name, body, signature);
            yield return check.Send();
            if (_isDestroy) yield break;
            if (check.Error.Length > 0)
            {
                L.LogError($"Nimbo.PostWebRequest.OnPhotoInspect: {name}: " + check.Error);
                evt(2);
                yield break;
            }
            if (PhotoInspectJudge(check.Text, rules))
            {
                evt(1);
                yield break;
            }
        }
        evt(0);
    }

    internal static WebRequest Check(string check, byte[] body, string signature)
    {
        var request = WebRequest.Post(WebServices.ModerationUrl(check), body, "text/json");
        request.SetHeader("Authorization", signature);
        return request;
    }
}
