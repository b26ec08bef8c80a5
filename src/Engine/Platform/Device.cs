using System.Diagnostics;
using System.Runtime.InteropServices;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Platform;

/// <summary>The platform the game believes it runs on; scripts branch on it.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    MacPlayer,
    WindowsEditor,
    MacEditor,
    Android,
    IPhone,
}

/// <summary>What the running machine is and what it shows. The window host fills in the screen and graphics values.</summary>
public static class Device
{
    /// <summary><see cref="SleepTimeout"/> value: keep the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value: follow the system's own setting.</summary>
    public const int SystemSetting = -2;

    /// <summary>Set to "1" to have <see cref="OpenUrl"/> log instead of starting a browser (tests, CI).</summary>
    public const string NoOpenUrlVariable = "NIMBO_NO_OPEN_URL";

    private static readonly RuntimePlatform DetectedPlatform = Detect();
    private static readonly Lazy<string> Model = new(ReadDeviceModel);

    private static DeviceState State => EngineProcess.Current.DeviceState;

    /// <summary>Raised with each URL <see cref="OpenUrl"/> opened (or, under NIMBO_NO_OPEN_URL=1, would have opened).</summary>
    public static event Action<string>? UrlOpened
    {
        add => State.UrlOpened += value;
        remove => State.UrlOpened -= value;
    }

    /// <summary>The detected platform, or the one given to <see cref="SimulatePlatform"/>.</summary>
    public static RuntimePlatform Platform => State.Simulated is var simulated && simulated >= 0 ? (RuntimePlatform)simulated : DetectedPlatform;

    public static bool IsDesktop => Platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer
        or RuntimePlatform.MacPlayer or RuntimePlatform.WindowsEditor or RuntimePlatform.MacEditor;

    public static string OperatingSystemDescription => RuntimeInformation.OSDescription;

    /// <summary>The machine's product name where the firmware tells it, else the machine name; the host or a test may set it.</summary>
    public static string DeviceModel { get => State.DeviceModel ?? Model.Value; internal set => State.DeviceModel = value; }

    /// <summary>Graphics tier of the device, 1 (weakest) to 3; 3 unless the host or a test says otherwise.</summary>
    public static int GraphicsTier
    {
        get => State.GraphicsTier;
        internal set => State.GraphicsTier = value is >= 1 and <= 3 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The graphics tier is 1, 2 or 3");
    }

    /// <summary>Whether camera image effects can run; true unless the host or a test says otherwise.</summary>
    public static bool SupportsImageEffects { get => State.SupportsImageEffects; internal set => State.SupportsImageEffects = value; }

    /// <summary>Largest texture side in texels; 4096 unless the host or a test says otherwise.</summary>
    public static int MaxTextureSize
    {
        get => State.MaxTextureSize;
        internal set => State.MaxTextureSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum texture size is positive");
    }

    /// <summary>Whether the device renders into <paramref name="format"/>; see <see cref="SetRenderTextureFormatSupport"/>.</summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        State.RenderTextureFormats.Contains(RenderTextureFormats.Resolve(format));

    /// <summary>Marks a format renderable or not: the window backend's probe at start, or a test playing a device.</summary>
    internal static void SetRenderTextureFormatSupport(RenderTextureFormat format, bool supported)
    {
        var f = RenderTextureFormats.Resolve(format);
        if (supported) State.RenderTextureFormats.Add(f);
        else State.RenderTextureFormats.Remove(f);
    }

    /// <summary>The renderer's name, set by the window host; "none" when headless.</summary>
    public static string GraphicsDeviceName { get => State.GraphicsDeviceName; set => State.GraphicsDeviceName = value; }

    /// <summary>Screen size in pixels, set by the host (the window size, or the configured size when headless).</summary>
    public static int ScreenWidth { get => State.ScreenWidth; set => State.ScreenWidth = value; }

    public static int ScreenHeight { get => State.ScreenHeight; set => State.ScreenHeight = value; }

    /// <summary>Seconds before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.
    /// Only remembered: a desktop window has nothing to apply it to.</summary>
    public static int SleepTimeout { get => State.SleepTimeout; set => State.SleepTimeout = value; }

    /// <summary>Pretends to be another platform (the command line's --platform); null goes back to the detected one.</summary>
    public static void SimulatePlatform(RuntimePlatform? platform) =>
        State.Simulated = platform is { } p ? (int)p : -1;

    /// <summary>
    /// Opens an absolute http, https or mailto URL with the system's handler and returns true.
    /// Anything else is refused with a warning and returns false: downloaded scripts call this,
    /// and must not get to run programs or open local files.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warning("Device.OpenUrl refused: " + url);
            return false;
        }

        var target = uri.AbsoluteUri;
        if (Environment.GetEnvironmentVariable(NoOpenUrlVariable) == "1")
        {
            Log.Info("Device.OpenUrl: " + target);
            State.OnUrlOpened(target);
            return true;
        }

        try
        {
            using var process = Process.Start(Launcher(target));
            if (process is null)
            {
                Log.Warning("Device.OpenUrl: no handler started for " + target);
                return false;
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Device.OpenUrl: cannot open {target}: {ex.Message}");
            return false;
        }

        State.OnUrlOpened(target);
        return true;
    }

    private static bool IsAllowed(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        uri = parsed;
        return parsed.Scheme switch
        {
            "http" or "https" => parsed.Host.Length > 0,
            "mailto" => true,
            _ => false,
        };
    }

    // The URL is one argument of a fixed program; no shell ever parses it.
    private static ProcessStartInfo Launcher(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };

        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    private static RuntimePlatform Detect()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.MacPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    private static string ReadDeviceModel()
    {
        try
        {
            const string productName = "/sys/devices/virtual/dmi/id/product_name";
            if (OperatingSystem.IsLinux() && File.Exists(productName))
            {
                var name = File.ReadAllText(productName).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not readable in every sandbox; the machine name will do.
        }

        try
        {
            return Environment.MachineName;
        }
        catch (InvalidOperationException)
        {
            return "unknown";
        }
    }
}

/// <summary>What the process was told about the machine (hosts, settings, scripts); the machine's own facts stay in <see cref="Device"/>.</summary>
internal sealed class DeviceState
{
    // -1 when not simulating; an int so reads from any thread are whole.
    public volatile int Simulated = -1;
    public string GraphicsDeviceName = "none";
    public string? DeviceModel;
    public int GraphicsTier = 3;
    public bool SupportsImageEffects = true;
    public int MaxTextureSize = 4096;
    // Headless every format llvmpipe renders counts as supported; the window backend replaces this at start.
    public readonly HashSet<RenderTextureFormat> RenderTextureFormats = [.. Enum.GetValues<RenderTextureFormat>()];
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public int SleepTimeout = Device.SystemSetting;

    public event Action<string>? UrlOpened;

    public void OnUrlOpened(string url) => UrlOpened?.Invoke(url);
}
