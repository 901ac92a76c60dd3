using System.Globalization;

namespace Stratojet.Game;

/// <summary>
/// The texts of one format with one number ("+{0} Fuel"), each made once per number and reused, so a message
/// shown again for the same amount allocates nothing. The number is formatted in the current culture as
/// <c>string.Format</c> would; the cache starts over if the culture changes and stops growing at
/// <see cref="NumberTexts.Capacity"/> numbers (past that a text is made each time).
/// </summary>
public sealed class FormattedTexts
{
    readonly string format;
    readonly Dictionary<int, string> ints = new();
    readonly Dictionary<int, string> floats = new(); // by the float's bits, as NumberTexts
    CultureInfo? culture;

    public FormattedTexts(string format) { this.format = format; }

    public string Of(int v)
    {
        Check();
        if (ints.TryGetValue(v, out var s)) return s;
        s = string.Format(CultureInfo.CurrentCulture, format, v);
        if (ints.Count < NumberTexts.Capacity) ints.Add(v, s);
        return s;
    }

    /// <summary>Makes the texts of every whole number from <paramref name="from"/> to <paramref name="to"/> ahead (a scene's start), so showing them makes none.</summary>
    public void Prefill(int from, int to)
    {
        for (int v = from; v <= to; v++) Of(v);
    }

    public string Of(float v)
    {
        Check();
        int bits = BitConverter.SingleToInt32Bits(v);
        if (floats.TryGetValue(bits, out var s)) return s;
        s = string.Format(CultureInfo.CurrentCulture, format, v.ToString(CultureInfo.CurrentCulture));
        if (floats.Count < NumberTexts.Capacity) floats.Add(bits, s);
        return s;
    }

    void Check()
    {
        var c = CultureInfo.CurrentCulture;
        if (ReferenceEquals(c, culture)) return;
        culture = c;
        ints.Clear();
        floats.Clear();
    }
}

/// <summary>
/// The "a/b" texts of the HUD counters (rounds loaded / reserve, keys taken / keys in the level), each made once
/// per pair and reused; in the current culture, as <c>a + "/" + b</c> would give them, with the limits of
/// <see cref="NumberTexts"/>.
/// </summary>
public static class PairTexts
{
    static readonly Dictionary<long, string> texts = new();
    static CultureInfo? culture;

    public static string Of(int a, int b)
    {
        var c = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(c, culture)) { culture = c; texts.Clear(); }
        long key = ((long)a << 32) | (uint)b;
        if (texts.TryGetValue(key, out var s)) return s;
        s = string.Concat(a.ToString(c), "/", b.ToString(c));
        if (texts.Count < NumberTexts.Capacity) texts.Add(key, s);
        return s;
    }
}
