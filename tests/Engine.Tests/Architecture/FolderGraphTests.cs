using System.Text.RegularExpressions;

namespace Engine.Tests.Architecture;

/// <summary>
/// The engine's folders stand in layers (docs/architecture.md, "The engine's folders"): a file names
/// types of its own folder and of the folders below it. The names upward that stand today are
/// listed there; a new one fails here, and one that has gone must leave the list.
/// </summary>
public sealed partial class FolderGraphTests
{
    // a top-level type (file-scoped namespaces: declared at the line's start), or a delegate
    [GeneratedRegex(@"^(?:[a-z]+ )*(?:class|struct|interface|enum|record(?: struct| class)?)\s+([A-Z]\w*)|^(?:[a-z]+ )*delegate\s+[^=;(]+?\s([A-Z]\w*)\s*[<(]", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    // a name not after a dot: member names that share a type's name (x.Text) are not that type
    [GeneratedRegex(@"(?<![.\w])[A-Z]\w*\b")]
    private static partial Regex TypeLikeName();

    // words after which a name is a type; after any other word, type or generic it is a name being declared
    private static readonly HashSet<string> TypeFollows =
    [
        "new", "is", "as", "in", "out", "ref", "return", "case", "throw", "await", "typeof", "nameof", "sizeof", "default",
        "params", "static", "readonly", "const", "public", "private", "internal", "protected", "using", "sealed", "abstract",
        "override", "virtual", "partial", "unsafe", "volatile", "required", "where", "else", "yield", "class", "struct", "interface",
    ];

    /// <summary>Whether the name at this place is one being declared or a method called, not a type named.</summary>
    private static bool IsDeclaredName(string text, int at, int length)
    {
        int after = at + length;
        while (after < text.Length && text[after] == ' ') after++;
        bool call = after < text.Length && text[after] == '(';
        int i = at - 1;
        while (i >= 0 && text[i] is ' ' or '\t') i--;
        if (i < 0) return call;
        if (text[i] is '>' or '?' or ']') return true;
        if (!char.IsLetterOrDigit(text[i]) && text[i] != '_') return call;
        int end = i + 1;
        while (i >= 0 && (char.IsLetterOrDigit(text[i]) || text[i] == '_')) i--;
        string word = text[(i + 1)..end];
        return call ? word != "new" : !TypeFollows.Contains(word);
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@?""(?:\\.|[^""\\\n])*""", RegexOptions.Singleline)]
    private static partial Regex CommentOrString();

    // an enum's members are names, not types
    [GeneratedRegex(@"\b(enum\s+\w+)[^{]*\{[^}]*\}")]
    private static partial Regex EnumBody();

    [GeneratedRegex(@"^- `(\w+)` -> `(\w+)`", RegexOptions.Multiline)]
    private static partial Regex UpwardLine();

    [Fact]
    public void Files_name_only_their_own_folder_and_those_below_but_for_the_listed_names_upward()
    {
        (string[] layers, HashSet<(string, string)> listed) = ReadDoc();
        Dictionary<(string From, string To), SortedSet<string>> edges = Edges();

        string[] folders = edges.Keys.SelectMany(k => new[] { k.From, k.To }).Distinct().ToArray();
        Assert.Empty(folders.Except(layers));
        var upward = edges.Where(e => Array.IndexOf(layers, e.Key.To) > Array.IndexOf(layers, e.Key.From)).ToDictionary();
        var unlisted = upward.Where(e => !listed.Contains(e.Key)).Select(e => $"{e.Key.From} -> {e.Key.To} ({string.Join(", ", e.Value)})").ToArray();
        var gone = listed.Where(l => !upward.ContainsKey(l)).Select(l => $"{l.Item1} -> {l.Item2}").ToArray();
        Assert.True(unlisted.Length == 0, "names upward not in docs/architecture.md: " + string.Join("; ", unlisted));
        Assert.True(gone.Length == 0, "listed in docs/architecture.md but gone (take them off the list): " + string.Join("; ", gone));
    }

    private static Dictionary<(string, string), SortedSet<string>> Edges()
    {
        string engine = Path.Combine(Root(), "src", "Engine");
        var files = Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(engine, f).Replace('\\', '/'))
            .Where(f => f.Contains('/') && !f.StartsWith("obj/", StringComparison.Ordinal) && !f.StartsWith("bin/", StringComparison.Ordinal))
            .Select(f => (Folder: f[..f.IndexOf('/')], Text: EnumBody().Replace(CommentOrString().Replace(File.ReadAllText(Path.Combine(engine, f)), ""), "$1 {}")))
            .ToArray();
        // a name declared in two folders says nothing of which one a file means
        var owner = files.SelectMany(f => TopLevelType().Matches(f.Text).Select(m => (Name: m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value, f.Folder)))
            .Distinct().GroupBy(t => t.Name).Where(g => g.Count() == 1).ToDictionary(g => g.Key, g => g.Single().Folder);
        var edges = new Dictionary<(string, string), SortedSet<string>>();
        foreach (var (folder, text) in files)
        {
            foreach (Match m in TypeLikeName().Matches(text))
            {
                if (!owner.TryGetValue(m.Value, out string? to) || to == folder || IsDeclaredName(text, m.Index, m.Length)) continue;
                if (!edges.TryGetValue((folder, to), out var names)) edges[(folder, to)] = names = [];
                names.Add(m.Value);
            }
        }
        return edges;
    }

    private static (string[] Layers, HashSet<(string, string)> Upward) ReadDoc()
    {
        string doc = File.ReadAllText(Path.Combine(Root(), "docs", "architecture.md"));
        int start = doc.IndexOf("## The engine's folders", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/architecture.md has no section \"The engine's folders\"");
        int end = doc.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        string section = end < 0 ? doc[start..] : doc[start..end];
        string layersLine = section.Split('\n').First(l => l.StartsWith("Bottom up:", StringComparison.Ordinal));
        string[] layers = Regex.Matches(layersLine, @"`(\w+)`").Select(m => m.Groups[1].Value).ToArray();
        var upward = UpwardLine().Matches(section).Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToHashSet();
        return (layers, upward);
    }

    private static string Root() => Testing.Repository.Root;
}
