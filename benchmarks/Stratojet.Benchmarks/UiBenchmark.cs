/*
 * Builds a HUD of side panels, sliders and a nested window in a headless host, then measures
 * frames that move two held pointers, step the host and draw to NullGraphics. The order in Run
 * matters: the canvas is built and stepped ten times, the pointers go down on the sliders, and
 * only then does Frame start moving them. Element creates the objects below the canvas, and Slider
 * and Window assemble their parts from it. The pointer coordinates are worked out from the screen
 * size and the slider positions, so these must change together.
 */
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Benchmarks;

/// <summary>
/// A HUD-sized canvas (about 60 elements) with two pointers dragging two sliders every frame, and a
/// nested window canvas: a sliced panel, a tiled strip, a vertical group of seven buttons with a size
/// fitter and a grid of twelve icons, laid out every frame.
/// </summary>
public sealed class UiBenchmark : IBenchmark
{
    public string name => "ui";
    public string description => "HUD canvas of ~60 elements, 2 pointers dragging, a nested window with a sliced panel, a tiled strip, a vertical group and a grid: bytes and time per frame for dispatch, layout and drawing";

    /// <summary>
    /// Both anchors start at the same point, so size is the element's own size and pos its offset
    /// from that point. Callers that want an element to fill its parent pass zero sizes and then
    /// raise anchorMax to one.
    /// </summary>
    static RectTransform Element(Transform parent, string name, Vector2 size, Vector2 pos, Vector2 anchor)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Creates four objects: the root, Fill, Handle Slide Area and, inside that area, Handle. Run
    /// adds 8 to its element count for the two sliders, so a change here must be matched there.
    /// </summary>
    static Slider Slider(Transform parent, string name, Vector2 pos)
    {
        var root = Element(parent, name, new Vector2(400, 40), pos, new Vector2(0.5f, 0.5f));
        root.gameObject.AddComponent<Image>();
        var s = root.gameObject.AddComponent<Slider>();
        var fill = Element(root.transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.anchorMax = Vector2.One;
        fill.gameObject.AddComponent<Image>();
        var area = Element(root.transform, "Handle Slide Area", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        area.anchorMax = Vector2.One;
        var handle = Element(area.transform, "Handle", new Vector2(20, 0), Vector2.Zero, Vector2.Zero);
        handle.gameObject.AddComponent<Image>();
        s.fillRect = fill; s.handleRect = handle;
        s.minValue = -1f;
        // The empty listener gives the event a subscriber, so value changes during the drag
        // include a call to it.
        s.onValueChanged.AddListener(v => { });
        return s;
    }

    /// <summary>A nested canvas in the middle: sliced panel, tiled strip, a fitted vertical group of buttons, a grid of icons.</summary>
    static int Window(Transform parent)
    {
        // Both sprites are constructed directly from a name, path and size rather than loaded
        // through Assets. The 40-pixel border on each side leaves a 176x176 centre for slicing.
        var panelSprite = new Sprite("Bench/panel", "/bench/panel.png", 256, 256) { border = new Vector4(40) };
        var tileSprite = new Sprite("Bench/tile", "/bench/tile.png", 32, 32);
        var w = Element(parent, "Window", new Vector2(520, 420), Vector2.Zero, new Vector2(0.5f, 0.5f));
        w.gameObject.AddComponent<Canvas>();
        var panel = w.gameObject.AddComponent<Image>();
        panel.sprite = panelSprite; panel.type = ImageType.Sliced;
        var strip = Element(w.transform, "Strip", new Vector2(480, 24), new Vector2(0, 185), new Vector2(0.5f, 0.5f));
        var tiled = strip.gameObject.AddComponent<Image>();
        tiled.sprite = tileSprite; tiled.type = ImageType.Tiled;
        // The returned count is this 3, plus 2 for each of the seven buttons and 1 for each of the
        // twelve icons: 3 + 14 + 12 = 29.
        int n = 3;
        // The height starts at 0 because the size fitter sets it: seven buttons of 40, six gaps of
        // 6 and 16 of padding make 332. With the pivot at the top edge, the list grows downwards
        // from y = 160.
        var list = Element(w.transform, "Buttons", new Vector2(200, 0), new Vector2(-130, 160), new Vector2(0.5f, 0.5f));
        list.pivot = new Vector2(0.5f, 1f);
        var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 6; v.padding = new RectOffset(8, 8, 8, 8); v.childForceExpandHeight = false;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 7; i++)
        {
            var b = Element(list.transform, "Level" + i, new Vector2(0, 40), Vector2.Zero, new Vector2(0.5f, 0.5f));
            var img = b.gameObject.AddComponent<Image>();
            img.sprite = panelSprite; img.type = ImageType.Sliced; img.pixelsPerUnitMultiplier = 4f;
            b.gameObject.AddComponent<Button>();
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
            var l = Element(b.transform, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            l.anchorMax = Vector2.One;
            var txt = l.gameObject.AddComponent<Text>();
            txt.text = "Level " + (i + 1); txt.alignment = TextAnchor.MiddleCenter;
            n += 2;
        }
        var grid = Element(w.transform, "Icons", new Vector2(260, 300), new Vector2(110, -10), new Vector2(0.5f, 0.5f));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        // Four columns take 4 * 56 + 3 * 8 = 248 of the 260 width, and the twelve icons make three
        // rows, 184 of the 300 height. The icons are created with zero size because the grid gives
        // them the cell size.
        g.cellSize = new Vector2(56, 56); g.spacing = new Vector2(8, 8);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount; g.constraintCount = 4;
        for (int i = 0; i < 12; i++)
        {
            var icon = Element(grid.transform, "Icon" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            icon.gameObject.AddComponent<Image>().sprite = tileSprite;
            n++;
        }
        return n;
    }

    public void Run(string[] args)
    {
        // Gives the host an existing folder as its content root; Run itself loads nothing from it.
        var content = Path.Combine(Path.GetTempPath(), "sj-bench-content");
        Directory.CreateDirectory(content);
        using var host = HeadlessHost.Create(content);
        host.SetScreenSize(1280, 720);
        var canvasGo = new GameObject("HUD");
        canvasGo.AddComponent<Canvas>();
        var t = canvasGo.transform;
        int elements = 0;
        // Two side panels of gauges, counters and buttons.
        foreach (var (panel, anchor, x) in new[] { ("Panel_Left", new Vector2(0, 0.5f), 160f), ("Panel_Right", new Vector2(1, 0.5f), -160f) })
        {
            // The panel is 300 wide and centred 160 from its screen edge, which leaves a margin of
            // 10.
            var p = Element(t, panel, new Vector2(300, 600), new Vector2(x, 0), anchor);
            p.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.3f);
            elements++;
            for (int i = 0; i < 6; i++)
            {
                var gauge = Element(p.transform, "Gauge" + i, new Vector2(200, 20), new Vector2(0, 250 - i * 40), new Vector2(0.5f, 0.5f));
                var bg = gauge.gameObject.AddComponent<Image>();
                var v = Element(gauge.transform, "Value", new Vector2(200, 20), Vector2.Zero, new Vector2(0.5f, 0.5f));
                var img = v.gameObject.AddComponent<Image>();
                // Gauges alternate between horizontal and radial fill, so both kinds are laid out
                // and drawn in each panel.
                img.type = ImageType.Filled; img.fillMethod = i % 2 == 0 ? FillMethod.Horizontal : FillMethod.Radial360; img.fillAmount = 0.6f;
                var label = Element(gauge.transform, "Label", new Vector2(200, 20), Vector2.Zero, new Vector2(0.5f, 0.5f));
                var txt = label.gameObject.AddComponent<Text>();
                txt.text = "Value " + i; txt.alignment = TextAnchor.MiddleCenter;
                elements += 3;
            }
            for (int i = 0; i < 4; i++)
            {
                // Places the buttons two by two: i / 2 is a whole-number division, so i = 3 lands
                // at (65, -180).
                var b = Element(p.transform, "btn" + i, new Vector2(120, 50), new Vector2(i % 2 == 0 ? -65 : 65, -120 - i / 2 * 60), new Vector2(0.5f, 0.5f));
                b.gameObject.AddComponent<Image>();
                b.gameObject.AddComponent<Button>();
                var l = Element(b.transform, "Text", new Vector2(120, 50), Vector2.Zero, new Vector2(0.5f, 0.5f));
                l.gameObject.AddComponent<Text>().text = "Fire " + i;
                elements += 2;
            }
        }
        // Canvas y points up from the centre while pointer y counts down from the top: -250
        // becomes 360 + 250 = 610, and 250 becomes 110.
        Slider(t, "slider_Thrust", new Vector2(0, -250));
        Slider(t, "slider_Pad", new Vector2(0, 250));
        elements += 8;
        elements += Window(t);
        const float dt = 1f / 60f;
        // Lets the new canvas go through start-up and layout before a pointer is pressed on it.
        host.Step(10, dt);
        // Pointer 1 holds the lower slider (y 610 down), pointer 2 the upper (y 110 down).
        host.PointerDown(1, 640, 610); host.PointerDown(2, 640, 110);
        // Gives the presses a frame of their own before the first move.
        host.Step(1, dt);
        var es = EventSystem.current!;
        int frame = 0;
        void Frame()
        {
            // The pointers stay within 180 of the centre, x 460 to 820, inside the 400-wide
            // sliders that span 440 to 840. The different rates keep the two from moving in step.
            float a = MathF.Sin(frame * 0.05f) * 180f, b = MathF.Cos(frame * 0.07f) * 180f;
            host.PointerMove(1, 640 + a, 610); host.PointerMove(2, 640 + b, 110);
            host.Frame(dt);
            es.DrawScreen(NullGraphics.Instance);
            // The counter carries on from the warm-up into the measured frames, so the pointers
            // follow one unbroken path.
            frame++;
        }
        for (int i = 0; i < 300; i++) Frame(); // warm up
        Console.WriteLine($"elements: {elements} (objects: {host.runtime.ObjectCount}), pointers dragging: 2");

        const int frames = 5000;
        var timing = FrameTiming.Measure(frames, Frame);
        // The path is made of the object names given above; renaming the canvas or the slider
        // breaks this lookup.
        var thrust = host.Find("HUD/slider_Thrust")!.GetComponent<Slider>()!;
        Console.WriteLine($"frame time (dispatch + layout + draw calls, headless): median {timing.median:0.000} ms, p99 {timing.p99:0.000} ms, mean {timing.mean:0.000} ms");
        Console.WriteLine($"allocated: {timing.bytes} bytes over {frames} frames = {timing.bytesPerFrame:0.##} bytes/frame; gen0 collections: {timing.gen0Collections}");
        Console.WriteLine($"throttle slider value at the end: {thrust.value:0.###}");
    }
}
