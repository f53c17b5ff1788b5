/*
 * Exercises the login and advertising-id bridge against the desktop native layer, called from both
 * Lua and C#. A login's answer travels as a message to a named node, so it is delivered only when
 * the runtime steps, and InitSDK has to run first for the message to find that node. The account
 * and the id live as files under the fixture's folder, which is new for each test, so no login or
 * id carries over from one test to the next.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests.Platform;

public class LoginBridgeTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Login_is_answered_on_a_later_frame_and_the_state_and_account_are_read_back()
    {
        _f.Lua.DoString("CS.CKelLoginSDK.InitSDK({})");
        Assert.Equal(false, _f.Lua.DoString("return CS.CKelLoginSDK.GetFbIsLogged()")[0]);
        Assert.Equal("", CKelLoginSDK.GetFaceBookLoginInfo());

        CKelLoginSDK.SDKLogin("facebook");
        _f.Step();

        Assert.True(CKelLoginSDK.GetFbIsLogged());
        using JsonDocument info = JsonDocument.Parse(CKelLoginSDK.GetFaceBookLoginInfo()!);
        string id = info.RootElement.GetProperty("id").GetString()!;
        Assert.StartsWith("desktop-", id);
        Assert.Equal("Desktop Player", info.RootElement.GetProperty("name").GetString());
        Assert.Empty(_f.Logged.Messages(LogLevel.Error));

        // A second login keeps the same account.
        CKelLoginSDK.SDKLogin("facebook");
        _f.Step();
        using JsonDocument again = JsonDocument.Parse(CKelLoginSDK.GetFaceBookLoginInfo()!);
        Assert.Equal(id, again.RootElement.GetProperty("id").GetString());
    }

    [Fact]
    public void A_login_answer_changes_nothing_and_without_the_node_it_is_a_logged_drop()
    {
        // InitSDK has not run yet, so the answer finds no node and is dropped with a log entry.
        // The login itself still takes effect, which the later GetFbIsLogged check relies on.
        CKelLoginSDK.SDKLogin("facebook");
        _f.Step();
        Assert.True(_f.Logged.Contains("message ListenCallBack dropped: no active node named \"~KelLoginSDK\""));

        // The counter would rise if the bridge passed the answer on to the script's table. It
        // stays at 0 even though the node now exists to receive the message.
        _f.Lua.DoString("login = { answers = 0, listenCallBack = function(self) self.answers = self.answers + 1 end } CS.CKelLoginSDK.InitSDK(login)");
        // The posted result says failed, yet the state stays logged in, because GetFbIsLogged asks
        // the native side and does not follow the message.
        _f.Runtime.PostMessage(CKelLoginSDK.NodeName, "ListenCallBack", "{\"result\":\"failed\"}");
        _f.Step();

        Assert.NotNull(CKelLoginSDK.lt);
        Assert.Equal(0L, _f.Lua.DoString("return login.answers")[0]);
        Assert.True(CKelLoginSDK.GetFbIsLogged());
        Assert.Single(_f.Logged.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_advertising_id_is_stable_and_a_damaged_store_is_replaced()
    {
        string gaid = CKelLoginSDK.GetGaid()!;
        Assert.True(Guid.TryParseExact(gaid, "D", out _));
        Assert.Equal(gaid, CKelLoginSDK.GetGaid());

        string stored = Path.Combine(_f.Folder, "native", "gaid.txt");
        Assert.Equal(gaid, File.ReadAllText(stored));
        // The stored text no longer parses as a GUID, so the next read logs the damage and makes a
        // new id instead of returning the text.
        File.WriteAllText(stored, "not an id");

        string replaced = CKelLoginSDK.GetGaid()!;
        Assert.NotEqual(gaid, replaced);
        Assert.True(Guid.TryParseExact(replaced, "D", out _));
        Assert.True(_f.Logged.Contains("is damaged; a new value replaces it"));
    }

    [Fact]
    public void A_damaged_account_file_reads_as_logged_out()
    {
        Directory.CreateDirectory(Path.Combine(_f.Folder, "native"));
        File.WriteAllText(Path.Combine(_f.Folder, "native", "account.json"), "{ broken");

        Assert.False(CKelLoginSDK.GetFbIsLogged());
        Assert.True(_f.Logged.Contains("desktop account"));
    }

    public static class FixedActivity
    {
        /// <summary>
        /// Static because the class is registered by type, with no instance to hold the value; each
        /// case therefore sets it before calling the bridge.
        /// </summary>
        public static bool Logged;
        public static bool getFbIsLogged() => Logged;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GetFbIsLogged_returns_the_native_boolean_unchanged(bool logged)
    {
        NativeBridge.Register("test.FixedActivity", typeof(FixedActivity));
        // The fixture's constructor sets this name again for the next test, so only the
        // registration needs undoing in the finally block.
        CAppConst.NativeActivity = "test.FixedActivity";
        FixedActivity.Logged = logged;
        try
        {
            Assert.Equal(logged, CKelLoginSDK.GetFbIsLogged());
        }
        finally
        {
            NativeBridge.Unregister("test.FixedActivity");
        }
    }
}
