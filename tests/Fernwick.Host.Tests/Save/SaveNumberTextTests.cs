/*
 * Checks the text form of numbers in a save: Format must give the expected text, and Parse and
 * TryParse must read such text or refuse it.
 */
namespace Fernwick.Host.Tests.Save;

public class SaveNumberTextTests
{
    [Theory]
    [InlineData(3.0, "3")]
    [InlineData(0.5, "0.5")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.00001, "1E-05")]
    [InlineData(1e15, "1E+15")]
    [InlineData(1e14, "100000000000000")]
    [InlineData(99999999999999.9, "99999999999999.9")]
    [InlineData(123456789012345678.0, "1.23456789012346E+17")]
    [InlineData(0.1 + 0.2, "0.3")]
    [InlineData(-2.5, "-2.5")]
    [InlineData(-0.0, "0")]
    [InlineData(1e-100, "1E-100")]
    [InlineData(250.0, "250")]
    public void Numbers_are_written_with_fifteen_significant_digits(double value, string text)
    {
        Assert.Equal(text, SaveNumberText.Format(value));
        // The result is compared with the text and not with value, because fifteen digits can lose
        // some of it: 0.1 + 0.2 is 0.30000000000000004, is written as 0.3 and comes back as 0.3.
        Assert.Equal(double.Parse(text, System.Globalization.CultureInfo.InvariantCulture), SaveNumberText.Parse(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1,5")]
    [InlineData("1 2")]
    public void Text_that_is_no_number_is_refused(string text)
    {
        Assert.False(SaveNumberText.TryParse(text, out _));
        Assert.Throws<FormatException>(() => SaveNumberText.Parse(text));
    }
}
