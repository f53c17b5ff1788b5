using Engine;

/// <summary>
/// The hosts a script's requests may go to: the setting "script_hosts" (host names separated by
/// commas), by default the update endpoint's host. A script reads what the game lets it read, so a
/// request to any other host could carry that away.
/// </summary>
public static class ScriptHosts
{
    /// <summary>Null when a script may request this URL; otherwise the error its request handle reports.</summary>
    public static string? Refusal(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"not an http(s) URL: \"{url}\"";
        string[] allowed = Allowed();
        if (allowed.Contains(uri.IdnHost, StringComparer.OrdinalIgnoreCase)) return null;
        return $"scripts may only send requests to {(allowed.Length == 0 ? "no host" : string.Join(", ", allowed))} (setting \"{GameSettings.ScriptHosts.Key}\"): \"{url}\"";
    }

    private static string[] Allowed()
    {
        string? listed = AppSettings.Current.Get(GameSettings.ScriptHosts.Key);
        if (listed is not null) return listed.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        string? endpoint = AppSettings.Current.Get(GameSettings.UpdateEndpoint.Key);
        if (endpoint is null) return [];
        // "host:port" without a scheme would parse as a scheme named after the host
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            Uri.TryCreate("https://" + endpoint, UriKind.Absolute, out uri);
        return uri is null || uri.IdnHost.Length == 0 ? [] : [uri.IdnHost];
    }
}
