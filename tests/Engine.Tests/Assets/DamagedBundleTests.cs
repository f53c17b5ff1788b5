/*
 * Feeds damaged copies of a small asset bundle to AssetBundle.LoadFromMemory, and each must end in
 * a usable bundle or in null with one logged error. One test damages the finished bytes of a
 * bundle; the other damages only the JSON index and wraps it around intact entries. Both share the
 * memory log, cleared each round, and load each listed name from a bundle that opens. An exception
 * from a load needs no assertion, since it fails the test by itself.
 */
namespace Engine.Tests.Assets;

/// <summary>Bundles damaged at random: every read either gives a bundle whose loads give an asset or null, or gives null with an error. Nothing throws.</summary>
public sealed class DamagedBundleTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public DamagedBundleTests()
    {
        _ = new Runtime();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        _log.Dispose();
        foreach (AssetBundle b in AssetBundle.AllLoaded) b.Unload(true);
    }

    private static byte[] Sample()
    {
        var w = new AssetBundleWriter("sample");
        w.AddTexture("tex", new Texture(4, 4));
        w.AddSprite("icon", "tex", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        w.AddPng("png", BundleFolder.Png2x2());
        w.AddAudio("beep", BundleFolder.Tone(0.1f));
        w.AddText("text", "some words");
        w.AddTemplate("node", new TemplateData(new System.Text.Json.Nodes.JsonObject { ["name"] = "N" }));
        return w.ToArray();
    }

    [Fact]
    public void Random_truncation_and_byte_flips_never_throw()
    {
        byte[] good = Sample();
        // The fixed seed makes each run produce the same damage, so the round number in the
        // bundle's name is enough to replay a failure.
        var random = new Random(20261223);
        for (int round = 0; round < 400; round++)
        {
            // Every fourth round cuts the file at 0 to Length - 1 bytes, so at least one byte is
            // lost and the input may be empty. The others work on a clone, because the good bytes
            // must survive for later rounds.
            byte[] bad = round % 4 == 0 ? good[..random.Next(good.Length)] : (byte[])good.Clone();
            if (round % 4 != 0)
            {
                // One to seven bytes are overwritten. A new value may equal the old one, so an
                // undamaged bundle is possible and loading it is an accepted outcome.
                for (int flips = random.Next(1, 8); flips > 0; flips--) bad[random.Next(bad.Length)] = (byte)random.Next(256);
            }
            _log.Clear();

            AssetBundle? bundle = AssetBundle.LoadFromMemory(bad, "round " + round);

            if (bundle is null)
            {
                Assert.Contains("is damaged or not a bundle", Assert.Single(_log.Messages(LogLevel.Error)));
                continue;
            }
            foreach (string name in bundle.GetAllAssetNames())
            {
                bundle.LoadAsset<Asset>(name);
                bundle.LoadAsset<Sprite>(name);
            }
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_damaged_index_never_throws()
    {
        string index = """
            {"format":1,"name":"x","assets":[
              {"name":"t","type":"texture","entry":"a","encoding":"rgba","width":1,"height":1},
              {"name":"s","type":"sprite","texture":"t","rect":[0,0,1,1],"pivot":[0.5,0.5]},
              {"name":"w","type":"audio","entry":"b"},
              {"name":"m","type":"manifest","entry":"c"}]}
            """;
        byte[] wav = BundleFolder.Tone(0.01f);
        byte[] manifest = System.Text.Encoding.UTF8.GetBytes("""{"bundles":{"a":{"direct":[]}}}""");
        // Mostly JSON punctuation, digits and letters used in the index, so that many replacements
        // change structure, numbers or names.
        const string alphabet = "{}[]\":,-01.9aestx ";
        var random = new Random(7);
        for (int round = 0; round < 400; round++)
        {
            char[] text = index.ToCharArray();
            for (int flips = random.Next(1, 4); flips > 0; flips--) text[random.Next(text.Length)] = alphabet[random.Next(alphabet.Length)];
            _log.Clear();

            // The entries stay intact and only the index disagrees with them. If the texture's
            // width turns from 1 to 9, its four bytes no longer cover the 9 x 1 RGBA pixels, which
            // need 36.
            AssetBundle? bundle = AssetBundle.LoadFromMemory(BundleFolder.RawBundle(new string(text), ("a", [1, 2, 3, 4]), ("b", wav), ("c", manifest)), "round " + round);

            if (bundle is null)
            {
                Assert.Contains("is damaged or not a bundle", Assert.Single(_log.Messages(LogLevel.Error)));
                continue;
            }
            foreach (string name in bundle.GetAllAssetNames())
            {
                bundle.LoadAsset<Asset>(name);
                bundle.LoadAsset<Sprite>(name);
            }
            bundle.Unload(true);
        }
    }
}
