namespace Flailwork.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text on its rectangle: glyph height <see cref="Size"/> in canvas units, aligned left, centre or right and top, middle
/// or bottom, wrapped to the rectangle's width (at spaces, and between Chinese characters), with rich-text colour runs.
/// The markup is parsed once per change of the text, and the lines are laid out again only when the text, its size,
/// the rectangle or the window scale changes; drawing a laid-out text allocates nothing.
/// </summary>
public sealed class Text : UiGraphic
{
    /// <summary>Distance between lines as a share of the glyph height.</summary>
    public const float DefaultLineSpacing = 1.2f;

    readonly struct Piece(string text, Vector2 offset, Color color, bool hasColor)
    {
        public readonly string Text = text;
        public readonly Vector2 Offset = offset;
        public readonly Color Color = color;
        public readonly bool HasColor = hasColor;
    }

    readonly List<TextRun> runs = [];
    readonly List<Piece> pieces = [];
    string value = "";
    string plain = "";
    float size = 36f;
    bool isWrapping = true;
    TextAlign align = TextAlign.Left;
    TextVerticalAlign verticalAlign = TextVerticalAlign.Top;
    float lineSpacing = DefaultLineSpacing;
    int version = 1;

    // What the current pieces were laid out for.
    int laidOutVersion;
    Vector2 laidOutSize;
    float laidOutPixelSize;
    IRenderer? laidOutRenderer;

    public Text() => IsClickTarget = false;

    /// <summary>The text with its markup.</summary>
    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (this.value == value) return;
            this.value = value;
            plain = RichText.Parse(value, runs);
            version++;
        }
    }

    /// <summary>The text without its markup.</summary>
    public string PlainText => plain;

    public float Size { get => size; set => Set(ref size, value); }
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    public bool IsWrapping { get => isWrapping; set { if (isWrapping != value) { isWrapping = value; version++; } } }
    public TextAlign Align { get => align; set { if (align != value) { align = value; version++; } } }
    public TextVerticalAlign VerticalAlign { get => verticalAlign; set { if (verticalAlign != value) { verticalAlign = value; version++; } } }

    /// <summary>How many lines the last layout made.</summary>
    public int LineCount { get; private set; }

    void Set(ref float field, float v)
    {
        if (field == v) return;
        field = v;
        version++;
    }

    internal override void Paint(IRenderer renderer, UiRect rect, float scale, float squeeze, float alpha)
    {
        if (plain.Length == 0) return;
        // Laid out at the unsqueezed size, so a pressed button's label is not laid out again.
        var pixelSize = size * scale;
        var area = Rect.WindowRect.Size;
        if (laidOutVersion != version || laidOutSize != area || laidOutPixelSize != pixelSize || !ReferenceEquals(laidOutRenderer, renderer))
            Layout(renderer, area, pixelSize);
        var own = Tinted(alpha);
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var color = p.HasColor ? p.Color with { A = p.Color.A * own.A } : own;
            renderer.Text(p.Text, rect.Min + p.Offset * squeeze, pixelSize * squeeze, color);
        }
    }

    /// <summary>Breaks the plain text into lines and the lines into coloured pieces, all placed relative to the rectangle's top-left corner.</summary>
    internal void Layout(IRenderer renderer, Vector2 area, float pixelSize)
    {
        laidOutVersion = version;
        laidOutSize = area;
        laidOutPixelSize = pixelSize;
        laidOutRenderer = renderer;
        pieces.Clear();

        var lines = new List<(int Start, int End)>();
        var paragraphStart = 0;
        while (paragraphStart <= plain.Length)
        {
            var paragraphEnd = plain.IndexOf('\n', paragraphStart);
            if (paragraphEnd < 0) paragraphEnd = plain.Length;
            WrapParagraph(renderer, paragraphStart, paragraphEnd, area.X, pixelSize, lines);
            paragraphStart = paragraphEnd + 1;
        }
        LineCount = lines.Count;

        var lineHeight = pixelSize * lineSpacing;
        var blockHeight = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + pixelSize;
        var top = verticalAlign switch
        {
            TextVerticalAlign.Middle => (area.Y - blockHeight) * 0.5f,
            TextVerticalAlign.Bottom => area.Y - blockHeight,
            _ => 0f,
        };
        var share = align switch { TextAlign.Center => 0.5f, TextAlign.Right => 1f, _ => 0f };
        for (var l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            if (end <= start) continue;
            var width = renderer.MeasureText(plain[start..end], pixelSize).X;
            var left = (area.X - width) * share;
            var y = top + l * lineHeight;
            foreach (var run in runs)
            {
                var from = Math.Max(start, run.Start);
                var to = Math.Min(end, run.Start + run.Length);
                if (to <= from) continue;
                var x = from == start ? 0 : renderer.MeasureText(plain[start..from], pixelSize).X;
                pieces.Add(new Piece(plain[from..to], new Vector2(left + x, y), run.Color, run.HasColor));
            }
        }
    }

    static bool IsBreakableGlyph(char c) => c >= '\u2E80';

    void WrapParagraph(IRenderer renderer, int start, int end, float width, float pixelSize, List<(int, int)> lines)
    {
        if (!isWrapping)
        {
            lines.Add((start, end));
            return;
        }
        var lineStart = start;
        var lastTokenEnd = start;
        var hasToken = false;
        var i = start;
        while (i < end)
        {
            while (i < end && plain[i] == ' ') i++;
            if (i >= end) break;
            var tokenStart = i;
            if (IsBreakableGlyph(plain[i])) i++;
            else
                while (i < end && plain[i] != ' ' && !IsBreakableGlyph(plain[i])) i++;
            if (hasToken && renderer.MeasureText(plain[lineStart..i], pixelSize).X > width)
            {
                lines.Add((lineStart, lastTokenEnd));
                lineStart = tokenStart;
            }
            lastTokenEnd = i;
            hasToken = true;
        }
        lines.Add((lineStart, hasToken ? lastTokenEnd : lineStart));
    }
}
