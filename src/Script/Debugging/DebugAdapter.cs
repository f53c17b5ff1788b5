/*
 * Turns one client's protocol messages into debugger calls, and the debugger's events into
 * messages. Handle runs on the thread that reads the connection: it answers initialize, pause and
 * disconnect there, and posts other requests to the debugger, where Run picks a handler and sends
 * its result, or the message of its exception, as the response. Stack, scope and variable requests
 * go through Inspector, which throws while the scripts run. Events flow the other way through the
 * On handlers, from the moment initialize subscribes them. Responses and events meet in Send,
 * which numbers and writes them under one lock until the connection is marked closed.
 */
using System.Text.Json.Nodes;

namespace Script.Debugging;

/// <summary>
/// One client's session: the protocol's requests turned into the debugger's commands (run on the
/// game's main thread) and its events turned into messages. Lua runs on one thread, so the client
/// sees one thread, "main"; coroutines show as the frames they run.
/// </summary>
internal sealed class DebugAdapter
{
    /// <summary>
    /// The threads reply and the stopped event must carry the same id, or the client could not
    /// match a stop to its thread.
    /// </summary>
    private const int ThreadId = 1;

    private readonly ScriptDebugger _debugger;
    private readonly Stream _stream;
    /// <summary>
    /// Guards _seq and the stream together: the reading thread and posted work both send, and a
    /// frame must not be cut by another.
    /// </summary>
    private readonly Lock _writeGate = new();
    private int _seq;
    /// <summary>
    /// Goes from false to true once, on a failed write or in Closed; from then on Send drops
    /// messages without an error.
    /// </summary>
    private volatile bool _closed;

    public DebugAdapter(ScriptDebugger debugger, Stream stream)
    {
        _debugger = debugger;
        _stream = stream;
    }

    /// <summary>
    /// Turns true when the posted configurationDone runs and stays true for the session;
    /// DebugServer.ClientReady reads it.
    /// </summary>
    public bool Configured { get; private set; }

    /// <summary>Handles a message on the reading thread; false once the client has asked to leave.</summary>
    public bool Handle(JsonObject message)
    {
        // Anything but a request is skipped, and true keeps the read loop going.
        if ((string?)message["type"] != "request") return true;
        string command = (string?)message["command"] ?? "";
        JsonObject args = message["arguments"] as JsonObject ?? [];
        switch (command)
        {
            case "initialize":
                Respond(message, Capabilities());
                // Posted after the response is written, so the client gets the capabilities before
                // the initialized event. The handlers are hooked up before Attach so that an event
                // raised while attaching is not missed.
                _debugger.Post(() =>
                {
                    Subscribe();
                    _debugger.Attach();
                    SendEvent("initialized", null);
                });
                return true;
            case "pause":
                // Called straight from the reading thread, so a pause does not queue behind posted
                // commands.
                _debugger.RequestPause();
                Respond(message, null);
                return true;
            case "disconnect" or "terminate":
                // answered before the connection closes; the game lets go of the scripts on its own thread
                Respond(message, null);
                _debugger.Post(() =>
                {
                    Unsubscribe();
                    _debugger.Detach();
                });
                // False ends the loop in DebugServer.Serve, which then calls Closed; that posts
                // Unsubscribe and Detach a second time, so both must bear being repeated.
                return false;
            default:
                _debugger.Post(() => Run(message, command, args));
                return true;
        }
    }

    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsLogPoints"] = true,
        ["supportsSetVariable"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportTerminateDebuggee"] = false,
        ["exceptionBreakpointFilters"] = new JsonArray(
            new JsonObject { ["filter"] = "all", ["label"] = "Any script error", ["description"] = "Stop on every error a script raises, also those a pcall catches", ["default"] = false },
            new JsonObject { ["filter"] = "uncaught", ["label"] = "Uncaught script errors", ["description"] = "Stop on errors no script catches", ["default"] = true }),
    };

    // on the main thread
    private void Run(JsonObject request, string command, JsonObject args)
    {
        try
        {
            // A null body still means success, and the response then has no body field. A handler
            // reports failure by throwing.
            JsonObject? body = command switch
            {
                "attach" or "launch" => null,
                "configurationDone" => Configure(),
                "setBreakpoints" => SetBreakpoints(args),
                "setExceptionBreakpoints" => SetExceptionBreakpoints(args),
                "threads" => new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = ThreadId, ["name"] = "main" }) },
                "continue" => Resume(ResumeKind.Continue, new JsonObject { ["allThreadsContinued"] = true }),
                "next" => Resume(ResumeKind.StepOver, null),
                "stepIn" => Resume(ResumeKind.StepIn, null),
                "stepOut" => Resume(ResumeKind.StepOut, null),
                "stackTrace" => StackTrace(args),
                "scopes" => Scopes(args),
                "variables" => Variables(args),
                "evaluate" => Evaluate(args),
                "setVariable" => SetVariable(args),
                _ => throw new NotSupportedException($"\"{command}\" is not supported"),
            };
            Respond(request, body);
        }
        catch (Exception e)
        {
            // a request the client got wrong (or one that fails) is answered as failed; the game goes on
            Respond(request, null, e.Message);
        }
    }

    private JsonObject? Configure()
    {
        Configured = true;
        return null;
    }

    private JsonObject SetBreakpoints(JsonObject args)
    {
        string path = (string?)args["source"]?["path"] ?? (string?)args["source"]?["name"] ?? throw new ArgumentException("setBreakpoints needs a source path");
        // Entries that are not objects are skipped, and a missing line becomes 0. Without a
        // breakpoints array the debugger gets an empty sequence for this path.
        var wanted = (args["breakpoints"] as JsonArray ?? []).OfType<JsonObject>()
            .Select(b => ((int?)b["line"] ?? 0, (string?)b["condition"], (string?)b["hitCondition"], (string?)b["logMessage"]));
        var set = _debugger.SetBreakpoints(path, wanted);
        return new JsonObject { ["breakpoints"] = new JsonArray([.. set.Select(Breakpoint)]) };
    }

    private static JsonNode Breakpoint(LineBreakpoint b)
    {
        var o = new JsonObject
        {
            ["id"] = b.Id,
            ["verified"] = b.Verified,
            ["line"] = b.Line,
            ["source"] = new JsonObject { ["name"] = b.Module + ".lua", ["path"] = b.Path },
        };
        if (b.Message is not null) o["message"] = b.Message;
        return o;
    }

    private JsonObject? SetExceptionBreakpoints(JsonObject args)
    {
        var filters = (args["filters"] as JsonArray ?? []).Select(f => (string?)f).ToHashSet();
        // "all" switches on both kinds: ["all"] gives caught and uncaught, ["uncaught"] gives
        // uncaught alone, and an empty list switches both off.
        _debugger.SetExceptionFilters(caught: filters.Contains("all"), uncaught: filters.Contains("all") || filters.Contains("uncaught"));
        return null;
    }

    private JsonObject? Resume(ResumeKind kind, JsonObject? body)
    {
        // Checked first, so a step or continue sent while the scripts run is answered as failed
        // through Run.
        if (!_debugger.IsPaused) throw new InvalidOperationException("the scripts are not paused");
        _debugger.Resume(kind);
        return body;
    }

    private FrameInspector Inspector => _debugger.Inspector ?? throw new InvalidOperationException("the scripts are running; pause them first");

    private JsonObject StackTrace(JsonObject args)
    {
        var frames = Inspector.Frames();
        int start = Math.Max(0, (int?)args["startFrame"] ?? 0);
        // Missing, zero or negative levels mean all frames from start on. With 10 frames,
        // startFrame 8 and levels 5, the reply holds the frames with ids 9 and 10, while
        // totalFrames stays 10.
        int levels = (int?)args["levels"] is int n and > 0 ? n : frames.Count;
        var shown = frames.Skip(start).Take(levels).Select(f =>
        {
            var o = new JsonObject { ["id"] = f.Id, ["name"] = f.Name, ["line"] = f.Line, ["column"] = 1 };
            // A frame outside a module file, such as a host function, has no path to open, so it
            // gets a hint to be shown less prominently instead of a source.
            if (f.Path is not null) o["source"] = new JsonObject { ["name"] = f.Module + ".lua", ["path"] = f.Path };
            else o["presentationHint"] = "subtle";
            return (JsonNode)o;
        });
        return new JsonObject { ["stackFrames"] = new JsonArray([.. shown]), ["totalFrames"] = frames.Count };
    }

    private JsonObject Scopes(JsonObject args)
    {
        // Frame ids count from 1, the innermost frame shown, which also serves when the client
        // names none.
        int frame = (int?)args["frameId"] ?? 1;
        var scopes = Inspector.Scopes(frame).Select(s => (JsonNode)new JsonObject
        {
            ["name"] = s.Name,
            ["variablesReference"] = s.Reference,
            ["expensive"] = s.Expensive,
            ["presentationHint"] = s.Name == "Locals" ? "locals" : s.Name == "Globals" ? "globals" : null,
        });
        return new JsonObject { ["scopes"] = new JsonArray([.. scopes]) };
    }

    private JsonObject Variables(JsonObject args)
    {
        // References start at 1, so a missing one becomes 0, which the inspector rejects and Run
        // answers as failed.
        int reference = (int?)args["variablesReference"] ?? 0;
        var vars = Inspector.Variables(reference).Select(v => (JsonNode)Variable(v, "value"));
        return new JsonObject { ["variables"] = new JsonArray([.. vars]) };
    }

    /// <summary>
    /// The protocol calls the value "result" in an evaluate reply and "value" elsewhere; the name
    /// is added for "value" only.
    /// </summary>
    private static JsonObject Variable(VariableInfo v, string valueName)
    {
        var o = new JsonObject { [valueName] = v.Value, ["type"] = v.Type, ["variablesReference"] = v.Reference };
        if (valueName == "value") o["name"] = v.Name;
        return o;
    }

    private JsonObject Evaluate(JsonObject args)
    {
        string expression = (string?)args["expression"] ?? throw new ArgumentException("evaluate needs an expression");
        var result = Inspector.Evaluate(expression, (int?)args["frameId"] ?? 1);
        return Variable(result, "result");
    }

    private JsonObject SetVariable(JsonObject args)
    {
        // The value is an expression to evaluate, not literal text; a missing one is evaluated as
        // nil.
        var result = Inspector.SetVariable((int?)args["variablesReference"] ?? 0, (string?)args["name"] ?? "", (string?)args["value"] ?? "nil");
        return Variable(result, "value");
    }

    // ---- events

    private void Subscribe()
    {
        _debugger.Stopped += OnStopped;
        _debugger.Output += OnOutput;
        _debugger.BreakpointChanged += OnBreakpointChanged;
    }

    /// <summary>
    /// Removing a handler that is not subscribed does nothing, so this may run twice, or without
    /// Subscribe having run.
    /// </summary>
    private void Unsubscribe()
    {
        _debugger.Stopped -= OnStopped;
        _debugger.Output -= OnOutput;
        _debugger.BreakpointChanged -= OnBreakpointChanged;
    }

    private void OnStopped(StopReason r)
    {
        var body = new JsonObject
        {
            ["reason"] = r.Reason,
            ["description"] = r.Description,
            ["threadId"] = ThreadId,
            ["allThreadsStopped"] = true,
        };
        // Text and breakpoint ids are left out when the stop has none, rather than sent as null.
        if (r.Text is not null) body["text"] = r.Text;
        if (r.BreakpointIds is not null) body["hitBreakpointIds"] = new JsonArray([.. r.BreakpointIds.Select(id => (JsonNode)id)]);
        SendEvent("stopped", body);
    }

    private void OnOutput(string text) => SendEvent("output", new JsonObject { ["category"] = "console", ["output"] = text });

    private void OnBreakpointChanged(LineBreakpoint b) => SendEvent("breakpoint", new JsonObject { ["reason"] = "changed", ["breakpoint"] = Breakpoint(b) });

    /// <summary>The connection ended (the client left or dropped): the game runs on without it.</summary>
    public void Closed()
    {
        // Set before the post, so events raised until the posted Unsubscribe runs are dropped
        // instead of written to a dead connection.
        _closed = true;
        _debugger.Post(() =>
        {
            Unsubscribe();
            _debugger.Detach();
        });
    }

    /// <summary>The game is ending: the client is told so.</summary>
    public void Terminate()
    {
        // Must come before the close, since nothing can be written afterwards. Closing the stream
        // also ends a read that Serve is blocked in.
        SendEvent("terminated", null);
        _stream.Close();
    }

    private void Respond(JsonObject request, JsonObject? body, string? error = null)
    {
        var response = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = (int?)request["seq"] ?? 0,
            ["command"] = (string?)request["command"],
            ["success"] = error is null,
        };
        if (error is not null) response["message"] = error;
        if (body is not null) response["body"] = body;
        Send(response);
    }

    private void SendEvent(string name, JsonObject? body)
    {
        var message = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body is not null) message["body"] = body;
        Send(message);
    }

    private void Send(JsonObject message)
    {
        if (_closed) return;
        lock (_writeGate)
        {
            // Numbered inside the lock, so the order on the wire matches the numbers: the first
            // message gets 1, the next 2.
            message["seq"] = ++_seq;
            // A broken connection only marks the session closed; the exception does not reach the
            // debugger code that raised the event.
            try { DebugServer.WriteMessage(_stream, message); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { _closed = true; }
        }
    }
}
