using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Finds the line of a value in JSON text by its path as <see cref="System.Text.Json.Nodes.JsonNode.GetPath"/> writes it.</summary>
internal static class JsonLines
{
    /// <summary>The 1-based line where the value at the path starts, or 0 when the text does not hold it.</summary>
    public static int LineOf(string text, string path)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One entry per open container: the path to it, and the next index for arrays (-1 for objects).
        var stack = new List<(string Path, int Index)>();
        string? property = null;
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
                if (here == path) return Line(bytes, (int)reader.TokenStartIndex);
                if (reader.TokenType == JsonTokenType.StartObject) stack.Add((here, -1));
                else if (reader.TokenType == JsonTokenType.StartArray) stack.Add((here, 0));
            }
        }
        catch (JsonException)
        {
        }
        return 0;
    }

    private static string Member(string parent, string name) =>
        name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '$') && name.Length > 0 ? $"{parent}.{name}" : $"{parent}['{name}']";

    private static int Line(byte[] bytes, int offset)
    {
        int line = 1;
        for (int i = 0; i < offset && i < bytes.Length; i++) if (bytes[i] == (byte)'\n') line++;
        return line;
    }
}
