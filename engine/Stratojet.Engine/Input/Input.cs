using System.Numerics;

namespace Stratojet.Engine;

/// <summary>Keyboard keys; the values are the common desktop key codes (as GLFW numbers them).</summary>
public enum Key
{
    None = 0, Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

/// <summary>Gamepad buttons (the common layout: A/B/X/Y at the right face).</summary>
public enum GamepadButton
{
    South = 0, East, West, North, LeftShoulder, RightShoulder, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, LeftTrigger, RightTrigger,
}

public enum GamepadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum InputEventKind : byte { KeyDown, KeyUp, PointerDown, PointerMove, PointerUp, GamepadButtonDown, GamepadButtonUp, GamepadAxis, GamepadConnected, GamepadRemoved }

/// <summary>The kind of device the player used last: prompts show its keys or buttons.</summary>
public enum InputDevice : byte { Keyboard, Gamepad }

/// <summary>One input event, queued by the window or the headless host and applied at the start of a frame.</summary>
public readonly record struct InputEvent(InputEventKind kind, int code, Vector2 position = default, float value = 0f);

/// <summary>A pointer (the mouse or one touch) as the interface sees it: positions in pixels, y down.</summary>
public struct PointerState
{
    public int id;
    public Vector2 position;
    public Vector2 pressPosition;
    public bool isDown, pressedThisFrame, releasedThisFrame;
}

/// <summary>The input held at a moment, as a recording's header keeps it.</summary>
public sealed class InputHeld
{
    public int[] keys { get; set; } = Array.Empty<int>();
    public int[] pads { get; set; } = Array.Empty<int>();
    public float[] axes { get; set; } = Array.Empty<float>();
    public bool gamepad { get; set; }
    public int lastDevice { get; set; }
    public float mouseX { get; set; }
    public float mouseY { get; set; }
}

/// <summary>Receives the input events of each frame as they are applied.</summary>
internal interface IInputTap
{
    void Applied(in InputEvent e);
}

/// <summary>Input state: filled from the event queue at the start of each frame.</summary>
internal sealed class InputState
{
    const int KeyCount = 512, ButtonCount = 16, AxisCount = 6, MaxPointers = 10;
    readonly Queue<InputEvent> queue = new(64);
    readonly bool[] keys = new bool[KeyCount], keysDown = new bool[KeyCount], keysUp = new bool[KeyCount];
    readonly bool[] pads = new bool[ButtonCount], padsDown = new bool[ButtonCount], padsUp = new bool[ButtonCount];
    readonly float[] axes = new float[AxisCount];
    internal readonly PointerState[] pointers = new PointerState[MaxPointers];
    internal int pointerCount;
    public Vector2 mousePosition;
    /// <summary>The device whose input came last (the mouse counts as the keyboard's).</summary>
    public InputDevice lastDevice = InputDevice.Keyboard;
    /// <summary>Whether the pointer (a press or a mouse move) came after the last key or button: focus rings hide then.</summary>
    public bool pointerLast = true;
    public bool gamepadConnected;
    /// <summary>A gamepad was connected or removed in this frame.</summary>
    public bool gamepadConnectedThisFrame, gamepadRemovedThisFrame;

    public void Enqueue(in InputEvent e) { lock (queue) queue.Enqueue(e); }

    /// <summary>Hears every event a frame applies, in order (a run being recorded); null otherwise.</summary>
    internal IInputTap? tap;

    /// <summary>Drops the events queued so far: a replay feeds the recorded ones in their place.</summary>
    internal void DiscardQueued() { lock (queue) queue.Clear(); }

    /// <summary>Moves the events queued so far into a list (a watched replay reads the live input for its own controls).</summary>
    internal void TakeQueued(List<InputEvent> into)
    {
        lock (queue) while (queue.Count > 0) into.Add(queue.Dequeue());
    }

    /// <summary>What is held now (keys, gamepad buttons and axes, the device used last, the mouse): a run recorded from a scene's start begins with it.</summary>
    internal InputHeld Held()
    {
        var h = new InputHeld { gamepad = gamepadConnected, lastDevice = (int)lastDevice, mouseX = mousePosition.X, mouseY = mousePosition.Y, axes = (float[])axes.Clone() };
        var k = new List<int>();
        for (int i = 0; i < KeyCount; i++) if (keys[i]) k.Add(i);
        h.keys = k.ToArray();
        var p = new List<int>();
        for (int i = 0; i < ButtonCount; i++) if (pads[i]) p.Add(i);
        h.pads = p.ToArray();
        return h;
    }

    /// <summary>Starts from a held state: everything else is released, pointers are forgotten, queued events dropped.</summary>
    internal void Restore(InputHeld? h)
    {
        DiscardQueued();
        Array.Clear(keys); Array.Clear(keysDown); Array.Clear(keysUp);
        Array.Clear(pads); Array.Clear(padsDown); Array.Clear(padsUp);
        Array.Clear(axes);
        pointerCount = 0;
        gamepadConnectedThisFrame = gamepadRemovedThisFrame = false;
        if (h is null) return;
        foreach (var k in h.keys ?? Array.Empty<int>()) if ((uint)k < KeyCount) keys[k] = true;
        foreach (var b in h.pads ?? Array.Empty<int>()) if ((uint)b < ButtonCount) pads[b] = true;
        if (h.axes is { } a) for (int i = 0; i < Math.Min(a.Length, AxisCount); i++) axes[i] = a[i];
        gamepadConnected = h.gamepad;
        lastDevice = (InputDevice)h.lastDevice;
        mousePosition = new Vector2(h.mouseX, h.mouseY);
    }

    public void BeginFrame()
    {
        Array.Clear(keysDown); Array.Clear(keysUp); Array.Clear(padsDown); Array.Clear(padsUp);
        gamepadConnectedThisFrame = gamepadRemovedThisFrame = false;
        // Released pointers are forgotten one frame after their release.
        int w = 0;
        for (int i = 0; i < pointerCount; i++)
        {
            if (pointers[i].releasedThisFrame) continue;
            pointers[i].pressedThisFrame = false;
            pointers[w++] = pointers[i];
        }
        pointerCount = w;
        lock (queue)
        {
            while (queue.Count > 0)
            {
                var e = queue.Dequeue();
                tap?.Applied(e);
                Apply(e);
            }
        }
    }

    void Apply(in InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.KeyDown:
                if ((uint)e.code < KeyCount) { if (!keys[e.code]) keysDown[e.code] = true; keys[e.code] = true; }
                lastDevice = InputDevice.Keyboard;
                pointerLast = false;
                break;
            case InputEventKind.KeyUp:
                if ((uint)e.code < KeyCount) { if (keys[e.code]) keysUp[e.code] = true; keys[e.code] = false; }
                break;
            case InputEventKind.GamepadButtonDown:
                if ((uint)e.code < ButtonCount) { if (!pads[e.code]) padsDown[e.code] = true; pads[e.code] = true; }
                lastDevice = InputDevice.Gamepad;
                gamepadConnected = true;
                pointerLast = false;
                break;
            case InputEventKind.GamepadButtonUp:
                if ((uint)e.code < ButtonCount) { if (pads[e.code]) padsUp[e.code] = true; pads[e.code] = false; }
                break;
            case InputEventKind.GamepadAxis:
                if ((uint)e.code < AxisCount) axes[e.code] = Mathf.Clamp(e.value, -1f, 1f);
                // A stick pushed well over (not a resting drift) counts as using the gamepad.
                if (MathF.Abs(e.value) > 0.5f && e.code < (int)GamepadAxis.LeftTrigger) { lastDevice = InputDevice.Gamepad; pointerLast = false; }
                break;
            case InputEventKind.GamepadConnected:
                if (!gamepadConnected) gamepadConnectedThisFrame = true;
                gamepadConnected = true;
                break;
            case InputEventKind.GamepadRemoved:
                if (gamepadConnected) gamepadRemovedThisFrame = true;
                gamepadConnected = false;
                Array.Clear(axes);
                for (int b = 0; b < ButtonCount; b++) { if (pads[b]) padsUp[b] = true; pads[b] = false; }
                if (lastDevice == InputDevice.Gamepad) lastDevice = InputDevice.Keyboard;
                break;
            case InputEventKind.PointerDown:
            {
                int i = FindPointer(e.code);
                if (i < 0)
                {
                    if (pointerCount == MaxPointers) break;
                    i = pointerCount++;
                }
                pointers[i] = new PointerState { id = e.code, position = e.position, pressPosition = e.position, isDown = true, pressedThisFrame = true };
                lastDevice = InputDevice.Keyboard;
                pointerLast = true;
                if (e.code == 0) mousePosition = e.position;
                break;
            }
            case InputEventKind.PointerMove:
            {
                if (e.code == 0) { if (mousePosition != e.position) pointerLast = true; mousePosition = e.position; }
                int i = FindPointer(e.code);
                if (i >= 0) pointers[i].position = e.position;
                break;
            }
            case InputEventKind.PointerUp:
            {
                int i = FindPointer(e.code);
                if (i >= 0) { pointers[i].position = e.position; pointers[i].isDown = false; pointers[i].releasedThisFrame = true; }
                if (e.code == 0) mousePosition = e.position;
                break;
            }
        }
    }

    int FindPointer(int id)
    {
        for (int i = 0; i < pointerCount; i++) if (pointers[i].id == id && !pointers[i].releasedThisFrame) return i;
        return -1;
    }

    /// <summary>
    /// Set for a frame while a modal interface layer holds the back key (Escape and the gamepad's back
    /// button): the game then reads them as not pressed; the layer reads <see cref="BackKeyDownRaw"/>.
    /// </summary>
    internal bool backKeyTaken;

    /// <summary>
    /// Set by a prompt that takes the next key or button for itself (a rebinding prompt): the interface's
    /// navigation, its presses and the back key leave the keys alone while it is set.
    /// </summary>
    internal bool captured;

    // While a prompt captures the keys it reads the back key itself.
    bool Taken(Key k) => backKeyTaken && !captured && k == Engine.Key.Escape;
    bool Taken(GamepadButton b) => backKeyTaken && !captured && (b == GamepadButton.Back || b == GamepadButton.East);

    public bool Key(Key k) => (uint)k < KeyCount && keys[(int)k] && !Taken(k);
    public bool KeyDown(Key k) => (uint)k < KeyCount && keysDown[(int)k] && !Taken(k);
    public bool KeyUp(Key k) => (uint)k < KeyCount && keysUp[(int)k] && !Taken(k);
    public bool Pad(GamepadButton b) => pads[(int)b] && !Taken(b);
    public bool PadDown(GamepadButton b) => padsDown[(int)b] && !Taken(b);
    public bool PadUp(GamepadButton b) => padsUp[(int)b] && !Taken(b);

    /// <summary>Whether the back key went down this frame, whoever holds it.</summary>
    internal bool BackKeyDownRaw => !captured && (keysDown[(int)Engine.Key.Escape] || padsDown[(int)GamepadButton.Back] || padsDown[(int)GamepadButton.East]);
    public bool KeyDownRaw(Key k) => (uint)k < KeyCount && keysDown[(int)k];
    public bool KeyRaw(Key k) => (uint)k < KeyCount && keys[(int)k];
    public bool PadDownRaw(GamepadButton b) => padsDown[(int)b];
    public float Axis(GamepadAxis a) => axes[(int)a];
}

/// <summary>Reads the input of the current frame.</summary>
public static class Input
{
    static InputState S => Runtime.Require().input;

    public static bool GetKey(Key key) => S.Key(key);
    public static bool GetKeyDown(Key key) => S.KeyDown(key);
    public static bool GetKeyUp(Key key) => S.KeyUp(key);

    public static bool GetGamepadButton(GamepadButton b) => S.Pad(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => S.PadDown(b);
    public static bool GetGamepadButtonUp(GamepadButton b) => S.PadUp(b);
    public static float GetGamepadAxis(GamepadAxis a) => S.Axis(a);

    /// <summary>
    /// Named buttons: "Cancel" is Escape or the gamepad's back or east button; "Submit" is Enter or the south button.
    /// While a shown <see cref="ModalLayer"/> holds the back key, "Cancel" (and Escape, and the back
    /// button) reads as not pressed here: the layer's owner reads <see cref="ModalLayer.cancelPressed"/>.
    /// </summary>
    public static bool GetButtonDown(string button) => button switch
    {
        "Cancel" => !S.captured && (S.KeyDown(Key.Escape) || S.PadDown(GamepadButton.Back) || S.PadDown(GamepadButton.East)),
        "Submit" => S.KeyDown(Key.Enter) || S.PadDown(GamepadButton.South),
        _ => throw new ArgumentException($"Unknown input button '{button}'.", nameof(button)),
    };

    public static bool GetButton(string button) => button switch
    {
        "Cancel" => S.Key(Key.Escape) || S.Pad(GamepadButton.Back) || S.Pad(GamepadButton.East),
        "Submit" => S.Key(Key.Enter) || S.Pad(GamepadButton.South),
        _ => throw new ArgumentException($"Unknown input button '{button}'.", nameof(button)),
    };

    public static Vector2 mousePosition => S.mousePosition;

    /// <summary>Pointers held or released this frame (mouse is id 0, touches 1 and up).</summary>
    public static ReadOnlySpan<PointerState> pointers => new(S.pointers, 0, S.pointerCount);

    /// <summary>The device the player used last (keyboard and mouse, or gamepad): prompts show its keys or buttons.</summary>
    public static InputDevice lastDevice => S.lastDevice;
    /// <summary>Whether a gamepad is connected (or has been used).</summary>
    public static bool gamepadConnected => S.gamepadConnected;
    public static bool gamepadConnectedThisFrame => S.gamepadConnectedThisFrame;
    public static bool gamepadRemovedThisFrame => S.gamepadRemovedThisFrame;

    /// <summary>
    /// While true, a prompt takes every key and button for itself (rebinding): the interface neither moves
    /// focus nor presses on them, and the back key goes to no modal layer. The prompt reads the keys as usual.
    /// </summary>
    public static bool captureKeys { get => S.captured; set => S.captured = value; }

    /// <summary>Whether a modal interface layer holds the back key in this frame.</summary>
    public static bool backKeyTaken => S.backKeyTaken;

    /// <summary>Queues an event for the next frame (the window and the headless host feed input through here).</summary>
    public static void Enqueue(in InputEvent e) => S.Enqueue(e);
}
