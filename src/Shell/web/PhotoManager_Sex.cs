using System.Collections;
using Nimbo.Engine.Core;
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
        var signature = WebServices.ModerationSignature();
        var body = WebServices.ModerationBody("url", url ?? "");
        using var request = PostWebRequest.Check(isBlood ? "imageterrorism" : "imageporn", body, signature);
        yield return request.Send();
        // A transport error text has no error code in it, so it is logged and passes.
        var verdict = AnalyzeEnd(request.Error.Length > 0 ? request.Error : request.Text, isBlood);
        func?.Invoke(verdict);
    }

    /// <summary>Starts <see cref="CorCheckImg"/> on the engine's routine host, for scripts.</summary>
    public void CheckImg(string url, bool isBlood, EventUtils.EventWithBool func) =>
        World.Current.Routines.Start(CorCheckImg(url, isBlood, func));

    public bool AnalyzeEnd(string sEnd, bool isBlood) => WebServices.Judge(sEnd, isBlood ? _sBloods : _sSexs, isBlood);

    public static long UnixTime(long t) => WebServices.UnixTime(t);

    internal static void Reset() => _instance = null;
}
