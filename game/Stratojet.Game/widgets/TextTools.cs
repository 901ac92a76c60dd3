namespace Stratojet.Game;

public static class TextTools
{
    /// <summary>Strikes text through: every UTF-16 code unit is followed by U+0336.</summary>
    public static string StrikeThrough(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return string.Create(text.Length * 2, text, static (span, s) =>
        {
            for (int i = 0; i < s.Length; i++) { span[2 * i] = s[i]; span[2 * i + 1] = '\u0336'; }
        });
    }
}
