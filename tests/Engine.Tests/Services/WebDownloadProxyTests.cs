namespace Engine.Tests.Services;

public sealed class WebDownloadProxyTests
{
    // On Linux the runtime takes a proxy only from these variables: with none set, downloads skip the lookup.
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("http_proxy", "http://proxy.example:3128", true)]
    [InlineData("HTTPS_PROXY", "http://proxy.example:3128", true)]
    [InlineData("all_proxy", "socks5://proxy.example:1080", true)]
    [InlineData("http_proxy", "  ", false)]
    [InlineData("no_proxy", "localhost", false)]
    public void A_proxy_is_looked_up_only_when_the_environment_names_one(string? variable, string? value, bool looked)
    {
        // other systems may name a proxy in their own settings: there it is always looked up
        bool expected = looked || !OperatingSystem.IsLinux();
        Assert.Equal(expected, WebDownload.ProxyConfigured(name => name == variable ? value : null));
    }
}
