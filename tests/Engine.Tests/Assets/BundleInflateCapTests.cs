using System.Buffers.Binary;

namespace Engine.Tests.Assets;

/// <summary>Zip entries whose stored sizes lie: a bundle must never inflate past what it says, nor past the cap.</summary>
public sealed class BundleInflateCapTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public BundleInflateCapTests()
    {
        _ = new Runtime();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        _log.Dispose();
        foreach (AssetBundle b in AssetBundle.AllLoaded) b.Unload(true);
    }

    /// <summary>A bundle with one text entry of 4 MiB of zeros: a few kilobytes once deflated.</summary>
    private static byte[] Bomb()
    {
        var w = new AssetBundleWriter("bomb");
        w.AddText("zeros", new byte[4 * 1024 * 1024]);
        return w.ToArray();
    }

    /// <summary>Writes another uncompressed size into the local and central headers of every entry of at least 1 MiB.</summary>
    private static byte[] WithStoredSize(byte[] zip, uint size)
    {
        byte[] patched = (byte[])zip.Clone();
        for (int i = 0; i + 30 < patched.Length; i++)
        {
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(patched.AsSpan(i));
            int at = signature switch { 0x04034b50 => i + 22, 0x02014b50 => i + 24, _ => -1 };
            if (at < 0 || BinaryPrimitives.ReadUInt32LittleEndian(patched.AsSpan(at)) < 1024 * 1024) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(patched.AsSpan(at), size);
        }
        return patched;
    }

    [Theory]
    [InlineData(1000u, "does not inflate to its stored size")]
    [InlineData(3_000_000_000u, "past the cap")]
    public void An_entry_inflating_past_its_stored_size_or_the_cap_is_a_damaged_bundle(uint storedSize, string reason)
    {
        byte[] honest = Bomb();
        Assert.NotNull(AssetBundle.LoadFromMemory(honest, "honest"));
        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.True(honest.Length < 64 * 1024, "the fixture deflates to a few kilobytes");

        AssetBundle? bundle = AssetBundle.LoadFromMemory(WithStoredSize(honest, storedSize), "lying");

        Assert.Null(bundle);
        string error = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Contains("is damaged or not a bundle", error);
        Assert.Contains(reason, error);
    }
}
