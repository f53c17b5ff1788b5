using Desktop.Rendering;
using Engine;
using Raylib_cs;
using Script;
using Script.Debugging;

namespace Desktop.Debugging;

/// <summary>
/// The scripts' debugger behind --debug-port (setting "debug_port"): a Debug Adapter Protocol
/// server on the loopback address, bound to each Lua environment the game starts. While a script
/// is paused the frame loop stands still and the window keeps drawing the last scene state; the
/// pause is left out of the next frame's length.
/// </summary>
internal sealed class DebugPort : IDisposable
{
    private readonly ScriptDebugger _debugger = new();
    private readonly DebugServer _server;
    private bool _waitForClient;

    private DebugPort(int port, bool waitForClient, string? contentSource, Runtime runtime, SceneRenderer? renderer)
    {
        _debugger.ContentSource = contentSource is null ? null : Path.GetFullPath(contentSource);
        _debugger.WhilePaused = () => KeepWindowAlive(runtime, renderer);
        _server = new DebugServer(_debugger, port);
        _waitForClient = waitForClient;
        CLuaMgr.ScriptsStarting += Bind;
        Log.Info($"debugger: listening on 127.0.0.1:{_server.Port}" + (waitForClient ? "; the scripts start once a client is attached" : ""));
    }

    /// <summary>The port from the setting (0 or unset: no debugger); null when off.</summary>
    public static DebugPort? Open(DesktopOptions options, Runtime runtime, SceneRenderer? renderer)
    {
        int port;
        try { port = GameSettings.DebugPort.Value; }
        catch (InvalidOperationException e)
        {
            Log.Error($"{e.Message}; no debugger");
            return null;
        }
        if (port == 0)
        {
            if (options.DebugWait) Log.Warning("--debug-wait without a debug port: nothing to wait for");
            return null;
        }
        try
        {
            return new DebugPort(port, options.DebugWait, options.WatchDir, runtime, renderer);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error($"debugger: port {port} cannot be opened ({e.Message}); the game runs without a debugger");
            return null;
        }
    }

    /// <summary>Between frames: the client's requests; returns the time the game stood paused, which the frame does not count.</summary>
    public TimeSpan Poll()
    {
        _debugger.Poll();
        return _debugger.TakePausedTime();
    }

    private void Bind(LuaEnv env)
    {
        _debugger.Bind(env);
        if (!_waitForClient) return;
        // only before the first scripts: a later start of the scripts runs on at once
        _waitForClient = false;
        Log.Info("debugger: waiting for a client before the scripts start");
        _debugger.WaitFor(() => _server.ClientReady || Raylib.IsWindowReady() && Raylib.WindowShouldClose());
    }

    private void KeepWindowAlive(Runtime runtime, SceneRenderer? renderer)
    {
        if (renderer is null) return;
        // the window's close button ends the pause: the loop then sees it and quits
        if (Raylib.WindowShouldClose())
        {
            _debugger.Detach();
            return;
        }
        try { renderer.Render(runtime); }
        catch (Exception e) { Log.Exception(e, "render while paused"); }
    }

    public void Dispose()
    {
        CLuaMgr.ScriptsStarting -= Bind;
        _server.Dispose();
        _debugger.Dispose();
    }
}
