/*
 * Checks which links Device.OpenUrl accepts and how the reported platform can be simulated. Device
 * keeps static state, so the constructor sets the no-open variable and subscribes to UrlOpened,
 * and Dispose undoes both and resets the engine for the tests that follow. Accepted links are
 * observed through the event and the captured log.
 */
namespace Nimbo.Engine.Tests.Platform;

public sealed class DeviceTests : IDisposable
{
    /// <summary>
    /// Null when the variable was not set; writing null back in Dispose removes it again.
    /// </summary>
    private readonly string? _previousNoOpen = Environment.GetEnvironmentVariable(Device.NoOpenUrlVariable);
    private readonly List<string> _opened = [];
    private readonly LogCapture _log = new();

    public DeviceTests()
    {
        Environment.SetEnvironmentVariable(Device.NoOpenUrlVariable, "1");
        Device.UrlOpened += _opened.Add;
    }

    public void Dispose()
    {
        // This creates a new delegate, but delegates with the same target and method are equal, so
        // it removes the one added in the constructor.
        Device.UrlOpened -= _opened.Add;
        _log.Dispose();
        Environment.SetEnvironmentVariable(Device.NoOpenUrlVariable, _previousNoOpen);
        TestProcess.ResetEngine();
    }

    [Theory]
    [InlineData("https://127.0.0.1/news?id=3")]
    [InlineData("http://127.0.0.1:8080/")]
    [InlineData("mailto:support@127.0.0.1")]
    public void OpenUrl_accepts_web_and_mail_links(string url)
    {
        Assert.True(Device.OpenUrl(url));

        // The whole list is compared, so the link must be reported unchanged and exactly once.
        Assert.Equal([url], _opened);
        Assert.Contains(_log, entry => entry.Level == LogLevel.Info && entry.Message == "Device.OpenUrl: " + url);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("")]
    public void OpenUrl_refuses_everything_else_with_a_warning(string url)
    {
        Assert.False(Device.OpenUrl(url));

        // A refused link must not raise the event; the warning is its only trace.
        Assert.Empty(_opened);
        Assert.Contains(_log, entry => entry.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IPhone, false)]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    public void Simulated_platform_replaces_the_detected_one(RuntimePlatform platform, bool desktop)
    {
        Device.SimulatePlatform(platform);

        Assert.Equal(platform, Device.Platform);
        Assert.Equal(desktop, Device.IsDesktop);
    }

    [Fact]
    public void Detected_platform_matches_the_operating_system()
    {
        Device.SimulatePlatform(RuntimePlatform.Android);
        // Null ends the simulation. Setting Android first proves that detection really comes back,
        // since Android is not a desktop platform.
        Device.SimulatePlatform(null);

        var expected = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.MacPlayer
            : RuntimePlatform.LinuxPlayer;
        Assert.Equal(expected, Device.Platform);
        Assert.True(Device.IsDesktop);
        Assert.False(string.IsNullOrWhiteSpace(Device.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(Device.OperatingSystemDescription));
    }
}
