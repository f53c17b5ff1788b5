namespace Game.Tests.HotUpdate;

/// <summary>Two versions of a small content, the later one changing a script and adding one.</summary>
internal static class SampleVersions
{
    public static readonly IReadOnlyDictionary<string, string> V3 = new Dictionary<string, string>
    {
        ["lua/luaMain.lua"] = "return 'v3'",
        ["ui/panel.bundle"] = "panel",
    };

    public static readonly IReadOnlyDictionary<string, string> V5 = new Dictionary<string, string>
    {
        ["lua/luaMain.lua"] = "return 'v5'",
        ["ui/panel.bundle"] = "panel",
        ["lua/extra.lua"] = "return 'only in v5'",
    };
}
