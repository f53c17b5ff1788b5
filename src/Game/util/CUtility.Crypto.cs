using System.Security.Cryptography;
using System.Text;
using Engine;

/// <summary>
/// Stateless helpers shared by the game and its scripts. This half: text and bytes, Base64, a
/// bit-string view of text, MD5 digests, DES with hexadecimal cipher text, and Base64-wrapped text files.
/// </summary>
public static partial class CUtility
{
    // UTF-16 little-endian without a byte-order mark: the encoding of every text/bytes helper here
    private static readonly Encoding Utf16 = new UnicodeEncoding(bigEndian: false, byteOrderMark: false);

    /// <summary>MD5 of the UTF-8 bytes of the text, as 32 lower-case hex digits.</summary>
    public static string Md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 of a file's whole content, as 32 lower-case hex digits (a file of the game's folders).</summary>
    public static string Md5file(string file)
    {
        try
        {
            using FileStream stream = File.OpenRead(GameFolders.ForRead(file));
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            // Exact text, not a leftover: log readers and the crypto tests match the "md5file() fail, error:" prefix.
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static long LenOfFile(string file)
    {
        using FileStream stream = File.OpenRead(GameFolders.ForRead(file));
        return stream.Length;
    }

    /// <summary>DES-CBC with PKCS#7 padding, key and IV the UTF-8 bytes of sKey; the cipher bytes as upper-case hex.</summary>
    public static string DesEncrypt(byte[] byteArray, string sKey)
    {
        using DES des = CreateDes(sKey, out byte[] iv);
        return Convert.ToHexString(des.EncryptCbc(byteArray, iv, PaddingMode.PKCS7));
    }

    /// <summary>Reads hex cipher text (either case; a last odd digit is ignored) and returns the plain bytes.</summary>
    public static byte[] DesDecrypt(string stringToDecrypt, string sKey)
    {
        using DES des = CreateDes(sKey, out byte[] iv);
        ReadOnlySpan<char> hex = stringToDecrypt.AsSpan(0, stringToDecrypt.Length & ~1);
        byte[] cipher = Convert.FromHexString(hex);
        return des.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }

    private static DES CreateDes(string sKey, out byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(sKey);
        byte[] key = Encoding.UTF8.GetBytes(sKey);
        if (key.Length != 8)
            throw new CryptographicException($"DES key must be 8 bytes in UTF-8, got {key.Length}");
        if (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key))
            throw new CryptographicException("DES key is a weak or semi-weak key");
        DES des = DES.Create();
        des.Key = key;
        iv = key;
        return des;
    }

    public static byte[] String2Bytes(string str) => Utf16.GetBytes(str);

    public static string Bytes2String(byte[] bytes) => Utf16.GetString(bytes);

    /// <summary>Eight "0"/"1" characters per UTF-16LE byte, most significant bit first.</summary>
    public static string String2Binary(string str)
    {
        byte[] bytes = String2Bytes(str);
        var sb = new StringBuilder(bytes.Length * 8);
        foreach (byte b in bytes)
        {
            for (int bit = 7; bit >= 0; bit--) sb.Append((b >> bit & 1) == 0 ? '0' : '1');
        }
        return sb.ToString();
    }

    public static string String2Base64(string str) => Convert.ToBase64String(String2Bytes(str));

    public static string Base642String(string str) => Bytes2String(Convert.FromBase64String(str));

    /// <summary>Stores text Base64-wrapped (both layers UTF-16LE) at folderPath/fileName, creating the folders.</summary>
    public static void SaveFile(string content, string folderPath, string fileName)
    {
        string base64 = String2Base64(content);
        string path = GameFolders.ForWrite(folderPath + "/" + fileName);
        Directory.CreateDirectory(GameFolders.ForWrite(folderPath));
        // through a temporary file: a crash mid-write leaves the previous content, not half of the new
        AtomicFile.WriteAllBytes(path, String2Bytes(base64));
    }

    /// <summary>The text SaveFile stored at the path, or the empty text when there is no file.</summary>
    public static string ReadFile(string filePath)
    {
        string path = GameFolders.ForRead(filePath);
        if (!File.Exists(path)) return "";
        return Base642String(Bytes2String(File.ReadAllBytes(path)));
    }
}
