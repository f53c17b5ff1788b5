using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Script.Binding;
using Script.Native;

namespace Script.Debugging;

/// <summary>One stack frame of the stopped script as the editor shows it.</summary>
public sealed record StackFrameInfo(int Id, string Name, string? Module, string? Path, int Line);

/// <summary>A scope of a frame (its locals, its function's upvalues, its module's globals).</summary>
public sealed record ScopeInfo(string Name, int Reference, bool Expensive);

/// <summary>A value as the editor shows it; Reference > 0 when it has members to expand.</summary>
public sealed record VariableInfo(string Name, string Value, string Type, int Reference);

/// <summary>
/// The frames and values of a stopped script, valid while it stays stopped. Reading never runs
/// script code: tables are walked raw (no __index, __pairs or __tostring), host objects show
/// their fields and those properties whose getter only returns a field. Evaluating an
/// expression runs it, with the frame's locals and upvalues in sight.
/// </summary>
public sealed unsafe class FrameInspector : IDisposable
{
    private const int MaxShownString = 200;

    private readonly LuaEnv _env;
    private readonly string? _contentSource;
    private readonly List<int> _levels = [];
    // a reference's target: a frame's scope, a Lua value held in the registry, or a host object
    private readonly List<object> _handles = [];
    private readonly List<int> _registryRefs = [];

    private sealed record FrameScope(int Level, string Kind);
    private sealed record LuaValue(int Ref);
    private sealed record HostValue(object Value);

    public FrameInspector(LuaEnv env, IntPtr thread, string? contentSource)
    {
        _env = env;
        Thread = thread;
        _contentSource = contentSource;
        var ar = default(LuaDebug);
        int firstModuleFrame = -1;
        for (int level = 0; LuaApi.lua_getstack(thread, level, &ar) != 0; level++)
        {
            LuaApi.GetInfo(thread, "S", &ar);
            if (firstModuleFrame < 0 && ar.Source is not null && ar.Source[0] == (byte)'@') firstModuleFrame = _levels.Count;
            _levels.Add(level);
        }
        // an error stops inside the host's handler, error() and the binding's helpers: the script's frame comes first
        if (firstModuleFrame > 0) _levels.RemoveRange(0, firstModuleFrame);
    }

    /// <summary>The Lua thread (main or coroutine) that stopped.</summary>
    public IntPtr Thread { get; }

    private IntPtr L => Thread;

    public IReadOnlyList<StackFrameInfo> Frames()
    {
        var frames = new List<StackFrameInfo>(_levels.Count);
        for (int i = 0; i < _levels.Count; i++)
        {
            var ar = Activation(i + 1);
            LuaApi.GetInfo(L, "Sln", &ar);
            string what = LuaApi.Utf8(ar.What) ?? "";
            string? chunk = LuaApi.Utf8(ar.Source);
            string? module = chunk is null ? null : ChunkSource.ModuleOf(chunk);
            // a function called from the host or by a tail call has no name Lua could find: where it is defined names it
            string name = LuaApi.Utf8(ar.Name) ?? (what == "main" ? "(main chunk)" : what == "C" ? "(host)" : module is not null ? $"(function {module}.lua:{ar.LineDefined})" : "(function)");
            if (what == "C") name = "[C] " + name;
            frames.Add(new StackFrameInfo(i + 1, name, module, module is null ? null : ChunkSource.PathOf(module, _contentSource), Math.Max(ar.CurrentLine, 0)));
        }
        return frames;
    }

    private LuaDebug Activation(int frameId)
    {
        if (frameId < 1 || frameId > _levels.Count) throw new ArgumentException($"no frame {frameId}");
        var ar = default(LuaDebug);
        LuaApi.lua_getstack(L, _levels[frameId - 1], &ar);
        return ar;
    }

    public IReadOnlyList<ScopeInfo> Scopes(int frameId)
    {
        Activation(frameId);
        return
        [
            new ScopeInfo("Locals", Handle(new FrameScope(frameId, "locals")), false),
            new ScopeInfo("Upvalues", Handle(new FrameScope(frameId, "upvalues")), false),
            new ScopeInfo("Globals", Handle(new FrameScope(frameId, "globals")), true),
        ];
    }

    private int Handle(object target)
    {
        _handles.Add(target);
        return _handles.Count;
    }

    private object Target(int reference) =>
        reference >= 1 && reference <= _handles.Count ? _handles[reference - 1] : throw new ArgumentException($"no variables under reference {reference}");

    public IReadOnlyList<VariableInfo> Variables(int reference)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            switch (Target(reference))
            {
                case FrameScope { Kind: "locals" } s: return Locals(s.Level);
                case FrameScope { Kind: "upvalues" } s: return Upvalues(s.Level);
                case FrameScope s:
                    PushGlobals(s.Level);
                    return TableEntries(-1);
                case LuaValue v:
                    LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, v.Ref);
                    return LuaApi.lua_type(L, -1) == LuaApi.TTable ? TableEntries(-1) : UserDataEntries(-1);
                case HostValue h: return HostMembers(h.Value);
                default: return [];
            }
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    private List<VariableInfo> Locals(int frameId)
    {
        var list = new List<VariableInfo>();
        var ar = Activation(frameId);
        for (int n = 1; LuaApi.lua_getlocal(L, &ar, n) is var name && name is not null; n++)
        {
            string text = LuaApi.Utf8(name)!;
            if (!text.StartsWith('(')) list.Add(Describe(text, -1));
            LuaApi.Pop(L, 1);
        }
        return list;
    }

    private List<VariableInfo> Upvalues(int frameId)
    {
        var list = new List<VariableInfo>();
        var ar = Activation(frameId);
        LuaApi.GetInfo(L, "f", &ar);
        for (int n = 1; LuaApi.lua_getupvalue(L, -1, n) is var name && name is not null; n++)
        {
            string text = LuaApi.Utf8(name)!;
            if (text != "_ENV") list.Add(Describe(text.Length == 0 ? "?" + n : text, -1));
            LuaApi.Pop(L, 1);
        }
        return list;
    }

    /// <summary>Pushes the frame's _ENV, else the global table.</summary>
    private void PushGlobals(int frameId)
    {
        var ar = Activation(frameId);
        LuaApi.GetInfo(L, "f", &ar);
        for (int n = 1; LuaApi.lua_getupvalue(L, -1, n) is var name && name is not null; n++)
        {
            if (LuaApi.Utf8(name) == "_ENV" && LuaApi.lua_type(L, -1) == LuaApi.TTable)
            {
                LuaApi.lua_rotate(L, -2, 1);
                LuaApi.Pop(L, 1);
                return;
            }
            LuaApi.Pop(L, 1);
        }
        LuaApi.Pop(L, 1);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.GlobalsIndex);
    }

    private List<VariableInfo> TableEntries(int index)
    {
        int t = LuaApi.lua_absindex(L, index);
        var list = new List<VariableInfo>();
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, t) != 0)
        {
            list.Add(Describe(KeyName(-2), -1));
            LuaApi.Pop(L, 1);
        }
        list.Sort(static (a, b) => NameOrder(a.Name, b.Name));
        if (LuaApi.lua_getmetatable(L, t) != 0)
        {
            list.Add(Describe("[metatable]", -1));
            LuaApi.Pop(L, 1);
        }
        return list;
    }

    // array entries in index order, then names
    private static int NameOrder(string a, string b)
    {
        bool ai = TryIndex(a, out long x), bi = TryIndex(b, out long y);
        if (ai && bi) return x.CompareTo(y);
        if (ai != bi) return ai ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    private static bool TryIndex(string name, out long index)
    {
        index = 0;
        return name.Length > 2 && name[0] == '[' && name[^1] == ']' && long.TryParse(name.AsSpan(1, name.Length - 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index);
    }

    private List<VariableInfo> UserDataEntries(int index)
    {
        object? host = LuaMarshal.HostAt(_env, L, index);
        return host is null ? [] : HostMembers(host);
    }

    private List<VariableInfo> HostMembers(object host)
    {
        var list = new List<VariableInfo>();
        Type type = host.GetType();
        foreach (MemberInfo m in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m is not (FieldInfo or PropertyInfo) || _env.Bindings.IsHidden(m)) continue;
            object? value;
            if (m is FieldInfo f) value = f.GetValue(host);
            else if (m is PropertyInfo { GetMethod: { IsPublic: true } getter } p && p.GetIndexParameters().Length == 0 && PlainRead(getter) && !Sandbox.IsForbiddenType(p.PropertyType)) value = p.GetValue(host);
            else continue;
            list.Add(DescribeHost(m.Name, value));
        }
        list.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    /// <summary>A getter whose body only loads one field of the object: reading it cannot change anything.</summary>
    private static bool PlainRead(MethodInfo getter)
    {
        byte[]? il = getter.GetMethodBody()?.GetILAsByteArray();
        // ldarg.0; ldfld <token>; ret
        return il is [0x02, 0x7B, _, _, _, _, 0x2A];
    }

    private VariableInfo DescribeHost(string name, object? value) => value switch
    {
        null => new VariableInfo(name, "nil", "nil", 0),
        bool b => new VariableInfo(name, b ? "true" : "false", "boolean", 0),
        string s => new VariableInfo(name, Quote(s), "string", 0),
        Enum e => new VariableInfo(name, e.ToString(), BindingSet.LuaName(e.GetType()), 0),
        IConvertible c when value.GetType().IsPrimitive => new VariableInfo(name, Convert.ToString(c, CultureInfo.InvariantCulture) ?? "", "number", 0),
        LuaRef r => new VariableInfo(name, r.GetType().Name, "table", 0),
        _ => new VariableInfo(name, BindingSet.LuaName(value.GetType()), "userdata", Handle(new HostValue(value))),
    };

    private string KeyName(int index)
    {
        switch (LuaApi.lua_type(L, index))
        {
            case LuaApi.TString:
                string s = LuaApi.ToString(L, index)!;
                return IsIdentifier(s) ? s : "[" + Quote(s) + "]";
            case LuaApi.TNumber:
                return "[" + NumberText(index) + "]";
            default:
                return "[" + Summary(index) + "]";
        }
    }

    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    // lua_tolstring would turn a number key into a string in place and break lua_next: read numbers as numbers
    private string NumberText(int index) => LuaApi.lua_isinteger(L, index) != 0
        ? LuaApi.lua_tointegerx(L, index, null).ToString(CultureInfo.InvariantCulture)
        : LuaApi.lua_tonumberx(L, index, null).ToString("R", CultureInfo.InvariantCulture);

    private static string Quote(string s)
    {
        if (s.Length > MaxShownString) s = s[..MaxShownString] + "…";
        return "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r") + "\"";
    }

    /// <summary>The value at index, named; a table, function or userdata gets a reference to expand.</summary>
    private VariableInfo Describe(string name, int index)
    {
        int type = LuaApi.lua_type(L, index);
        string summary = Summary(index);
        int reference = 0;
        if (type is LuaApi.TTable or LuaApi.TUserData && Expandable(index))
        {
            LuaApi.lua_pushvalue(L, index);
            LuaApi.lua_xmove(L, _env.L, 1);
            int r = _env.Ref();
            _registryRefs.Add(r);
            reference = Handle(new LuaValue(r));
        }
        return new VariableInfo(name, summary, LuaApi.TypeName(type), reference);
    }

    private bool Expandable(int index)
    {
        if (LuaApi.lua_type(L, index) == LuaApi.TTable) return true;
        return LuaMarshal.HostAt(_env, L, index) is not null;
    }

    private string Summary(int index)
    {
        switch (LuaApi.lua_type(L, index))
        {
            case LuaApi.TNil: return "nil";
            case LuaApi.TBoolean: return LuaApi.lua_toboolean(L, index) != 0 ? "true" : "false";
            case LuaApi.TNumber: return NumberText(index);
            case LuaApi.TString: return Quote(LuaApi.ToString(L, index)!);
            case LuaApi.TTable:
                long n = (long)LuaApi.lua_rawlen(L, index);
                return n > 0 ? $"table [{n}]" : "table";
            case LuaApi.TFunction:
                var ar = default(LuaDebug);
                LuaApi.lua_pushvalue(L, index);
                LuaApi.GetInfo(L, ">S", &ar);
                string? chunk = LuaApi.Utf8(ar.Source);
                if (LuaApi.Utf8(ar.What) == "C") return "function (host)";
                string where = chunk is not null && ChunkSource.ModuleOf(chunk) is { } m ? "lua/" + m + ".lua" : LuaApi.Utf8(ar.ShortSource) ?? "?";
                return $"function ({where}:{ar.LineDefined})";
            case LuaApi.TUserData:
                object? host = LuaMarshal.HostAt(_env, L, index);
                return host is null ? "userdata" : BindingSet.LuaName(host.GetType());
            case LuaApi.TThread:
                IntPtr co = LuaApi.lua_tothread(L, index);
                return "thread (" + (LuaApi.lua_status(co) == LuaApi.StatusYield ? "suspended" : "running or dead") + ")";
            default: return "?";
        }
    }

    // ---- evaluation

    private const string EvaluatorSource = """
        local names, values, env, code = ...
        local proxy = setmetatable({}, {
          __index = function(_, k) if names[k] then return values[k] end return env[k] end,
          __newindex = function(_, k, v) if names[k] then values[k] = v else env[k] = v end end,
        })
        local f, err = load("return " .. code, "=(evaluate)", "t", proxy)
        if not f then
          f, err = load(code, "=(evaluate)", "t", proxy)
          if not f then error(err, 0) end
        end
        return (f())
        """;

    /// <summary>How long an evaluation may run; past it, it is stopped (a condition that loops would otherwise hang the game).</summary>
    internal static readonly TimeSpan EvaluationLimit = TimeSpan.FromMilliseconds(500);
    private static long s_evaluationDeadline;

    /// <summary>
    /// Runs an expression (or a statement) in the frame; its value is left on the stack of the
    /// stopped thread. It runs on a coroutine of its own: inside a hook Lua runs no hooks on the
    /// stopped thread, while the new one takes a count hook that ends the evaluation past its time
    /// (by yielding, which a hook may do; it cannot raise through the host's frames).
    /// </summary>
    private void Run(string code, int frameId)
    {
        int top = LuaApi.lua_gettop(L);
        // names and values of the locals and upvalues in sight: kept at top + 1 to write assignments back
        LuaApi.lua_createtable(L, 0, 8);
        int values = top + 1;
        if (LuaApi.LoadText(L, Encoding.UTF8.GetBytes(EvaluatorSource), "=(debugger)") != LuaApi.OK)
        {
            string message = LuaApi.ToString(L, -1) ?? "?";
            LuaApi.lua_settop(L, top);
            throw new InvalidOperationException(message);
        }
        LuaApi.lua_createtable(L, 0, 8);
        int names = LuaApi.lua_gettop(L);
        LuaApi.lua_pushvalue(L, values);
        var ar = Activation(frameId);
        // upvalues first: a local of the same name shadows one
        LuaApi.GetInfo(L, "f", &ar);
        for (int n = 1; LuaApi.lua_getupvalue(L, -1, n) is var name && name is not null; n++) Bind(LuaApi.Utf8(name)!, names);
        LuaApi.Pop(L, 1);
        for (int n = 1; LuaApi.lua_getlocal(L, &ar, n) is var name && name is not null; n++) Bind(LuaApi.Utf8(name)!, names);
        PushGlobals(frameId);
        LuaApi.PushString(L, code);

        IntPtr runner = LuaApi.lua_newthread(L);
        LuaApi.lua_rotate(L, top + 2, 1);
        LuaApi.lua_xmove(L, runner, 5);
        s_evaluationDeadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(EvaluationLimit.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        LuaApi.lua_sethook(runner, (IntPtr)(delegate* unmanaged<IntPtr, LuaDebug*, void>)&EvaluationHook, LuaApi.MaskCount, 1000);
        int results;
        int status = LuaApi.lua_resume(runner, L, 4, &results);
        string? failure = status switch
        {
            LuaApi.OK => null,
            LuaApi.StatusYield => $"the evaluation ran longer than {EvaluationLimit.TotalMilliseconds:F0} ms (or yielded) and was stopped",
            _ => LuaApi.ToString(runner, -1) ?? "error object is not a string",
        };
        if (failure is not null)
        {
            LuaApi.lua_settop(L, top);
            throw new EvaluationException(failure);
        }
        if (results > 0) LuaApi.lua_xmove(runner, L, 1);
        else LuaApi.lua_pushnil(L);
        WriteBack(frameId, values);
        // [values, runner, result]: the result alone stays
        LuaApi.lua_rotate(L, values, -2);
        LuaApi.lua_settop(L, top + 1);
    }

    /// <summary>An evaluation that assigned to a local or upvalue in sight (x = 5) changes it in the frame.</summary>
    private void WriteBack(int frameId, int values)
    {
        var ar = Activation(frameId);
        var locals = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int n = 1; LuaApi.lua_getlocal(L, &ar, n) is var name && name is not null; n++)
        {
            LuaApi.Pop(L, 1);
            string text = LuaApi.Utf8(name)!;
            if (!text.StartsWith('(')) locals[text] = n;
        }
        foreach (var (name, n) in locals)
        {
            LuaApi.lua_getlocal(L, &ar, n);
            if (Changed(name, values)) LuaApi.lua_setlocal(L, &ar, n);
            else LuaApi.Pop(L, 1);
            LuaApi.Pop(L, 1);
        }
        LuaApi.GetInfo(L, "f", &ar);
        for (int n = 1; LuaApi.lua_getupvalue(L, -1, n) is var up && up is not null; n++)
        {
            string text = LuaApi.Utf8(up)!;
            if (text != "_ENV" && !locals.ContainsKey(text))
            {
                if (Changed(text, values)) LuaApi.lua_setupvalue(L, -3, n);
                else LuaApi.Pop(L, 1);
            }
            LuaApi.Pop(L, 1);
        }
        LuaApi.Pop(L, 1);
    }

    // the current value on top: pushes the evaluation's value of the name above it; true when they differ
    private bool Changed(string name, int values)
    {
        LuaApi.PushString(L, name);
        LuaApi.lua_rawget(L, values);
        return LuaApi.lua_rawequal(L, -1, -2) == 0;
    }

    [UnmanagedCallersOnly]
    private static void EvaluationHook(IntPtr L, LuaDebug* ar)
    {
        if (System.Diagnostics.Stopwatch.GetTimestamp() > s_evaluationDeadline) LuaApi.lua_yieldk(L, 0, IntPtr.Zero, IntPtr.Zero);
    }

    // value on top: names[name] = true, values[name] = value
    private void Bind(string name, int names)
    {
        if (name.StartsWith('(') || name == "_ENV")
        {
            LuaApi.Pop(L, 1);
            return;
        }
        LuaApi.PushString(L, name);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_rawset(L, names + 1);
        LuaApi.PushString(L, name);
        LuaApi.lua_pushboolean(L, 1);
        LuaApi.lua_rawset(L, names);
    }

    public VariableInfo Evaluate(string expression, int frameId)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            Run(expression, frameId);
            return Describe(expression, -1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>A breakpoint's condition in the innermost frame: an error counts as false.</summary>
    internal bool IsTrue(string condition)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            Run(condition, 1);
            return LuaApi.lua_toboolean(L, -1) != 0;
        }
        catch (EvaluationException) { return false; }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>A log point's message with each {expression} replaced by its value.</summary>
    internal string Interpolate(string message)
    {
        var text = new StringBuilder();
        int at = 0;
        while (at < message.Length)
        {
            int open = message.IndexOf('{', at);
            int close = open < 0 ? -1 : message.IndexOf('}', open + 1);
            if (close < 0)
            {
                text.Append(message, at, message.Length - at);
                break;
            }
            text.Append(message, at, open - at);
            string expression = message[(open + 1)..close];
            try
            {
                VariableInfo v = Evaluate(expression, 1);
                text.Append(v.Type == "string" ? v.Value[1..^1] : v.Value);
            }
            catch (EvaluationException e) { text.Append('{').Append(e.Message).Append('}'); }
            at = close + 1;
        }
        return text.ToString();
    }

    /// <summary>Sets a local, an upvalue, a global or a table entry to the value of an expression (evaluated in the frame).</summary>
    public VariableInfo SetVariable(int reference, string name, string valueExpression)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            object target = Target(reference);
            int frameId = target is FrameScope s ? s.Level : 1;
            Run(valueExpression, frameId);
            int value = LuaApi.lua_gettop(L);
            switch (target)
            {
                case FrameScope { Kind: "locals" }:
                    {
                        var ar = Activation(frameId);
                        int slot = 0;
                        for (int n = 1; LuaApi.lua_getlocal(L, &ar, n) is var local && local is not null; n++)
                        {
                            if (LuaApi.Utf8(local) == name) slot = n;
                            LuaApi.Pop(L, 1);
                        }
                        if (slot == 0) throw new EvaluationException($"no local \"{name}\" in this frame");
                        LuaApi.lua_pushvalue(L, value);
                        LuaApi.lua_setlocal(L, &ar, slot);
                        break;
                    }
                case FrameScope { Kind: "upvalues" }:
                    {
                        var ar = Activation(frameId);
                        LuaApi.GetInfo(L, "f", &ar);
                        int slot = 0;
                        for (int n = 1; LuaApi.lua_getupvalue(L, -1, n) is var up && up is not null; n++)
                        {
                            if (LuaApi.Utf8(up) == name) slot = n;
                            LuaApi.Pop(L, 1);
                        }
                        if (slot == 0) throw new EvaluationException($"no upvalue \"{name}\" in this frame");
                        LuaApi.lua_pushvalue(L, value);
                        LuaApi.lua_setupvalue(L, -2, slot);
                        break;
                    }
                case FrameScope:
                    PushGlobals(frameId);
                    SetEntry(name, value);
                    break;
                case LuaValue v:
                    LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, v.Ref);
                    LuaApi.lua_xmove(_env.L, L, 1);
                    if (LuaApi.lua_type(L, -1) != LuaApi.TTable) throw new EvaluationException("host objects are read-only here; evaluate an assignment instead");
                    SetEntry(name, value);
                    break;
                default:
                    throw new EvaluationException("host objects are read-only here; evaluate an assignment instead");
            }
            return Describe(name, value);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    // table on top; t[key] = value, raw, the key read back from the name the editor shows
    private void SetEntry(string name, int value)
    {
        if (TryIndex(name, out long index)) LuaApi.lua_pushinteger(L, index);
        else if (name.Length > 2 && name[0] == '[' && name[1] == '"') LuaApi.PushString(L, name[2..^2].Replace("\\\"", "\"").Replace("\\n", "\n").Replace("\\\\", "\\"));
        else LuaApi.PushString(L, name);
        LuaApi.lua_pushvalue(L, value);
        LuaApi.lua_rawset(L, -3);
        LuaApi.Pop(L, 1);
    }

    public void Dispose()
    {
        if (!_env.IsDisposed)
            foreach (int r in _registryRefs) LuaApi.luaL_unref(_env.L, LuaApi.RegistryIndex, r);
        _registryRefs.Clear();
        _handles.Clear();
    }
}

/// <summary>An expression that does not compile or fails when it runs; the message is Lua's.</summary>
public sealed class EvaluationException(string message) : Exception(message);
