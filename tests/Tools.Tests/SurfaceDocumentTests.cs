/*
 * Generates the document of what scripts can reach from the binding set and compares it with the
 * copy in the docs folder. With SHOAL_WRITE_DOCS=1 the test rewrites that copy first, so the
 * comparison then passes.
 */
using Tools.Annotations;

namespace Tools.Tests;

public class SurfaceDocumentTests
{
    [Fact]
    public void The_document_of_what_scripts_reach_matches_the_binding_set()
    {
        CLuaBindings.Reset();
        string text = SurfaceDocument.Write(CLuaBindings.Set, CLuaBindings.Reasons);
        string path = Path.Combine(DocsDir(), SurfaceDocument.FileName);
        if (Environment.GetEnvironmentVariable("SHOAL_WRITE_DOCS") == "1") File.WriteAllText(path, text);

        Assert.True(File.Exists(path), $"{path} is missing: run the tests with SHOAL_WRITE_DOCS=1");
        Assert.True(File.ReadAllText(path) == text, $"{path} is out of date: run the tests with SHOAL_WRITE_DOCS=1");
        // every type has its reason, and what scripts cannot reach is not in it
        Assert.DoesNotContain("| ? |", text);
        // The closing backtick makes each entry match a whole name, so CS.Engine.RuntimePlatform
        // would not count as CS.Engine.Runtime.
        foreach (string name in (string[])["CS.Engine.Runtime`", "CS.Engine.AtomicFile`", "CS.Engine.AppSettings`", "CS.Engine.FileLogSink`", "CS.Script.LuaEnv`"])
            Assert.DoesNotContain(name, text);
    }

    private static string DocsDir() => Testing.Repository.Docs;
}
