/*
 * Checks that a failed web request reports through its handle, with an error text and empty
 * content, rather than by throwing. Refused URLs must be finished as soon as Get returns, while a
 * real connection attempt is polled by Wait.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Services;

// one test needs a port that stays free between its probe and its request
[Collection(Testing.ProcessWide.Name)]
public class WebRequestTests
{
    /// <summary>
    /// Polls every 10 ms for at most 20 seconds, so a request that hangs fails the test instead of
    /// blocking the run.
    /// </summary>
    private static WebRequest Wait(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(request.IsDone, "request did not finish");
        return request;
    }

    [Theory]
    [InlineData("http://update.shoal.invalid/files.txt", "plain http is only allowed to loopback addresses")]
    [InlineData("ftp://127.0.0.1/x", "not an http(s) URL")]
    [InlineData("not a url", "not an http(s) URL")]
    public void Requests_that_must_not_be_sent_fail_through_the_handle_at_once(string url, string error)
    {
        WebRequest request = WebRequest.Get(url);
        Assert.True(request.IsDone);
        Assert.Contains(error, request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void An_unreachable_address_is_reported_as_the_error_text()
    {
        // A port that was free a moment ago: nothing listens there.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Port 0 lets the system choose, so the real number is known only after Start. Stop must
        // come before the request, or the probe would accept the connection.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        WebRequest request = Wait(WebRequest.Get($"http://127.0.0.1:{port}/version.txt"));

        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
    }
}
