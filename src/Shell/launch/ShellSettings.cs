namespace Nimbo.Shell;

// Typed views of the settings file, filled by the player's configuration binder.
// Hosts, credentials, salts, the message code table and the archive key are deployment
// values: they have no defaults here and stay null until the deployment supplies them.

/// <summary>The shell's sections of the settings file.</summary>
public sealed class ShellSettings
{
    public BuildSettings Build { get; set; } = new();
    public ServerSettings Server { get; set; } = new();
    public ArchiveSettings Archive { get; set; } = new();
    public SocketSettings Socket { get; set; } = new();
    public WebServiceSettings WebService { get; set; } = new();
    public ModerationSettings Moderation { get; set; } = new();
    public SpeechSettings Speech { get; set; } = new();
}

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

/// <summary>Section "Server": the game server's address and where the server configuration is fetched.</summary>
public sealed class ServerSettings
{
    /// <summary>Game-server host.</summary>
    public string? Ip { get; set; }

    /// <summary>Game-server port; null keeps the built-in one.</summary>
    public int? Port { get; set; }

    /// <summary>In-house server-configuration URL (channel 0).</summary>
    public string? InServer { get; set; }

    /// <summary>Public server-configuration URL (channel 0).</summary>
    public string? OutServer { get; set; }

    /// <summary>Server-configuration URL prefix of each regional channel, keyed "1", "2", "3".</summary>
    public Dictionary<string, string> ChannelConfigUrls { get; set; } = new();
}

/// <summary>Section "Archive": the script archives.</summary>
public sealed class ArchiveSettings
{
    /// <summary>Key that deciphers the script archives (33 ASCII characters).</summary>
    public string? CipherKey { get; set; }
}

/// <summary>Section "Socket": the game connection and its message ciphers.</summary>
public sealed class SocketSettings
{
    /// <summary>
    /// Code table of the message ciphers: exactly 255 integers in 0..255, a JSON array in
    /// the settings file (or keys Codes:0 .. Codes:254). Must equal the game server's table.
    /// </summary>
    public int[]? Codes { get; set; }

    /// <summary>Largest frame accepted from the game server, in bytes.</summary>
    public int MaxFrameLength { get; set; } = 16777216;
}

/// <summary>Section "WebService": signing salts of the record store.</summary>
public sealed class WebServiceSettings
{
    /// <summary>Upload salt.</summary>
    public string? PutKey { get; set; }

    /// <summary>Download salt.</summary>
    public string? GetKey { get; set; }
}

/// <summary>Section "Moderation": credentials and endpoint of the image-moderation service.</summary>
public sealed class ModerationSettings
{
    public string? AppID { get; set; }
    public string? UserID { get; set; }
    public string? SecretID { get; set; }
    public string? SecretKey { get; set; }

    /// <summary>Base address the check name is appended to.</summary>
    public string? UrlCheck { get; set; }
}

/// <summary>Section "Speech": credentials and endpoints of the speech-recognition service.</summary>
public sealed class SpeechSettings
{
    /// <summary>Token endpoint.</summary>
    public string? Url { get; set; }

    /// <summary>Client id.</summary>
    public string? KeyAccess { get; set; }

    /// <summary>Client secret.</summary>
    public string? KeySecret { get; set; }

    /// <summary>Recognition endpoint.</summary>
    public string? UrlChange { get; set; }
}
