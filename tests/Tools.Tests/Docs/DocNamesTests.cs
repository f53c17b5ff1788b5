using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Tools.Tests.Docs;

/// <summary>
/// Every type and member the docs name in backticks exists in the shipped assemblies, so a rename
/// or a removal cannot leave a doc pointing at nothing.
/// </summary>
public sealed partial class DocNamesTests
{
    private static readonly string[] Assemblies = ["Engine", "Script", "Game", "shoal", "DesktopNative", "shoal-tools"];

    // A backticked span that reads as a code name: dotted identifiers, maybe a call's empty parentheses.
    [GeneratedRegex(@"`(?<name>[A-Za-z_][A-Za-z0-9_]*(?:\.[A-Za-z_][A-Za-z0-9_]*)*)(?:\(\))?`")]
    private static partial Regex CodeSpan();

    // The house's own type names: CFoo classes, EFoo enums, IFoo interfaces.
    [GeneratedRegex(@"^[CEI][A-Z][a-z]")]
    private static partial Regex HouseTypeName();

    // Binding-list entries the docs show on purpose as naming nothing in this system.
    private static readonly HashSet<string> NamedAsAbsent =
    [
        "Engine.Object", "Engine.Behaviour", "Engine.Transform",
        "Engine.Texture.alphaIsTransparency", "Engine.Application.ExternalEval", "Engine.Component.runInEditMode",
    ];

    private static readonly string[] FileEndings = [".cs", ".lua", ".md", ".txt", ".json", ".png", ".dll", ".so", ".xml", ".sh", ".slnx", ".csproj", ".props", ".unity3d", ".bytes", ".wav", ".ogg", ".tsv"];

    private sealed record Catalogue(ILookup<string, Type> BySimpleName, ILookup<string, Type> ByFullName, HashSet<string> Namespaces, ILookup<Type, string> Extensions);

    private static Catalogue Load()
    {
        var types = new List<Type>();
        foreach (string name in Assemblies)
        {
            Assembly assembly = Assembly.Load(new AssemblyName(name));
            try { types.AddRange(assembly.GetTypes()); }
            catch (ReflectionTypeLoadException e) { types.AddRange(e.Types.OfType<Type>()); }
        }
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (string ns in types.Select(t => t.Namespace).OfType<string>().Where(n => !n.StartsWith("System", StringComparison.Ordinal) && !n.StartsWith("Microsoft", StringComparison.Ordinal)))
        {
            string[] parts = ns.Split('.');
            for (int i = 1; i <= parts.Length; i++) namespaces.Add(string.Join('.', parts[..i]));
        }
        var extensions = types
            .Where(t => t.IsAbstract && t.IsSealed && t.IsDefined(typeof(ExtensionAttribute), false))
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Where(m => m.IsDefined(typeof(ExtensionAttribute), false))
            .ToLookup(m => m.GetParameters()[0].ParameterType, m => m.Name);
        // the base library's types may be named too (`System.Int32`, `IEnumerator`), but its namespaces are not checked
        types.AddRange(typeof(object).Assembly.GetExportedTypes());
        types.AddRange(typeof(Stack<>).Assembly.GetExportedTypes());
        return new Catalogue(
            types.ToLookup(t => SimpleName(t), StringComparer.Ordinal),
            types.ToLookup(t => (t.FullName ?? t.Name).Replace('+', '.'), StringComparer.Ordinal),
            namespaces,
            extensions);
    }

    private static string SimpleName(Type t)
    {
        int tick = t.Name.IndexOf('`');
        return tick < 0 ? t.Name : t.Name[..tick];
    }

    private static bool HasMember(Catalogue c, Type type, string member)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (t.GetMember(member, all).Length > 0) return true;
            if (c.Extensions[t].Contains(member)) return true;
        }
        return type.GetInterfaces().Any(i => i.GetMember(member, all).Length > 0);
    }

    // What is wrong with a name, or null when it is fine or not one of the code's own names.
    private static string? Check(Catalogue c, string name)
    {
        if (FileEndings.Any(e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase))) return null;
        if (name.StartsWith("CS.", StringComparison.Ordinal)) return null; // the Lua side's view of a type
        string[] parts = name.Split('.');
        // the longest prefix that is a type; what follows it is a member (then perhaps its member)
        for (int split = parts.Length; split >= 1; split--)
        {
            string head = string.Join('.', parts[..split]);
            Type[] owners = (split == 1 ? c.BySimpleName[head] : c.ByFullName[head].Concat(c.BySimpleName[head])).ToArray();
            if (owners.Length == 0 && split > 1 && c.BySimpleName[parts[split - 1]].Any() && c.Namespaces.Contains(string.Join('.', parts[..(split - 1)])))
                return $"no type {head}";
            if (owners.Length == 0) continue;
            if (split == parts.Length) return null;
            string member = parts[split];
            return owners.Any(o => HasMember(c, o, member)) ? null : $"{head} has no member {member}";
        }
        if (c.Namespaces.Contains(name)) return null;
        if (parts.Length > 1 && c.Namespaces.Contains(string.Join('.', parts[..^1]))) return $"no type {name}";
        return HouseTypeName().IsMatch(parts[0]) ? $"no type {parts[0]}" : null;
    }

    private static string RepoRoot() => Testing.Repository.Root;

    // Test classes and projects the docs point readers to live in the test sources, not in the shipped assemblies.
    private static bool IsTestCode(string root, string name) =>
        Directory.Exists(Path.Combine(root, "tests", name)) ||
        (name.EndsWith("Tests", StringComparison.Ordinal) || name.EndsWith("Fixture", StringComparison.Ordinal) || name.EndsWith("Rig", StringComparison.Ordinal))
        && Directory.EnumerateFiles(Path.Combine(root, "tests"), "*.cs", SearchOption.AllDirectories)
            .Any(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && File.ReadAllText(f).Contains("class " + name, StringComparison.Ordinal));

    [Fact]
    public void Every_code_name_in_the_docs_exists()
    {
        string root = RepoRoot();
        Catalogue catalogue = Load();
        string[] docs = [Path.Combine(root, "README.md"), .. Directory.GetFiles(Path.Combine(root, "docs"), "*.md")];
        var broken = new List<string>();
        foreach (string doc in docs)
        {
            string[] lines = File.ReadAllLines(doc);
            bool fenced = false;
            for (int i = 0; i < lines.Length; i++)
            {
                if (lines[i].TrimStart().StartsWith("```", StringComparison.Ordinal)) fenced = !fenced;
                if (fenced) continue; // code blocks hold command lines and Lua
                foreach (Match m in CodeSpan().Matches(lines[i]))
                {
                    string name = m.Groups["name"].Value;
                    string? fault = Check(catalogue, name);
                    if (fault is not null && !NamedAsAbsent.Contains(name) && !IsTestCode(root, name))
                        broken.Add($"{Path.GetRelativePath(root, doc)}:{i + 1}: `{name}`: {fault}");
                }
            }
        }
        Assert.True(broken.Count == 0, "docs name what does not exist:\n" + string.Join('\n', broken));
    }

    [Theory]
    [InlineData("CLuaBindings.BlackList", "CLuaBindings has no member BlackList")]
    [InlineData("CPackagedContent", "no type CPackagedContent")]
    [InlineData("Engine.NoSuchType", "no type Engine.NoSuchType")]
    [InlineData("Engine.Node.NoSuchMember", "Engine.Node has no member NoSuchMember")]
    [InlineData("Engine.Node.Find", null)]
    [InlineData("Node.Find", null)]
    [InlineData("CUtility.GetLocalVersion", null)]
    [InlineData("File.ReadAllBytes", null)] // not the code's own
    [InlineData("shouldCopyPersistent", null)] // a stored setting's key
    [InlineData("CLuaBindings.cs", null)] // a file
    public void A_name_is_judged_by_what_the_assemblies_hold(string name, string? fault) =>
        Assert.Equal(fault, Check(Load(), name));
}
