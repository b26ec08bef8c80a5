namespace Nimbo.Shell.Common;

// A typed view of its section of the settings file. Hosts, credentials, salts, the code table and keys are
// deployment values: no defaults here, null until the deployment supplies them.

/// <summary>
/// Section "Build": overrides of the build settings held by <see cref="AssetDataPath"/>.
/// A key left out keeps the built-in default, hence every property is nullable.
/// </summary>
public sealed class BuildSettings
{
    public int? ChannelStatus { get; set; }
    public int? ClientVersion { get; set; }
    public int? ResVersion { get; set; }
    public bool? HotFixPlayAndDown { get; set; }
    public bool? IsHotFix { get; set; }
    public bool? IsAssetBundle { get; set; }
    public bool? IsScriptBundle { get; set; }
    public bool? IsLog { get; set; }
    public bool? InServer { get; set; }
    public bool? IsSDK { get; set; }
    public bool? IsGM { get; set; }
    public bool? IsFps { get; set; }
    public bool? IsLogo { get; set; }
    public string? SdkDir { get; set; }
}
