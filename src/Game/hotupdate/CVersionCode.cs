using System.Globalization;

/// <summary>
/// A version text A.B.C.D: A.B.C is the app (package) version, D the content version.
/// The app part is compared as A × 1000000 + B × 10000 + C × 100, so C weighs 100.
/// </summary>
public readonly record struct CVersionCode(int A, int B, int C, int D)
{
    public long AppValue => A * 1000000L + B * 10000L + C * 100L;

    /// <summary>Four decimal integers joined by "."; surrounding white space (a trailing "\r") is allowed.</summary>
    public static bool TryParse(string text, out CVersionCode version)
    {
        version = default;
        string[] parts = text.Split('.');
        if (parts.Length != 4) return false;
        var n = new int[4];
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return false;
        }
        version = new CVersionCode(n[0], n[1], n[2], n[3]);
        return true;
    }
}
