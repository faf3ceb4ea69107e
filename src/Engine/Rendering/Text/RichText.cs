namespace Engine;

/// <summary>
/// Markup of text graphics: "&lt;color=red&gt;…&lt;/color&gt;" (names or #rrggbb[aa]), nestable; "&lt;b&gt;" and "&lt;i&gt;" are accepted and drawn plain.
/// An unknown or malformed tag stays as text.
/// </summary>
public static class RichText
{
    /// <summary>The characters to draw and the colour of each.</summary>
    public static void Parse(string text, Color baseColor, bool markup, List<char> chars, List<Color> colors)
    {
        chars.Clear();
        colors.Clear();
        var stack = new Stack<Color>();
        var current = baseColor;
        for (var i = 0; i < text.Length; i++)
        {
            if (markup && text[i] == '<' && TryTag(text, i, out var end, out var tag))
            {
                if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParse(tag.AsSpan(6).Trim('"'), out var c))
                {
                    stack.Push(current);
                    current = c with { A = c.A * baseColor.A };
                    i = end;
                    continue;
                }
                if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                {
                    current = stack.Pop();
                    i = end;
                    continue;
                }
                if (tag is "b" or "/b" or "i" or "/i")
                {
                    i = end;
                    continue;
                }
            }
            chars.Add(text[i]);
            colors.Add(current);
        }
    }

    private static bool TryTag(string text, int start, out int end, out string tag)
    {
        end = text.IndexOf('>', start + 1);
        tag = end > start + 1 ? text.Substring(start + 1, end - start - 1) : "";
        return end > 0 && tag.Length > 0 && tag.IndexOf('<') < 0;
    }
}
