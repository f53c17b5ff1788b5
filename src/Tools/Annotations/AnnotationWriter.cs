/*
 * Builds Lua language server annotations from a BindingSet as a map from file name to text, which
 * the caller saves. Write sends each described type through WriteType into the text of its root
 * namespace, then adds the namespace tree and the shapes Lua code must supply. LuaParameters and
 * Returns decide what a call takes and gives back, and both the full declarations and the one-line
 * overloads from Signature draw on them, so the two forms agree. Types of arguments and results
 * that Lua hands to the host come from _names.OfParameter, those it receives from _names.Of.
 */
using System.Reflection;
using System.Text;
using Script.Binding;

namespace Tools.Annotations;

/// <summary>
/// Lua language server annotation files for what a binding set shows to scripts: a class per
/// registered type under CS (fields, methods, constructors as call overloads, enum members), the
/// CS tree itself, and for each interface or delegate Lua implements the shape a table or
/// function must have.
/// </summary>
public sealed class AnnotationWriter(BindingSet set)
{
    private readonly LuaTypeNames _names = new(set);
    private readonly XmlDocs _docs = new();

    /// <summary>File name to text: "CS.lua" for the tree, one file per root namespace, "Lua.bridges.lua".</summary>
    public IReadOnlyDictionary<string, string> Write()
    {
        IReadOnlyList<BoundType> types = set.Describe();
        // Ordinal sorting keeps the grouping independent of the machine's culture.
        var files = new SortedDictionary<string, StringBuilder>(StringComparer.Ordinal);
        foreach (BoundType t in types)
        {
            // Only the first part of the namespace counts: System.Collections.Generic goes to
            // CS.System.lua, and a type without a namespace to CS.global.lua.
            string root = t.Type.Namespace is { Length: > 0 } ns ? ns.Split('.')[0] : "global";
            string file = "CS." + root + ".lua";
            if (!files.TryGetValue(file, out StringBuilder? sb)) files[file] = sb = new StringBuilder("---@meta\n");
            WriteType(sb, t);
        }
        var result = files.ToDictionary(f => f.Key, f => f.Value.ToString());
        result["CS.lua"] = Tree(types, set.GenericNames());
        result["Lua.bridges.lua"] = Bridges();
        return result;
    }

    /// <summary>
    /// The order of output matters: the language server ties a run of annotation lines to the
    /// statement right below it, so the class line, its fields and its overloads must all come
    /// before the local table, and methods can be declared only after that table exists.
    /// </summary>
    private void WriteType(StringBuilder sb, BoundType t)
    {
        string cls = LuaTypeNames.ClassName(t);
        // Characters other than ASCII letters and digits become underscores, so System.IO.File
        // gives c_System_IO_File; the prefix keeps the name from starting with a digit or being a
        // Lua keyword.
        string local = "c_" + new string(t.LuaName.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray());
        // each class in its own block: a file of many classes would pass Lua's limit of 200 locals
        sb.Append("\ndo\n");
        Summary(sb, _docs.Of(t.Type));
        sb.Append("---@class ").Append(cls);
        if (t.BaseType is not null) sb.Append(" : ").Append(LuaTypeNames.ClassName(BindingSet.LuaName(t.BaseType)));
        sb.Append('\n');
        // Handles the members that become fields; constructors and methods fall through the switch
        // and are written further down.
        foreach (BoundMember m in t.Members)
        {
            switch (m.Kind)
            {
                case BoundMemberKind.EnumMember:
                    sb.Append("---@field ").Append(m.Name).Append(' ').Append(cls).Append('\n');
                    break;
                case BoundMemberKind.Constant:
                    sb.Append("---@field ").Append(m.Name).Append(' ').Append(_names.Of(m.Type)).Append(" constant");
                    Describe(sb, _docs.OfValue(t.Type, m.Name));
                    break;
                // A value whose name is not a Lua identifier matches no case and is left out.
                case BoundMemberKind.Value when LuaTypeNames.IsIdentifier(m.Name):
                    sb.Append("---@field ").Append(m.Name).Append(' ').Append(_names.Of(m.Type));
                    // Yields "static, read-only", "static", "read-only" or, for a writable
                    // instance value, nothing.
                    string note = (m.IsStatic ? "static" : "") + (m.Writable ? "" : (m.IsStatic ? ", " : "") + "read-only");
                    if (note.Length > 0) sb.Append(' ').Append(note);
                    Describe(sb, _docs.OfValue(t.Type, m.Name));
                    break;
            }
        }
        // An enum's class can be called with a number or a name to get a value, directly or
        // through __CastFrom, so both forms are declared.
        if (t.Type.IsEnum)
        {
            sb.Append("---@field __CastFrom fun(value: integer|string): ").Append(cls).Append('\n');
            sb.Append("---@overload fun(value: integer|string): ").Append(cls).Append('\n');
        }
        // A constructor is a call on the class table itself, hence an overload of the class with
        // no self parameter.
        foreach (BoundMember c in t.Members.Where(m => m.Kind == BoundMemberKind.Constructor))
            sb.Append("---@overload ").Append(Signature(c, selfType: null)).Append('\n');
        sb.Append("local ").Append(local).Append(" = {}\n");

        // Static and instance methods of one name form separate groups because they are declared
        // differently, one with a dot and one with a colon. The first member of a group gets the
        // full declaration with its documentation, the others one overload line each.
        foreach (var group in t.Members.Where(m => m.Kind == BoundMemberKind.Method && LuaTypeNames.IsIdentifier(m.Name))
                     .GroupBy(m => (m.Name, m.IsStatic)))
        {
            BoundMember first = group.First();
            sb.Append('\n');
            Summary(sb, _docs.OfMethod(t.Type, first.Name, first.Parameters));
            // The colon form supplies self only in the declaration; an overload is a plain
            // function type, so an instance method must name self there.
            foreach (BoundMember other in group.Skip(1))
                sb.Append("---@overload ").Append(Signature(other, other.IsStatic ? null : cls)).Append('\n');
            var ps = LuaParameters(first);
            foreach ((string name, string type, bool optional) in ps)
                sb.Append("---@param ").Append(name).Append(optional ? "? " : " ").Append(type).Append('\n');
            foreach ((string type, string? name) in Returns(first))
                sb.Append("---@return ").Append(type).Append(name is null ? "" : " " + name).Append('\n');
            sb.Append("function ").Append(local).Append(first.IsStatic ? '.' : ':').Append(first.Name)
                .Append('(').Append(string.Join(", ", ps.Select(p => p.Name))).Append(") end\n");
        }
        sb.Append("end\n");
    }

    private static void Summary(StringBuilder sb, string? summary)
    {
        if (summary is not null) sb.Append("---").Append(summary).Append('\n');
    }

    // a field's description follows its type on the same line
    private static void Describe(StringBuilder sb, string? summary)
    {
        if (summary is not null) sb.Append(" # ").Append(summary);
        sb.Append('\n');
    }

    // out parameters are not passed: they follow the result
    private List<(string Name, string Type, bool Optional)> LuaParameters(BoundMember m) =>
        m.Parameters.Select((p, i) => (p, i)).Where(x => !x.p.IsOut)
            .Select(x => (LuaTypeNames.ParameterName(x.p, x.i), _names.OfParameter(x.p.ParameterType), x.p.IsOptional))
            .ToList();

    /// <summary>
    /// Lists the result first, then each by-reference parameter in order. For bool TryGet(string
    /// key, out int value), Lua passes key alone and receives the bool and value; a ref parameter
    /// shows up both as an argument and as a return.
    /// </summary>
    private List<(string Type, string? Name)> Returns(BoundMember m)
    {
        var returns = new List<(string, string?)>();
        if (m.Kind == BoundMemberKind.Constructor) returns.Add((_names.Of(m.Type), null));
        else if (m.Type != typeof(void)) returns.Add((_names.Of(m.Type), null));
        // The index counts all parameters, out ones included, as in LuaParameters, so a ref
        // parameter is named from the same position in both lists.
        foreach ((ParameterInfo p, int i) in m.Parameters.Select((p, i) => (p, i)))
            if (p.ParameterType.IsByRef) returns.Add((_names.Of(p.ParameterType), LuaTypeNames.ParameterName(p, i)));
        return returns;
    }

    /// <summary>
    /// Gives a form such as fun(self: A, x: B, y?: C): D, E. Return names are dropped, and a call
    /// that returns nothing has no part after the parenthesis.
    /// </summary>
    private string Signature(BoundMember m, string? selfType)
    {
        var parts = new List<string>();
        if (selfType is not null) parts.Add("self: " + selfType);
        parts.AddRange(LuaParameters(m).Select(p => p.Name + (p.Optional ? "?" : "") + ": " + p.Type));
        List<(string Type, string? Name)> returns = Returns(m);
        return "fun(" + string.Join(", ", parts) + ")" + (returns.Count == 0 ? "" : ": " + string.Join(", ", returns.Select(r => r.Type)));
    }

    /// <summary>The CS global: a class per namespace level, each with its namespaces and class tables as fields.</summary>
    private static string Tree(IReadOnlyList<BoundType> types, IReadOnlyList<string> genericNames)
    {
        // Maps each class name to its fields, field name to type. The root is entered up front so
        // that the walk below always finds its parent's entry.
        var children = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal) { ["CS"] = new(StringComparer.Ordinal) };
        var entries = types.Where(t => t.HasClassTable).Select(t => (t.LuaName, Class: LuaTypeNames.ClassName(t)))
            // a plain type of the same name (System.Action) keeps its own class table
            .Concat(genericNames.Where(n => !types.Any(t => t.HasClassTable && t.LuaName == n)).Select(n => (LuaName: n, Class: "CS.GenericType")));
        foreach ((string luaName, string cls) in entries)
        {
            // For System.IO.File the walk gives CS a field System of type CS.System, gives that a
            // field IO of type CS.System.IO, and the last step puts File there with its class
            // name.
            string[] path = luaName.Split('.');
            string parent = "CS";
            for (int i = 0; i < path.Length - 1; i++)
            {
                // a nested type hangs off its outer class: the language server merges the two declarations
                string here = parent + "." + path[i];
                // TryAdd leaves an entry set by an earlier type alone, whereas the assignment
                // after the loop replaces one made here, so a type's own class name wins whichever
                // of the outer and nested type comes first.
                children[parent].TryAdd(path[i], here);
                children.TryAdd(here, new(StringComparer.Ordinal));
                parent = here;
            }
            children[parent][path[^1]] = cls;
        }
        var sb = new StringBuilder("---@meta\n").Append(LuaTypeNames.CollectionClasses);
        foreach ((string cls, var fields) in children)
        {
            sb.Append("\n---@class ").Append(cls).Append('\n');
            foreach ((string name, string type) in fields) sb.Append("---@field ").Append(name).Append(' ').Append(type).Append('\n');
        }
        sb.Append("CS = {}\n");
        return sb.ToString();
    }

    /// <summary>What a Lua table (or function) must provide to stand for each bridged interface (or delegate type).</summary>
    private string Bridges()
    {
        var sb = new StringBuilder("---@meta\n");
        foreach (Type t in set.Bridged)
        {
            // Swaps the leading "CS." of the class name for "Lua.", which keeps these shapes apart
            // from the host classes they stand for; the slice relies on that prefix being there.
            string name = "Lua." + LuaTypeNames.ClassName(BindingSet.LuaName(t))["CS.".Length..];
            if (!t.IsInterface)
            {
                // What is bridged and not an interface is taken to be a delegate type, which has
                // an Invoke method with the signature the Lua function must follow.
                MethodInfo invoke = t.GetMethod("Invoke")!;
                sb.Append("\n---@alias ").Append(name).Append(" fun(")
                    .Append(string.Join(", ", invoke.GetParameters().Select((p, i) => LuaTypeNames.ParameterName(p, i) + ": " + _names.Of(p.ParameterType))))
                    .Append(')').Append(invoke.ReturnType == typeof(void) ? "" : ": " + _names.OfParameter(invoke.ReturnType)).Append('\n');
                continue;
            }
            sb.Append("\n---A table standing for ").Append(BindingSet.LuaName(t)).Append(": its functions are called with the table first.\n");
            sb.Append("---@class ").Append(name).Append('\n');
            // Reflection on an interface does not return members it inherits, so the interfaces it
            // extends are walked as well.
            foreach (Type iface in (Type[])[t, .. t.GetInterfaces()])
            {
                foreach (PropertyInfo p in iface.GetProperties())
                    sb.Append("---@field ").Append(p.Name).Append(' ').Append(_names.OfParameter(p.PropertyType)).Append('\n');
                // Property accessors are special-name methods and are skipped, as the properties
                // are already written as fields.
                foreach (MethodInfo m in iface.GetMethods().Where(m => !m.IsSpecialName))
                {
                    // Each argument brings its own leading comma because self always stands before
                    // it; without arguments the text stays fun(self: table).
                    string args = string.Concat(m.GetParameters().Select((p, i) => ", " + LuaTypeNames.ParameterName(p, i) + ": " + _names.Of(p.ParameterType)));
                    sb.Append("---@field ").Append(m.Name).Append(" fun(self: table").Append(args).Append(')')
                        .Append(m.ReturnType == typeof(void) ? "" : ": " + _names.OfParameter(m.ReturnType)).Append('\n');
                }
            }
        }
        return sb.ToString();
    }
}
