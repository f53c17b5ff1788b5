/*
 * Supplies the host side of the binding tests: types whose members return values that show which
 * overload, argument order or conversion a script's call really used. Counter carries most of the
 * cases, SpecialCounter adds inheritance, Hidden stays unregistered, IGreeter is implemented by
 * Lua tables, and EnvCloser lets a script dispose the environment it runs in.
 */
namespace Script.Tests;

// Host types the binding tests expose to Lua.

public enum Shade { Dark = 1, Light = 2, Neon = 7 }

public class Counter
{
    public int Value;
    public string Label { get; set; } = "counter";
    /// <summary>
    /// Shared by the whole process and raised by both constructors, the second through this(), so a
    /// test can rely on a lower bound but not on an exact count.
    /// </summary>
    public static int Created;
    public const int Limit = 99;
    public const bool Strict = false;
    public const bool Loose = true;

    public Counter() => Created++;
    public Counter(int start) : this() => Value = start;

    public int Add(int n) => Value += n;
    /// <summary>
    /// Scales by ten so that the result tells the overloads apart: 0.5 adds 5, turning 5 into 10.
    /// </summary>
    public double Add(double n) => Value += (int)Math.Round(n * 10);
    public string Add(string s) => Label += s;
    public string Describe(string prefix = "n=") => prefix + Value;
    public bool TryHalf(out int half)
    {
        // half is set even when the result is false: 5 gives 2 and false.
        half = Value / 2;
        return Value % 2 == 0;
    }

    public Shade Tint { get; set; } = Shade.Dark;
    public int[] Numbers { get; set; } = [10, 20, 30];
    public List<int> History { get; } = [];
    public Dictionary<string, string> Tags { get; set; } = [];

    public void Each(Action<int> visit)
    {
        foreach (int n in Numbers) visit(n);
    }

    /// <summary>
    /// Weighs the arguments differently so that swapped ones show: 2 and 3 give 23, not 32.
    /// </summary>
    public static double Combine(double a, double b) => a * 10 + b;
    public static double Apply(Func<double, double, double> f, double a, double b) => f(a, b);
    public static Shade Brighter(Shade s) => s == Shade.Dark ? Shade.Light : Shade.Neon;
    /// <summary>
    /// Sorted by key, so the text does not depend on the order in which a Lua table was walked.
    /// </summary>
    public static string Join(Dictionary<string, string> map) => string.Join(",", map.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
    public static int Sum(int[] values) => values.Sum();
    public static string NameOf(Type t) => t.Name;
    public static void Fail(string why) => throw new InvalidOperationException(why);
    public static object Secret() => new Hidden();
    public static Counter Same(Counter c) => c;
    public static string Call(IGreeter g, string who) => g.greet(who);

    public override string ToString() => $"Counter({Value})";
}

public sealed class SpecialCounter : Counter
{
    public string Extra => "special";
}

/// <summary>Not registered: scripts see it only as an opaque handle.</summary>
public sealed class Hidden
{
    public string Password = "swordfish";
}

public interface IGreeter
{
    /// <summary>
    /// The names are lower case because they are looked up in the Lua table exactly as written.
    /// </summary>
    string greet(string who);
    void touch();
    int count { get; }
}

public sealed class EnvCloser(LuaEnv env)
{
    public void Close() => env.Dispose();
}
