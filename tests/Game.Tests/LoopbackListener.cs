using System.Net;
using System.Net.Sockets;

namespace Game.Tests;

/// <summary>
/// Starts an HTTP listener on a loopback port of its own. The listeners of one process share one
/// socket per port, so two tests that picked the same port would serve, and close, each other's
/// requests: a port is handed out once per process, and a port another process took meanwhile is
/// left for the next.
/// </summary>
public static class LoopbackListener
{
    private static readonly HashSet<int> HandedOut = [];

    public static (HttpListener Listener, int Port) Start()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = NewPort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                Close(listener);
            }
        }
    }

    /// <summary>
    /// Closes a listener. Closing looks its port up again and binds it anew when it no longer holds it
    /// (after a failed start, or a stop), which throws once another process took the port: the
    /// port is let go either way, so a retry or a test's end must go on regardless.
    /// </summary>
    public static void Close(HttpListener listener)
    {
        try { listener.Close(); }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or System.Net.Sockets.SocketException) { }
    }

    private static int NewPort()
    {
        while (true)
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            lock (HandedOut)
            {
                if (HandedOut.Add(port)) return port;
            }
        }
    }
}
