/*
 * Checks that the two analytics bridges turn each C# or Lua call into the right native method and
 * text. The native side writes one JSON line per report, and the tests read those lines back
 * through the fixture to compare service, method, param and time. Other tests cover operations
 * that make no native call, a missing text, and the attribution id kept in a file.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests.Platform;

public class AnalyticsBridgeTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Pairs each operation with its native method. The names don't always match, as with
    /// PlayerLevelUp and UmUpgradeEvent, so the pairs are spelled out.
    /// </summary>
    public static TheoryData<string, string> UmengReports => new()
    {
        { nameof(CUMengSDK.CustomEvent), "UmCustomEvent" },
        { nameof(CUMengSDK.CustomEventParam), "UmCustomEventParam" },
        { nameof(CUMengSDK.FinishLevel), "UmFinishLevel" },
        { nameof(CUMengSDK.StartLevel), "UmStartLevel" },
        { nameof(CUMengSDK.FailLevel), "UmFailLevel" },
        { nameof(CUMengSDK.Purchase), "UmPurchase" },
        { nameof(CUMengSDK.PlayerLevelUp), "UmUpgradeEvent" },
        { nameof(CUMengSDK.BuyItemEvent), "UmBuyItemEvent" },
        { nameof(CUMengSDK.UseItemEvent), "UmUseItemEvent" },
        { nameof(CUMengSDK.BonusFromEvent), "UmBonusFromEvent" },
    };

    [Theory]
    [MemberData(nameof(UmengReports))]
    public void Each_statistics_report_reaches_its_native_method_with_the_text_unchanged(string operation, string nativeMethod)
    {
        // Called by reflection so that one test covers all rows. The operations are static, hence
        // the null target, and take a single string.
        typeof(CUMengSDK).GetMethod(operation)!.Invoke(null, ["5"]);

        JsonElement line = Assert.Single(_f.AnalyticsLines());
        Assert.Equal("umeng", line.GetProperty("service").GetString());
        Assert.Equal(nativeMethod, line.GetProperty("method").GetString());
        Assert.Equal("5", line.GetProperty("param").GetString());
    }

    /// <summary>
    /// Operations without a text expect null, which the line holds as a JSON null: GetProperty
    /// would throw if the property were left out.
    /// </summary>
    public static TheoryData<Action, string, string?> AttributionReports => new()
    {
        { () => CAppsFlyerSDK.CustomEvent("tutorial"), "AFCustomEvent", "tutorial" },
        { () => CAppsFlyerSDK.AdView("banner"), "AFAdView", "banner" },
        { () => CAppsFlyerSDK.Upgrade("7"), "AFUpgrade", "7" },
        { () => CAppsFlyerSDK.Purchase("0.99"), "AFPurchase", "0.99" },
        { CAppsFlyerSDK.RegisterComplete, "AFRegisterComplete", null },
        { CAppsFlyerSDK.LoginEvent, "AFLoginEvent", null },
        { CAppsFlyerSDK.GuideComplete, "AFGuideComplete", null },
        { CAppsFlyerSDK.Retention_24h, "AFRetention_24h", null },
        { CAppsFlyerSDK.Retention_48h, "AFRetention_48h", null },
    };

    [Theory]
    [MemberData(nameof(AttributionReports))]
    public void Each_attribution_report_reaches_its_native_method_with_or_without_its_text(Action report, string nativeMethod, string? param)
    {
        report();

        JsonElement line = Assert.Single(_f.AnalyticsLines());
        Assert.Equal("appsflyer", line.GetProperty("service").GetString());
        Assert.Equal(nativeMethod, line.GetProperty("method").GetString());
        Assert.Equal(param, line.GetProperty("param").GetString());
    }

    [Fact]
    public void A_script_reports_a_level_up_and_reads_the_attribution_id()
    {
        object?[] id = _f.Lua.DoString("CS.CUMengSDK.PlayerLevelUp('5') CS.CAppsFlyerSDK.RegisterComplete() return CS.CAppsFlyerSDK.GetAppsFlyerId()");

        var lines = _f.AnalyticsLines();
        // Lines keep the order of the calls. Fetching the id adds no line, so only the two reports
        // appear.
        Assert.Equal(["UmUpgradeEvent", "AFRegisterComplete"], lines.Select(l => l.GetProperty("method").GetString()));
        Assert.Equal(["5", null], lines.Select(l => l.GetProperty("param").GetString()));
        Assert.Equal(CAppsFlyerSDK.GetAppsFlyerId(), id[0]);
    }

    [Fact]
    public void Operations_the_service_does_not_take_make_no_native_call()
    {
        // An unregistered class: any native call would throw.
        CUMengSDK.NativeActivity = "nowhere.UmengSdk";
        CAppsFlyerSDK.NativeActivity = "nowhere.AppsflyerSdk";

        // All four calls have to return normally, although both bridges now name a class that
        // can't be found.
        CUMengSDK.InitSDK();
        CAppsFlyerSDK.InitSDK();
        CAppsFlyerSDK.RegisterDayWatchVideo("1");
        CAppsFlyerSDK.SecondDayRetention();

        Assert.Empty(_f.AnalyticsLines());
    }

    [Fact]
    public void Reports_append_one_line_each_even_when_the_text_holds_line_breaks()
    {
        // The text holds a real line break, which JSON escapes, so the report still takes one line
        // and reads back with the break in place. The next one does the same for a non-ASCII
        // letter and a separator.
        CUMengSDK.CustomEventParam("{\"k\":\"a\nb\"}");
        CUMengSDK.FinishLevel("é|3");

        var lines = _f.AnalyticsLines();
        Assert.Equal(2, lines.Count);
        Assert.Equal("{\"k\":\"a\nb\"}", lines[0].GetProperty("param").GetString());
        Assert.Equal("é|3", lines[1].GetProperty("param").GetString());
        Assert.True(DateTime.TryParse(lines[0].GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void An_absent_text_looks_for_the_form_without_arguments_and_fails_at_the_call()
    {
        // A null text makes the bridge look for a native method without parameters. UmUpgradeEvent
        // has none, so the call throws and nothing is written.
        var e = Assert.Throws<NativeCallException>(() => CUMengSDK.PlayerLevelUp(null));
        Assert.Contains("UmUpgradeEvent has no form taking no arguments", e.Message);
        Assert.Empty(_f.AnalyticsLines());
    }

    [Fact]
    public void The_attribution_id_is_made_once_and_kept_in_the_persistent_folder()
    {
        string? first = CAppsFlyerSDK.GetAppsFlyerId();

        // Thirteen digits, a hyphen, then nineteen digits.
        Assert.Matches("^[0-9]{13}-[0-9]{19}$", first);
        Assert.Equal(first, CAppsFlyerSDK.GetAppsFlyerId());
        // The file holds exactly the id, without a line break at the end.
        Assert.Equal(first, File.ReadAllText(Path.Combine(_f.Folder, "native", "appsflyer_id.txt")));
    }

    [Fact]
    public void The_attribution_id_is_returned_exactly_as_the_native_layer_answers_it()
    {
        NativeBridge.Register("test.EmptyId", typeof(EmptyIdBridge));
        CAppsFlyerSDK.NativeActivity = "test.EmptyId";
        try
        {
            // An empty answer is passed on as it is, neither turned into null nor replaced by a
            // newly made id.
            Assert.Equal("", CAppsFlyerSDK.GetAppsFlyerId());
        }
        finally
        {
            NativeBridge.Unregister("test.EmptyId");
        }
    }

    public static class EmptyIdBridge
    {
        /// <summary>
        /// The bridge finds this method by name, so it has to keep the native method's exact name.
        /// </summary>
        public static string AFGetAppsFlyerId() => "";
    }
}
