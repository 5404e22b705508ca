/*
 * Pins down how Hash128 parses, prints, computes and compares, and checks Crc32 against a
 * published value. Parsing and printing must round-trip, and the all-zero hash doubles as the
 * invalid one.
 */
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

public sealed class Hash128Tests
{
    /// <summary>
    /// Upper-case input is accepted but printed in lower case, and leading zeros are kept. A single
    /// non-zero digit is enough to make a hash valid.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", "0123456789abcdef0123456789abcdef")]
    [InlineData("00000000000000000000000000000001", "00000000000000000000000000000001")]
    public void Text_form_is_32_lower_case_hex_digits(string input, string expected)
    {
        var hash = Hash128.Parse(input);
        Assert.Equal(expected, hash.ToString());
        Assert.True(hash.isValid);
        Assert.Equal(hash, Hash128.Parse(hash.ToString()));
    }

    /// <summary>
    /// The first four inputs fail on null or length (0, 31 and 33 characters). The last two have 32
    /// characters, so they fail only because of the "g" and the leading space.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData(" 123456789abcdef0123456789abcdef")]
    public void Anything_but_32_hex_digits_is_refused(string? text)
    {
        Assert.False(Hash128.TryParse(text, out var hash));
        Assert.False(hash.isValid);
        if (text is not null) Assert.Throws<FormatException>(() => Hash128.Parse(text));
    }

    /// <summary>
    /// The digest expected for "abc" is its MD5, so changing the algorithm would break these
    /// values.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Compute_is_a_stable_digest_of_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, Hash128.Compute(text).ToString());
        Assert.Equal(Hash128.Compute(text), Hash128.Compute(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void The_zero_hash_is_not_valid_and_equality_is_by_value()
    {
        Assert.False(default(Hash128).isValid);
        Assert.Equal("00000000000000000000000000000000", default(Hash128).ToString());
        Assert.True(Hash128.Compute("a") == Hash128.Compute("a"));
        Assert.True(Hash128.Compute("a") != Hash128.Compute("b"));
    }

    [Fact]
    public void The_file_checksum_is_standard_crc32()
    {
        // 0xCBF43926 is the usual check value for CRC-32, the checksum ZIP uses, over the digits 1
        // to 9.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        Assert.Equal(0u, Crc32.Compute([]));
    }
}
