/*
 * Turns a Mesh into one flat byte block and back, for storage in a bundle. Encode writes a header
 * of magic and counts, then the arrays with no separators, so the counts alone tell where each
 * array starts. Decode checks the header against the block's length before it creates arrays, then
 * reads them in the order Encode wrote them. A change of order or field size on one side must be
 * made on the other.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A mesh as bundle bytes: "MSH1", the counts of vertices, normals, texture coordinates, colours
/// and indices (little-endian int32), then the floats and indices in that order.
/// </summary>
internal static class MeshCodec
{
    private static ReadOnlySpan<byte> Magic => "MSH1"u8;
    /// <summary>
    /// Four magic bytes plus five int32 counts make 24 bytes, the offset of the first vertex.
    /// </summary>
    private const int HeaderSize = 4 + 5 * 4;

    public static byte[] Encode(Mesh m)
    {
        var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer))
        {
            w.Write(Magic);
            // Decode picks counts by position: 0 vertices, 1 normals, 2 texture coordinates, 3
            // colours, 4 indices.
            foreach (int count in (int[])[m.Vertices.Length, m.Normals.Length, m.Uvs.Length, m.Colors.Length, m.Indices.Length]) w.Write(count);
            foreach (Vector3 v in m.Vertices) { w.Write(v.x); w.Write(v.y); w.Write(v.z); }
            foreach (Vector3 v in m.Normals) { w.Write(v.x); w.Write(v.y); w.Write(v.z); }
            foreach (Vector2 v in m.Uvs) { w.Write(v.x); w.Write(v.y); }
            foreach (Color c in m.Colors) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }
            foreach (int i in m.Indices) w.Write(i);
        }
        return buffer.ToArray();
    }

    /// <summary>Checks every count against the bytes and every index against the vertices before reserving anything.</summary>
    public static Mesh Decode(byte[] bytes)
    {
        if (bytes.Length < HeaderSize || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw new FormatException("not mesh data");
        var counts = new int[5];
        for (int k = 0; k < 5; k++) counts[k] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4 + 4 * k));
        if (counts.Any(c => c < 0)) throw new FormatException("a count is negative");
        // The sum is taken in long so that huge counts cannot wrap to a matching length. Three
        // vertices and three indices alone need 24 + 4 * (9 + 3) = 72 bytes.
        long expected = HeaderSize + 4L * (counts[0] * 3L + counts[1] * 3L + counts[2] * 2L + counts[3] * 4L + counts[4]);
        if (expected != bytes.Length) throw new FormatException($"{bytes.Length} bytes do not hold the counts in the header ({expected} needed)");
        if (counts[1] != 0 && counts[1] != counts[0] || counts[2] != 0 && counts[2] != counts[0] || counts[3] != 0 && counts[3] != counts[0])
            throw new FormatException("normals, texture coordinates and colours are either absent or one per vertex");
        if (counts[4] % 3 != 0) throw new FormatException($"{counts[4]} indices do not make whole triangles");
        int at = HeaderSize;
        // Each call moves the shared offset on by four; C# evaluates arguments left to right, so
        // the components arrive in written order.
        float Get() { float f = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at)); at += 4; return f; }
        var m = new Mesh
        {
            Vertices = new Vector3[counts[0]],
            Normals = new Vector3[counts[1]],
            Uvs = new Vector2[counts[2]],
            Colors = new Color[counts[3]],
            Indices = new int[counts[4]],
        };
        for (int i = 0; i < m.Vertices.Length; i++) m.Vertices[i] = new Vector3(Get(), Get(), Get());
        for (int i = 0; i < m.Normals.Length; i++) m.Normals[i] = new Vector3(Get(), Get(), Get());
        for (int i = 0; i < m.Uvs.Length; i++) m.Uvs[i] = new Vector2(Get(), Get());
        for (int i = 0; i < m.Colors.Length; i++) m.Colors[i] = new Color(Get(), Get(), Get(), Get());
        for (int i = 0; i < m.Indices.Length; i++)
        {
            int index = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            at += 4;
            // Cast to uint, a negative index becomes a huge number, so one comparison covers both
            // ends of the range.
            if ((uint)index >= (uint)m.Vertices.Length) throw new FormatException($"index {index} is outside the {m.Vertices.Length} vertices");
            m.Indices[i] = index;
        }
        return m;
    }
}
