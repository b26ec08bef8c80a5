using System.Buffers.Binary;

namespace Nimbo.DevServices;

/// <summary>
/// The game connection's frame, as documented: a big-endian 32-bit length of what follows (10 + body),
/// a 64-bit serial, a 16-bit message type, the body. Written here from the format on purpose, without
/// the client's code, so that a test across the two checks both.
/// </summary>
public static class GameFrames
{
    public const int HeaderLength = 10;

    public static int Size(int bodyLength) => 4 + HeaderLength + bodyLength;

    public static void Write(Span<byte> into, long serial, int type, ReadOnlySpan<byte> body)
    {
        BinaryPrimitives.WriteInt32BigEndian(into, HeaderLength + body.Length);
        BinaryPrimitives.WriteInt64BigEndian(into[4..], serial);
        BinaryPrimitives.WriteUInt16BigEndian(into[12..], (ushort)type);
        body.CopyTo(into[14..]);
    }

    public static byte[] Build(long serial, int type, ReadOnlySpan<byte> body)
    {
        var frame = new byte[Size(body.Length)];
        Write(frame, serial, type, body);
        return frame;
    }
}

/// <summary>One frame as the server read it.</summary>
public readonly record struct GameFrame(long Serial, int Type, byte[] Body);
