using System.Linq.Expressions;

/// <summary>
/// What the Lua host's start needs that does not depend on the content, done on another core while
/// the client reads its settings and runs the update screen: the binding set (reflection over the
/// listed types), and the first use of the script decryptor and of the expression compiler and
/// interpreter the accessors run on (each costs its first caller milliseconds of loading and set-up).
/// The host waits for the binding set if it is not made yet; the rest only runs ahead of it.
/// </summary>
public static class CLuaHostPreparation
{
    private const string WarmKey = "Prepare1";

    public static void Start() =>
        new Thread(Prepare) { IsBackground = true, Name = "Lua host preparation" }.Start();

    private static void Prepare()
    {
        try
        {
            _ = CLuaBindings.Set;
            CUtility.DesDecrypt(CUtility.DesEncrypt("return 0"u8.ToArray(), WarmKey), WarmKey);
            ParameterExpression x = Expression.Parameter(typeof(int), "x");
            Expression<Func<int, int>> plusOne = Expression.Lambda<Func<int, int>>(Expression.Add(x, Expression.Constant(1)), x);
            _ = plusOne.Compile(preferInterpretation: true)(1) + plusOne.Compile()(1);
        }
        catch (Exception)
        {
            // a faulty binding list is kept by the set's Lazy and reported by the host's start; the rest only warms
        }
    }
}
