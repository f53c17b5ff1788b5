/*
 * Translates .NET types and names into the text that annotation lines use. Of and OfParameter both
 * run through Name, which calls itself for nullable, element and delegate types; the flag it
 * carries says whether a script passes the value or reads it. Passed values may also be plain Lua
 * tables, while read collections are named as registered classes or as the generic classes in
 * CollectionClasses. The binding set decides which types have a class of their own.
 */
using System.Reflection;
using Script;
using Script.Binding;

namespace Tools.Annotations;

/// <summary>How a host type reads in the Lua language server's annotations, following what the binding layer converts.</summary>
internal sealed class LuaTypeNames(BindingSet set)
{
    /// <summary>
    /// Compared case-sensitively, as Lua does, so a member called End is still a valid identifier.
    /// </summary>
    private static readonly HashSet<string> Keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    /// <summary>
    /// The length test comes first, so an empty name returns false before its first character is
    /// read. Only ASCII letters, digits and underscores count.
    /// </summary>
    public static bool IsIdentifier(string name) =>
        name.Length > 0 && !Keywords.Contains(name) && (char.IsAsciiLetter(name[0]) || name[0] == '_')
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>A parameter name usable in Lua.</summary>
    public static string ParameterName(ParameterInfo p, int index)
    {
        // A parameter without a name is called after its position, for example arg2, and one named
        // end becomes end_.
        string name = p.Name is { Length: > 0 } n ? n : "arg" + index;
        return IsIdentifier(name) ? name : name + "_";
    }

    /// <summary>The annotation class name of a registered type: "CS." and its Lua name, generic brackets flattened.</summary>
    public static string ClassName(BoundType t) => ClassName(t.LuaName);

    /// <summary>
    /// Pair&lt;int,string[]&gt; becomes CS.Pair_int_string_Array_. Dots are kept, since they
    /// separate the levels that the CS tree is built from.
    /// </summary>
    public static string ClassName(string luaName) =>
        "CS." + luaName.Replace("<", "_").Replace(">", "_").Replace(",", "_").Replace("[]", "_Array");

    /// <summary>The type of a value a script reads (results, fields).</summary>
    public string Of(Type t) => Name(t, parameter: false);

    /// <summary>The type of a value a script passes, with the Lua forms the layer converts (tables, functions).</summary>
    public string OfParameter(Type t) => Name(t, parameter: true);

    /// <summary>
    /// The first match wins, so the order of the tests is part of the result: special cases stand
    /// before the broader tests that would also accept them.
    /// </summary>
    private string Name(Type t, bool parameter)
    {
        // An out or ref int is named like a plain int.
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(void)) return "nil";
        // The wrapped type is named first and then marked optional: int? gives "integer?".
        if (Nullable.GetUnderlyingType(t) is { } inner) return Name(inner, parameter) + "?";
        if (t == typeof(bool)) return "boolean";
        // byte[] has to be caught before the array test further down, which would call it
        // "integer[]".
        if (t == typeof(string) || t == typeof(char) || t == typeof(byte[])) return "string";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        // bool, char, float and double are primitive too, but they have been answered above, so
        // only the integer types get here.
        if (t.IsPrimitive) return "integer";
        if (t == typeof(object)) return "any";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(LuaFunction)) return "function";
        if (t == typeof(Type)) return "table";
        // Delegate itself has no Invoke method, so it fails this test and goes on to the later
        // ones.
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
        {
            // Inside a function type the roles are fixed whatever the flag says: arguments are
            // named as values read and the result as a value passed.
            string args = string.Join(", ", invoke.GetParameters().Select((p, i) => ParameterName(p, i) + ": " + Name(p.ParameterType, false)));
            string fn = "fun(" + args + ")" + (invoke.ReturnType == typeof(void) ? "" : ": " + Name(invoke.ReturnType, true));
            // A registered delegate is named by its class only when it is read. Otherwise the
            // function type is wrapped in parentheses, so that a following "[]" or "|" does not
            // attach to its return type.
            return set.IsRegistered(t) && !parameter ? ClassName(BindingSet.LuaName(t)) : "(" + fn + ")";
        }
        if (t.IsArray) return Element(t.GetElementType()!, parameter) + "[]";
        // A List<int> that is passed gives "integer[]", with its class name and "|" in front when
        // registered. When read it gives the class name if registered, otherwise
        // "CS.List<integer>".
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            string list = Element(t.GetGenericArguments()[0], parameter) + "[]";
            return set.IsRegistered(t) ? ClassName(BindingSet.LuaName(t)) + (parameter ? "|" + list : "") : parameter ? list : Collection(BindingSet.DescribeCollection(t)!);
        }
        // Only string keys take this path: a passed Dictionary<string, int> gives "table<string,
        // integer>". Dictionaries with other keys go on to the registration and collection tests
        // below.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            string map = "table<string, " + Element(t.GetGenericArguments()[1], parameter) + ">";
            return set.IsRegistered(t) ? ClassName(BindingSet.LuaName(t)) + (parameter ? "|" + map : "") : parameter ? map : Collection(BindingSet.DescribeCollection(t)!);
        }
        // A passed interface also accepts a table that stands in for it, hence the added "|table".
        if (set.IsRegistered(t)) return ClassName(BindingSet.LuaName(t)) + (parameter && t.IsInterface ? "|table" : "");
        // Collections without a class of their own get a generic name only when read; as passed
        // values they continue to the two answers below.
        if (!parameter && BindingSet.DescribeCollection(t) is { } collection) return Collection(collection);
        if (t.IsInterface && parameter) return "table";
        return "any";
    }

    /// <summary>Generic classes for the collections scripts receive, declared once in CS.lua.</summary>
    public const string CollectionClasses = """

        ---A host list: 0-based index, # and ipairs/pairs (0-based positions), and the list's own methods.
        ---@class CS.List<T>: { [integer]: T }
        ---@field Count integer
        ---@field Add fun(self: CS.List<T>, item: T)
        ---@field Insert fun(self: CS.List<T>, index: integer, item: T)
        ---@field Remove fun(self: CS.List<T>, item: T): boolean
        ---@field RemoveAt fun(self: CS.List<T>, index: integer)
        ---@field Contains fun(self: CS.List<T>, item: T): boolean
        ---@field IndexOf fun(self: CS.List<T>, item: T): integer
        ---@field Clear fun(self: CS.List<T>)

        ---A host map: m[key] reads (nil when missing) and writes (nil removes); pairs gives key and value.
        ---@class CS.Map<K, V>: { [K]: V }
        ---@field Count integer
        ---@field Add fun(self: CS.Map<K, V>, key: K, value: V)
        ---@field Remove fun(self: CS.Map<K, V>, key: K): boolean
        ---@field ContainsKey fun(self: CS.Map<K, V>, key: K): boolean
        ---@field TryGetValue fun(self: CS.Map<K, V>, key: K): boolean, V
        ---@field Clear fun(self: CS.Map<K, V>)

        ---A host sequence or set: pairs/ipairs give 0-based positions and elements; sets also count, add and remove.
        ---@class CS.Sequence<T>
        ---@field Count integer
        ---@field Add fun(self: CS.Sequence<T>, item: T): boolean
        ---@field Remove fun(self: CS.Sequence<T>, item: T): boolean
        ---@field Contains fun(self: CS.Sequence<T>, item: T): boolean
        ---@field Clear fun(self: CS.Sequence<T>)
        ---@field GetEnumerator fun(self: CS.Sequence<T>): { MoveNext: fun(self): boolean, Current: T }

        ---A generic type by name: called with class tables as type arguments, it gives the constructed type's class table.
        ---@class CS.GenericType
        ---@overload fun(...: table): table

        """;

    /// <summary>
    /// Elements are named as values read. A map needs two element types, key and then value; the
    /// other kinds use only the first.
    /// </summary>
    private string Collection(BoundCollection c)
    {
        string[] elements = c.Elements.Select(e => Name(e, parameter: false)).ToArray();
        return c.Kind switch
        {
            BoundCollectionKind.List => "CS.List<" + elements[0] + ">",
            BoundCollectionKind.Map => "CS.Map<" + elements[0] + ", " + elements[1] + ">",
            _ => "CS.Sequence<" + elements[0] + ">",
        };
    }

    /// <summary>
    /// Puts parentheses around a union or function before the caller adds "[]" or places it in a
    /// table type: "CS.IShape|table" becomes "(CS.IShape|table)", so the brackets cover the whole
    /// union instead of its last part. A simple name such as integer is returned unchanged.
    /// </summary>
    private string Element(Type t, bool parameter)
    {
        string name = Name(t, parameter);
        return name.Contains('|') || name.StartsWith('(') ? "(" + name + ")" : name;
    }
}
