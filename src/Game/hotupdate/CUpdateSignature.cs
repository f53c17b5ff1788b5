using System.Security.Cryptography;
using NSec.Cryptography;
using PublicKey = NSec.Cryptography.PublicKey;

/// <summary>
/// Ed25519 signatures of update file lists. "files.txt.sig" holds one line: the Base64 of the
/// signature of the exact bytes of "files.txt". A public key is written as the Base64 of its 32 raw bytes.
/// </summary>
public static class CUpdateSignature
{
    public const string SignatureSuffix = ".sig";

    private static readonly SignatureAlgorithm Algorithm = SignatureAlgorithm.Ed25519;

    /// <summary>Whether the signature text is a valid signature of the list by the key; error says why not.</summary>
    public static bool Verify(ReadOnlySpan<byte> list, string signatureText, string publicKeyBase64, out string error)
    {
        if (!TryReadPublicKey(publicKeyBase64, out PublicKey? key, out error)) return false;
        byte[] signature;
        try { signature = Convert.FromBase64String(signatureText.Trim()); }
        catch (FormatException)
        {
            error = "the signature is not Base64";
            return false;
        }
        if (signature.Length != Algorithm.SignatureSize)
        {
            error = $"the signature has {signature.Length} bytes instead of {Algorithm.SignatureSize}";
            return false;
        }
        if (!Algorithm.Verify(key!, list, signature))
        {
            error = "the signature does not match the list and the publisher's key";
            return false;
        }
        error = "";
        return true;
    }

    public static bool TryReadPublicKey(string base64, out PublicKey? key, out string error)
    {
        key = null;
        byte[] raw;
        try { raw = Convert.FromBase64String(base64.Trim()); }
        catch (FormatException)
        {
            error = $"setting \"{GameSettings.UpdatePublicKey.Key}\" is not Base64";
            return false;
        }
        if (!PublicKey.TryImport(Algorithm, raw, KeyBlobFormat.RawPublicKey, out key))
        {
            error = $"setting \"{GameSettings.UpdatePublicKey.Key}\" is not the 32 raw bytes of an Ed25519 public key";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>Reads a PKCS#8 PEM private key (as openssl genpkey -algorithm ed25519 writes it).</summary>
    public static Key ImportPrivateKeyPem(string pem)
    {
        byte[] der = PemBody(pem, "PRIVATE KEY");
        return Key.Import(Algorithm, der, KeyBlobFormat.PkixPrivateKey, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
    }

    public static Key CreateKey() =>
        Key.Create(Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });

    public static string ExportPrivateKeyPem(Key key) =>
        new string(PemEncoding.Write("PRIVATE KEY", key.Export(KeyBlobFormat.PkixPrivateKey))) + "\n";

    public static string ExportPublicKeyBase64(Key key) => Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));

    /// <summary>The signature line of a list: Base64 of the Ed25519 signature of its exact bytes.</summary>
    public static string Sign(Key key, ReadOnlySpan<byte> list) => Convert.ToBase64String(Algorithm.Sign(key, list)) + "\n";

    private static byte[] PemBody(string pem, string label)
    {
        if (!PemEncoding.TryFind(pem, out PemFields fields) || pem[fields.Label] != label)
            throw new FormatException($"not a PEM \"{label}\"");
        return Convert.FromBase64String(pem[fields.Base64Data]);
    }
}
