using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// Immediate-mode labels: <see cref="Draw(ReadOnlySpan{char}, Vector2, float, Color)"/> from a per-frame step puts a text on the screen for this
/// frame only, on top of everything else (a frame-time readout, debug values). The texts are copied
/// into a buffer that is reused, so a caller that formats into a span allocates nothing.
/// </summary>
public static class Labels
{
    /// <summary>Draws a text this frame with its top-left corner at a pixel position (origin top-left, y down).</summary>
    public static void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color)
        => Runtime.System<LabelLayer>()?.Add(text, position, size, color, FontStyle.Normal);

    public static void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontStyle style)
        => Runtime.System<LabelLayer>()?.Add(text, position, size, color, style);

    /// <summary>Labels queued for this frame.</summary>
    public static int count => Runtime.System<LabelLayer>()?.count ?? 0;
}

/// <summary>The label pass: drawn after every other screen layer, cleared at the end of each frame.</summary>
public sealed class LabelLayer : IEngineSystem, IScreenLayer
{
    struct Label { public int start, length; public Vector2 position; public float size; public Color color; public FontStyle style; }

    Label[] labels = new Label[32];
    char[] chars = new char[1024];
    int n, used;

    public int drawOrder => int.MaxValue;
    public int count => n;

    internal void Add(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontStyle style)
    {
        if (n == labels.Length) Array.Resize(ref labels, n * 2);
        if (used + text.Length > chars.Length) Array.Resize(ref chars, Math.Max(chars.Length * 2, used + text.Length));
        text.CopyTo(chars.AsSpan(used));
        labels[n++] = new Label { start = used, length = text.Length, position = position, size = size, color = color, style = style };
        used += text.Length;
    }

    public void DrawScreen(IGraphics g)
    {
        for (int i = 0; i < n; i++)
        {
            ref var l = ref labels[i];
            g.DrawText(new ReadOnlySpan<char>(chars, l.start, l.length), l.position, l.size, l.color, l.style);
        }
    }

    public void EndFrame() { n = 0; used = 0; }
}
