namespace Engine;

/// <summary>
/// Builds the text of a typing tween: the first characters of the target text, then, for the positions
/// not yet reached, random characters of a scramble set (or nothing without one). With rich text, tags
/// ("&lt;b&gt;", "&lt;/color&gt;") are kept whole and never count as characters, so the markup stays valid.
/// </summary>
internal static class TextTyping
{
    /// <summary>Number of characters that are typed, tags excluded when rich.</summary>
    internal static int CountVisible(string text, bool rich)
    {
        if (!rich) return text.Length;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int tagEnd = TagEnd(text, i);
            if (tagEnd >= 0) i = tagEnd;
            else count++;
        }
        return count;
    }

    internal static string Build(string target, int shown, bool rich, string? scramble, char[] buffer)
    {
        int length = 0, visible = 0;
        bool scrambles = !string.IsNullOrEmpty(scramble);
        for (int i = 0; i < target.Length; i++)
        {
            int tagEnd = rich ? TagEnd(target, i) : -1;
            if (tagEnd >= 0)
            {
                for (; i <= tagEnd; i++) buffer[length++] = target[i];
                i = tagEnd;
                continue;
            }
            if (visible < shown) buffer[length++] = target[i];
            else if (scrambles) buffer[length++] = scramble![Rand.Range(0, scramble.Length)];
            visible++;
        }
        return new string(buffer, 0, length);
    }

    /// <summary>Index of the '&gt;' closing a tag that opens at i, or -1 when no tag opens there.</summary>
    private static int TagEnd(string text, int i)
    {
        if (text[i] != '<') return -1;
        for (int j = i + 1; j < text.Length; j++)
        {
            if (text[j] == '>') return j > i + 1 ? j : -1;
            if (text[j] == '<') return -1;
        }
        return -1;
    }
}
