/*
 * Accepts debugger clients on a loopback port and carries their messages. The accept thread gives
 * a client a DebugAdapter and a thread running Serve, which passes each message from ReadMessage
 * to Handle until that returns false, the stream ends or an error is caught. _session marks the
 * single place as taken: Accept fills it and Serve empties it on the way out. WriteMessage does no
 * locking itself; DebugAdapter.Send holds the lock around it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Script.Logging;

namespace Script.Debugging;

/// <summary>
/// The Debug Adapter Protocol's transport on a loopback TCP port: Content-Length framed JSON
/// messages, one client at a time (a second one is turned away while the first stays). Messages
/// are read on a thread of their own; writing is safe from any thread.
/// </summary>
public sealed class DebugServer : IDisposable
{
    private const int MaxMessageBytes = 16 * 1024 * 1024;

    private readonly TcpListener _listener;
    private readonly ScriptDebugger _debugger;
    private readonly Thread _acceptor;
    private volatile bool _stopping;
    private DebugAdapter? _session;

    /// <summary>Listens on 127.0.0.1 at the port (0: any free one, see <see cref="Port"/>).</summary>
    public DebugServer(ScriptDebugger debugger, int port)
    {
        _debugger = debugger;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read back from the listener, because with port 0 the system picks the number.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptor = new Thread(Accept) { IsBackground = true, Name = "debug adapter" };
        _acceptor.Start();
    }

    public int Port { get; }

    /// <summary>A client has sent configurationDone (its breakpoints are set).</summary>
    public bool ClientReady => _session is { Configured: true };

    private void Accept()
    {
        while (!_stopping)
        {
            TcpClient client;
            // Stopping the listener in Dispose makes this blocked call throw, which is how the
            // accept thread ends.
            try { client = _listener.AcceptTcpClient(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            if (_session is not null)
            {
                ScriptLog.Warning("debugger: a second client was turned away; one is attached already");
                client.Dispose();
                continue;
            }
            // WriteMessage sends header and body as separate small writes, which could otherwise
            // be held back to be merged.
            client.NoDelay = true;
            var session = new DebugAdapter(_debugger, client.GetStream());
            // Set before the thread starts, so that Serve cannot clear it first and leave an ended
            // session in place.
            _session = session;
            ScriptLog.Info($"debugger: client attached from {client.Client.RemoteEndPoint}");
            new Thread(() => Serve(client, session)) { IsBackground = true, Name = "debug adapter session" }.Start();
        }
    }

    private void Serve(TcpClient client, DebugAdapter session)
    {
        try
        {
            using (client)
            {
                Stream stream = client.GetStream();
                while (!_stopping && ReadMessage(stream) is { } message)
                {
                    if (!session.Handle(message)) break;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            ScriptLog.Warning("debugger: client connection ended: " + e.Message);
        }
        finally
        {
            // Closed comes before the place is freed, so this session's Detach is posted ahead of
            // the next client's Attach.
            session.Closed();
            _session = null;
            ScriptLog.Info("debugger: client detached");
        }
    }

    /// <summary>One framed message, or null at the end of the stream.</summary>
    internal static JsonObject? ReadMessage(Stream stream)
    {
        int length = -1;
        var line = new StringBuilder();
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0) return null;
            // Bytes gather up to a line feed and carriage returns are dropped. For
            // "Content-Length: 5\r\n\r\n" the first line sets length to 5, and the empty second
            // one ends the header.
            if (b != '\n')
            {
                if (b != '\r') line.Append((char)b);
                if (line.Length > 1024) throw new FormatException("header line too long");
                continue;
            }
            if (line.Length == 0) break;
            string header = line.ToString();
            line.Clear();
            int colon = header.IndexOf(':');
            if (colon > 0 && header[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                length = int.TryParse(header[(colon + 1)..].Trim(), out int n) && n >= 0 && n <= MaxMessageBytes ? n : throw new FormatException("bad Content-Length");
        }
        if (length < 0) throw new FormatException("message without Content-Length");
        byte[] body = new byte[length];
        // A stream that ends inside the body throws here, unlike one that ends in the header,
        // which returns null.
        stream.ReadExactly(body);
        return JsonNode.Parse(body) as JsonObject ?? throw new FormatException("message is not a JSON object");
    }

    internal static void WriteMessage(Stream stream, JsonObject message)
    {
        // Encoded first because Content-Length counts bytes, not characters.
        byte[] body = Encoding.UTF8.GetBytes(message.ToJsonString());
        byte[] header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
        stream.Write(header);
        stream.Write(body);
        stream.Flush();
    }

    public void Dispose()
    {
        _stopping = true;
        _session?.Terminate();
        _listener.Stop();
        _listener.Dispose();
        _acceptor.Join(1000);
    }
}
