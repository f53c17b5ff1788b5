using System.Globalization;

/// <summary>
/// A version text A.B.C.D: A.B.C is the app (package) version, D the content version.
/// The app part is compared as A × 1000000 + B × 10000 + C × 100, so C weighs 100.
/// </summary>
public readonly record struct CVersionCode(int A, int B, int C, int D) : IComparable<CVersionCode>
{
    public long AppValue => A * 1000000L + B * 10000L + C * 100L;

    /// <summary>
    /// Four canonical non-negative decimal integers joined by "." (digits only, no sign, no leading
    /// zero, each fitting 32 bits). White space around the whole text (a trailing "\r") is allowed.
    /// </summary>
    public static bool TryParse(string text, out CVersionCode version)
    {
        version = default;
        string[] parts = text.Trim().Split('.');
        if (parts.Length != 4) return false;
        var n = new int[4];
        for (int i = 0; i < 4; i++)
        {
            string part = parts[i];
            if (part.Length == 0 || part.Length > 10 || !part.All(char.IsAsciiDigit) || (part.Length > 1 && part[0] == '0')) return false;
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return false;
        }
        version = new CVersionCode(n[0], n[1], n[2], n[3]);
        return true;
    }

    /// <summary>Orders as the update flow does: by the app value, then by the content version.</summary>
    public int CompareTo(CVersionCode other)
    {
        int app = AppValue.CompareTo(other.AppValue);
        return app != 0 ? app : D.CompareTo(other.D);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{A}.{B}.{C}.{D}");
}
