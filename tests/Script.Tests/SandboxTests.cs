/*
 * Pins down what a sandboxed script is refused and what it keeps, using environments from
 * LuaEnvTests.NewEnv. Escapes supplies the snippets one at a time to Escape_attempts_fail, each
 * run in a fresh environment, and the last test checks that ordinary library functions survive.
 */
namespace Script.Tests;

/// <summary>Each escape a script might try fails with an error (or finds nothing).</summary>
public class SandboxTests
{
    /// <summary>
    /// Each snippet must raise an error by itself. load reports failure by returning nil, so those
    /// lines wrap it in assert.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "io.open('/etc/passwd')",
        "os.execute('true')",
        "os.exit(1)",
        "os.remove('/tmp/x')",
        "os.rename('/tmp/x', '/tmp/y')",
        "os.getenv('HOME')",
        "debug.getregistry()",
        "require('debug')",
        "require('io')",
        "package.loadlib('liblua54.so', 'luaopen_io')",
        "require('socket.core')",
        "dofile('/etc/hosts')",
        "loadfile('/etc/hosts')",
        "string.dump(function() end)",
        "assert(load(string.char(27) .. 'LuaT'))()",
        "assert(load(string.char(27) .. 'LuaT', 'x', 'b'))()",
        "CS.Script.Tests.Counter(1):GetType():GetMethods()",
        "CS.Script.Tests.Counter.Secret():GetType()",
        "CS.System.Type.GetType('System.IO.File')",
        "CS.System.Reflection.Assembly.Load('System')",
        "CS.System.IO.File.ReadAllText('/etc/hosts')",
        "getmetatable(CS.Script.Tests.Counter(1)).__gc(CS.Script.Tests.Counter(1))",
        "setmetatable(CS.Script.Tests.Counter(1), {})",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Escape_attempts_fail(string lua)
    {
        using LuaEnv env = LuaEnvTests.NewEnv();
        // A snippet that quietly gave nil would fail this test, so the entries call or index what
        // should be missing.
        Assert.Throws<LuaException>(() => env.DoString(lua));
    }

    [Fact]
    public void What_scripts_keep_still_works()
    {
        using LuaEnv env = LuaEnvTests.NewEnv();
        // The first co() runs up to the yield and returns the yielded 4; math.floor gives an
        // integer, hence 2L.
        object?[] r = env.DoString("""
            local f = load('return 1 + 1')
            local co = coroutine.wrap(function() coroutine.yield(CS.Script.Tests.Counter(4).Value) end)
            return f(), type(os.time()), string.format('%03d', 7), co(), math.floor(2.5), utf8.char(72)
            """);
        Assert.Equal(new object?[] { 2L, "number", "007", 4L, 2L, "H" }, r);
    }
}
