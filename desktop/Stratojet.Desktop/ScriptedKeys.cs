using System.Globalization;
using Stratojet.Engine;

namespace Stratojet.Desktop;

/// <summary>
/// A key held over a range of frames (option <c>--hold KEY[:FROM-TO]</c>), for scripted runs: the key goes
/// down before frame FROM and up after frame TO, as if a player pressed it. Frames count from 1. A gamepad
/// button is named with "Pad" before it ("PadSouth", "PadDpadDown").
/// </summary>
public readonly record struct KeyHold(Key key, int from, int to, GamepadButton? pad = null)
{
    /// <summary>Reads "W", "W:30" (from frame 30 on) or "W:30-90"; throws <see cref="ArgumentException"/> on a bad value.</summary>
    public static KeyHold Parse(string text)
    {
        var parts = text.Split(':', 2);
        GamepadButton? pad = null;
        var key = Key.None;
        if (parts[0].StartsWith("Pad", StringComparison.OrdinalIgnoreCase) && Enum.TryParse<GamepadButton>(parts[0][3..], ignoreCase: true, out var b)
            && !int.TryParse(parts[0][3..], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            pad = b;
        else if (!Enum.TryParse<Key>(parts[0], ignoreCase: true, out key) || key == Key.None || int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            throw new ArgumentException($"--hold: unknown key '{parts[0]}' (a key name such as W, Up or Space)");
        int from = 1, to = int.MaxValue;
        if (parts.Length == 2)
        {
            var range = parts[1].Split('-', 2);
            if (!int.TryParse(range[0], NumberStyles.None, CultureInfo.InvariantCulture, out from) || from < 1 || (range.Length == 2 && (!int.TryParse(range[1], NumberStyles.None, CultureInfo.InvariantCulture, out to) || to < from)))
                throw new ArgumentException($"--hold: '{parts[1]}' is not a frame range FROM or FROM-TO (frames count from 1)");
        }
        return new KeyHold(key, from, to, pad);
    }

    /// <summary>
    /// Queues the presses due before the first frame and returns the per-frame step that queues the rest
    /// (null when nothing is held).
    /// </summary>
    public static Action<int>? Script(IReadOnlyList<KeyHold> holds)
    {
        if (holds.Count == 0) return null;
        var list = holds.ToArray();
        Due(list, 0);
        return frame => Due(list, frame);
    }

    // After frame n: press the keys that start at frame n + 1, release those that ended at frame n.
    static void Due(KeyHold[] holds, int n)
    {
        foreach (var h in holds)
        {
            if (h.pad is { } b)
            {
                if (h.from == n + 1) Input.Enqueue(new InputEvent(InputEventKind.GamepadButtonDown, (int)b));
                if (h.to == n) Input.Enqueue(new InputEvent(InputEventKind.GamepadButtonUp, (int)b));
                continue;
            }
            if (h.from == n + 1) Input.Enqueue(new InputEvent(InputEventKind.KeyDown, (int)h.key));
            if (h.to == n) Input.Enqueue(new InputEvent(InputEventKind.KeyUp, (int)h.key));
        }
    }
}

/// <summary>
/// A scripted click (option <c>--click X,Y@FRAME</c>): a touch goes down at window pixel (X, Y), counted from
/// the top-left corner, before frame FRAME and up after it, for scripted runs of the menus.
/// </summary>
public readonly record struct ScriptedClick(float x, float y, int frame)
{
    /// <summary>The touch id used for scripted clicks, apart from the real mouse (0).</summary>
    public const int PointerId = 9;

    public static ScriptedClick Parse(string text)
    {
        var at = text.Split('@', 2);
        var xy = at[0].Split(',', 2);
        if (at.Length != 2 || xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1)
            throw new ArgumentException($"--click: '{text}' is not X,Y@FRAME (window pixels from the top-left, frames count from 1)");
        return new ScriptedClick(x, y, f);
    }

    /// <summary>The per-frame step that queues the clicks' presses and releases, combined with another step.</summary>
    public static Action<int>? Script(IReadOnlyList<ScriptedClick> clicks, Action<int>? other)
    {
        if (clicks.Count == 0) return other;
        var list = clicks.ToArray();
        Due(list, 0);
        return frame => { other?.Invoke(frame); Due(list, frame); };
    }

    static void Due(ScriptedClick[] clicks, int n)
    {
        foreach (var c in clicks)
        {
            var p = new System.Numerics.Vector2(c.x, c.y);
            if (c.frame == n + 1) Input.Enqueue(new InputEvent(InputEventKind.PointerDown, PointerId, p));
            if (c.frame == n) Input.Enqueue(new InputEvent(InputEventKind.PointerUp, PointerId, p));
        }
    }
}
