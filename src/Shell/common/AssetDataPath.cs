using System.Diagnostics.CodeAnalysis;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Storage;

namespace Nimbo.Shell.Common;

/// <summary>
/// Build settings that steer the shell. They are static fields so that scripts can read
/// and change them through the binding; a change takes effect at the next read.
/// </summary>
public sealed class AssetDataPath
{
    /// <summary>Publishing channel: 0 in-house, 1..3 the regional channels; also picks the launcher language.</summary>
    public static int ChannelStatus;

    /// <summary>Version of the installed client.</summary>
    public static int ClientVersion;

    /// <summary>Resource version shipped inside the installed client.</summary>
    public static int ResVersion;

    /// <summary>Files not marked local may be downloaded in the background while playing.</summary>
    public static bool HotFixPlayAndDown;

    /// <summary>Run the resource update check at start.</summary>
    public static bool IsHotFix;

    /// <summary>Load assets from bundles; false sends every load to the built-in resources.</summary>
    public static bool IsAssetBundle;

    /// <summary>Open the two script archives at start.</summary>
    public static bool IsScriptBundle;

    /// <summary>Enables the information lines of <see cref="L.Log"/>.</summary>
    public static bool IsLog;

    /// <summary>Outside the regional channels: true takes the in-house server-configuration URL.</summary>
    public static bool InServer;

    /// <summary>The SDK facade uses the Android bridge; false gives the inert one.</summary>
    public static bool IsSDK;

    /// <summary>For scripts only.</summary>
    public static bool IsGM;

    /// <summary>For scripts only.</summary>
    public static bool IsFps;

    /// <summary>Show the logo panel during launch.</summary>
    public static bool IsLogo;

    /// <summary>For scripts only.</summary>
    public static string SdkDir;

    /// <summary>URL of the writable data folder, ending in '/'.</summary>
    public static string PersistentDataPath;

    /// <summary>URL of the read-only streaming-assets folder, ending in '/'.</summary>
    public static string StreamingAssetsPath;

    /// <summary>Detected platform.</summary>
    public static OperatingSystem OS;

    private static AssetDataPath? _instance;

    /// <summary>
    /// Runs at the end of the constructor: the SDK facade is created here. The launch room wires it (this
    /// folder may not reach the SDK), so the paths holder needs no knowledge of the subsystems above it.
    /// </summary>
    internal static Action? Created;

    static AssetDataPath() => ResetToDefaults();

    /// <summary>
    /// Registers the one instance, keeps the screen on, detects the platform, composes the two folder URLs
    /// and creates the SDK facade. A second construction raises the singleton error.
    /// </summary>
    public AssetDataPath()
    {
        if (_instance is not null) throw new SingletonException();
        _instance = this;
        Device.SleepTimeout = Device.NeverSleep;
        switch (Device.Platform)
        {
            // The Linux player is a desktop like the others: without it the paths would stay empty.
            case RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer or RuntimePlatform.MacEditor
                or RuntimePlatform.MacPlayer or RuntimePlatform.LinuxPlayer:
                OS = OperatingSystem.WINDOWS;
                StreamingAssetsPath = FileUrl(AppFolders.DataPath + "/StreamingAssets") + "/";
                PersistentDataPath = StreamingAssetsPath;
                break;
            case RuntimePlatform.Android:
                OS = OperatingSystem.ANDROID;
                StreamingAssetsPath = AppFolders.StreamingAssetsPath + "/";
                PersistentDataPath = FileUrl(AppFolders.PersistentDataPath) + "/";
                break;
            case RuntimePlatform.IPhone:
                OS = OperatingSystem.IOS;
                StreamingAssetsPath = FileUrl(AppFolders.StreamingAssetsPath) + "/";
                PersistentDataPath = FileUrl(AppFolders.PersistentDataPath) + "/";
                break;
        }
        Created?.Invoke();
    }

    /// <summary>The instance, constructed on first use.</summary>
    public static AssetDataPath GetInstance() => _instance ?? new AssetDataPath();

    /// <summary>
    /// The file URL of an absolute path: "file://" and the path, so "/home/a" gives "file:///home/a"
    /// and "C:/a" gives "file:///C:/a".
    /// </summary>
    public static string FileUrl(string absolutePath)
    {
        ArgumentNullException.ThrowIfNull(absolutePath);
        var path = absolutePath.Replace('\\', '/');
        return path.StartsWith('/') ? "file://" + path : "file:///" + path;
    }

    /// <summary>Copies the keys that the settings file gave; absent keys keep their current values.</summary>
    public static void ApplySettings(BuildSettings s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.ChannelStatus is { } channel) ChannelStatus = channel;
        if (s.ClientVersion is { } clientVersion) ClientVersion = clientVersion;
        if (s.ResVersion is { } resVersion) ResVersion = resVersion;
        if (s.HotFixPlayAndDown is { } playAndDown) HotFixPlayAndDown = playAndDown;
        if (s.IsHotFix is { } isHotFix) IsHotFix = isHotFix;
        if (s.IsAssetBundle is { } isAssetBundle) IsAssetBundle = isAssetBundle;
        if (s.IsScriptBundle is { } isScriptBundle) IsScriptBundle = isScriptBundle;
        if (s.IsLog is { } isLog) IsLog = isLog;
        if (s.InServer is { } inServer) InServer = inServer;
        if (s.IsSDK is { } isSdk) IsSDK = isSdk;
        if (s.IsGM is { } isGm) IsGM = isGm;
        if (s.IsFps is { } isFps) IsFps = isFps;
        if (s.IsLogo is { } isLogo) IsLogo = isLogo;
        if (s.SdkDir is { } sdkDir) SdkDir = sdkDir;
    }

    // The one place the defaults are written down; the type initializer uses it too.
    [MemberNotNull(nameof(SdkDir), nameof(PersistentDataPath), nameof(StreamingAssetsPath))]
    internal static void ResetToDefaults()
    {
        _instance = null;
        ChannelStatus = 2;
        ClientVersion = 3;
        ResVersion = 1000047;
        HotFixPlayAndDown = true;
        IsHotFix = true;
        IsAssetBundle = true;
        IsScriptBundle = true;
        IsLog = false;
        InServer = false;
        IsSDK = true;
        IsGM = false;
        IsFps = false;
        IsLogo = false;
        SdkDir = "TolvennSdk";
        PersistentDataPath = "";
        StreamingAssetsPath = "";
        OS = OperatingSystem.WINDOWS;
    }
}
