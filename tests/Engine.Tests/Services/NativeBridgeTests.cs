/*
 * Checks how NativeBridge finds and calls static methods from a registered name, a method name and
 * an optional text argument. BridgeFixture supplies the methods, and some of them record their
 * calls in a static list. The constructor of the test class clears that list and registers the
 * fixture before each test, and Dispose unregisters it. Failures surface as NativeCallException,
 * whose message or cause the tests inspect.
 */
namespace Engine.Tests.Services;

public static class BridgeFixture
{
    /// <summary>
    /// Static because the bridge calls static methods, which have no instance to record into. The
    /// list outlives a test, so without the clearing in the constructor Assert.Empty would see
    /// earlier calls.
    /// </summary>
    public static readonly List<string> Calls = [];

    public static void Ping() => Calls.Add("no argument");
    public static void Ping(string text) => Calls.Add($"text [{text}]");
    public static string Echo(string text) => text;
    public static string? Silent() => null;
    public static bool IsReady() => true;
    public static void OnlyText(string text) => Calls.Add(text);
    public static void Throws(string text) => throw new InvalidOperationException("broken " + text);
    public static int Count() => 3;
}

public class NativeBridgeTests : IDisposable
{
    private const string Name = "com.example.Bridge";

    public NativeBridgeTests()
    {
        BridgeFixture.Calls.Clear();
        NativeBridge.Register(Name, typeof(BridgeFixture));
    }

    public void Dispose() => NativeBridge.Unregister(Name);

    [Fact]
    public void An_absent_argument_calls_the_form_without_parameters_and_an_empty_text_the_form_with_one()
    {
        NativeBridge.Call(Name, "Ping", null);
        NativeBridge.Call(Name, "Ping", "");
        NativeBridge.Call(Name, "Ping", "x");

        Assert.Equal(["no argument", "text []", "text [x]"], BridgeFixture.Calls);
    }

    [Fact]
    public void Text_and_boolean_results_come_back_unchanged()
    {
        Assert.Equal("", NativeBridge.CallText(Name, "Echo", ""));
        Assert.Equal("a|b\n", NativeBridge.CallText(Name, "Echo", "a|b\n"));
        Assert.Null(NativeBridge.CallText(Name, "Silent", null));
        Assert.True(NativeBridge.CallBool(Name, "IsReady", null));
    }

    /// <summary>
    /// A null arg asks for a form without parameters, so OnlyText fails with null and IsReady fails
    /// with x although both methods exist.
    /// </summary>
    [Theory]
    [InlineData("com.example.Missing", "Ping", "x", "native class \"com.example.Missing\" is not registered")]
    [InlineData(Name, "Nope", null, "has no static method \"Nope\"")]
    [InlineData(Name, "OnlyText", null, "OnlyText has no form taking no arguments")]
    [InlineData(Name, "IsReady", "x", "IsReady has no form taking one text argument")]
    public void Missing_classes_methods_and_forms_are_errors_at_the_call(string cls, string method, string? arg, string message)
    {
        var e = Assert.Throws<NativeCallException>(() => NativeBridge.Call(cls, method, arg));
        Assert.Contains(message, e.Message);
        Assert.Empty(BridgeFixture.Calls);
    }

    [Fact]
    public void A_result_of_the_wrong_type_is_a_signature_error()
    {
        Assert.Contains("returns a text, not nothing", Assert.Throws<NativeCallException>(() => NativeBridge.Call(Name, "Echo", "x")).Message);
        Assert.Contains("returns nothing, not a text", Assert.Throws<NativeCallException>(() => NativeBridge.CallText(Name, "Ping", "x")).Message);
        Assert.Contains("returns Int32, not a boolean", Assert.Throws<NativeCallException>(() => NativeBridge.CallBool(Name, "Count", null)).Message);
        // Ping(string) exists and would have added an entry, so the return type has to be checked
        // before the method runs.
        Assert.Empty(BridgeFixture.Calls);
    }

    [Fact]
    public void An_exception_inside_the_method_reaches_the_caller_with_its_cause()
    {
        var e = Assert.Throws<NativeCallException>(() => NativeBridge.Call(Name, "Throws", "now"));
        // The message ends with the text of the exception thrown by the method itself, and that
        // exception is kept as the cause.
        Assert.Equal($"native method {Name}.Throws failed: broken now", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void Only_registered_names_reach_code_so_a_real_type_name_is_refused()
    {
        Assert.Throws<NativeCallException>(() => NativeBridge.CallText("System.Environment", "GetEnvironmentVariable", "PATH"));
        // The fixture is registered under Name alone, so even its own CLR type name is refused.
        Assert.Throws<NativeCallException>(() => NativeBridge.Call(typeof(BridgeFixture).FullName!, "Ping", null));
        // Dispose unregisters the name a second time, so Unregister must accept a name that is
        // already gone.
        NativeBridge.Unregister(Name);
        Assert.Throws<NativeCallException>(() => NativeBridge.Call(Name, "Ping", null));
    }
}
