/*
 * Pins down how TypedNumber turns text typed by a user into a double or a float in a given
 * culture. Thousands separators count only where the culture would put them, because .NET's own
 * parsing ignores their position and would return a different number. Refused text gives false and
 * leaves 0 in the result.
 */
using System.Globalization;
using Lbar.App;

namespace Lbar.Tests.App;

public sealed class SetupNumberTests
{
    /// <summary>
    /// Besides plain numbers this takes parentheses and a trailing minus as negative, so "(2.5)"
    /// gives -2.5 and "7-" gives -7, as well as currency signs, outer spaces and exponents.
    /// </summary>
    [Theory]
    [InlineData("en-AU", "-38.16566", -38.16566)]
    [InlineData("en-AU", "  145.13239 ", 145.13239)]
    [InlineData("en-AU", "1,234.5", 1234.5)]
    [InlineData("en-AU", "12,345,678", 12345678)]
    [InlineData("en-AU", "(2.5)", -2.5)]
    [InlineData("en-AU", "$3.25", 3.25)]
    [InlineData("en-AU", "1.5e3", 1500)]
    [InlineData("en-AU", "7-", -7)]
    [InlineData("en-AU", ".5", 0.5)]
    [InlineData("de-DE", "-38,16566", -38.16566)]
    [InlineData("de-DE", "1.234,5", 1234.5)]
    [InlineData("de-DE", "12.345.678", 12345678)]
    [InlineData("de-DE", "3,25 €", 3.25)]
    [InlineData("de-DE", "1,5e3", 1500)]
    public void Typed_numbers_read_in_the_culture_with_every_style(string culture, string text, double expected)
    {
        Assert.True(TypedNumber.TryParseDouble(text, CultureInfo.GetCultureInfo(culture), out double value));
        // The double may differ beyond nine decimals; the float must equal the expected value
        // rounded to float.
        Assert.Equal(expected, value, 9);
        Assert.True(TypedNumber.TryParseFloat(text, CultureInfo.GetCultureInfo(culture), out float single));
        Assert.Equal((float)expected, single);
    }

    /// <summary>
    /// In en-AU "145,13239" would become 14513239 and "1,23.5" would become 123.5 if separators
    /// were simply dropped. NaN, Infinity and the overflowing "1e999" are refused too, although
    /// .NET can parse them to values that are not finite.
    /// </summary>
    [Theory]
    // The point is de-DE's thousands separator: "-38.16566" would silently read as -3816566.
    [InlineData("de-DE", "-38.16566")]
    [InlineData("de-DE", "145.13239")]
    [InlineData("de-DE", "1.5e3")]
    [InlineData("de-DE", "1.23,4")]
    [InlineData("en-AU", "145,13239")]
    [InlineData("en-AU", "1,23.5")]
    [InlineData("en-AU", "1,,234")]
    [InlineData("en-AU", "1234,")]
    [InlineData("en-AU", "")]
    [InlineData("en-AU", "   ")]
    [InlineData("en-AU", "abc")]
    [InlineData("en-AU", "NaN")]
    [InlineData("en-AU", "Infinity")]
    [InlineData("en-AU", "1e999")]
    public void Texts_that_are_no_number_or_would_change_value_are_refused(string culture, string text)
    {
        Assert.False(TypedNumber.TryParseDouble(text, CultureInfo.GetCultureInfo(culture), out double value));
        Assert.Equal(0, value);
        Assert.False(TypedNumber.TryParseFloat(text, CultureInfo.GetCultureInfo(culture), out float single));
        Assert.Equal(0, single);
    }

    [Fact]
    public void A_float_beyond_its_range_is_refused_though_a_double_takes_it()
    {
        // The largest float is about 3.4e38, so 1e39 fits only the double and would turn into
        // infinity as a float.
        var c = CultureInfo.GetCultureInfo("en-AU");
        Assert.False(TypedNumber.TryParseFloat("1e39", c, out _));
        Assert.True(TypedNumber.TryParseDouble("1e39", c, out double d));
        Assert.Equal(1e39, d);
    }

    [Fact]
    public void Cultures_with_other_group_sizes_are_checked_by_their_own_grouping()
    {
        // Indian grouping: three digits, then twos.
        var india = CultureInfo.GetCultureInfo("en-IN");
        // Read from the right, 567 is the group of three and 34 a group of two. "1,234,567" has
        // three digits where this culture wants two, so it fails.
        Assert.True(TypedNumber.TryParseDouble("12,34,567.5", india, out double v));
        Assert.Equal(1234567.5, v);
        Assert.False(TypedNumber.TryParseDouble("1,234,567", india, out _));
    }
}
