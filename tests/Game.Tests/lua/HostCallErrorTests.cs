/*
 * Checks how mistakes in host calls surface to a script's author. Each test writes a small probe
 * module into the script folder and requires it through the manager's Lua state, then inspects the
 * exception or the captured log. The main script must be written before Init, which starts the
 * manager that Dispose later shuts down.
 */
using Engine;
using Script;

namespace Game.Tests.Lua;

/// <summary>A script's host call that is wrong, or that asks for an asset the content lacks, says so at the script's line.</summary>
public sealed class HostCallErrorTests : IDisposable
{
    private readonly ScriptFolder _scripts = new();
    private readonly MemoryLogSink _log = Log.Capture();

    public HostCallErrorTests()
    {
        _ = new Runtime(); // the runtime the scripts reach
        _scripts.WriteRecordingMain();
        CLuaMgr.Instance.Init();
    }

    public void Dispose()
    {
        // The manager is shared by the process, so it is shut down first, while the log and the
        // script folder still exist.
        CLuaMgr.Instance.Dispose();
        _log.Dispose();
        _scripts.Dispose();
    }

    // the call sits on line 2 of lua/probe.lua
    private LuaException Fails(string call)
    {
        _scripts.Write("probe", "local audio = CS.CAudioMgr.Instance\n" + call + "\n");
        return Assert.Throws<LuaException>(() => CLuaMgr.Instance.GetLuaEnv()!.DoString("require 'probe'"));
    }

    /// <summary>
    /// With a dot in place of a colon, 'click' lands where the receiver belongs, so that case
    /// expects only the type's name in the message.
    /// </summary>
    [Theory]
    [InlineData("audio:PlaySound('click')", "bad argument #2 to 'CAudioMgr.PlaySound' (boolean expected, got nil)")]
    [InlineData("audio:PlaySound()", "bad argument #1 to 'CAudioMgr.PlaySound' (string expected, got nil)")]
    [InlineData("audio:PlaySound('click', 'yes', false)", "bad argument #2 to 'CAudioMgr.PlaySound' (boolean expected, got string)")]
    [InlineData("audio:PlaySound(false, false, false)", "bad argument #1 to 'CAudioMgr.PlaySound' (string expected, got boolean)")]
    [InlineData("audio.PlaySound('click', false, false)", "CAudioMgr")]
    [InlineData("CS.Engine.Physics.Raycast()", "no overload of 'Engine.Physics.Raycast' takes ()")]
    [InlineData("CS.Engine.Camera.Main:WorldToScreenPoint(nil)", "bad argument #1 to 'Engine.Camera.WorldToScreenPoint' (Engine.Vector3 expected, got nil)")]
    [InlineData("CS.Engine.Node('n'):SetActive()", "bad argument #1 to 'Engine.Node.SetActive' (boolean expected, got nil)")]
    public void A_call_with_missing_or_mistyped_arguments_fails_naming_the_member_at_the_scripts_line(string call, string message)
    {
        // Without a camera, Camera.Main would be nil and the script would fail on indexing it,
        // before the argument check under test.
        if (call.Contains("Camera.Main", StringComparison.Ordinal)) new Node("Cam").AddComponent<Camera>();
        LuaException e = Fails(call);
        Assert.StartsWith("lua/probe.lua:2: ", e.LuaMessage);
        Assert.Contains(message, e.LuaMessage);
    }

    [Fact]
    public void Optional_arguments_left_out_or_nil_take_their_defaults()
    {
        // Both rays start at height 100 and point up into an empty scene, so they miss. The first
        // leaves the trailing arguments out and the second passes nil; both must pick an overload
        // and return false.
        _scripts.Write("probe", """
            local hit = CS.Engine.Physics.Raycast(CS.Engine.Vector3(0, 100, 0), CS.Engine.Vector3(0, 1, 0))
            local hit2 = CS.Engine.Physics.Raycast(CS.Engine.Vector3(0, 100, 0), CS.Engine.Vector3(0, 1, 0), nil, nil)
            return tostring(hit) .. ' ' .. tostring(hit2)
            """);
        Assert.Equal("false false", CLuaMgr.Instance.GetLuaEnv()!.DoString("return require 'probe'")[0]);
    }

    [Fact]
    public void A_missing_sound_bundle_is_logged_with_the_script_line_that_asked_for_it()
    {
        _scripts.Write("probe", "local audio = CS.CAudioMgr.Instance\naudio:PlaySound('no_such_sound', false, false)\n");
        // The missing sound must not raise: an exception here would fail the test before the log
        // is read.
        CLuaMgr.Instance.GetLuaEnv()!.DoString("require 'probe'");
        string[] errors = _log.Messages(LogLevel.Error).ToArray();
        Assert.NotEmpty(errors);
        // Every error logged must carry the script's position, not just the one that names the
        // sound.
        Assert.All(errors, l => Assert.EndsWith("(called from lua/probe.lua:2)", l));
        Assert.Contains(errors, l => l.Contains("no_such_sound", StringComparison.Ordinal));
    }
}
