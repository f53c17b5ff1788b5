/*
 * Checks that engine structs such as Vector3 behave in Lua as values: reading one gives the script
 * its own copy, and only assigning it back changes the host. Holder offers them through typed
 * fields, an object field, a list and array or object parameters, while Tagged is a struct with a
 * reference inside. Cases runs scripts against a new Holder and compares text; the other tests
 * cover type errors and the exactness of values on their way back.
 */
using Engine;
using Script.Binding;

namespace Script.Tests;

/// <summary>A struct that holds a reference: it cannot travel inline and keeps the boxed path.</summary>
public struct Tagged
{
    public string Name;
    public int N;
    /// <summary>
    /// Changes the instance it is called on, so calling it on a script's copy must leave the host's
    /// Tag at 1.
    /// </summary>
    public void Bump() => N++;
}

public sealed class Holder
{
    public Vector3 Position = new(1, 2, 3);
    /// <summary>
    /// Typed as object, so the script can learn that it holds a vector only from the value at run
    /// time.
    /// </summary>
    public object Anything = new Vector3(4, 5, 6);
    public List<Vector3> Path = [new(1, 0, 0), new(0, 1, 0)];
    public Tagged Tag = new() { Name = "t", N = 1 };
    public static float SumX(Vector3[] points) => points.Sum(p => p.x);
    /// <summary>
    /// Reports the run-time type, which shows that a value passed as a plain object arrives as a
    /// real Vector3.
    /// </summary>
    public static string Kind(object o) => o.GetType().Name;
}

public class InlineValueTests
{
    /// <summary>
    /// Only the listed types are registered; List&lt;Vector3&gt; is not among them, yet Path must
    /// still be usable.
    /// </summary>
    private static LuaEnv NewEnv() => new(new BindingSet()
        .Register(typeof(Holder), typeof(Tagged), typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(Rect), typeof(object))
        .AllowGeneric(StandardGenerics.Definitions));

    /// <summary>
    /// Rows are a script and its first result as text. Components are also indexed from 0, so v[1]
    /// is y. The quaternion row turns (0, 0, 1) by 90 degrees about y into (1, 0, 0). SumX gets a
    /// table of three vectors converted to an array and adds 1 + 2 + 1 = 4. In the Tagged row the
    /// copy becomes 2u while the host keeps 1t.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // each read is its own copy; writes to it never reach the host
        { "local a = h.Position; a.x = 9; return a.x .. ' ' .. h.Position.x", "9.0 1.0" },
        { "local p = h.Position; p:Normalize(); return string.format('%.3f %.0f', p.magnitude, h.Position.x)", "1.000 1" },
        { "local v = h.Position; v[1] = 7; return v.y .. ' ' .. v[1]", "7.0 7.0" },
        { "h.Position = CS.Engine.Vector3(5, 5, 5) * 2; return h.Position.z", "10" },
        { "local v = CS.Engine.Vector3(1, 2, 3); return tostring(v == CS.Engine.Vector3(1, 2, 3)) .. tostring(v == CS.Engine.Vector3(1, 2, 4))", "truefalse" },
        { "return tostring(2 * CS.Engine.Vector3(1, 0, 0) + CS.Engine.Vector3(0, 1, 0))", "(2.00, 1.00, 0.00)" },
        // other engine values
        { "local q = CS.Engine.Quaternion.Euler(0, 90, 0); local f = q * CS.Engine.Vector3(0, 0, 1); return string.format('%.2f %.2f', f.x, f.z)", "1.00 0.00" },
        { "local c = CS.Engine.Color(1, 0.5, 0, 1); c.a = 0.25; return c.g .. ' ' .. c.a", "0.5 0.25" },
        { "local r = CS.Engine.Rect(0, 0, 4, 2); return tostring(r:Contains(CS.Engine.Vector2(1, 1))) .. ' ' .. r.center.x", "true 2.0" },
        // untyped paths: an object field, an object parameter, a list of vectors, a table as an array
        { "return h.Anything.y .. ' ' .. CS.Script.Tests.Holder.Kind(h.Position)", "5.0 Vector3" },
        { "local p = h.Path; p[0] = CS.Engine.Vector3(3, 0, 0); local s = 0 for _, v in ipairs(p) do s = s + v.x end return s .. ' ' .. #p", "3.0 2" },
        { "return CS.Script.Tests.Holder.SumX({ CS.Engine.Vector3(1, 0, 0), CS.Engine.Vector3(2, 0, 0), h.Position })", "4" },
        // a struct with a reference field is still a copy with write-back
        { "local t = h.Tag; t:Bump(); t.Name = 'u'; return t.N .. t.Name .. ' ' .. h.Tag.N .. h.Tag.Name", "2u 1t" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Engine_values_read_write_and_compute_as_copies(string lua, string expected)
    {
        using var env = NewEnv();
        env.SetGlobal("h", new Holder());
        string? actual = Convert.ToString(env.DoString(lua)[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(actual == expected, $"{lua}\n got {actual}");
    }

    /// <summary>
    /// Vector3 is a struct, so nil has no meaning for it, and a table with fields is not converted
    /// either. The last row reads a component first and then fails as ordinary Lua indexing of a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("h.Position = CS.Engine.Quaternion.identity", "Engine.Vector3 expected, got Engine.Quaternion")]
    [InlineData("h.Position = nil", "Engine.Vector3 expected, got nil")]
    [InlineData("h.Position = { x = 1 }", "Engine.Vector3 expected, got table")]
    [InlineData("return CS.Engine.Vector3.Dot(CS.Engine.Color(1, 1, 1, 1), CS.Engine.Vector3.up)", "Engine.Vector3 expected, got Engine.Color")]
    [InlineData("return CS.Engine.Quaternion.identity.x.y", "attempt to index a number")]
    public void A_value_of_the_wrong_type_is_a_script_error(string lua, string fragment)
    {
        using var env = NewEnv();
        env.SetGlobal("h", new Holder());
        var e = Assert.Throws<LuaException>(() => env.DoString(lua));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Values_come_back_to_the_host_exactly()
    {
        using var env = NewEnv();
        var holder = new Holder();
        env.SetGlobal("h", holder);
        // Position.x becomes 1 + 0.5 = 1.5, a value that a float holds exactly, so plain equality
        // can be used below.
        env.DoString("h.Position = h.Position + CS.Engine.Vector3(0.5, 0, 0); saved = h.Position");
        Assert.Equal(new Vector3(1.5f, 2, 3), holder.Position);
        // Overwrites the host's field, so the next check proves that saved is an independent copy
        // and not a view of Position.
        holder.Position = Vector3.zero;
        Assert.Equal(new Vector3(1.5f, 2, 3), env.GetGlobal<Vector3>("saved"));
        // Without a requested type the value still comes back as a Vector3, not as a table or
        // handle.
        Assert.Equal(new object?[] { new Vector3(1.5f, 2, 3) }, env.DoString("return saved"));
    }
}
