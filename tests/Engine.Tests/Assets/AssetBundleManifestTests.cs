/*
 * Checks how a bundle manifest works out load order from direct dependency lists, and how it
 * treats letter case, cycles, unknown names and damaged JSON. The tests build manifests in memory
 * through the Manifest helper; the last two also go through the stored form and Parse. The order
 * inside the expected lists matters, since a bundle's dependencies must come before it.
 */
namespace Engine.Tests.Assets;

public sealed class AssetBundleManifestTests
{
    /// <summary>
    /// A dependency must itself be listed as a bundle, if only with an empty list, or the
    /// constructor throws.
    /// </summary>
    private static AssetBundleManifest Manifest(params (string Bundle, string[] Deps)[] bundles) =>
        new(bundles.ToDictionary(b => b.Bundle, b => (IReadOnlyList<string>)b.Deps));

    [Fact]
    public void All_dependencies_list_each_bundle_once_after_what_it_needs()
    {
        // ui -> (panel, font); panel -> (atlas, font); atlas -> shared; font -> shared
        AssetBundleManifest m = Manifest(
            ("ui", ["panel", "font"]), ("panel", ["atlas", "font"]), ("atlas", ["shared"]),
            ("font", ["shared"]), ("shared", []));

        // Depth first, in declared order: ui goes to panel, atlas, shared, and a name is added
        // once its own needs are in. That gives shared, atlas, then font, then panel; font is
        // skipped when ui names it again.
        Assert.Equal(["shared", "atlas", "font", "panel"], m.GetAllDependencies("ui"));
        Assert.Equal(["panel", "font"], m.GetDirectDependencies("ui"));
        Assert.Equal(["shared", "atlas", "font"], m.GetAllDependencies("panel"));
        Assert.Empty(m.GetAllDependencies("shared"));
        Assert.Empty(m.GetAllDependencies("unknown"));
        Assert.Equal(["atlas", "font", "panel", "shared", "ui"], m.GetAllAssetBundles());
    }

    [Fact]
    public void Names_are_lower_case_and_found_in_any_case()
    {
        AssetBundleManifest m = Manifest(("UI_Main", ["Common"]), ("common", []));

        Assert.Equal(["common"], m.GetAllDependencies("ui_main"));
        Assert.Equal(["common"], m.GetAllDependencies("UI_MAIN"));
        Assert.True(m.Contains("Ui_Main"));
    }

    [Fact]
    public void A_cycle_is_reported_for_every_bundle_that_reaches_it_and_nothing_recurses()
    {
        // top leads into the cycle without being part of it, so its report starts at a. Asking
        // from b gives the same ring, begun at b.
        AssetBundleManifest m = Manifest(("top", ["a"]), ("a", ["b"]), ("b", ["c"]), ("c", ["a"]), ("free", []));

        Assert.Equal("a -> b -> c -> a", m.GetDependencyCycle("top"));
        Assert.Equal("a -> b -> c -> a", m.GetDependencyCycle("a"));
        Assert.Equal("b -> c -> a -> b", m.GetDependencyCycle("b"));
        Assert.Null(m.GetDependencyCycle("free"));
        // The link from c back to a is not followed again, so the walk ends and lists c, b, a.
        Assert.Equal(["c", "b", "a"], m.GetAllDependencies("top"));
        Assert.DoesNotContain("a", m.GetAllDependencies("a"));
    }

    [Fact]
    public void A_dependency_that_is_no_bundle_is_refused()
    {
        var e = Assert.Throws<FormatException>(() => Manifest(("a", ["ghost"])));
        Assert.Contains("\"ghost\"", e.Message);
    }

    [Fact]
    public void The_stored_form_round_trips_and_only_trusts_the_direct_lists()
    {
        AssetBundleManifest m = Manifest(("a", ["b"]), ("b", ["c"]), ("c", []));
        // Empties the stored "all" list of a. The search text must match the layout and order of
        // ToJson to the space. Parse has to work the list out again from "direct", giving c, b.
        string json = m.ToJson().Replace("\"all\": [\n        \"c\",\n        \"b\"\n      ]", "\"all\": []");

        AssetBundleManifest back = AssetBundleManifest.Parse(json, "test");

        Assert.Equal(["c", "b"], back.GetAllDependencies("a"));
        Assert.Equal(m.ToJson(), back.ToJson());
    }

    /// <summary>
    /// In turn: no JSON at all, an array as root, a bundle without "direct", and a dependency that
    /// is not a string.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"bundles":{"a":{}}}""")]
    [InlineData("""{"bundles":{"a":{"direct":[1]}}}""")]
    public void A_damaged_stored_form_raises_a_format_error_naming_its_source(string json)
    {
        var e = Assert.Throws<FormatException>(() => AssetBundleManifest.Parse(json, "StreamingAssets"));
        Assert.StartsWith("StreamingAssets: not a valid bundle manifest", e.Message);
    }
}
