/*
 * Pins down how numbers in the player record are read and written as text. Parsing reports bad
 * input by returning false instead of throwing, and formatting must not follow the current
 * culture.
 */
using System.Globalization;
using Dicewood.Game.Online;

namespace Dicewood.Game.Tests.Online;

public class UserDataNumberTests
{
    /// <summary>
    /// The limits are exact: 2147483647 parses, while 2147483648 is refused instead of wrapping
    /// round. Outer spaces and one leading sign pass, but inner spaces, separators and fractions do
    /// not.
    /// </summary>
    [Theory]
    [InlineData("700", true, 700)]
    [InlineData("  42 ", true, 42)]
    [InlineData("-15", true, -15)]
    [InlineData("+8", true, 8)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("-2147483648", true, int.MinValue)]
    [InlineData("2147483648", false, 0)]
    [InlineData("99999999999999999999", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("   ", false, 0)]
    [InlineData(null, false, 0)]
    [InlineData("12abc", false, 0)]
    [InlineData("1 000", false, 0)]
    [InlineData("1,000", false, 0)]
    [InlineData("1.5", false, 0)]
    [InlineData("0x10", false, 0)]
    public void TryParse_accepts_only_a_whole_decimal_int(string? text, bool ok, int expected)
    {
        Assert.Equal(ok, UserDataNumber.TryParse(text, out var value));
        if (ok) Assert.Equal(expected, value);
    }

    [Fact]
    public void Format_writes_plain_digits_in_any_culture()
    {
        // The culture is kept so that the finally block can restore it even when an assertion
        // fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE"); // its minus sign is U+2212
            Assert.Equal("-1234567", UserDataNumber.Format(-1234567));
            Assert.True(UserDataNumber.TryParse("-5", out var fromInvariant));
            Assert.Equal(-5, fromInvariant);
            // Here the text carries the Swedish minus sign, so parsing has to accept that form as
            // well as the ASCII hyphen.
            Assert.True(UserDataNumber.TryParse((-5).ToString(CultureInfo.CurrentCulture), out var fromLocal));
            Assert.Equal(-5, fromLocal);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
