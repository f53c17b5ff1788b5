/*
 * Checks that a mesh survives encoding and decoding, and that damaged mesh bytes raise a
 * FormatException naming the fault. Each damage is a function applied to a freshly encoded
 * triangle, so a row holds only the change and a part of the expected message.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Assets;

public sealed class MeshCodecTests
{
    [Fact]
    public void A_mesh_comes_back_whole()
    {
        Mesh fish = MeshShapes.Fish(0.8f);
        Mesh back = MeshCodec.Decode(MeshCodec.Encode(fish));
        Assert.Equal(fish.Vertices, back.Vertices);
        Assert.Equal(fish.Normals, back.Normals);
        Assert.Equal(fish.Uvs, back.Uvs);
        Assert.Equal(fish.Indices, back.Indices);
    }

    /// <summary>
    /// Overwrites four bytes in a copy, little-endian, and leaves the given array as it was.
    /// </summary>
    private static byte[] WithInt(byte[] bytes, int offset, int value)
    {
        byte[] copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "truncated", b => b[..^4], "do not hold the counts" },
        { "huge vertex count", b => WithInt(b, 4, int.MaxValue), "do not hold the counts" },
        { "negative count", b => WithInt(b, 8, -1), "negative" },
        { "index past the vertices", b => WithInt(b, b.Length - 4, 3), "outside the 3 vertices" },
        { "foreign bytes", b => [1, 2, 3, 4, .. b[4..]], "not mesh data" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_mesh_data_is_refused_before_anything_is_reserved(string what, Func<byte[], byte[]> damage, string expected)
    {
        // With three vertices the valid indices are 0 to 2. The row that writes 3 over the last
        // four bytes, the final index, is therefore just one past the end.
        var triangle = new Mesh { Vertices = [Vector3.zero, Vector3.up, Vector3.right], Indices = [0, 1, 2] };
        var e = Assert.Throws<FormatException>(() => MeshCodec.Decode(damage(MeshCodec.Encode(triangle))));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }
}
