namespace Nimbo.Shell.Net;

/// <summary>Script callback for one received message: serial, message type, body.</summary>
public delegate void SocketDispatchEvent(long ul, int protoId, byte[] bytes);

/// <summary>One frame from the game server, without its length field.</summary>
public readonly struct ReceiveProtoMsg
{
    private readonly byte[] _bytes;
    private readonly long _dlSn;
    private readonly int _protoId;

    /// <summary>
    /// Cuts a frame body (serial, type, payload) into its parts; the payload is copied so the frame
    /// buffer is not kept alive by the message.
    /// </summary>
    public ReceiveProtoMsg(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Length < ClientSocket.HeaderLength)
            throw new ArgumentException($"A frame holds at least {ClientSocket.HeaderLength} bytes, this one {frame.Length}", nameof(frame));
        _dlSn = ReadBytesLong(frame, 0, 8);
        _protoId = ReadBytesInt(frame, 8, 2);
        _bytes = frame.AsSpan(ClientSocket.HeaderLength).ToArray();
    }

    /// <summary>Serial and type from the start of <paramref name="frame"/>, with a body already cut from it.</summary>
    internal ReceiveProtoMsg(ReadOnlySpan<byte> frame, byte[] bytes)
    {
        _dlSn = System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(frame);
        _protoId = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(frame[8..]);
        _bytes = bytes;
    }

    public ReceiveProtoMsg(long dlSn, int protoId, byte[] bytes)
    {
        _dlSn = dlSn;
        _protoId = protoId;
        _bytes = bytes;
    }

    public byte[] Bytes => _bytes;

    public long DlSn => _dlSn;

    public int ProtoId => _protoId;

    /// <summary>Big-endian: <paramref name="count"/> bytes from <paramref name="offset"/>; 0 for a count of 0 or less.</summary>
    public static long ReadBytesLong(byte[] bytes, int offset, int count)
    {
        long value = 0;
        for (var i = 0; i < count; i++) value = (value << 8) | bytes[offset + i];
        return value;
    }

    /// <summary>Big-endian: <paramref name="count"/> bytes from <paramref name="offset"/>; 0 for a count of 0 or less.</summary>
    public static int ReadBytesInt(byte[] bytes, int offset, int count)
    {
        var value = 0;
        for (var i = 0; i < count; i++) value = (value << 8) | bytes[offset + i];
        return value;
    }
}

/// <summary>One message queued for the game server.</summary>
public struct SendProtoMsg
{
    private long _ulSn;
    private readonly int _protoId;
    private readonly byte[] _bytes;

    public SendProtoMsg(long ulSn, int protoId, byte[] bytes)
    {
        _ulSn = ulSn;
        _protoId = protoId;
        _bytes = bytes ?? Array.Empty<byte>();
    }

    /// <summary>Serial given by the scripts; 0 marks a message that is sent once and forgotten.</summary>
    public long UlSn
    {
        readonly get => _ulSn;
        set => _ulSn = value;
    }

    public readonly int ProtoId => _protoId;

    public readonly byte[] Bytes => _bytes;

    /// <summary>The whole frame, built afresh on each read: length, serial, the low 16 bits of the type, body.</summary>
    public readonly MemoryStream SendStream
    {
        get
        {
            var body = _bytes ?? Array.Empty<byte>();
            var frame = new byte[4 + ClientSocket.HeaderLength + body.Length];
            WriteFrame(frame, _ulSn, _protoId, body);
            return new MemoryStream(frame, 0, frame.Length, writable: false, publiclyVisible: true);
        }
    }

    internal static void WriteFrame(Span<byte> frame, long serial, int protoId, ReadOnlySpan<byte> body)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, ClientSocket.HeaderLength + body.Length);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(frame[4..], serial);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(frame[12..], unchecked((ushort)protoId));
        body.CopyTo(frame[14..]);
    }
}
