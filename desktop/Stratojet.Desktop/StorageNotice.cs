using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Desktop;

/// <summary>
/// A strip along the top of the window while progress cannot be saved: the data folder cannot be made or is
/// read-only, another copy of the game holds it, or a save failed (full disk, read-only, a folder where a save
/// file belongs), shown from the failed save on. The full reason is in the log.
/// </summary>
public sealed class StorageNotice : IEngineSystem, IScreenLayer
{
    public const string TakenText = Storage.TakenNotice;
    public const string UnavailableText = Storage.UnavailableNotice;

    /// <summary>Just below the immediate-mode labels, above the game's interface.</summary>
    public int drawOrder => int.MaxValue - 1;

    /// <summary>The text shown for the data folder's state, or null when saving works.</summary>
    public static string? TextFor(StorageState state) => state switch
    {
        StorageState.Taken => TakenText,
        StorageState.Unavailable => UnavailableText,
        _ => null,
    };

    public void DrawScreen(IGraphics g)
    {
        var text = Storage.notice;
        if (text is null) return;
        float size = MathF.Max(14f, g.height / 36f);
        float pad = size * 0.4f;
        var measured = g.MeasureText(text, size, FontStyle.Bold);
        g.DrawRect(new RectF(0f, 0f, g.width, measured.Y + 2f * pad), new Color(0.55f, 0.08f, 0.05f, 0.9f));
        g.DrawText(text, new Vector2(MathF.Max(pad, (g.width - measured.X) * 0.5f), pad), size, new Color(1f, 0.95f, 0.85f), FontStyle.Bold);
    }
}
