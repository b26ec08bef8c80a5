/*
 * Turns a Mesh into a byte array and back. Write puts down a header of counts and an attribute
 * mask, then the bounds and the raw arrays; Read walks the same sequence through Reader, a cursor
 * over the bytes left. Nothing in the data marks where an array starts, so the two methods must
 * change in step. Read rebuilds the mesh through its ordinary setters and relies on their checks
 * to refuse inconsistent contents.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// The binary mesh asset (docs/rendering.md, "Meshes"): little-endian, "NMSH", a version, counts, then
/// each present attribute as a packed array of 32-bit floats (indices and bone indices as 32-bit integers).
/// </summary>
public static class MeshFile
{
    /// <summary>
    /// Read accepts exactly this number, so raising it makes files written before unreadable unless
    /// Read learns to handle both.
    /// </summary>
    public const ushort FormatVersion = 1;

    private static ReadOnlySpan<byte> Magic => "NMSH"u8;

    [Flags]
    private enum Attributes : uint
    {
        Normals = 1,
        Tangents = 2,
        Colors = 4,
        /// <summary>
        /// Write and Read shift this bit by the channel: channel 3 gives 8 &lt;&lt; 3 = 64. A fifth
        /// channel would give 128 and collide with BoneWeights.
        /// </summary>
        Uv0 = 8, // uv1..uv3 follow: 16, 32, 64
        BoneWeights = 128,
        /// <summary>
        /// Read refuses bits outside this mask, so a new flag has to be added here too.
        /// </summary>
        All = 255,
    }

    /// <summary>
    /// Looks at the first four bytes only; shorter input gives false, and a true result says
    /// nothing of the version or contents.
    /// </summary>
    public static bool IsMeshFile(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Magic);

    public static byte[] Write(Mesh mesh)
    {
        var n = mesh.VertexCount;
        // These reads throw InvalidOperationException if the mesh has given up its CPU copy.
        var mask = (mesh.Normals.IsEmpty ? 0 : Attributes.Normals) | (mesh.Tangents.IsEmpty ? 0 : Attributes.Tangents)
                   | (mesh.Colors.IsEmpty ? 0 : Attributes.Colors) | (mesh.BoneWeights.IsEmpty ? 0 : Attributes.BoneWeights);
        for (var c = 0; c < Mesh.UvChannels; c++)
            if (!mesh.GetUVs(c).IsEmpty) mask |= (Attributes)((uint)Attributes.Uv0 << c);

        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms); // BinaryWriter is little-endian on every platform
        w.Write(Magic);
        w.Write(FormatVersion);
        // Two filler bytes that Read skips; they put the vertex count at offset 8.
        w.Write((ushort)0);
        w.Write(n);
        w.Write((uint)mask);
        w.Write(mesh.SubMeshCount);
        // Counts indices, not triangles: a quad of two triangles is stored as 6.
        for (var s = 0; s < mesh.SubMeshCount; s++) w.Write(mesh.GetTriangles(s).Length);
        w.Write(mesh.BindPoses.Length);
        var b = mesh.Bounds;
        Raw<Vector3>(w, [b.Min, b.Max]);
        Raw(w, mesh.Positions);
        // An absent attribute is an empty span and writes no bytes, so the mask needs no test
        // here.
        Raw(w, mesh.Normals);
        Raw(w, mesh.Tangents);
        Raw(w, mesh.Colors);
        for (var c = 0; c < Mesh.UvChannels; c++) Raw(w, mesh.GetUVs(c));
        Raw(w, mesh.BoneWeights);
        for (var s = 0; s < mesh.SubMeshCount; s++) Raw(w, mesh.GetTriangles(s));
        Raw(w, mesh.BindPoses);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a mesh; a malformed file throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static Mesh Read(string name, ReadOnlySpan<byte> bytes)
    {
        var r = new Reader(bytes, name);
        if (!r.Take(4).SequenceEqual(Magic)) throw new InvalidDataException($"Mesh \"{name}\" is not a mesh file");
        var version = r.UInt16();
        if (version != FormatVersion) throw new InvalidDataException($"Mesh \"{name}\": format version {version} is not known (this engine reads {FormatVersion})");
        r.UInt16();
        var n = r.Count("vertex count");
        var mask = (Attributes)r.UInt32();
        // An unknown bit would mean an array of unknown size, and everything after it would be
        // read from the wrong place.
        if ((mask & ~Attributes.All) != 0) throw new InvalidDataException($"Mesh \"{name}\": unknown attribute bits {(uint)mask:x}");
        var subCount = r.Count("sub-mesh count");
        if (subCount < 1) throw new InvalidDataException($"Mesh \"{name}\" has no sub-mesh");
        var indexCounts = new int[subCount];
        for (var s = 0; s < subCount; s++) indexCounts[s] = r.Count("index count");
        var bindCount = r.Count("bind pose count");

        var bounds = r.Array<Vector3>(2);
        var mesh = new Mesh(name);
        try
        {
            // Positions go first because the later setters compare their lengths and indices with
            // the vertex count.
            mesh.SetPositions(r.Array<Vector3>(n));
            if (mask.HasFlag(Attributes.Normals)) mesh.SetNormals(r.Array<Vector3>(n));
            if (mask.HasFlag(Attributes.Tangents)) mesh.SetTangents(r.Array<Vector4>(n));
            if (mask.HasFlag(Attributes.Colors)) mesh.SetColors(r.Array<Color>(n));
            for (var c = 0; c < Mesh.UvChannels; c++)
                if (mask.HasFlag((Attributes)((uint)Attributes.Uv0 << c))) mesh.SetUVs(c, r.Array<Vector2>(n));
            if (mask.HasFlag(Attributes.BoneWeights)) mesh.SetBoneWeights(r.Array<BoneWeight>(n));
            // A new mesh has one sub-mesh, and SetTriangles refuses an index beyond the count, so
            // the slots are made first.
            mesh.SubMeshCount = subCount;
            for (var s = 0; s < subCount; s++) mesh.SetTriangles(r.Array<int>(indexCounts[s]), s);
            mesh.SetBindPoses(r.Array<Matrix4x4>(bindCount));
        }
        catch (ArgumentException e) { throw new InvalidDataException(e.Message, e); }
        if (!r.AtEnd) throw new InvalidDataException($"Mesh \"{name}\": bytes left after the data");
        // No setter above measures the box, so the stored one is restored as written.
        mesh.Bounds = new MeshBounds(bounds[0], bounds[1]);
        return mesh;
    }

    private static void Raw<T>(BinaryWriter w, ReadOnlySpan<T> values) where T : unmanaged
    {
        // The in-memory field order of T is the file format: reordering BoneWeight's fields would
        // change what is written and misread existing files.
        var bytes = MemoryMarshal.AsBytes(values);
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("mesh files are written on little-endian machines");
        w.Write(bytes);
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes, string name)
    {
        private ReadOnlySpan<byte> _rest = bytes;

        public readonly bool AtEnd => _rest.IsEmpty;

        /// <summary>
        /// The count is long so that an oversized product is compared before it is narrowed:
        /// 100,000,000 matrices of 64 bytes are 6.4 billion, beyond int.
        /// </summary>
        public ReadOnlySpan<byte> Take(long count)
        {
            if (count > _rest.Length) throw new InvalidDataException($"Mesh \"{name}\" is cut short");
            var s = _rest[..(int)count];
            _rest = _rest[(int)count..];
            return s;
        }

        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        /// <summary>
        /// The limit uses the bytes left after the count itself: with 100 left, 25 passes and 26
        /// throws. It also keeps the cast to int from going negative.
        /// </summary>
        public int Count(string what)
        {
            var v = UInt32();
            // Every counted item takes at least 4 bytes, so a count above that is a lie to refuse before allocating.
            if (v > _rest.Length / 4) throw new InvalidDataException($"Mesh \"{name}\": {what} {v} is more than the file holds");
            return (int)v;
        }

        // Counts are checked against the bytes left, so a bad header can't make this allocate much.
        public T[] Array<T>(int count) where T : unmanaged =>
            MemoryMarshal.Cast<byte, T>(Take((long)count * System.Runtime.CompilerServices.Unsafe.SizeOf<T>())).ToArray();
    }
}
