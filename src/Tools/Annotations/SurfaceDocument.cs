/*
 * Renders the script surface as one Markdown string, appended section by section to a single
 * StringBuilder. The binding set passed in supplies the type table and the bridged types, while
 * the static tables of `ScriptSurface` supply the generics, read-only and hidden rows. Nothing is
 * written to disk here; the caller gets the text.
 */
using System.Text;
using Script.Binding;

namespace Tools.Annotations;

/// <summary>
/// docs/script-surface.md: what the game's scripts can reach and why, written from the binding set
/// the game builds (so it cannot drift from what scripts really see).
/// </summary>
public static class SurfaceDocument
{
    public const string FileName = "script-surface.md";

    /// <summary>
    /// Rows keep the order in which their sources enumerate, so reordering a source changes the
    /// text. Reasons go into table cells unescaped and must be one line without "|".
    /// </summary>
    public static string Write(BindingSet set, IReadOnlyDictionary<Type, string> reasons)
    {
        var sb = new StringBuilder();
        sb.Append("# What scripts can reach\n\n");
        sb.Append("Generated from the game's binding set (`CLuaBindings`, built from `ExampleGenConfig` and `ScriptSurface`);\n");
        sb.Append("`SHOAL_WRITE_DOCS=1 dotnet test tests/Tools.Tests --filter SurfaceDocument` rewrites it, and that test fails when it is out of date.\n");
        sb.Append("A type not listed here has no class table under `CS`, and no member below takes or hands out one.\n\n");

        sb.Append("## Types\n\n| type | why | members |\n|---|---|---|\n");
        foreach (BoundType t in set.Describe())
        {
            // Distinct runs on the finished labels, so overloads collapse: two constructors and
            // two methods `Move` give "(new), Move".
            string members = string.Join(", ", t.Members
                .Where(m => m.Kind != BoundMemberKind.EnumMember)
                .Select(m => m.Kind switch
                {
                    BoundMemberKind.Constructor => "(new)",
                    BoundMemberKind.Value when m.Writable => m.Name + " (writable)",
                    _ => m.Name,
                })
                .Distinct());
            // The filter above drops enum constants, so an enum's list is built again from all its
            // members.
            if (t.Type.IsEnum) members = string.Join(", ", t.Members.Select(m => m.Name));
            string name = t.HasClassTable ? "`CS." + t.LuaName + "`" : "`" + t.LuaName + "` (objects only)";
            // A type with no entry in `reasons` still gets its row, with "?" as the reason.
            sb.Append("| ").Append(name).Append(" | ").Append(reasons.TryGetValue(t.Type, out string? why) ? why : "?")
                .Append(" | ").Append(members.Length == 0 ? "-" : members).Append(" |\n");
        }

        sb.Append("\n## Collections and callbacks\n\nClosed forms are reachable when every type argument is.\n\n| generic type | why |\n|---|---|\n");
        foreach ((Type definition, string why) in ScriptSurface.Generics)
            sb.Append("| `").Append(BindingSet.LuaName(definition).Replace("<", "&lt;").Replace(">", "&gt;")).Append("` | ").Append(why).Append(" |\n");

        sb.Append("\n## What Lua implements\n\n");
        foreach (Type t in set.Bridged) sb.Append("- `").Append(BindingSet.LuaName(t).Replace("<", "&lt;").Replace(">", "&gt;")).Append("`\n");

        sb.Append("\n## Read-only from scripts\n\n| member | why |\n|---|---|\n");
        foreach (ScriptSurface.MemberRule r in ScriptSurface.ReadOnly) sb.Append("| `").Append(r.TypeName).Append('.').Append(r.Member).Append("` | ").Append(r.Why).Append(" |\n");

        sb.Append("\n## Hidden from scripts\n\nBesides the black list of `ExampleGenConfig`:\n\n| member | why |\n|---|---|\n");
        // Only the `ScriptSurface` rules become rows; the black list is mentioned in the heading
        // but not expanded.
        foreach (ScriptSurface.MemberRule r in ScriptSurface.Hidden) sb.Append("| `").Append(r.TypeName).Append('.').Append(r.Member).Append("` | ").Append(r.Why).Append(" |\n");
        return sb.ToString();
    }
}
