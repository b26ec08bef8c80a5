using System.ComponentModel.DataAnnotations;

namespace Nimbo.Shell.Net;

// A typed view of its section of the settings file. Hosts, credentials, salts, the code table and keys are
// deployment values: no defaults here, null until the deployment supplies them.

/// <summary>Section "Socket": the game connection and its message ciphers.</summary>
public sealed class SocketSettings
{
    /// <summary>
    /// Code table of the message ciphers: exactly 255 integers in 0..255, a JSON array in
    /// the settings file (or keys Codes:0 .. Codes:254). Must equal the game server's table.
    /// </summary>
    public int[]? Codes { get; set; }

    /// <summary>Largest frame accepted from the game server, in bytes.</summary>
    [Range(ClientSocket.HeaderLength, int.MaxValue)]
    public int MaxFrameLength { get; set; } = ClientSocket.DefaultMaxFrameLength;

    /// <summary>Received bodies, in bytes, the queue holds before the connection stops reading.</summary>
    [Range(1, int.MaxValue)]
    public int MaxQueuedBytes { get; set; } = ClientSocket.DefaultMaxQueuedBytes;

    /// <summary>Received messages the queue holds before the connection stops reading.</summary>
    [Range(1, int.MaxValue)]
    public int MaxQueuedMessages { get; set; } = ClientSocket.DefaultMaxQueuedMessages;
}
