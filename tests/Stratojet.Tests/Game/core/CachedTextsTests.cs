/*
 * Checks the two text caches, FormattedTexts for one amount in a format and PairTexts for two
 * numbers with a slash. Expected strings pin the wording, and Assert.Same pins that a repeated
 * request returns the very same string object instead of building a new one. InCulture wraps the
 * checks that depend on the decimal sign.
 */
using System.Globalization;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Core;

public class CachedTextsTests
{
    static void InCulture(string name, Action check)
    {
        // The culture belongs to the running thread, so it is put back even when an assertion
        // throws; otherwise later tests there would format numbers differently.
        var was = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(name);
            check();
        }
        finally { CultureInfo.CurrentCulture = was; }
    }

    /// <summary>
    /// Negative zero prints its own sign after the format's minus, hence the two dashes.
    /// </summary>
    [Theory]
    [InlineData("en-US", Globals.LOG_ADD_FUEL, 2.5f, "+2.5 Fuel")]
    [InlineData("de-DE", Globals.LOG_ADD_FUEL, 2.5f, "+2,5 Fuel")]
    [InlineData("en-US", Globals.LOG_REPAIR, 25f, "+25 Health")]
    [InlineData("en-US", Globals.LOG_DAMAGE, -0f, "--0")]
    public void A_log_text_of_an_amount_reads_as_before_and_is_the_same_string_again(string culture, string format, float amount, string expected)
    {
        InCulture(culture, () =>
        {
            var texts = new FormattedTexts(format);
            var first = texts.Of(amount);
            Assert.Equal(expected, first);
            Assert.Same(first, texts.Of(amount));
        });
    }

    [Fact]
    public void Int_and_float_amounts_and_a_change_of_culture_keep_their_own_texts()
    {
        var texts = new FormattedTexts(Globals.LOG_ADD_AMMO);
        float tiny = BitConverter.Int32BitsToSingle(2); // the same bits as the int 2
        InCulture("de-DE", () =>
        {
            Assert.Equal("+2 Ammo", texts.Of(2));
            Assert.Equal("+2,5 Ammo", texts.Of(2.5f));
            Assert.Equal("+" + tiny.ToString(CultureInfo.CurrentCulture) + " Ammo", texts.Of(tiny));
            Assert.Equal("+1500 Ammo", texts.Of(1500));
        });
        // The same instance already holds "+2,5 Ammo" from the German block, so a cache that
        // ignored the culture would fail here.
        InCulture("en-US", () => Assert.Equal("+2.5 Ammo", texts.Of(2.5f)));
    }

    /// <summary>
    /// Mirrored pairs catch a key that loses the order of the numbers, and -1 catches one where a
    /// sign disturbs the other number.
    /// </summary>
    [Theory]
    [InlineData(3, 24, "3/24")]
    [InlineData(24, 3, "24/3")]
    [InlineData(0, -1, "0/-1")]
    [InlineData(-1, 0, "-1/0")]
    public void A_counter_pair_reads_as_the_two_numbers_with_a_slash(int a, int b, string expected)
    {
        Assert.Equal(expected, PairTexts.Of(a, b));
        Assert.Same(PairTexts.Of(a, b), PairTexts.Of(a, b));
    }
}
