/*
 * Checks the folder paths, packaged-content path, update addresses and encode key that CAppConst
 * hands out. These values follow static engine state, so a test first assigns Application or
 * AppSettings.Current and then reads the property. The fields record that static state when the
 * class is constructed and Dispose puts it back; xUnit builds a new instance for every test case,
 * so the paths and settings of one case do not leak into the next.
 */
using System.Globalization;
using Engine;

namespace Game.Tests.Core;

public sealed class AppConstTests : IDisposable
{
    private readonly string _persistent = Application.PersistentDataPath;
    private readonly string _data = Application.DataPath;
    private readonly RuntimePlatform _platform = Application.Platform;
    private readonly AppSettings _settings = AppSettings.Current;

    public void Dispose()
    {
        Application.PersistentDataPath = _persistent;
        Application.DataPath = _data;
        Application.Platform = _platform;
        AppSettings.Current = _settings;
    }

    [Fact]
    public void Folder_properties_differ_only_in_their_last_part()
    {
        Application.PersistentDataPath = "/home/p/.local/share/shoal";
        Assert.Equal("/home/p/.local/share/shoal/test/", CAppConst.AssetBundleRootPath);
        Assert.Equal("/home/p/.local/share/shoal/test/lua/", CAppConst.LuaFilePath);
        Assert.Equal("/home/p/.local/share/shoal/test/data/", CAppConst.DataFileFolderPath);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "jar:file:///app!/assets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/app/Raw/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/app/StreamingAssets/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "/app/StreamingAssets/")]
    public void Packaged_content_path_follows_the_platform(RuntimePlatform platform, string expected)
    {
        Application.DataPath = "/app";
        Application.Platform = platform;
        Assert.Equal(expected, CAppConst.AppContentPath);
    }

    [Theory]
    [InlineData("https://cdn.example.com", "https://cdn.example.com")]
    [InlineData("http://cdn.example.com", "https://cdn.example.com")]      // plain http only for loopback
    [InlineData("cdn.example.com", "https://cdn.example.com")]
    [InlineData("http://127.0.0.1:8765", "http://127.0.0.1:8765")]
    public void Update_url_is_built_from_the_endpoint_setting(string endpoint, string origin)
    {
        var s = new AppSettings();
        s.Set(GameSettings.UpdateEndpoint.Key, endpoint);
        AppSettings.Current = s;
        // The expected address ends in a question mark because HotUrl puts its number directly
        // after it.
        Assert.Equal(origin + "/tarnquil/tarnquil_corvane_hw/update_control.txt?", CAppConst.UPDATE_URL);
        Assert.Equal(origin + "/tarnquil/tarnquil_corvane_test/update_control.txt?", CAppConst.UPDATE_URL_TEST);
    }

    [Fact]
    public void Hot_url_appends_the_current_utc_milliseconds()
    {
        var s = new AppSettings();
        s.Set(GameSettings.UpdateEndpoint.Key, "https://cdn.example.com");
        AppSettings.Current = s;
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string a = CAppConst.HotUrl();
        // The pause separates the two reads by a second. A cached address would give a difference
        // of 0 and a value in seconds about 1, both outside the 990 to 1500 accepted below.
        Thread.Sleep(1000);
        string b = CAppConst.HotUrl();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.StartsWith(CAppConst.UPDATE_URL, a);
        // Slicing off the fixed address must leave digits only, otherwise the parse throws and the
        // test fails.
        long ma = long.Parse(a[CAppConst.UPDATE_URL.Length..], CultureInfo.InvariantCulture);
        long mb = long.Parse(b[CAppConst.UPDATE_URL.Length..], CultureInfo.InvariantCulture);
        Assert.InRange(ma, before - 1, after + 1);
        Assert.InRange(mb - ma, 990, 1500);
    }

    [Fact]
    public void Key_and_native_class_come_from_settings_not_code()
    {
        var s = new AppSettings();
        s.Set(GameSettings.EncodeKey.Key, "k3yk3yk3");
        AppSettings.Current = s;
        Assert.Equal("k3yk3yk3", CAppConst.ENCODE_KEY);
        // Empty settings make the getter throw instead of returning a built-in key, and the key
        // read a moment ago must not survive the swap.
        AppSettings.Current = new AppSettings();
        Assert.Throws<InvalidOperationException>(() => CAppConst.ENCODE_KEY);
    }
}
