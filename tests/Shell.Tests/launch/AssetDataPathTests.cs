using Nimbo.Shell;

namespace Nimbo.Shell.Tests.Launch;

public sealed class AssetDataPathTests : IDisposable
{
    public AssetDataPathTests() => AssetDataPath.ResetToDefaults();

    public void Dispose() => AssetDataPath.ResetToDefaults();

    [Fact]
    public void GivenKeysAreCopiedAndAbsentKeysKeepTheDefaults()
    {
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
}
