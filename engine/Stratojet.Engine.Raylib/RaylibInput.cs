using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stratojet.Engine.Raylib;

/// <summary>
/// Reads Raylib's keyboard, mouse, touch and gamepad state once a frame and queues the changes as
/// engine input events. The mouse is pointer 0, touches are pointers 1 and up, gamepad 0 feeds the
/// gamepad buttons and axes (stick y up is positive, triggers 0..1).
/// </summary>
public sealed class RaylibInput
{
    static readonly int[] keyCodes = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k).ToArray();
    // Engine gamepad button -> Raylib button.
    static readonly Raylib_cs.GamepadButton[] padMap =
    {
        Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight, Raylib_cs.GamepadButton.RightFaceLeft, Raylib_cs.GamepadButton.RightFaceUp,
        Raylib_cs.GamepadButton.LeftTrigger1, Raylib_cs.GamepadButton.RightTrigger1, Raylib_cs.GamepadButton.MiddleLeft, Raylib_cs.GamepadButton.MiddleRight,
        Raylib_cs.GamepadButton.LeftThumb, Raylib_cs.GamepadButton.RightThumb,
        Raylib_cs.GamepadButton.LeftFaceUp, Raylib_cs.GamepadButton.LeftFaceDown, Raylib_cs.GamepadButton.LeftFaceLeft, Raylib_cs.GamepadButton.LeftFaceRight,
        Raylib_cs.GamepadButton.LeftTrigger2, Raylib_cs.GamepadButton.RightTrigger2,
    };
    const int MaxTouches = 10;
    const float DeadZone = 0.12f;

    readonly bool[] keys = new bool[512];
    static readonly bool[] known = Known();

    static bool[] Known()
    {
        var k = new bool[512];
        foreach (var c in keyCodes) k[c] = true;
        return k;
    }
    readonly bool[] pads = new bool[16];
    readonly float[] axes = new float[6];
    Vector2 mouse = new(float.NaN);
    bool mouseDown;
    readonly int[] touchIds = new int[MaxTouches], newIds = new int[MaxTouches];
    readonly Vector2[] touchPos = new Vector2[MaxTouches], newPos = new Vector2[MaxTouches];
    int touchCount;

    bool padSeen;

    public void Poll()
    {
        // A key pressed and let go between two frames is not down now, but Raylib's queue of pressed keys has it:
        // it goes in as a press and a release in this frame, so a quick tap is never lost.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            if ((uint)k >= (uint)keys.Length || keys[k] || RL.IsKeyDown((KeyboardKey)k) || !known[k]) continue;
            Input.Enqueue(new InputEvent(InputEventKind.KeyDown, k));
            Input.Enqueue(new InputEvent(InputEventKind.KeyUp, k));
        }
        for (int i = 0; i < keyCodes.Length; i++)
        {
            int k = keyCodes[i];
            bool down = RL.IsKeyDown((KeyboardKey)k);
            if (down == keys[k]) continue;
            keys[k] = down;
            Input.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, k));
        }

        var m = RL.GetMousePosition();
        bool md = RL.IsMouseButtonDown(MouseButton.Left);
        if (m != mouse) { mouse = m; Input.Enqueue(new InputEvent(InputEventKind.PointerMove, 0, m)); }
        if (md != mouseDown)
        {
            mouseDown = md;
            Input.Enqueue(new InputEvent(md ? InputEventKind.PointerDown : InputEventKind.PointerUp, 0, m));
        }

        PollTouches(m, md);
        PollGamepad();
    }

    void PollTouches(Vector2 m, bool md)
    {
        int n = Math.Min(RL.GetTouchPointCount(), MaxTouches), w = 0;
        for (int i = 0; i < n; i++)
        {
            // Squared distance: 0.25 means within half a unit of the mouse.
            var p = RL.GetTouchPosition(i);
            // On the desktop Raylib reports the held mouse as a touch as well; the mouse already is pointer 0.
            if (md && Vector2.DistanceSquared(p, m) < 0.25f) continue;
            newIds[w] = RL.GetTouchPointId(i);
            newPos[w] = p;
            w++;
        }
        for (int i = 0; i < touchCount; i++)
        {
            int j = IndexOf(newIds, w, touchIds[i]);
            // A lifted touch has no position any more, so its last known one is sent.
            if (j < 0) Input.Enqueue(new InputEvent(InputEventKind.PointerUp, PointerId(touchIds[i]), touchPos[i]));
        }
        for (int j = 0; j < w; j++)
        {
            int i = IndexOf(touchIds, touchCount, newIds[j]);
            if (i < 0) Input.Enqueue(new InputEvent(InputEventKind.PointerDown, PointerId(newIds[j]), newPos[j]));
            else if (touchPos[i] != newPos[j]) Input.Enqueue(new InputEvent(InputEventKind.PointerMove, PointerId(newIds[j]), newPos[j]));
        }
        // The old list is needed by both loops above, so it is replaced last.
        Array.Copy(newIds, touchIds, w);
        Array.Copy(newPos, touchPos, w);
        touchCount = w;
    }

    /// <summary>
    /// Keeps 0 free for the mouse: touch 0 becomes pointer 1.
    /// </summary>
    static int PointerId(int touchId) => 1 + (touchId & 0xFFFF);

    static int IndexOf(int[] ids, int n, int id)
    {
        for (int i = 0; i < n; i++) if (ids[i] == id) return i;
        return -1;
    }

    void PollGamepad()
    {
        bool have = RL.IsGamepadAvailable(0);
        if (have != padSeen)
        {
            padSeen = have;
            Input.Enqueue(new InputEvent(have ? InputEventKind.GamepadConnected : InputEventKind.GamepadRemoved, 0));
        }
        for (int b = 0; b < padMap.Length; b++)
        {
            bool down = have && RL.IsGamepadButtonDown(0, padMap[b]);
            if (down == pads[b]) continue;
            pads[b] = down;
            Input.Enqueue(new InputEvent(down ? InputEventKind.GamepadButtonDown : InputEventKind.GamepadButtonUp, b));
        }
        for (int a = 0; a < axes.Length; a++)
        {
            float v = have ? RL.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a) : (a >= 4 ? -1f : 0f);
            if (a == 1 || a == 3) v = -v;
            else if (a >= 4) v = (v + 1f) * 0.5f;
            if (MathF.Abs(v) < DeadZone) v = 0f;
            if (MathF.Abs(v - axes[a]) < 0.01f) continue;
            axes[a] = v;
            Input.Enqueue(new InputEvent(InputEventKind.GamepadAxis, a, default, v));
        }
    }
}
