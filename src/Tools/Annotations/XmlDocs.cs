using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tools.Annotations;

/// <summary>
/// The summaries of the XML documentation files the build writes beside each assembly, by member,
/// as one line of plain text for the annotations. An assembly without its file has no summaries.
/// </summary>
public sealed partial class XmlDocs
{
    private readonly Dictionary<Assembly, Dictionary<string, string>?> _byAssembly = [];

    [GeneratedRegex(@"<see\s+(?:cref|langword|href)=""(?:[A-Z]:)?([^""]+)""\s*/>|<(?:paramref|typeparamref)\s+name=""([^""]+)""\s*/>")]
    private static partial Regex Reference();

    [GeneratedRegex(@"<[^>]+>")]
    private static partial Regex Tag();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    public string? Of(Type type) => Find(type.Assembly, "T:" + Id(type));

    /// <summary>The summary of a property or field of the type (or of the nearest base that declares it).</summary>
    public string? OfValue(Type type, string name)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            string? s = Find(t.Assembly, "P:" + Id(t) + "." + name) ?? Find(t.Assembly, "F:" + Id(t) + "." + name);
            if (s is not null) return s;
        }
        return null;
    }

    /// <summary>The summary of the method (or constructor, name ".ctor") taking these parameters.</summary>
    public string? OfMethod(Type type, string name, IReadOnlyList<ParameterInfo> parameters)
    {
        string member = name == ".ctor" ? "#ctor" : name;
        string args = parameters.Count == 0 ? "" : "(" + string.Join(",", parameters.Select(p => Id(p.ParameterType))) + ")";
        MemberInfo? declaring = parameters.Count > 0 ? parameters[0].Member : null;
        for (Type? t = declaring?.DeclaringType ?? type; t is not null; t = t.BaseType)
        {
            string? s = Find(t.Assembly, "M:" + Id(t) + "." + member + args);
            if (s is not null) return s;
        }
        return null;
    }

    private string? Find(Assembly assembly, string id)
    {
        if (!_byAssembly.TryGetValue(assembly, out Dictionary<string, string>? docs)) _byAssembly[assembly] = docs = Load(assembly);
        return docs is not null && docs.TryGetValue(id, out string? summary) ? summary : null;
    }

    private static Dictionary<string, string>? Load(Assembly assembly)
    {
        if (assembly.IsDynamic || assembly.Location.Length == 0) return null;
        string path = Path.ChangeExtension(assembly.Location, ".xml");
        if (!File.Exists(path)) return null;
        var docs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (XElement member in XDocument.Load(path).Descendants("member"))
        {
            if (member.Attribute("name")?.Value is not string name || member.Element("summary") is not XElement summary) continue;
            string inner = string.Concat(summary.Nodes().Select(n => n.ToString()));
            string text = Tag().Replace(Reference().Replace(inner, m => ShortName(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value)), "");
            text = Spaces().Replace(System.Net.WebUtility.HtmlDecode(text), " ").Trim();
            if (text.Length > 0) docs[name] = text;
        }
        return docs;
    }

    // "Engine.Node.Find(System.String)" reads as "Node.Find"
    private static string ShortName(string cref)
    {
        string name = cref.Split('(')[0];
        string[] parts = name.Split('.');
        return parts.Length >= 2 ? parts[^2] + "." + parts[^1] : name;
    }

    /// <summary>A type as documentation ids write it: generic arguments in braces, nested types after a dot.</summary>
    private static string Id(Type type)
    {
        if (type.IsByRef) return Id(type.GetElementType()!) + "@";
        if (type.IsArray) return Id(type.GetElementType()!) + "[]";
        if (type.IsGenericParameter) return (type.DeclaringMethod is null ? "`" : "``") + type.GenericParameterPosition;
        string name = type.IsNested ? Id(type.DeclaringType!) + "." + type.Name : (type.Namespace is { Length: > 0 } ns ? ns + "." : "") + type.Name;
        if (!type.IsGenericType || type.IsGenericTypeDefinition) return name;
        var sb = new StringBuilder(name[..name.IndexOf('`')]).Append('{');
        sb.AppendJoin(",", type.GetGenericArguments().Select(Id));
        return sb.Append('}').ToString();
    }
}
