/*
 * Pins down the Util helpers that turn loose text and script values into hashes, version numbers,
 * colours and plain numbers. They treat bad input differently, and the tests hold each to its own
 * way: version text throws a FormatException, a malformed colour becomes white, and a value that
 * does not convert to an integer gives 0 and an error line in the log.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class ConvertTests
{
    /// <summary>
    /// The Chinese text takes six bytes in UTF-8, so hashing it in another encoding would show,
    /// which the ASCII rows might not reveal.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("花园", "1653a3b04d4e8169e66595ef0e521159")]
    public void Md5OfTheUtf8Bytes(string text, string hash)
    {
        Assert.Equal(hash, Util.md5(text));
    }

    [Fact]
    public void Md5FileHashesTheBytesAndReportsAFailureWithItsCause()
    {
        using var folder = new TempFolder();
        var path = folder.File("a.bin");
        File.WriteAllText(path, "abc");

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(path));

        var error = Assert.ThrowsAny<Exception>(() => Util.md5file(folder.File("missing.bin")));
        Assert.StartsWith("md5file() fail, error:", error.Message);
        Assert.Contains("missing.bin", error.Message);
    }

    /// <summary>
    /// The two underscores in the first row matter: cutting at the first one would give "12_345".
    /// </summary>
    [Theory]
    [InlineData("player_12_345", "345")]
    [InlineData("plain", "plain")]
    [InlineData("ends_", "")]
    [InlineData("", "")]
    public void UidIsTheTextAfterTheLastUnderscore(string uid, string expected)
    {
        Assert.Equal(expected, Util.Uid(uid));
    }

    /// <summary>
    /// The number is major * 10000 + minor * 100 + third part. A missing third part counts as -1,
    /// so "1.2" gives 10000 + 200 - 1 = 10199, and a fourth part is ignored. A third part of 100
    /// carries over: "1.0.100" gives 10100.
    /// </summary>
    [Theory]
    [InlineData("1.0.25", 10025)]
    [InlineData("1.2", 10199)]
    [InlineData("1.0", 9999)]
    [InlineData("2.0.0.7", 20000)]
    [InlineData("1.0.100", 10100)]
    [InlineData("0.0.0", 0)]
    public void VersionNumbers(string version, int number)
    {
        Assert.Equal(number, Util.AppVersionToAppNumber(version));
    }

    /// <summary>
    /// "999999.0.0" is well formed, but 999999 * 10000 does not fit an int; that too must surface
    /// as a FormatException.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1..2")]
    [InlineData("1.2.")]
    [InlineData(" 1.2")]
    [InlineData("1.-2.3")]
    [InlineData("1.2.x")]
    [InlineData("999999.0.0")]
    [InlineData("")]
    [InlineData(null)]
    public void TextThatIsNoVersionIsAFormatError(string? version)
    {
        var error = Assert.Throws<FormatException>(() => Util.AppVersionToAppNumber(version));
        Assert.Contains("version", error.Message);
    }

    /// <summary>
    /// Channels stay on the 0 to 255 scale, so hex 80 becomes 128. Alpha is read only from text of
    /// exactly eight digits, and one bad digit anywhere in it turns the whole colour white.
    /// </summary>
    [Theory]
    [InlineData("FF000080", 255f, 0f, 0f, 128f)]
    [InlineData("ff000080", 255f, 0f, 0f, 128f)]
    [InlineData("0A141E", 10f, 20f, 30f, 1f)]
    [InlineData("0A141E2", 10f, 20f, 30f, 1f)]     // other lengths: the first three pairs, alpha 1
    [InlineData("0A141EFFFF", 10f, 20f, 30f, 1f)]
    [InlineData("#FF000080", 1f, 1f, 1f, 1f)]       // "#" is not part of the format: white
    [InlineData("", 1f, 1f, 1f, 1f)]
    [InlineData(null, 1f, 1f, 1f, 1f)]
    [InlineData("FFF", 1f, 1f, 1f, 1f)]
    [InlineData("GG0000", 1f, 1f, 1f, 1f)]
    [InlineData("FF00008G", 1f, 1f, 1f, 1f)]
    [InlineData(" F0000", 1f, 1f, 1f, 1f)]
    public void ColourChannelsKeepTheirByteValues(string? text, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), Util.ColorHx16toRGB(text));
    }

    /// <summary>
    /// 2.5 goes down and 3.5 goes up, so neither truncation nor rounding halves away from zero
    /// would pass every row.
    /// </summary>
    public static TheoryData<object?, int, long> Integers => new()
    {
        { 2.5, 2, 2L },
        { 3.5, 4, 4L },
        { -2.5, -2, -2L },
        { "42", 42, 42L },
        { 7L, 7, 7L },
        { true, 1, 1L },
        { null, 0, 0L },
    };

    [Theory]
    [MemberData(nameof(Integers))]
    public void IntegerConversionRoundsHalfToEvenAndParsesText(object? value, int asInt, long asLong)
    {
        Assert.Equal(asInt, Util.Int(value));
        Assert.Equal(asLong, Util.Long(value));
    }

    /// <summary>
    /// 2.125 is exact in binary and a true tie, so it goes to the even 2.12. As a float, -0.555
    /// lies slightly beyond the tie and gives -0.56.
    /// </summary>
    [Theory]
    [InlineData(1.005, 1.0f)]
    [InlineData(2.125, 2.12f)]
    [InlineData(2.135, 2.13f)]   // the single-precision value lies just below 2.135
    [InlineData("3.14159", 3.14f)]
    [InlineData(-0.555, -0.56f)]
    public void FloatsRoundToTwoDecimals(object value, float expected)
    {
        Assert.Equal(expected, Util.Float(value));
    }

    /// <summary>
    /// The text "1.5" fails although the number 2.5 converts, because text must hold a whole
    /// number; 1e20 is outside the int range.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData(1e20)]
    public void ValuesThatDoNotConvertGiveZeroAndAnErrorLine(object value)
    {
        using var log = Log.Capture();

        Assert.Equal(0, Util.Int(value));

        Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("Util.Int", log.Messages(LogLevel.Error)[0]);
    }

    [Theory]
    [InlineData("a1", 0, true)]
    [InlineData("a1", 1, true)]
    [InlineData("a-", 1, false)]
    [InlineData("花", 0, true)]
    [InlineData("𝒜", 0, true)]   // a letter outside the basic plane, as a surrogate pair
    [InlineData("a", 1, false)]
    [InlineData("a", -1, false)]
    [InlineData(null, 0, false)]
    public void LetterOrDigit(string? text, int index, bool expected)
    {
        // The char overload is compared only for an index in range and a char that is no
        // surrogate, since half a pair cannot be classed by itself.
        Assert.Equal(expected, Util.IsLetterOrDigit(text, index));
        if (text is { Length: > 0 } && index >= 0 && index < text.Length && !char.IsSurrogate(text[index]))
            Assert.Equal(expected, Util.IsLetterOrDigit(text[index]));
    }
}
