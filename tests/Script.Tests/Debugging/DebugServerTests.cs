/*
 * Talks to a DebugServer over a real loopback socket, sending requests that are malformed or come
 * at the wrong time. The test thread stands in for the game: it writes a framed message, then
 * polls the debugger while a pool task reads the answer. A bad message must end in a failed reply
 * or a closed connection, and a fresh client must then get a successful initialize.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Script.Debugging;

namespace Script.Tests.Debugging;

/// <summary>The protocol's transport facing a careless or hostile client: it answers or hangs up, the game goes on.</summary>
public sealed class DebugServerTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly ScriptDebugger _debugger = new();
    private readonly DebugServer _server;

    public DebugServerTests()
    {
        _debugger.Bind(_env);
        // Port 0 lets the system pick a free port, so tests running side by side do not collide;
        // clients read the real one from the server's Port.
        _server = new DebugServer(_debugger, 0);
    }

    public void Dispose()
    {
        _server.Dispose();
        _debugger.Dispose();
        _env.Dispose();
    }

    private static byte[] Framed(string json)
    {
        // Content-Length counts bytes, not characters, so the body is encoded before its length is
        // taken.
        byte[] body = Encoding.UTF8.GetBytes(json);
        return [.. Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"), .. body];
    }

    // the game's loop: the session's commands run on this thread while it waits for the reply
    private JsonObject? Reply(NetworkStream stream)
    {
        // The blocking read goes to the pool because this thread has to keep calling Poll; if it
        // waited on the read itself, a command queued for it would not run and no reply would
        // come.
        var reading = Task.Run(() => DebugServer.ReadMessage(stream));
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!reading.IsCompleted && DateTime.UtcNow < until)
        {
            _debugger.Poll();
            Thread.Sleep(5);
        }
        Assert.True(reading.IsCompleted, "no reply and no hang-up");
        // A read that throws counts as a hang-up, the same as a null message, so callers test for
        // null alone.
        return reading.IsFaulted ? null : reading.Result;
    }

    /// <summary>
    /// The last value says what must follow: null for a closed connection, the empty text for a
    /// failed reply with whatever message, other text for a failed reply with exactly that message.
    /// </summary>
    public static TheoryData<string, byte[], string?> Messages => new()
    {
        { "a request of no known kind", Framed("""{"seq":1,"type":"request","command":"reverseContinue"}"""), "\"reverseContinue\" is not supported" },
        { "a field of the wrong type", Framed("""{"seq":1,"type":"request","command":"setBreakpoints","arguments":{"source":{"path":5}}}"""), "" },
        { "values asked for while running", Framed("""{"seq":1,"type":"request","command":"variables","arguments":{"variablesReference":1}}"""), "the scripts are running; pause them first" },
        { "a length past the cap", Encoding.ASCII.GetBytes("Content-Length: 99999999999\r\n\r\n"), null },
        { "no length", Encoding.ASCII.GetBytes("Content-Type: x\r\n\r\n{}"), null },
        { "a body that is no object", Framed("[1,2]"), null },
        { "a type that is no string", Framed("""{"seq":1,"type":5}"""), null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_bad_message_is_answered_as_failed_or_ends_the_connection_and_the_next_client_is_served(string what, byte[] message, string? failure)
    {
        using (var client = new TcpClient("127.0.0.1", _server.Port))
        {
            NetworkStream stream = client.GetStream();
            stream.Write(message);
            JsonObject? reply = Reply(stream);
            if (failure is null) Assert.True(reply is null, $"{what}: the connection should have ended");
            else
            {
                Assert.False((bool)reply!["success"]!, what);
                if (failure.Length > 0) Assert.Equal(failure, (string?)reply["message"]);
            }
        }
        // the session ended with its client; a new one is served
        var until = DateTime.UtcNow.AddSeconds(10);
        // Each try opens a new connection, since one that was turned away cannot be used again;
        // the loop ends with the first reply or fails after ten seconds.
        while (true)
        {
            using var next = new TcpClient("127.0.0.1", _server.Port);
            NetworkStream s = next.GetStream();
            s.Write(Framed("""{"seq":1,"type":"request","command":"initialize","arguments":{}}"""));
            JsonObject? r = Reply(s);
            if (r is not null)
            {
                Assert.True((bool)r["success"]!);
                Assert.Equal("initialize", (string?)r["command"]);
                break;
            }
            // the first client's session may not have closed yet: a second client is turned away meanwhile
            Assert.True(DateTime.UtcNow < until, "no client served after the bad one");
            Thread.Sleep(50);
        }
    }
}
