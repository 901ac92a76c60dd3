/*
 * Builds the object trees and pointer input that interface tests run on, and records what gets
 * drawn. Controls go through Element, which creates a game object, parents it and sets its rect;
 * Stretch, Slider and Button are layouts on top of it, and With adds the components. Gesture
 * drives a headless host through a press, moves and a release. RecordingGraphics takes the place
 * of a real drawing target and keeps its calls in order, so a test can check drawing without a
 * screen.
 */
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Tests.Engine.UI;

/// <summary>Builds interface trees in code for the tests (a 1280 x 720 reference canvas).</summary>
public static class Ui
{
    public static Canvas Canvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        c.referenceResolution = new Vector2(1280, 720);
        return c;
    }

    public static RectTransform Element(Component parent, string name, Vector2 size, Vector2 pos = default,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        // A missing anchorMax copies anchorMin rather than the centre, so giving only anchorMin
        // still anchors to one point: (0, 1) alone gives (0, 1) for both.
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? rt.anchorMin;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    public static RectTransform Stretch(Component parent, string name)
        => Element(parent, name, Vector2.Zero, default, Vector2.Zero, Vector2.One);

    public static T With<T>(this RectTransform rt) where T : Component, new() => rt.gameObject.AddComponent<T>();

    /// <summary>A slider 400 x 40 at a canvas position with a fill area, a fill, a slide area and a 20-wide handle.</summary>
    public static Slider Slider(Component parent, string name, Vector2 pos, float value = 0f, float min = 0f, float max = 1f)
    {
        var root = Element(parent, name, new Vector2(400, 40), pos);
        root.With<Image>();
        var s = root.With<Slider>();
        var fillArea = Stretch(root, "Fill Area");
        var fill = Stretch(fillArea, "Fill");
        // The fill takes no pointer hits, which leaves them to the images of the root and the
        // handle.
        fill.With<Image>().raycastTarget = false;
        var slide = Stretch(root, "Handle Slide Area");
        var handle = Element(slide, "Handle", new Vector2(20, 0));
        handle.With<Image>();
        // The rects and the range go in before the value, so the value is applied to the finished
        // slider.
        s.fillRect = fill;
        s.handleRect = handle;
        s.minValue = min; s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Button Button(Component parent, string name, Vector2 size, Vector2 pos = default)
    {
        var rt = Element(parent, name, size, pos);
        rt.With<Image>();
        return rt.With<Button>();
    }

    /// <summary>Presses at a pixel (y down), optionally moves through points, and releases at the last one; a frame for each.</summary>
    public static void Gesture(this HeadlessHost host, int id, params Vector2[] points)
    {
        // Needs at least one point, as an empty array throws here. One point takes two frames
        // (press, release), three points take four.
        host.PointerDown(id, points[0].X, points[0].Y);
        host.Step();
        for (int i = 1; i < points.Length; i++) { host.PointerMove(id, points[i].X, points[i].Y); host.Step(); }
        var last = points[^1];
        host.PointerUp(id, last.X, last.Y);
        host.Step();
    }
}

/// <summary>Records what the interface draws.</summary>
public sealed class RecordingGraphics : IGraphics
{
    public readonly List<string> calls = new();
    public readonly List<Vector2[]> fans = new();
    public readonly List<(string text, Vector2 at, float size)> texts = new();
    /// <summary>
    /// Filled by rects, sprites and clip pushes alike, so its indexes do not match those of calls:
    /// push, text, rect gives three calls but two entries here.
    /// </summary>
    public readonly List<RectF> rects = new();
    public int width => Screen.width;
    public int height => Screen.height;
    public void DrawRect(RectF rect, Color color) { calls.Add("rect"); rects.Add(rect); }
    public void DrawRectLines(RectF rect, float thickness, Color color) => calls.Add("lines");
    public void DrawSprite(Sprite sprite, RectF dest, RectF source01, Color tint, float rotationDegrees, Vector2 pivot01) { calls.Add("sprite"); rects.Add(dest); }
    /// <summary>
    /// A span cannot be kept in a field, so the points are copied into an array.
    /// </summary>
    public void DrawTriangleFan(Sprite? sprite, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { calls.Add("fan"); fans.Add(points.ToArray()); }
    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color, FontStyle style) { calls.Add("text"); texts.Add((text.ToString(), topLeft, fontSize)); }
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, FontStyle style) => NullGraphics.Instance.MeasureText(text, fontSize, style);
    public void PushClip(RectF rect) { calls.Add("push"); rects.Add(rect); }
    public void PopClip() => calls.Add("pop");
}
