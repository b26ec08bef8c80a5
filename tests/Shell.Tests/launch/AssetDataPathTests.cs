/*
 * Pins down the process-wide path and build settings: their defaults, how a settings section
 * overrides them, and the URLs composed for each platform. ApplySettings writes straight to static
 * members, whereas the platform and URLs are filled in when GetInstance first constructs the
 * holder. Because this state is static and outlives a test, the shell is reset both before and
 * after each one.
 */
using Nimbo.Shell.Tests.Sdk;
using OperatingSystem = Nimbo.Shell.Common.OperatingSystem;

namespace Nimbo.Shell.Tests.Launch;

public sealed class AssetDataPathTests : IDisposable
{
    public AssetDataPathTests() => TestProcess.ResetShell();

    public void Dispose() => TestProcess.ResetShell();

    [Fact]
    public void GivenKeysAreCopiedAndAbsentKeysKeepTheDefaults()
    {
        // Zero and false are given values here and must replace the defaults 2 and true. Absence
        // therefore has to be told apart from a type's default value, or a section could never
        // switch hot fixing off.
        AssetDataPath.ApplySettings(new BuildSettings { ChannelStatus = 0, IsLog = true, SdkDir = "Other", IsHotFix = false });

        Assert.Equal(0, AssetDataPath.ChannelStatus);
        Assert.True(AssetDataPath.IsLog);
        Assert.False(AssetDataPath.IsHotFix);
        Assert.Equal("Other", AssetDataPath.SdkDir);
        Assert.Equal(3, AssetDataPath.ClientVersion);
        Assert.Equal(1000047, AssetDataPath.ResVersion);
        Assert.True(AssetDataPath.HotFixPlayAndDown);
        Assert.True(AssetDataPath.IsSDK);
        Assert.False(AssetDataPath.IsLogo);
    }

    [Fact]
    public void EmptySectionChangesNothing()
    {
        AssetDataPath.ApplySettings(new BuildSettings());

        Assert.Equal(2, AssetDataPath.ChannelStatus);
        Assert.Equal(3, AssetDataPath.ClientVersion);
        Assert.Equal(1000047, AssetDataPath.ResVersion);
        Assert.True(AssetDataPath.HotFixPlayAndDown && AssetDataPath.IsHotFix && AssetDataPath.IsAssetBundle
                    && AssetDataPath.IsScriptBundle && AssetDataPath.IsSDK);
        Assert.False(AssetDataPath.IsLog || AssetDataPath.InServer || AssetDataPath.IsGM
                     || AssetDataPath.IsFps || AssetDataPath.IsLogo);
        Assert.Equal("TolvennSdk", AssetDataPath.SdkDir);
        Assert.Equal("", AssetDataPath.PersistentDataPath);
        Assert.Equal("", AssetDataPath.StreamingAssetsPath);
        Assert.Equal(OperatingSystem.WINDOWS, AssetDataPath.OS);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, OperatingSystem.WINDOWS, "file://{data}/StreamingAssets/", "file://{data}/StreamingAssets/")]
    [InlineData(RuntimePlatform.WindowsPlayer, OperatingSystem.WINDOWS, "file://{data}/StreamingAssets/", "file://{data}/StreamingAssets/")]
    [InlineData(RuntimePlatform.Android, OperatingSystem.ANDROID, "{data}/StreamingAssets/", "file://{persistent}/")]
    [InlineData(RuntimePlatform.IPhone, OperatingSystem.IOS, "file://{data}/StreamingAssets/", "file://{persistent}/")]
    public void The_constructor_detects_the_platform_and_composes_both_urls(RuntimePlatform platform, OperatingSystem os, string streaming, string persistent)
    {
        using var w = new SdkWorld();
        Device.SimulatePlatform(platform);

        // Called for its side effect: the first call constructs the holder, which reads the
        // platform, so the simulated platform must be set beforehand.
        AssetDataPath.GetInstance();

        // Attribute arguments must be constants, so the expected URLs hold placeholders that are
        // filled with the real folders at run time.
        string Expand(string s) => s.Replace("{data}", AppFolders.DataPath).Replace("{persistent}", AppFolders.PersistentDataPath);
        Assert.Equal(os, AssetDataPath.OS);
        Assert.Equal(Expand(streaming), AssetDataPath.StreamingAssetsPath);
        Assert.Equal(Expand(persistent), AssetDataPath.PersistentDataPath);
        // An absolute path brings its own leading slash, so the scheme plus path gives three
        // slashes. A fourth would mean a slash was added twice.
        Assert.StartsWith("/", AppFolders.DataPath);
        foreach (var url in new[] { AssetDataPath.StreamingAssetsPath, AssetDataPath.PersistentDataPath })
        {
            Assert.EndsWith("/", url);
            Assert.False(url.EndsWith("//", StringComparison.Ordinal), url);
            Assert.DoesNotContain("file:////", url);
        }
        Assert.Equal(Device.NeverSleep, Device.SleepTimeout);
    }

    [Theory]
    [InlineData("/home/ada/data", "file:///home/ada/data")]
    [InlineData("C:/Games/data", "file:///C:/Games/data")]
    [InlineData(@"C:\Games\data", "file:///C:/Games/data")]
    public void A_file_url_is_the_scheme_then_the_absolute_path(string path, string url) =>
        Assert.Equal(url, AssetDataPath.FileUrl(path));

    [Fact]
    public void GetInstance_twice_gives_one_holder_and_creates_the_sdk_facade_once()
    {
        using var w = new SdkWorld();
        var host = w.Android(new AndroidHostSettings());
        Device.SimulatePlatform(RuntimePlatform.Android);

        var first = AssetDataPath.GetInstance();
        var manager = SDKManager.GetInstance();

        Assert.Same(first, AssetDataPath.GetInstance());
        Assert.Same(manager, SDKManager.GetInstance());
        // Two requests for each singleton must still produce one "init" call on the Android host.
        Assert.Single(host.CallsOf("init"));
        Assert.Equal(SingletonException.Text, Assert.Throws<SingletonException>(() => new AssetDataPath()).Message);
        // The rejected construction must not have replaced or cleared the registered holder.
        Assert.Same(first, AssetDataPath.GetInstance());
    }
}
