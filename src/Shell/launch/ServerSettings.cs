using System.ComponentModel.DataAnnotations;

namespace Nimbo.Shell.Launch;

// A typed view of its section of the settings file. Hosts, credentials, salts, the code table and keys are
// deployment values: no defaults here, null until the deployment supplies them.

/// <summary>Section "Server": the game server's address and where the server configuration is fetched.</summary>
public sealed class ServerSettings
{
    /// <summary>Game-server host.</summary>
    public string? Ip { get; set; }

    /// <summary>Game-server port; null keeps the built-in one.</summary>
    [Range(1, 65535)]
    public int? Port { get; set; }

    /// <summary>In-house server-configuration URL (channel 0).</summary>
    public string? InServer { get; set; }

    /// <summary>Public server-configuration URL (channel 0).</summary>
    public string? OutServer { get; set; }

    /// <summary>Server-configuration URL prefix of each regional channel, keyed "1", "2", "3".</summary>
    public Dictionary<string, string> ChannelConfigUrls { get; set; } = new();
}
