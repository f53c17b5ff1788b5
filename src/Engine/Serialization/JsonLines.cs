using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>The lines of the values in JSON text, by their paths as <see cref="System.Text.Json.Nodes.JsonNode.GetPath"/> writes them.</summary>
internal static class JsonLines
{
    /// <summary>Every value's 1-based starting line, in one pass (a text that stops parsing gives what came before).</summary>
    public static Dictionary<string, int> Index(string text)
    {
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One entry per open container: the path to it, and the next index for arrays (-1 for objects).
        var stack = new List<(string Path, int Index)>();
        string? property = null;
        int counted = 0, line = 1;
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    property = reader.GetString();
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    stack.RemoveAt(stack.Count - 1);
                    continue;
                }
                string here;
                if (stack.Count == 0) here = "$";
                else if (stack[^1].Index >= 0)
                {
                    here = $"{stack[^1].Path}[{stack[^1].Index}]";
                    stack[^1] = (stack[^1].Path, stack[^1].Index + 1);
                }
                else here = Member(stack[^1].Path, property ?? "");
                lines[here] = Line(bytes, (int)reader.TokenStartIndex, ref counted, ref line);
                if (reader.TokenType == JsonTokenType.StartObject) stack.Add((here, -1));
                else if (reader.TokenType == JsonTokenType.StartArray) stack.Add((here, 0));
            }
        }
        catch (JsonException)
        {
        }
        return lines;
    }

    private static string Member(string parent, string name) =>
        name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '$') && name.Length > 0 ? $"{parent}.{name}" : $"{parent}['{name}']";

    // Tokens come in order, so the count of newlines carries on from the last one.
    private static int Line(byte[] bytes, int offset, ref int counted, ref int line)
    {
        for (; counted < offset && counted < bytes.Length; counted++) if (bytes[counted] == (byte)'\n') line++;
        return line;
    }
}
