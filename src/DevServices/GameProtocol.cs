namespace Nimbo.DevServices;

/// <summary>Message types of the sample game's protocol (see docs/dev-services.md). Bodies are UTF-8 text.</summary>
public static class GameProtocol
{
    /// <summary>Client: account name. Server: the last serial accepted from that account, in decimal.</summary>
    public const int Login = 1;

    /// <summary>Client: a line of chat. Server: "account: line", to every logged-in connection.</summary>
    public const int Chat = 2;

    /// <summary>Answered with the same body.</summary>
    public const int Echo = 3;

    /// <summary>Answered with the same body.</summary>
    public const int Ping = 4;

    /// <summary>Server: the serial just accepted, in decimal; the client may now forget it.</summary>
    public const int Ack = 5;

    /// <summary>Server: one frame of a burst; the body is its index from 1.</summary>
    public const int BurstItem = 6;

    /// <summary>Server: a serial that went backwards or repeated: "serial last-accepted"; the message was not taken.</summary>
    public const int Reject = 7;

    /// <summary>Server: a request it could not serve, with the reason.</summary>
    public const int Error = 8;

    /// <summary>Client: a fault switch for this connection ("close-after N", "stall MS", "bad-length N", "burst N", "cut").</summary>
    public const int Fault = 9;
}
