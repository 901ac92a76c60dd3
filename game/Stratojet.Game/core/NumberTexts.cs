using System.Globalization;

namespace Stratojet.Game;

/// <summary>
/// The texts of numbers shown in play (damage figures, amounts picked up), each made once and reused, so showing
/// one allocates nothing after its first time. Texts are in the current culture, as <c>ToString</c> would give
/// them; the cache starts over if the culture changes, and stops growing at <see cref="Capacity"/> numbers (past
/// that a text is made each time).
/// </summary>
public static class NumberTexts
{
    public const int Capacity = 4096;

    static readonly Dictionary<int, string> floats = new(); // by the float's bits: -0 and 0 read differently
    static readonly Dictionary<int, string> ints = new();
    static CultureInfo? culture;

    public static string Of(float v)
    {
        Check();
        int bits = BitConverter.SingleToInt32Bits(v);
        if (floats.TryGetValue(bits, out var s)) return s;
        s = v.ToString(CultureInfo.CurrentCulture);
        if (floats.Count < Capacity) floats.Add(bits, s);
        return s;
    }

    /// <summary>Makes the texts of every whole number from <paramref name="from"/> to <paramref name="to"/> ahead (a scene's start), so showing them makes none.</summary>
    public static void Prefill(int from, int to)
    {
        for (int v = from; v <= to; v++) Of(v);
    }

    public static string Of(int v)
    {
        Check();
        if (ints.TryGetValue(v, out var s)) return s;
        s = v.ToString(CultureInfo.CurrentCulture);
        if (ints.Count < Capacity) ints.Add(v, s);
        return s;
    }

    static void Check()
    {
        var c = CultureInfo.CurrentCulture;
        if (ReferenceEquals(c, culture)) return;
        culture = c;
        floats.Clear();
        ints.Clear();
    }
}
