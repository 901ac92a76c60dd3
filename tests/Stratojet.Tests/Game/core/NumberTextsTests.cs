/*
 * Compares NumberTexts.Of with plain ToString in the current culture, and checks that a repeated
 * call returns the very same string object until the culture changes.
 */
using System.Globalization;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Core;

public class NumberTextsTests
{
    [Theory]
    [InlineData(-2.5f)]
    [InlineData(0f)]
    [InlineData(12f)]
    [InlineData(1e-7f)]
    [InlineData(float.NaN)]
    public void A_number_reads_as_its_own_text_and_the_second_time_is_the_same_string(float v)
    {
        var first = NumberTexts.Of(v);
        Assert.Equal(v.ToString(CultureInfo.CurrentCulture), first);
        Assert.Same(first, NumberTexts.Of(v));
    }

    [Fact]
    public void Minus_zero_and_zero_keep_their_own_texts()
    {
        // Zero and minus zero compare equal as floats, so a cache that looked them up by == would
        // give one the other's text.
        Assert.Equal((-0f).ToString(CultureInfo.CurrentCulture), NumberTexts.Of(-0f));
        Assert.Equal(0f.ToString(CultureInfo.CurrentCulture), NumberTexts.Of(0f));
    }

    [Fact]
    public void A_change_of_culture_gives_texts_in_the_new_culture()
    {
        var was = CultureInfo.CurrentCulture;
        // The finally block restores the culture even when an assert fails; otherwise later tests
        // could format numbers the German way.
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("2.5", NumberTexts.Of(2.5f));
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("2,5", NumberTexts.Of(2.5f));
            Assert.Equal("1234", NumberTexts.Of(1234));
        }
        finally { CultureInfo.CurrentCulture = was; }
    }
}
