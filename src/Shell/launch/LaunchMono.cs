/*
 * Carries the client from the start scene to the update stage in one coroutine. Launch may load a
 * picture and show a logo, then reads AppConfig and after it the server configuration, whose
 * address can depend on ids from the first document. A picture that fails to load is only logged,
 * but a failed read of either configuration ends in Failure, which offers nothing but quitting.
 * Results are left in static state: DynamicTexture here and the fields of ServerConfig.
 */
using System.Collections;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Storage;
using Nimbo.Engine.Web;
using Nimbo.Shell.Common;
using Nimbo.Shell.Sdk;
using Nimbo.Shell.Update;

namespace Nimbo.Shell.Launch;

/// <summary>
/// The start scene's component: shows the first texts, reads "AppConfig", fetches the server configuration
/// and hands over to the update controller. Runs once per process.
/// </summary>
public sealed class LaunchMono : Component
{
    /// <summary>The largest loading picture accepted; the build's are a few hundred kilobytes.</summary>
    public const long MaxPictureBytes = 16L * 1024 * 1024;

    /// <summary>The largest "AppConfig" or server-configuration document accepted.</summary>
    public const long MaxConfigBytes = 1024 * 1024;

    public static bool LaunchGame = true;

    /// <summary>The loading picture of channel 1; the update window shows it and releases it.</summary>
    public static TextureAsset? DynamicTexture;

    protected override void OnStart() => StartRoutine(Launch());

    private IEnumerator Launch()
    {
        // Tested and cleared before the first yield, so a second component started during the
        // waits leaves at once.
        if (!LaunchGame) yield break;
        LaunchGame = false;
        AssetDataPath.GetInstance();
        if (AssetDataPath.ChannelStatus == 2) SDKManager.GetInstance().BrennApi.AfSdk_Event("first_open");
        if (AssetDataPath.ChannelStatus == 1)
        {
            // The upper bound is exclusive: n is 1 to 6, giving Loading1.png to Loading6.png.
            var n = Random.Shared.Next(1, 7);
            using var picture = WebRequest.Get(AssetDataPath.StreamingAssetsPath + "Loading" + n + ".png");
            picture.MaxBytes = MaxPictureBytes;
            yield return picture.Send();
            try
            {
                // C# allows no yield return in a try with a catch, so the request is sent outside
                // and its error thrown here, to share the handler with bad picture data. The
                // launch then goes on without the picture.
                if (picture.Error.Length != 0) throw new InvalidDataException(picture.Error);
                DynamicTexture = new TextureAsset("Loading" + n, picture.Bytes);
            }
            catch (InvalidDataException e)
            {
                L.LogError("Nimbo.LaunchMono.Start: Loading" + n + ".png: " + e.Message);
            }
        }
        if (AssetDataPath.IsLogo)
        {
            HotFixWindow.ShowHotFixWindow("Logo");
            yield return new WaitRealSeconds(2f);
        }
        L.Log("Reading ServerConfig!");
        HotFixWindow.ShowBubbleTips(L.Language(1), false);

        // Must finish before SeverConfigUrl is read: on channels 1 to 3 that address is built from
        // the plat_id and ditch_id stored here.
        using (var appConfig = WebRequest.Get(AssetDataPath.FileUrl(AppFolders.StreamingAssetsPath) + "/AppConfig"))
        {
            appConfig.MaxBytes = MaxConfigBytes;
            yield return appConfig.Send();
            try
            {
                if (appConfig.Error.Length != 0) throw new FormatException(appConfig.Error);
                ServerConfig.ReadAppConfig(appConfig.Text);
            }
            catch (FormatException e)
            {
                L.LogError("Nimbo.LaunchMono.Start: AppConfig: " + e.Message);
                Failure();
                yield break;
            }
        }

        L.Log("Nimbo.LaunchMono.Start:" + ServerConfig.SeverConfigUrl);
        using var request = WebRequest.Get(ServerConfig.SeverConfigUrl);
        request.MaxBytes = MaxConfigBytes;
        yield return request.Send();
        if (request.Error.Length == 0)
        {
            try
            {
                // A ResVersion or ClientVersion that is not an integer throws and stops the
                // launch, though fields read before it are already stored.
                ServerConfig.ReadServerConfig(request.Text);
            }
            catch (FormatException e)
            {
                L.LogError("Nimbo.LaunchMono.Start: " + e.Message);
                Failure();
                yield break;
            }
            // Reached only with a parsed configuration; getting the instance is the whole
            // hand-over.
            HotFixManager.GetInstance();
        }
        else
        {
            L.LogError("Read ServerConfig Failure.");
            L.Log("Nimbo.LaunchMono.Start: " + request.Error);
            Failure();
        }
    }

    private static void Failure() => HotFixWindow.ShowTipsOneKey(L.Language(2), _ => HotFixManager.Quit(), false);
}
