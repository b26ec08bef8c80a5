using System.Buffers.Binary;
using System.Text;

namespace Nimbo.Engine.Bundles;

/// <summary>One entry of a bundle's asset table.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, int Offset, int Length);

/// <summary>
/// The bundle container, read and written. Layout (little-endian):
/// "NMBD", version (u16 = 1), reserved (u16 = 0), entry count (u32), then per entry: name length (u16),
/// name (UTF-8), kind (u8), offset (u32, from the start of the payloads), length (u32); then the payloads.
/// Reading checks every number against the bytes actually there, so a damaged or hostile file fails
/// with <see cref="InvalidDataException"/> and nothing is allocated beyond the file's own size.
/// </summary>
public static class BundleFile
{
    public const ushort Version = 1;
    private const int HeaderSize = 12;
    private const int MinEntrySize = 2 + 1 + 1 + 4 + 4;
    private static ReadOnlySpan<byte> Magic => "NMBD"u8;

    /// <summary>Parses the table; payloads stay in <paramref name="data"/>, starting at the returned offset.</summary>
    public static BundleEntry[] ReadTable(ReadOnlySpan<byte> data, out int payloadStart)
    {
        if (data.Length < HeaderSize) throw new InvalidDataException("file is too short for a bundle header");
        if (!data[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a bundle (wrong magic)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version) throw new InvalidDataException($"bundle version {version} is not supported");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        if (count > (uint)((data.Length - HeaderSize) / MinEntrySize))
            throw new InvalidDataException($"asset count {count} does not fit in the file");

        var entries = new BundleEntry[count];
        var pos = HeaderSize;
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        for (var i = 0; i < count; i++)
        {
            if (data.Length - pos < MinEntrySize) throw new InvalidDataException($"asset table entry {i} is cut off");
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]);
            pos += 2;
            if (nameLength == 0) throw new InvalidDataException($"asset table entry {i} has an empty name");
            if (data.Length - pos < nameLength + 9) throw new InvalidDataException($"asset table entry {i} is cut off");
            string name;
            try { name = utf8.GetString(data.Slice(pos, nameLength)); }
            catch (DecoderFallbackException) { throw new InvalidDataException($"asset table entry {i} has a name that is not UTF-8"); }
            pos += nameLength;
            var kind = data[pos++];
            if (!Enum.IsDefined((AssetKind)kind)) throw new InvalidDataException($"asset \"{name}\" has unknown kind {kind}");
            var offset = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            pos += 8;
            entries[i] = new BundleEntry(name, (AssetKind)kind, (int)Math.Min(offset, int.MaxValue), (int)Math.Min(length, int.MaxValue));
            if (offset > int.MaxValue || length > int.MaxValue)
                throw new InvalidDataException($"asset \"{name}\" lies outside the file");
        }
        payloadStart = pos;
        long payloadSize = data.Length - pos;
        foreach (var e in entries)
            if ((long)e.Offset + e.Length > payloadSize)
                throw new InvalidDataException($"asset \"{e.Name}\" lies outside the file");
        return entries;
    }

    /// <summary>Writes a bundle; the first asset is the bundle's main asset. Same input, same bytes.</summary>
    public static byte[] Write(IReadOnlyList<(string Name, AssetKind Kind, byte[] Payload)> assets)
    {
        using var ms = new MemoryStream();
        Span<byte> b4 = stackalloc byte[4];
        ms.Write(Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(b4, Version);
        ms.Write(b4[..2]);
        BinaryPrimitives.WriteUInt16LittleEndian(b4, 0);
        ms.Write(b4[..2]);
        BinaryPrimitives.WriteUInt32LittleEndian(b4, (uint)assets.Count);
        ms.Write(b4);
        long offset = 0;
        foreach (var (name, kind, payload) in assets)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            if (nameBytes.Length is 0 or > ushort.MaxValue) throw new ArgumentException($"Asset name \"{name}\" is empty or too long");
            BinaryPrimitives.WriteUInt16LittleEndian(b4, (ushort)nameBytes.Length);
            ms.Write(b4[..2]);
            ms.Write(nameBytes);
            ms.WriteByte((byte)kind);
            if (offset + payload.Length > int.MaxValue) throw new ArgumentException("Bundle is too large");
            BinaryPrimitives.WriteUInt32LittleEndian(b4, (uint)offset);
            ms.Write(b4);
            BinaryPrimitives.WriteUInt32LittleEndian(b4, (uint)payload.Length);
            ms.Write(b4);
            offset += payload.Length;
        }
        foreach (var a in assets) ms.Write(a.Payload);
        return ms.ToArray();
    }
}
