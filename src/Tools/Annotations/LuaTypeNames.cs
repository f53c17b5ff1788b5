using System.Reflection;
using Script;
using Script.Binding;

namespace Tools.Annotations;

/// <summary>How a host type reads in the Lua language server's annotations, following what the binding layer converts.</summary>
internal sealed class LuaTypeNames(BindingSet set)
{
    private static readonly HashSet<string> Keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    public static bool IsIdentifier(string name) =>
        name.Length > 0 && !Keywords.Contains(name) && (char.IsAsciiLetter(name[0]) || name[0] == '_')
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>A parameter name usable in Lua.</summary>
    public static string ParameterName(ParameterInfo p, int index)
    {
        string name = p.Name is { Length: > 0 } n ? n : "arg" + index;
        return IsIdentifier(name) ? name : name + "_";
    }

    /// <summary>The annotation class name of a registered type: "CS." and its Lua name, generic brackets flattened.</summary>
    public static string ClassName(BoundType t) => ClassName(t.LuaName);

    public static string ClassName(string luaName) =>
        "CS." + luaName.Replace("<", "_").Replace(">", "_").Replace(",", "_").Replace("[]", "_Array");

    /// <summary>The type of a value a script reads (results, fields).</summary>
    public string Of(Type t) => Name(t, parameter: false);

    /// <summary>The type of a value a script passes, with the Lua forms the layer converts (tables, functions).</summary>
    public string OfParameter(Type t) => Name(t, parameter: true);

    private string Name(Type t, bool parameter)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(void)) return "nil";
        if (Nullable.GetUnderlyingType(t) is { } inner) return Name(inner, parameter) + "?";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(char) || t == typeof(byte[])) return "string";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive) return "integer";
        if (t == typeof(object)) return "any";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(LuaFunction)) return "function";
        if (t == typeof(Type)) return "table";
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
        {
            string args = string.Join(", ", invoke.GetParameters().Select((p, i) => ParameterName(p, i) + ": " + Name(p.ParameterType, false)));
            string fn = "fun(" + args + ")" + (invoke.ReturnType == typeof(void) ? "" : ": " + Name(invoke.ReturnType, true));
            return set.IsRegistered(t) && !parameter ? ClassName(BindingSet.LuaName(t)) : "(" + fn + ")";
        }
        if (t.IsArray) return Element(t.GetElementType()!, parameter) + "[]";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            string list = Element(t.GetGenericArguments()[0], parameter) + "[]";
            return set.IsRegistered(t) ? ClassName(BindingSet.LuaName(t)) + (parameter ? "|" + list : "") : parameter ? list : "any";
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            string map = "table<string, " + Element(t.GetGenericArguments()[1], parameter) + ">";
            return set.IsRegistered(t) ? ClassName(BindingSet.LuaName(t)) + (parameter ? "|" + map : "") : parameter ? map : "any";
        }
        if (set.IsRegistered(t)) return ClassName(BindingSet.LuaName(t)) + (parameter && t.IsInterface ? "|table" : "");
        if (t.IsInterface && parameter) return "table";
        return "any";
    }

    private string Element(Type t, bool parameter)
    {
        string name = Name(t, parameter);
        return name.Contains('|') || name.StartsWith('(') ? "(" + name + ")" : name;
    }
}
