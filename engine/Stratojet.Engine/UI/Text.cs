using System.Numerics;

namespace Stratojet.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// A text in its element's rectangle: size in canvas units, style, colour, nine-way alignment, and
/// wrapping at the rectangle's width (or only at line breaks). Lines are measured with the drawing
/// device's font and kept until the text, its size, style or width changes.
/// </summary>
public class Text : Graphic
{
    public string text = "";
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public float lineSpacing = 1f;

    public Text() { raycastTarget = false; }

    // Line breaks of the last layout: start and length in text.
    readonly List<(int start, int length)> lines = new(4);
    string? laidText;
    float laidWidth = float.NaN, laidSize;
    FontStyle laidStyle;
    HorizontalWrapMode laidWrap;
    IGraphics? laidDevice;

    /// <summary>Lines, each 1.15 × the font size high (times <see cref="lineSpacing"/>).</summary>
    public float lineHeight => fontSize * 1.15f * lineSpacing;

    /// <summary>The size the text takes in canvas units at its rectangle's width.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var g = GraphicsDevice.current;
            Wrap(g, rectTransform.rect.width);
            float w = 0f;
            foreach (var (s, l) in lines) w = MathF.Max(w, g.MeasureText(text.AsSpan(s, l), fontSize, fontStyle).X);
            return new Vector2(w, lines.Count * lineHeight);
        }
    }

    // Unwrapped width of the last measure.
    string? widthText;
    float widthValue, widthSize;
    FontStyle widthStyle;
    IGraphics? widthDevice;

    /// <summary>The width of the longest line without wrapping (what a layout group or size fitter asks).</summary>
    internal float PreferredWidth()
    {
        var g = GraphicsDevice.current;
        var s = text ?? "";
        if (ReferenceEquals(s, widthText) && widthSize == fontSize && widthStyle == fontStyle && ReferenceEquals(g, widthDevice)) return widthValue;
        float w = 0f;
        int start = 0;
        while (start <= s.Length)
        {
            int nl = s.IndexOf('\n', start);
            int end = nl < 0 ? s.Length : nl;
            if (end > start && s[end - 1] == '\r') end--;
            if (end > start) w = MathF.Max(w, g.MeasureText(s.AsSpan(start, end - start), fontSize, fontStyle).X);
            if (nl < 0) break;
            start = nl + 1;
        }
        widthText = s; widthSize = fontSize; widthStyle = fontStyle; widthDevice = g; widthValue = w;
        return w;
    }

    /// <summary>The height of the text wrapped at a width, in canvas units.</summary>
    internal float PreferredHeight(float width)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        Wrap(GraphicsDevice.current, width);
        return lines.Count * lineHeight;
    }

    public int lineCount { get { Wrap(GraphicsDevice.current, rectTransform.rect.width); return lines.Count; } }

    internal override void Draw(IGraphics g, float screenHeight)
    {
        var s = text;
        if (string.IsNullOrEmpty(s) || fontSize <= 0) return;
        var c = drawColor;
        if (c.a <= 0f) return;
        var r = rectTransform;
        var rect = r.rect_;
        Wrap(g, rect.width);
        // Texts are drawn upright at the element's scale.
        var m = r.toScreen;
        float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (scale <= 0f) return;
        float size = fontSize * scale, lh = lineHeight * scale;
        var topLeft = r.ToPixels(new Vector2(rect.x, rect.yMax), screenHeight);
        var bottomRight = r.ToPixels(new Vector2(rect.xMax, rect.y), screenHeight);
        float x0 = MathF.Min(topLeft.X, bottomRight.X), x1 = MathF.Max(topLeft.X, bottomRight.X);
        float y0 = MathF.Min(topLeft.Y, bottomRight.Y), y1 = MathF.Max(topLeft.Y, bottomRight.Y);
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float total = lines.Count * lh;
        float y = row switch { 0 => y0, 1 => (y0 + y1 - total) * 0.5f, _ => y1 - total };
        // The last line takes only the font size, not the spacing below it.
        y += (lh - size) * 0.5f;
        for (int i = 0; i < lines.Count; i++, y += lh)
        {
            var (st, len) = lines[i];
            var span = s.AsSpan(st, len);
            float x = x0;
            if (col != 0)
            {
                float w = g.MeasureText(span, size, fontStyle).X;
                x = col == 1 ? (x0 + x1 - w) * 0.5f : x1 - w;
            }
            g.DrawText(span, new Vector2(x, y), size, c, fontStyle);
        }
    }

    /// <summary>Breaks the text into lines at a width in canvas units (greedy, at spaces; long words are cut).</summary>
    void Wrap(IGraphics g, float width)
    {
        var s = text ?? "";
        if (ReferenceEquals(s, laidText) && width == laidWidth && laidSize == fontSize && laidStyle == fontStyle
            && laidWrap == horizontalOverflow && ReferenceEquals(g, laidDevice)) return;
        laidText = s; laidWidth = width; laidSize = fontSize; laidStyle = fontStyle; laidWrap = horizontalOverflow; laidDevice = g;
        lines.Clear();
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap && width > 0f;
        int paraStart = 0;
        while (paraStart <= s.Length)
        {
            int nl = s.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? s.Length : nl;
            int end = paraEnd > paraStart && s[paraEnd - 1] == '\r' ? paraEnd - 1 : paraEnd;
            if (!wrap) lines.Add((paraStart, end - paraStart));
            else WrapParagraph(g, s, paraStart, end, width);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }

    void WrapParagraph(IGraphics g, string s, int start, int end, float width)
    {
        if (start == end) { lines.Add((start, 0)); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            // Grow the line word by word while it fits.
            int lastFit = -1, i = lineStart;
            while (i < end)
            {
                int wordEnd = i;
                while (wordEnd < end && s[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && s[wordEnd] != ' ') wordEnd++;
                if (g.MeasureText(s.AsSpan(lineStart, wordEnd - lineStart), fontSize, fontStyle).X > width) break;
                lastFit = wordEnd;
                i = wordEnd;
            }
            if (lastFit < 0)
            {
                // Not even one word fits: cut it at the last character that does (at least one).
                int cut = lineStart + 1;
                while (cut < end && s[cut] != ' ' && g.MeasureText(s.AsSpan(lineStart, cut + 1 - lineStart), fontSize, fontStyle).X <= width) cut++;
                lastFit = cut;
            }
            lines.Add((lineStart, lastFit - lineStart));
            lineStart = lastFit;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }
}
