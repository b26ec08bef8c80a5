using Nimbo.DevServices;
using Nimbo.Shell.Tests.Bundles;

namespace Nimbo.Shell.Tests.Web;

/// <summary>
/// The bundle test world with the dev record store and the moderation and speech stand-ins on loopback, the shell's web
/// settings pointing at them, and a started main manager whose launch module is <c>launch</c>.
/// </summary>
internal sealed class WebWorld : IDisposable
{
    public const string EmptyLaunch = "function LaunchStart() end function LaunchUpdate() end function LaunchLateUpdate() end";

    // The stand-ins' credentials in these tests; the shell is given the same through Salts() and Credentials().
    public const string PutKey = "test-put-salt-0001", GetKey = "test-get-salt-0001";
    public const string AppID = "20000002", UserID = "200000002";
    public const string SecretID = "TestSecretId0000000000000000000000000", SecretKey = "TestSecretKey0000000000000000000";

    public static RecordStoreOptions RecordOptions(string dataFolder) => new() { DataFolder = dataFolder, PutKey = PutKey, GetKey = GetKey };

    public static ModerationOptions ModerationOptions() => new() { AppID = AppID, UserID = UserID, SecretID = SecretID, SecretKey = SecretKey };

    /// <param name="beforeLaunch">Settings that must be in before the launch module starts, applied after the reset.</param>
    public WebWorld(string launch = EmptyLaunch, SpeechOptions? speech = null, Action<WebWorld>? beforeLaunch = null)
    {
        Inner = new BundleWorld();
        Host = new WebServicesHost(RecordOptions(Path.Combine(Inner.Root, "dev-data")), ModerationOptions(), speech);
        WebServices.ApplySettings(Salts(), Credentials());
        ServerConfig.PostWebRequestURL = Host.RecordUrl;
        beforeLaunch?.Invoke(this);
        Manager = Inner.StartMainManager(launch);
    }

    public BundleWorld Inner { get; }

    public WebServicesHost Host { get; }

    public TotalManager Manager { get; }

    public WebServiceSettings Salts() => new() { PutKey = Host.Records.PutKey, GetKey = Host.Records.GetKey };

    public ModerationSettings Credentials() => new()
    {
        AppID = Host.Moderation.AppID,
        UserID = Host.Moderation.UserID,
        SecretID = Host.Moderation.SecretID,
        SecretKey = Host.Moderation.SecretKey,
        UrlCheck = Host.ModerationUrl,
    };

    /// <summary>Steps frames until the condition holds (bounded by wall time).</summary>
    public void StepUntil(Func<bool> done) => Inner.StepUntil(done);

    public void Dispose()
    {
        Host.Dispose();
        Inner.Dispose();
    }
}
