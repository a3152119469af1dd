namespace Flailwork.Engine;

/// <summary>A stretch of plain text in one colour (<see cref="HasColor"/> false: the text's own colour).</summary>
internal readonly record struct TextRun(int Start, int Length, Color Color, bool HasColor);

/// <summary>
/// Parses rich text: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) … <c>&lt;/color&gt;</c>, nested, into the plain text and
/// its colour runs. Anything else that looks like a tag, and a tag that does not parse, is kept as text.
/// </summary>
internal static class RichText
{
    const string OpenTag = "<color=";
    const string CloseTag = "</color>";
    const int MaxDepth = 8;

    public static string Parse(string source, List<TextRun> runs)
    {
        runs.Clear();
        if (source.IndexOf('<') < 0)
        {
            if (source.Length > 0) runs.Add(new TextRun(0, source.Length, Color.White, false));
            return source;
        }
        var plain = new System.Text.StringBuilder(source.Length);
        var stack = new Color[MaxDepth];
        var depth = 0;
        var runStart = 0;
        var i = 0;
        while (i < source.Length)
        {
            if (source[i] == '<')
            {
                if (string.CompareOrdinal(source, i, CloseTag, 0, CloseTag.Length) == 0 && depth > 0)
                {
                    Flush(plain.Length);
                    depth--;
                    i += CloseTag.Length;
                    continue;
                }
                if (string.CompareOrdinal(source, i, OpenTag, 0, OpenTag.Length) == 0)
                {
                    var end = source.IndexOf('>', i + OpenTag.Length);
                    if (end > 0 && depth < MaxDepth && Color.TryParseHex(source[(i + OpenTag.Length)..end], out var color))
                    {
                        Flush(plain.Length);
                        stack[depth++] = color;
                        i = end + 1;
                        continue;
                    }
                }
            }
            plain.Append(source[i++]);
        }
        Flush(plain.Length);
        return plain.ToString();

        void Flush(int at)
        {
            if (at > runStart) runs.Add(new TextRun(runStart, at - runStart, depth > 0 ? stack[depth - 1] : Color.White, depth > 0));
            runStart = at;
        }
    }
}
