namespace Tools.Site;

/// <summary>
/// `shoal-tools keygen`: a publisher's Ed25519 key pair. The private key is PKCS#8 PEM, as
/// `openssl genpkey -algorithm ed25519` writes it; the public key is the Base64 of its 32 raw
/// bytes, the value of the client setting "update_public_key".
/// </summary>
public static class KeyGenCommand
{
    public const string Usage = "usage: shoal-tools keygen --out DIR";
    public const string PrivateKeyFile = "update_private.pem";
    public const string PublicKeyFile = "update_public.txt";

    public static int Run(IReadOnlyList<string> args)
    {
        try
        {
            var options = CommandOptions.Parse(args, Usage, "out");
            string dir = options.Require("out");
            (string privatePath, string publicPath) = Write(dir);
            Console.WriteLine($"private key (keep it secret, sign sites with --sign-key): {privatePath}");
            Console.WriteLine($"public key (the client setting {GameSettings.UpdatePublicKey.Key}): {publicPath}");
            return 0;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"{e.Message}\n{e.Usage}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("keygen failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>Writes a new pair into the folder; never replaces an existing private key.</summary>
    public static (string PrivateKey, string PublicKey) Write(string dir)
    {
        Directory.CreateDirectory(dir);
        string privatePath = Path.Combine(dir, PrivateKeyFile);
        string publicPath = Path.Combine(dir, PublicKeyFile);
        using var key = CUpdateSignature.CreateKey();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var writer = new StreamWriter(new FileStream(privatePath, options));
            writer.Write(CUpdateSignature.ExportPrivateKeyPem(key));
        }
        catch (IOException) when (File.Exists(privatePath))
        {
            throw new IOException($"\"{privatePath}\" exists; a key pair is never replaced (move the old one away first)");
        }
        File.WriteAllText(publicPath, CUpdateSignature.ExportPublicKeyBase64(key) + "\n");
        return (privatePath, publicPath);
    }
}
