/*
 * Keeps the README's settings table equal to the one generated from the settings catalogue, and
 * checks how a single setting reads when it is unset, padded with spaces or malformed.
 */
using Tools.Annotations;

namespace Tools.Tests.Docs;

public class SettingsTableTests
{
    [Fact]
    public void The_readme_lists_every_setting_of_the_catalogue_as_it_stands()
    {
        string readme = Path.Combine(RepositoryRoot(), "README.md");
        string text = File.ReadAllText(readme);
        string written = SettingsTable.Replace(text, SettingsTable.Write(GameSettings.All));
        // The comparison below uses the text read before this write, so the run that rewrites an
        // outdated README still fails; the next one passes.
        if (Environment.GetEnvironmentVariable("SHOAL_WRITE_DOCS") == "1") File.WriteAllText(readme, written);

        Assert.True(written == text, $"{readme}'s settings table is out of date: run the tests with SHOAL_WRITE_DOCS=1");
        // Fewer distinct keys than settings means that two keys differ at most in case.
        Assert.Equal(GameSettings.All.Count, GameSettings.All.Select(s => s.Key).Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Fact]
    public void A_bad_value_fails_naming_the_setting_and_an_unset_one_reads_its_default()
    {
        var settings = new Engine.AppSettings();
        Assert.Equal(1000, GameSettings.ScriptCallBudgetMs.Read(settings));
        // The spaces round the number are accepted: this reads as 40.
        settings.Set(GameSettings.ScriptCallBudgetMs.Key, " 40 ");
        Assert.Equal(40, GameSettings.ScriptCallBudgetMs.Read(settings));
        settings.Set(GameSettings.ScriptCallBudgetMs.Key, "soon");
        var e = Assert.Throws<InvalidOperationException>(() => GameSettings.ScriptCallBudgetMs.Read(settings));
        Assert.Equal("setting \"script_call_budget_ms\" must be a whole number of milliseconds (0: no limit), not \"soon\"", e.Message);
    }

    private static string RepositoryRoot() => Testing.Repository.Root;
}
