/*
 * Pins the output formats of CUtility's helpers for MD5, DES, UTF-16 and base64 text and saved
 * files. Expected values come from fixed digests, from the platform's own DES and from byte
 * counts, so a change of format shows up even where a round trip would still succeed. The
 * constructor points the process-wide persistent data path at a new temporary folder, and Dispose
 * puts the old path back before deleting that folder.
 */
using System.Security.Cryptography;
using System.Text;

namespace Game.Tests.Util;

public sealed class CUtilityCryptoTests : IDisposable
{
    private const string Key = "Sh0alK3y";
    private const string EmptyMd5 = "d41d8cd98f00b204e9800998ecf8427e";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-util-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the path before it is
    /// replaced.
    /// </summary>
    private readonly string _previousPersistent = Engine.Application.PersistentDataPath;

    // the file helpers work in the persistent data folder only
    public CUtilityCryptoTests()
    {
        Directory.CreateDirectory(_dir);
        Engine.Application.PersistentDataPath = _dir;
    }

    public void Dispose()
    {
        Engine.Application.PersistentDataPath = _previousPersistent;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Md5_of_text_and_of_a_file_with_its_utf8_bytes_agree()
    {
        string empty = Path.Combine(_dir, "empty");
        File.WriteAllBytes(empty, []);
        Assert.Equal(EmptyMd5, CUtility.Md5(""));
        Assert.Equal(EmptyMd5, CUtility.Md5file(empty));

        const string text = "Hai, 鲨鱼!";
        string file = Path.Combine(_dir, "text");
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes(text));
        Assert.Equal(CUtility.Md5(text), CUtility.Md5file(file));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CUtility.Md5("abc"));
        // Length is in bytes: three letters, a comma, a space, two characters of three UTF-8 bytes
        // each and the exclamation mark make 12.
        Assert.Equal(3 + 1 + 1 + 6 + 1, CUtility.LenOfFile(file));
    }

    [Fact]
    public void Missing_files_fail_md5file_with_its_own_message_and_lenoffile_unchanged()
    {
        string missing = Path.Combine(_dir, "nope");
        var e = Assert.ThrowsAny<Exception>(() => CUtility.Md5file(missing));
        // Md5file puts its own prefix before the system's message and its exception type is left
        // open, while LenOfFile must let FileNotFoundException through as it is.
        Assert.StartsWith("md5file() fail, error:Could not find file", e.Message);
        Assert.Throws<FileNotFoundException>(() => CUtility.LenOfFile(missing));
    }

    /// <summary>
    /// Padding always adds 1 to 8 bytes, so n bytes give n / 8 + 1 blocks of 16 hex digits: 7 bytes
    /// give 16, while 8 already fill a block and give 32.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(7, 16)]
    [InlineData(8, 32)]
    [InlineData(15, 32)]
    [InlineData(16, 48)]
    public void Cipher_text_is_upper_hex_of_whole_padded_blocks_and_decrypts_back(int plainBytes, int hexDigits)
    {
        byte[] plain = Enumerable.Range(0, plainBytes).Select(i => (byte)(i * 37)).ToArray();
        string cipher = CUtility.DesEncrypt(plain, Key);
        Assert.Equal(hexDigits, cipher.Length);
        Assert.Matches("^[0-9A-F]*$", cipher);
        Assert.Equal(plain, CUtility.DesDecrypt(cipher, Key));
        Assert.Equal(plain, CUtility.DesDecrypt(cipher.ToLowerInvariant(), Key));
        Assert.Equal(plain, CUtility.DesDecrypt(cipher + "F", Key)); // a last odd digit is ignored
    }

    [Fact]
    public void Cipher_text_matches_des_cbc_with_the_key_as_iv()
    {
        byte[] key = Encoding.UTF8.GetBytes(Key);
        using var des = DES.Create();
        des.Key = key;
        // The platform's DES is given the key's bytes a second time as IV; text encrypted
        // elsewhere must do the same to be readable by DesDecrypt.
        string expected = Convert.ToHexString(des.EncryptCbc("hello fish"u8, key, PaddingMode.PKCS7));
        Assert.Equal(expected, CUtility.DesEncrypt("hello fish"u8.ToArray(), Key));
    }

    [Fact]
    public void Another_key_never_returns_the_plain_text()
    {
        byte[] plain = Encoding.UTF8.GetBytes("luaMain = {} -- a module of some length");
        string cipher = CUtility.DesEncrypt(plain, Key);
        // DES ignores the lowest bit of each key byte. The last letters y (0x79) and z (0x7A)
        // differ in a higher bit too, so they make different keys; x (0x78) would count as the
        // same key as y and fail here.
        foreach (string other in new[] { "0therK3y", "Sh0alK3z", "abcdefgh", "12345678" })
        {
            try
            {
                Assert.NotEqual(plain, CUtility.DesDecrypt(cipher, other));
            }
            catch (CryptographicException)
            {
                // the usual outcome: the padding check fails
            }
        }
    }

    [Theory]
    [InlineData("Sh0alK3")]          // 7 characters
    [InlineData("Sh0alK3yy")]        // 9 characters
    [InlineData("Sh0alK3é")]         // 8 characters, 9 UTF-8 bytes
    [InlineData("")]
    public void Keys_that_are_not_eight_bytes_are_refused(string key)
    {
        var enc = Assert.Throws<CryptographicException>(() => CUtility.DesEncrypt([1, 2, 3], key));
        Assert.Contains("must be 8 bytes", enc.Message);
        Assert.Throws<CryptographicException>(() => CUtility.DesDecrypt("00112233445566778899AABBCCDDEEFF", key));
    }

    [Theory]
    [InlineData(new byte[] { 0x01, 0x01, 0x01, 0x01, 0x01, 0x01, 0x01, 0x01 })] // weak
    [InlineData(new byte[] { 0x1F, 0x1F, 0x1F, 0x1F, 0x0E, 0x0E, 0x0E, 0x0E })] // weak
    [InlineData(new byte[] { 0x01, 0x1F, 0x01, 0x1F, 0x01, 0x0E, 0x01, 0x0E })] // semi-weak
    public void Weak_and_semi_weak_keys_are_refused(byte[] keyBytes)
    {
        // Bytes below 0x80 are single UTF-8 characters, so the key text turns back into these same
        // eight bytes.
        string key = Encoding.UTF8.GetString(keyBytes);
        var e = Assert.Throws<CryptographicException>(() => CUtility.DesEncrypt([1], key));
        Assert.Contains("weak", e.Message);
        Assert.Throws<CryptographicException>(() => CUtility.DesDecrypt("0011223344556677", key));
    }

    /// <summary>
    /// Both texts have 16 characters, so neither is shortened as an odd last digit; the letters and
    /// the space themselves are refused.
    /// </summary>
    [Theory]
    [InlineData("ZZ11223344556677")]
    [InlineData("0011 22334455667")]
    public void Text_that_is_not_hex_is_an_error(string text) =>
        Assert.Throws<FormatException>(() => CUtility.DesDecrypt(text, Key));

    [Fact]
    public void Utf16_conversions_base64_and_bits()
    {
        Assert.Equal([0x61, 0, 0x62, 0, 0x63, 0], CUtility.String2Bytes("abc"));
        Assert.Equal("abc", CUtility.Bytes2String([0x61, 0, 0x62, 0, 0x63, 0]));
        Assert.Equal("YQBiAGMA", CUtility.String2Base64("abc"));
        Assert.Equal("abc", CUtility.Base642String("YQBiAGMA"));
        // The low byte comes first, each byte from its highest bit: 0x41 gives 01000001 and the
        // zero high byte follows.
        Assert.Equal("0100000100000000", CUtility.String2Binary("A"));
        Assert.Equal("", CUtility.String2Binary(""));
        Assert.Throws<FormatException>(() => CUtility.Base642String("not base64!"));
    }

    [Fact]
    public void Saved_files_are_base64_in_utf16_and_read_back_unchanged()
    {
        string folder = Path.Combine(_dir, "a", "b", "c");
        CUtility.SaveFile("abc", folder, "save.txt");
        string path = folder + "/save.txt";
        byte[] stored = File.ReadAllBytes(path);
        // Three characters are 6 UTF-16 bytes, 8 base64 characters and, stored as UTF-16 without a
        // byte order mark, 16 bytes.
        Assert.Equal(16, stored.Length);
        Assert.Equal(Encoding.Unicode.GetBytes("YQBiAGMA"), stored);

        CUtility.SaveFile("鱼群 🐟 second", folder, "save.txt");
        Assert.Equal("鱼群 🐟 second", CUtility.ReadFile(path));
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void Reading_a_missing_file_gives_empty_text_and_creates_nothing()
    {
        string path = Path.Combine(_dir, "none", "x.txt");
        Assert.Equal("", CUtility.ReadFile(path));
        Assert.False(Directory.Exists(Path.Combine(_dir, "none")));
    }
}
