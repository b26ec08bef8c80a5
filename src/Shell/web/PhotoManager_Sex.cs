using System.Collections;
using Nimbo.Engine.Core;
using Nimbo.Engine.Web;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Web;

/// <summary>Checks a picture given by its web address with the moderation service; a yes-or-no verdict.</summary>
public sealed class PhotoManager_Sex
{
    private static PhotoManager_Sex? _instance;

    private PhotoManager_Sex()
    {
    }

    public static PhotoManager_Sex Instance => _instance ??= new PhotoManager_Sex();

    private static readonly string[] _sSexs = PostWebRequest.PhotoInspectSexs;
    private static readonly string[] _sBloods = PostWebRequest.PhotoInspectBloods;

    /// <summary>One check of the picture at <paramref name="url"/>; <paramref name="func"/>(true) means rejected.</summary>
    public IEnumerator CorCheckImg(string url, bool isBlood, EventUtils.EventWithBool func)
    {
        var check = isBlood ? "imageterrorism" : "imageporn";
        WebRequest? request = null;
        try
        {
            request = PostWebRequest.Check(check, WebServices.ModerationBody("url", url ?? ""), WebServices.ModerationSignature());
        }
        catch (InvalidOperationException e)
        {
            // A missing setting fails the check as a transport failure does: one line (the key, never a value).
            L.LogError($"Nimbo.PhotoManager_Sex.CorCheckImg: {check}: " + e.Message);
        }
        if (request is null)
        {
            // The pass comes on the next frame, never inside the call that started the check.
            yield return null;
            func?.Invoke(false);
            yield break;
        }
        using (request)
        {
            yield return request.Send();
            // A transport error text has no error code in it, so it is logged and passes.
            func?.Invoke(AnalyzeEnd(request.Error.Length > 0 ? request.Error : request.Text, isBlood));
        }
    }

    /// <summary>Starts <see cref="CorCheckImg"/> on the engine's routine host, for scripts.</summary>
    public void CheckImg(string url, bool isBlood, EventUtils.EventWithBool func) =>
        World.Current.Routines.Start(CorCheckImg(url, isBlood, func));

    public bool AnalyzeEnd(string sEnd, bool isBlood) => WebServices.Judge(sEnd, isBlood ? _sBloods : _sSexs, isBlood);

    public static long UnixTime(long t) => WebServices.UnixTime(t);

    internal static void Reset() => _instance = null;
}
