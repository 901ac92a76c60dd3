using System.Globalization;
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>The smoothed frame time and frame rate in the top-left corner of the screen.</summary>
public class FPSDisplay : Behaviour
{
    public const string FORMAT = "{0:0.0} ms ({1:0.} fps)";
    static readonly Color TextColor = new(0f, 0f, 0.5f, 1f);

    [NonContent] public float deltaTime;
    readonly char[] buffer = new char[48];
    int length;

    protected override void Update()
    {
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
        int s = Screen.height * 2 / 100;
        length = Format(buffer, deltaTime);
        Labels.Draw(buffer.AsSpan(0, length), Vector2.Zero, s, TextColor);
    }

    /// <summary>The text shown for a frame time, written into the buffer without allocating; its length.</summary>
    public static int Format(Span<char> into, float deltaTime)
    {
        float fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        into.TryWrite(CultureInfo.CurrentCulture, $"{deltaTime * 1000f:0.0} ms ({fps:0.} fps)", out int n);
        return n;
    }

    public string Text => new(buffer, 0, length);

    /// <summary>The label's height and font size on a screen of the given height.</summary>
    public static int LabelSize(int screenHeight) => screenHeight * 2 / 100;
}
