/*
 * Converts a navigation mesh to and from a compact little-endian byte layout. `Write` and `Read`
 * share the size constants and must walk the fields in the same order, so a layout change has to
 * touch both. `Read` checks the header and total size itself, then leaves the checks on vertices,
 * indices and areas to the `NavigationMesh` constructor, which also rebuilds everything derived.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Nimbo.Engine.Navigation;

/// <summary>
/// The navigation mesh file (docs/navigation.md): "NMNV", version, vertex and polygon counts, the welded
/// vertices, then per polygon three indices and its area. Neighbours and the grid are rebuilt when read.
/// </summary>
public static class NavigationMeshFile
{
    private const ushort Version = 1;
    /// <summary>
    /// Magic at 0, version at 4, vertex count at 8, polygon count at 12; bytes 6 and 7 stay zero on
    /// writing and are not looked at on reading.
    /// </summary>
    private const int HeaderSize = 16;
    private const int VertexSize = 12;
    /// <summary>
    /// Three 4-byte indices and one area byte, unpadded. Four vertices and two polygons make 16 +
    /// 48 + 26 = 90 bytes.
    /// </summary>
    private const int PolygonSize = 13;

    private static ReadOnlySpan<byte> Magic => "NMNV"u8;

    public static bool IsNavigationMeshFile(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Magic);

    public static byte[] Write(NavigationMesh mesh)
    {
        var vertices = mesh.Vertices;
        var tris = mesh.Triangles;
        var areas = mesh.Areas;
        var bytes = new byte[HeaderSize + vertices.Length * VertexSize + areas.Length * PolygonSize];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], vertices.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], areas.Length);
        var at = HeaderSize;
        foreach (var v in vertices)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[at..], v.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 4)..], v.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 8)..], v.Z);
            at += VertexSize;
        }
        for (var t = 0; t < areas.Length; t++)
        {
            for (var k = 0; k < 3; k++) BinaryPrimitives.WriteInt32LittleEndian(s[(at + k * 4)..], tris[t * 3 + k]);
            s[at + 12] = areas[t];
            at += PolygonSize;
        }
        return bytes;
    }

    /// <summary>Reads a file; <see cref="InvalidDataException"/> names the first problem.</summary>
    public static NavigationMesh Read(string name, ReadOnlySpan<byte> bytes)
    {
        // The length test also keeps the fixed header reads below in range.
        if (bytes.Length < HeaderSize || !IsNavigationMeshFile(bytes)) throw new InvalidDataException($"Navigation mesh \"{name}\" is not a navigation mesh file");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version) throw new InvalidDataException($"Navigation mesh \"{name}\": version {version} is not supported");
        // Read unsigned and widened to long, so the size sum cannot overflow. The total must match
        // exactly: trailing bytes are refused just like missing ones.
        long vertexCount = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]), polygonCount = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        // Counts are checked against the bytes there before anything is allocated.
        if (HeaderSize + vertexCount * VertexSize + polygonCount * PolygonSize != bytes.Length)
            throw new InvalidDataException($"Navigation mesh \"{name}\": {vertexCount} vertices and {polygonCount} polygons do not match the {bytes.Length} bytes of the file");
        // The grid builder starts from the first polygon's box, so an empty mesh would fail there
        // with an exception the catch below does not translate.
        if (polygonCount == 0) throw new InvalidDataException($"Navigation mesh \"{name}\" has no polygons");
        var vertices = new Vector3[vertexCount];
        var at = HeaderSize;
        for (var i = 0; i < vertices.Length; i++, at += VertexSize)
            vertices[i] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]), BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 8)..]));
        var tris = new int[polygonCount * 3];
        var areas = new byte[polygonCount];
        for (var t = 0; t < areas.Length; t++, at += PolygonSize)
        {
            for (var k = 0; k < 3; k++) tris[t * 3 + k] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + k * 4)..]);
            areas[t] = bytes[at + 12];
        }
        // Bad content, such as an area of 40 or an index past the vertices, surfaces as
        // `ArgumentException`. It is rethrown as the type callers are promised, with the parameter
        // suffix .NET appends cut off and the first exception kept as the inner one.
        try { return new NavigationMesh(vertices, tris, areas); }
        catch (ArgumentException e) { throw new InvalidDataException($"Navigation mesh \"{name}\": {e.Message.Split(" (Parameter")[0]}", e); }
    }
}
