using System.Net.Sockets;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine;
using Script;
using Script.Debugging;

namespace Bench;

/// <summary>
/// What the script debugger costs a steady frame of the game (the menu, and the school scene with
/// its scene script), against the same frame without it: with the debug port open and no client;
/// with a client attached over the protocol and no breakpoint; and with breakpoints set in a
/// function the frame never runs (every thread then carries the line hook, no stop happens).
/// The loop polls the debugger between frames as the client's loop does.
/// </summary>
public class DebuggerFrameBench : IDisposable
{
    public const int Frames = 300;
    private const float Dt = 1f / 45f;
    private const string Key = "B3nchK3y";

    private Runtime _runtime = null!;
    private string _persistent = "";
    private ScriptDebugger? _debugger;
    private DebugServer? _server;
    private TcpClient? _client;

    [Params("menu", "school")]
    public string Screen { get; set; } = "menu";

    private void Boot()
    {
        LuaEnv env = BenchContent.BootGame(Key, Dt, out _runtime, out _persistent);
        if (Screen == "school")
        {
            env.DoString("require('sceneFlow'):enter(2)");
            for (int i = 0; i < 600; i++) _runtime.Step(Dt);
        }
        for (int i = 0; i < 100; i++) _runtime.Step(Dt);
    }

    private void OpenPort()
    {
        _debugger = new ScriptDebugger();
        // the scripts' environment belongs to the Lua host, which closes it
        _debugger.Bind(CLuaMgr.Instance.GetLuaEnv());
        _server = new DebugServer(_debugger, 0);
    }

    // a client as an editor attaches: initialize, attach, breakpoints, configurationDone
    private void AttachClient(bool withBreakpoints)
    {
        OpenPort();
        _client = new TcpClient("127.0.0.1", _server!.Port);
        NetworkStream stream = _client.GetStream();
        int seq = 0;
        void Send(string command, JsonObject? args) =>
            DebugServer.WriteMessage(stream, new JsonObject { ["seq"] = ++seq, ["type"] = "request", ["command"] = command, ["arguments"] = args ?? [] });
        // the replies are read and dropped on their own thread, so the socket never fills
        new Thread(() => { try { while (DebugServer.ReadMessage(stream) is not null) { } } catch (IOException) { } }) { IsBackground = true }.Start();
        Send("initialize", new JsonObject { ["adapterID"] = "lua" });
        Send("attach", null);
        if (withBreakpoints)
        {
            // sceneFlow:leave, code the steady frame does not run (found by its text, so edits above it do not move it)
            string[] flow = File.ReadAllLines(Path.Combine(BenchContent.Source, "lua", "sceneFlow.lua"));
            int leave = Array.IndexOf(flow, "function sceneFlow:leave()") + 2;
            Send("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = "lua/sceneFlow.lua" }, ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = leave }) });
        }
        Send("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray("uncaught") });
        Send("configurationDone", null);
        for (int i = 0; i < 30; i++) Step();
    }

    [GlobalSetup(Target = nameof(NoDebugger))]
    public void SetupNoDebugger() => Boot();

    [GlobalSetup(Target = nameof(PortOpen))]
    public void SetupPortOpen()
    {
        Boot();
        OpenPort();
    }

    [GlobalSetup(Target = nameof(ClientAttached))]
    public void SetupClientAttached()
    {
        Boot();
        AttachClient(withBreakpoints: false);
    }

    [GlobalSetup(Target = nameof(ClientAttachedWithBreakpoints))]
    public void SetupClientAttachedWithBreakpoints()
    {
        Boot();
        AttachClient(withBreakpoints: true);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _client?.Dispose();
        _server?.Dispose();
        _debugger?.Dispose();
        CLuaMgr.Instance.Dispose();
        try { Directory.Delete(_persistent, recursive: true); } catch (IOException) { }
    }

    private void Step()
    {
        _runtime.Step(Dt);
        _debugger?.Poll();
    }

    private void Run()
    {
        for (int i = 0; i < Frames; i++) Step();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void NoDebugger() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PortOpen() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ClientAttached() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ClientAttachedWithBreakpoints() => Run();
}
