/*
 * Compares the bundle template files under content/bundles with the text MenuBundle.Sources
 * generates for them. When the environment variable asks for it, the same test rewrites them
 * first, so one run both regenerates and checks.
 */
using Tools.Generate;

namespace Tools.Tests.Generate;

public sealed class MenuBundleTests
{
    /// <summary>
    /// The compiler fills in this source file's path, so three steps up from Generate reach the
    /// repository root whatever the working directory.
    /// </summary>
    private static string BundlesDir([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content", "bundles"));

    /// <summary>The menu's templates are generated; SHOAL_WRITE_BUNDLE_SOURCES=1 writes them into content/bundles.</summary>
    [Fact]
    public void The_content_holds_the_generated_menu_and_hud_templates()
    {
        if (Environment.GetEnvironmentVariable("SHOAL_WRITE_BUNDLE_SOURCES") == "1") MenuBundle.WriteInto(BundlesDir());
        foreach ((string bundle, IReadOnlyList<(string File, string Json)> files) in MenuBundle.Sources())
        {
            foreach ((string file, string json) in files)
            {
                string path = Path.Combine(BundlesDir(), bundle, file);
                Assert.True(File.Exists(path), $"{path} is missing: run the tests with SHOAL_WRITE_BUNDLE_SOURCES=1");
                // The match is exact, down to one closing line feed; a copy with CRLF line ends
                // fails.
                Assert.True(json + "\n" == File.ReadAllText(path), $"{path} is out of date: run the tests with SHOAL_WRITE_BUNDLE_SOURCES=1");
            }
        }
    }
}
