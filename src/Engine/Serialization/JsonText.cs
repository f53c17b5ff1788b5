using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>Stored data as text for people to read: indented, with lists of plain numbers kept on one line.</summary>
public static partial class JsonText
{
    [GeneratedRegex(@"\[\s*(-?[0-9][0-9.eE+\-]*(?:,\s*-?[0-9][0-9.eE+\-]*)*)\s*\]")]
    private static partial Regex NumberList();

    [GeneratedRegex(@",\s+")]
    private static partial Regex Separator();

    public static string Write(JsonNode node) =>
        NumberList().Replace(node.ToJsonString(NodeSerializer.WriteOptions), m => "[" + Separator().Replace(m.Groups[1].Value, ", ") + "]");
}
