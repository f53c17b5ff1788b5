/*
 * Runs BindingListGenerator in memory over a small compilation and checks both what it reports and
 * what it emits. Run fills a source template with list entries, drives the generator over it, and
 * hands back the generator's diagnostics, the compile errors of the combined result and the
 * generated text. One test feeds lists that resolve and reads the generated text; the other feeds
 * one bad entry per row and expects a single error that names the list and the entry.
 */
using BindingGenerator;
using Engine;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Game.Tests.Lua;

/// <summary>The build step that turns the binding lists into registration code, run on small lists.</summary>
public class BindingListGeneratorTests
{
    /// <summary>
    /// Typeof expressions in the template and in the generated code bind against these: the running
    /// host's own System.* assemblies, and the assemblies that hold Node and BindingSet. A listed
    /// type from another assembly would not resolve until that assembly is added here.
    /// </summary>
    private static readonly MetadataReference[] References =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Select(p => MetadataReference.CreateFromFile(p)),
        MetadataReference.CreateFromFile(typeof(Node).Assembly.Location),
        MetadataReference.CreateFromFile(typeof(Script.Binding.BindingSet).Assembly.Location),
    ];

    /// <summary>
    /// Each argument is pasted as C# source between the brackets of one list, so strings bring
    /// their own quotes and several entries are split by commas. A black list entry is itself a
    /// list and brings its own brackets too. The empty default of unfilled gives an empty list.
    /// </summary>
    private static (IReadOnlyList<Diagnostic> Generator, IReadOnlyList<Diagnostic> Compiled, string Source) Run(
        string host = "\"Engine.Vector3\"", string unfilled = "", string surface = "\"Engine.Node\"",
        string blackList = "[\"Engine.Node\", \"SetActive\"]", string bridged = "\"System.Action\"")
    {
        // Use calls ListedHostTypes, SurfaceTypes, ApplyMemberRules and others that the template
        // does not declare. They must come from the generator's part of the partial class, so an
        // empty list of compile errors also proves that these members exist and fit their use.
        string code = $$"""
            using System;
            using System.Collections.Generic;
            public static class ExampleGenConfig
            {
                public static readonly List<string> LuaCallHost = [{{host}}];
                public static readonly List<string> HostCallLua = [{{bridged}}];
                public static readonly List<List<string>> BlackList = [{{blackList}}];
                public static readonly List<string> Unfilled = [{{unfilled}}];
            }
            public static class ScriptSurface
            {
                public sealed record Entry(string TypeName, string Why);
                public sealed record MemberRule(string TypeName, string Member, string Why);
                public static readonly IReadOnlyList<Entry> Types = [.. Group("why", {{surface}})];
                public static readonly IReadOnlyList<(Type Definition, string Why)> Generics = [(typeof(List<>), "lists")];
                public static readonly IReadOnlyList<MemberRule> ReadOnly = [new("Engine.Application", nameof(Engine.Application.Version), "v")];
                public static readonly IReadOnlyList<MemberRule> Hidden = [];
                private static IEnumerable<Entry> Group(string why, params string[] names) => System.Linq.Enumerable.Select(names, n => new Entry(n, why));
            }
            public static partial class CLuaBindings
            {
                public static readonly IReadOnlyList<string> LuaTableInterfaces = ["System.Collections.IEnumerator"];
                public static void Use(Script.Binding.BindingSet set)
                {
                    set.Register(ListedHostTypes).AllowGeneric(AllowedGenerics).Bridge(BridgedTypes);
                    foreach (var (t, _) in SurfaceTypes) set.Register(t);
                    _ = Enums;
                    ApplyMemberRules(set);
                }
            }
            """;
        var compilation = CSharpCompilation.Create("Lists", [CSharpSyntaxTree.ParseText(code)],
            References, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new BindingListGenerator());
        // Drivers are immutable: the run comes back as a new driver, and the old one would have no
        // run result to give.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out var diagnostics);
        // Single makes one generated tree a condition of every run, those with bad entries
        // included; none or two would throw here.
        string source = driver.GetRunResult().GeneratedTrees.Single().ToString();
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList(), source);
    }

    [Fact]
    public void Lists_that_name_existing_types_become_registration_code()
    {
        // Engine.Object does not resolve, and listing it as unfilled is what keeps it from being
        // reported.
        var (generator, compiled, source) = Run(host: "\"Engine.Vector3\", \"System.Collections.Generic.List`1[System.Int32]\", \"Engine.Object\"", unfilled: "\"Engine.Object\"");
        Assert.Empty(generator);
        Assert.Empty(compiled);
        Assert.Contains("typeof(global::Engine.Vector3)", source);
        Assert.Contains("typeof(global::System.Collections.Generic.List<global::System.Int32>)", source);
        Assert.Contains("typeof(global::System.Collections.Generic.List<>)", source);
        Assert.Contains("typeof(global::System.Collections.IEnumerator)", source);
        Assert.Contains("set.Hide(\"Engine.Node\", \"SetActive\");", source);
        // The template writes this member as nameof(...), so the generator has to evaluate
        // constants, not just read string literals.
        Assert.Contains("set.ReadOnly(\"Engine.Application\", \"Version\");", source);
        Assert.Contains("typeof(global::Engine.RuntimePlatform)", source); // the engine's enumerations
    }

    /// <summary>
    /// After the id, the list and the wanted text come Run's arguments, of which each row changes
    /// one. SHOAL0001 is a name that does not resolve, also inside a generic argument or as a
    /// parameter type; SHOAL0002 an unfilled name that does resolve; SHOAL0003 an entry that is no
    /// constant.
    /// </summary>
    [Theory]
    [InlineData("SHOAL0001", "ExampleGenConfig.LuaCallHost", "Engine.Vector9", "\"Engine.Vector9\"", "", "\"Engine.Node\"", "[\"Engine.Node\", \"SetActive\"]", "\"System.Action\"")]
    [InlineData("SHOAL0001", "ExampleGenConfig.LuaCallHost", "Engine.Vector9", "\"System.Collections.Generic.List`1[Engine.Vector9]\"", "", "\"Engine.Node\"", "[\"Engine.Node\", \"SetActive\"]", "\"System.Action\"")]
    [InlineData("SHOAL0001", "ExampleGenConfig.HostCallLua", "IFishControlX", "\"Engine.Vector3\"", "", "\"Engine.Node\"", "[\"Engine.Node\", \"SetActive\"]", "\"IFishControlX\"")]
    [InlineData("SHOAL0001", "ScriptSurface.Types", "Engine.Nodes", "\"Engine.Vector3\"", "", "\"Engine.Nodes\"", "[\"Engine.Node\", \"SetActive\"]", "\"System.Action\"")]
    [InlineData("SHOAL0001", "ExampleGenConfig.BlackList", "Engine.Nod", "\"Engine.Vector3\"", "", "\"Engine.Node\"", "[\"Engine.Nod\", \"SetActive\"]", "\"System.Action\"")]
    [InlineData("SHOAL0001", "ExampleGenConfig.BlackList", "System.Typo", "\"Engine.Vector3\"", "", "\"Engine.Node\"", "[\"Engine.Node\", \"AddComponent\", \"System.Typo\"]", "\"System.Action\"")]
    [InlineData("SHOAL0002", "ExampleGenConfig.Unfilled", "Engine.Node", "\"Engine.Vector3\"", "\"Engine.Node\"", "\"Engine.Node\"", "[\"Engine.Node\", \"SetActive\"]", "\"System.Action\"")]
    [InlineData("SHOAL0003", "ExampleGenConfig.LuaCallHost", "constant", "\"Engine.Vector3\", string.Concat(\"Engine.\", \"Node\")", "", "\"Engine.Node\"", "[\"Engine.Node\", \"SetActive\"]", "\"System.Action\"")]
    public void A_listed_name_that_names_no_type_stops_the_build_naming_it(
        string id, string list, string named, string host, string unfilled, string surface, string blackList, string bridged)
    {
        var (generator, _, _) = Run(host, unfilled, surface, blackList, bridged);
        // One bad entry must give one diagnostic, with no follow-up errors or warnings beside it.
        Diagnostic d = Assert.Single(generator);
        Assert.Equal(id, d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains(list, d.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(named, d.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }
}
