using Nimbo.Shell.Tests.Bundles;

namespace Nimbo.Shell.Tests.Sdk;

/// <summary>
/// The bundle test world (a fresh process, temporary folders, fixed frame time, log capture) with helpers for the
/// simulated Android host.
/// </summary>
internal sealed class SdkWorld : IDisposable
{
    public SdkWorld() => Inner = new BundleWorld();

    public BundleWorld Inner { get; }

    public World World => Inner.World;

    public IEnumerable<string> Infos => Inner.Infos;

    public IEnumerable<string> Errors => Inner.Errors;

    public IEnumerable<string> AllLines => Inner.Lines.Select(l => l.Message);

    /// <summary>Uses the simulated Android host with these answers and returns it.</summary>
    public SimulatedAndroidHost Android(AndroidHostSettings? settings = null)
    {
        var host = new SimulatedAndroidHost(settings ?? new AndroidHostSettings { Account = "u1,s1,7" });
        JavaBridge.Use(host);
        return host;
    }

    /// <summary>The manager over the simulated host, on a simulated Android device, with the host's init answer delivered.</summary>
    public (SDKManager Manager, SimulatedAndroidHost Host, List<string> Events) AndroidManager(AndroidHostSettings? settings = null)
    {
        var host = Android(settings);
        Device.SimulatePlatform(RuntimePlatform.Android);
        AssetDataPath.GetInstance();
        var manager = SDKManager.GetInstance();
        var events = new List<string>();
        manager.Listen(events.Add);
        Steps(1);
        return (manager, host, events);
    }

    public void Steps(int n) => Inner.Steps(n);

    public void Dispose() => Inner.Dispose();
}
