using Nimbo.Engine.Core;
using Nimbo.Engine.Java;
using Nimbo.Engine.Platform;
using Nimbo.Shell.Common;
using Nimbo.Shell.Sdk;
using Nimbo.Shell.Sdk.Android;
using Nimbo.Shell.Tests.Bundles;

namespace Nimbo.Shell.Tests.Sdk;

/// <summary>
/// The bundle test world (temporary folders, fixed frame time, log capture) with the SDK's statics reset:
/// the paths holder, the manager, the Java host, the simulated platform and the screen.
/// </summary>
internal sealed class SdkWorld : IDisposable
{
    private readonly int _w = Device.ScreenWidth, _h = Device.ScreenHeight, _sleep = Device.SleepTimeout;
    private readonly Func<string> _description = SDKBase.SystemDescription;

    public SdkWorld()
    {
        SDKManager.Reset();
        JavaBridge.Use(null);
        Device.SimulatePlatform(null);
        Inner = new BundleWorld();
    }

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

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) World.Step();
    }

    public void Dispose()
    {
        Inner.Dispose();
        SDKManager.Reset();
        JavaBridge.Use(null);
        Device.SimulatePlatform(null);
        SDKBase.SystemDescription = _description;
        Device.ScreenWidth = _w;
        Device.ScreenHeight = _h;
        Device.SleepTimeout = _sleep;
    }
}
