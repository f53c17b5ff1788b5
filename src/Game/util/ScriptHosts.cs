using Engine;

/// <summary>
/// The hosts a script's requests may go to: the setting "script_hosts" (host names separated by
/// commas), by default the update endpoint's host. A script reads what the game lets it read, so a
/// request to any other host could carry that away.
/// </summary>
public static class ScriptHosts
{
    public const string Setting = "script_hosts";

    /// <summary>The largest answer body a script's request keeps, in megabytes.</summary>
    public const string BodySetting = "script_request_mb";
    public const int DefaultBodyMb = 16;

    public static long MaxBodyBytes()
    {
        string? text = AppSettings.Current.Get(BodySetting);
        if (text is null) return DefaultBodyMb * 1024L * 1024L;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int mb) && mb > 0) return mb * 1024L * 1024L;
        throw new InvalidOperationException($"setting \"{BodySetting}\" must be a whole number of megabytes above 0, not \"{text}\"");
    }

    /// <summary>Null when a script may request this URL; otherwise the error its request handle reports.</summary>
    public static string? Refusal(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"not an http(s) URL: \"{url}\"";
        string[] allowed = Allowed();
        if (allowed.Contains(uri.IdnHost, StringComparer.OrdinalIgnoreCase)) return null;
        return $"scripts may only send requests to {(allowed.Length == 0 ? "no host" : string.Join(", ", allowed))} (setting \"{Setting}\"): \"{url}\"";
    }

    private static string[] Allowed()
    {
        string? listed = AppSettings.Current.Get(Setting);
        if (listed is not null) return listed.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        string? endpoint = AppSettings.Current.Get(CAppConst.UpdateEndpointSetting);
        if (endpoint is null) return [];
        // "host:port" without a scheme would parse as a scheme named after the host
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            Uri.TryCreate("https://" + endpoint, UriKind.Absolute, out uri);
        return uri is null || uri.IdnHost.Length == 0 ? [] : [uri.IdnHost];
    }
}
