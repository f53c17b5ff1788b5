using System.Text;
using System.Text.RegularExpressions;
using Script;
using Script.Binding;

namespace Tools.Annotations;

/// <summary>
/// A luacheck configuration (.luacheckrc) for the game's scripts: the standard library as the
/// sandbox leaves it, the CS tree with every class table's members (and, for a static value of a
/// host type, that type's members, so `CS.CAudioMgr.Instance:PlaySond` is caught), and the globals
/// the game's modules define. Anything else a script reads or sets as a global is reported.
/// </summary>
public sealed partial class LuacheckConfig(BindingSet set)
{
    public const string FileName = ".luacheckrc";

    /// <summary>The configuration's text for the modules of <paramref name="luaFolder"/> (none when it does not exist).</summary>
    public string Write(string? luaFolder)
    {
        var sb = new StringBuilder();
        sb.Append("-- Written by `shoal-tools annotations` from the game's script surface and the modules of its\n");
        sb.Append("-- content: regenerate it when either changes. docs/lua-checks.md.\n");
        sb.Append("std = \"shoal\"\n");
        sb.Append("stds.shoal = {\n  read_globals = {\n");
        foreach ((string name, Definition definition) in SandboxGlobals()) Append(sb, name, definition, 2);
        Append(sb, "CS", Tree(), 2);
        sb.Append("  },\n}\n");
        sb.Append("-- the globals the game's modules define (a top-level `name = ...` or `function name(...)`)\n");
        sb.Append("globals = {");
        sb.Append(string.Join(",", ModuleGlobals(luaFolder).Select(g => " \"" + g + "\"")));
        sb.Append(" }\n");
        // the host calls a table's functions with the table first (callbacks, scene scripts), so a
        // method takes self whether or not it uses it
        sb.Append("self = false\n");
        // these checks are for mistakes; the texts of the game's tables make long lines
        sb.Append("max_line_length = false\n");
        return sb.ToString();
    }

    /// <summary>What luacheck knows of one global or field: its fields, whether it takes any other, whether scripts may set it.</summary>
    private sealed class Definition
    {
        public SortedDictionary<string, Definition> Fields { get; } = new(StringComparer.Ordinal);
        public bool OtherFields { get; set; }
        public bool Writable { get; set; }

        public Definition Field(string name)
        {
            if (!Fields.TryGetValue(name, out Definition? d)) Fields[name] = d = new Definition();
            return d;
        }
    }

    private static void Append(StringBuilder sb, string name, Definition d, int depth)
    {
        string indent = new(' ', depth * 2);
        sb.Append(indent).Append(LuaTypeNames.IsIdentifier(name) ? name : "[\"" + name + "\"]").Append(" = {");
        var parts = new List<string>();
        if (d.Writable) parts.Add("read_only = false");
        if (d.OtherFields) parts.Add("other_fields = true");
        if (d.Fields.Count == 0)
        {
            sb.Append(parts.Count == 0 ? "" : " " + string.Join(", ", parts) + " ").Append("},\n");
            return;
        }
        sb.Append(' ').Append(string.Concat(parts.Select(p => p + ", "))).Append("fields = {");
        // names that need nothing more go on one line, as a list
        if (d.Fields.Values.All(f => f.Fields.Count == 0 && !f.OtherFields && !f.Writable))
        {
            sb.Append(string.Join(",", d.Fields.Keys.Select(k => " \"" + k + "\""))).Append(" } },\n");
            return;
        }
        sb.Append('\n');
        foreach ((string field, Definition fd) in d.Fields) Append(sb, field, fd, depth + 1);
        sb.Append(indent).Append("} },\n");
    }

    /// <summary>The globals a fresh sandbox holds (CS aside) with the fields of its library tables.</summary>
    private static IEnumerable<(string, Definition)> SandboxGlobals()
    {
        const string listGlobals = """
            local lines = {}
            for name, value in pairs(_G) do
              if type(name) == 'string' and name ~= 'CS' and name ~= '_G' then
                local fields = {}
                if type(value) == 'table' then
                  for k, v in pairs(value) do
                    if type(k) == 'string' then fields[#fields + 1] = k .. (type(v) == 'table' and '+' or '') end
                  end
                end
                lines[#lines + 1] = name .. (type(value) == 'table' and ' ' .. table.concat(fields, ' ') or '')
              end
            end
            return table.concat(lines, '\n')
            """;
        string listing;
        using (var env = new LuaEnv())
            listing = (string)env.DoString(listGlobals, "globals")[0]!;
        var globals = new SortedDictionary<string, Definition>(StringComparer.Ordinal) { ["_G"] = new() { OtherFields = true } };
        foreach (string line in listing.Split('\n'))
        {
            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var d = new Definition();
            foreach (string field in words.Skip(1))
                // a table inside a library table (package.loaded) holds what the scripts put there
                d.Field(field.TrimEnd('+')).OtherFields = field.EndsWith('+');
            // package.path and the like are the scripts' to set
            if (words[0] == "package") foreach (Definition f in d.Fields.Values) f.Writable = true;
            globals[words[0]] = d;
        }
        return globals.Select(kv => (kv.Key, kv.Value));
    }

    /// <summary>CS: namespaces, class tables with their static members, and for a static value of a host type that type's members.</summary>
    private Definition Tree()
    {
        var cs = new Definition();
        IReadOnlyList<BoundType> types = set.Describe();
        var byType = types.ToDictionary(t => t.Type);
        foreach (BoundType t in types.Where(t => t.HasClassTable))
        {
            Definition d = At(cs, t.LuaName);
            foreach (BoundMember m in WithBases(t, byType).Where(m => m.IsStatic || m.Kind is BoundMemberKind.Constant or BoundMemberKind.EnumMember))
            {
                if (m.Kind == BoundMemberKind.Constructor) continue;
                Definition f = d.Field(m.Name);
                if (m.Kind != BoundMemberKind.Value) continue;
                if (byType.TryGetValue(m.Type, out BoundType? valueType) && BindingSet.DescribeCollection(m.Type) is null)
                {
                    f.Writable = m.Writable;
                    Members(f, valueType, byType);
                }
                else Value(f, m);
            }
            if (t.Type.IsEnum) d.Field("__CastFrom");
        }
        // a generic type by name is called with type arguments; what it gives is not known here
        foreach (string generic in set.GenericNames()) At(cs, generic).OtherFields = true;
        return cs;
    }

    // One level deep: what such a member holds in turn is not checked.
    private static void Members(Definition d, BoundType type, Dictionary<Type, BoundType> byType)
    {
        foreach (BoundMember m in WithBases(type, byType).Where(m => !m.IsStatic && m.Kind is BoundMemberKind.Method or BoundMemberKind.Value))
        {
            Definition f = d.Field(m.Name);
            if (m.Kind == BoundMemberKind.Value) Value(f, m);
        }
        // host collections are indexed and counted
        if (BindingSet.DescribeCollection(type.Type) is not null) d.OtherFields = true;
    }

    // A plain value (number, text, enum) is set when the member is writable; what an object holds is
    // not known here, so any field of it may be read or set.
    private static void Value(Definition f, BoundMember m)
    {
        Type t = Nullable.GetUnderlyingType(m.Type) ?? m.Type;
        bool plain = t.IsPrimitive || t.IsEnum || t == typeof(string);
        f.OtherFields = !plain;
        f.Writable = m.Writable || !plain;
    }

    private static IEnumerable<BoundMember> WithBases(BoundType t, Dictionary<Type, BoundType> byType)
    {
        for (BoundType? at = t; at is not null; at = at.BaseType is Type b ? byType.GetValueOrDefault(b) : null)
            foreach (BoundMember m in at.Members) yield return m;
    }

    private static Definition At(Definition root, string dottedName)
    {
        Definition d = root;
        foreach (string part in dottedName.Split('.')) d = d.Field(part);
        return d;
    }

    [GeneratedRegex(@"^(?:([A-Za-z_][A-Za-z0-9_]*)\s*=(?!=)|function\s+([A-Za-z_][A-Za-z0-9_]*)\s*\()", RegexOptions.Multiline)]
    private static partial Regex TopLevelGlobal();

    /// <summary>The globals the modules define at their top level (lines that start in the first column), in order.</summary>
    public static IReadOnlyList<string> ModuleGlobals(string? luaFolder)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        if (luaFolder is null || !Directory.Exists(luaFolder)) return [];
        foreach (string file in Directory.GetFiles(luaFolder, "*.lua"))
            foreach (Match m in TopLevelGlobal().Matches(File.ReadAllText(file)))
            {
                string name = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                if (name != "local") names.Add(name);
            }
        return [.. names];
    }
}
