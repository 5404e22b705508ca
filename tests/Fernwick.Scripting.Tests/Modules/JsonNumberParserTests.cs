/*
 * Compares `JsonNumberParser` with the parsers of the runtime on thousands of generated texts, and
 * checks where it stops on partial or malformed ones. `Parse` pins the text as bytes and returns
 * the number with the count of bytes used. `Texts` feeds the comparison, where integers must match
 * by value and floats bit for bit.
 */
using System.Globalization;
using System.Text;
using Fernwick.Scripting.Modules;

namespace Fernwick.Scripting.Tests.Modules;

public sealed unsafe class JsonNumberParserTests
{
    private static JsonNumber Parse(string text, out int consumed)
    {
        // The added zero byte lies beyond the length given to the parser, and it also keeps the
        // array from being empty, for which `fixed` would give a null pointer.
        byte[] bytes = Encoding.ASCII.GetBytes(text + "\0");
        JsonNumber number;
        fixed (byte* p = bytes) consumed = JsonNumberParser.Parse(p, 0, text.Length, out number);
        return number;
    }

    /// <summary>Decimal texts of every shape, from a fixed seed: random doubles in several formats,
    /// random digit strings, and values halfway between two doubles.</summary>
    private static IEnumerable<string> Texts()
    {
        // The fixed seed repeats the same texts on each run, so a failure can be reproduced.
        var random = new Random(20240613);
        string[] formats = ["R", "E16", "E14", "G17", "G15", "F6"];
        for (int i = 0; i < 6000; i++)
        {
            // `NextInt64` is never negative, so these doubles have no sign; negative texts come
            // from the digit strings below.
            double d = BitConverter.Int64BitsToDouble(random.NextInt64());
            if (!double.IsFinite(d)) continue;
            yield return d.ToString(formats[i % formats.Length], CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < 6000; i++)
        {
            // Magnitudes whose 17 digits have a small decimal scale: the exact integer paths.
            double d = Math.ScaleB(random.NextDouble() + 0.5, random.Next(-70, 70));
            yield return d.ToString(formats[i % 4], CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < 6000; i++)
        {
            var text = new StringBuilder();
            if (random.Next(2) == 0) text.Append('-');
            int digits = random.Next(1, 26);
            // Position 0 is skipped below and a position equal to `digits` is never reached, so
            // both leave the text without a point.
            int point = random.Next(0, digits + 1);
            for (int k = 0; k < digits; k++)
            {
                if (k == point && k > 0) text.Append('.');
                text.Append((char)('0' + random.Next(10)));
            }
            if (random.Next(3) == 0) text.Append('e').Append(random.Next(-30, 31));
            yield return text.ToString();
        }
        for (int i = 0; i < 2000; i++)
        {
            // Halfway between two neighbours: exact in decimal, so rounding must be to even.
            double d = Math.ScaleB(1.0 + random.Next(1 << 20) / (double)(1 << 20), random.Next(53, 64));
            decimal half = (decimal)d + (decimal)(Math.BitIncrement(d) - d) / 2;
            // The ".0" keeps the text out of the integer branch of the test.
            yield return half.ToString(CultureInfo.InvariantCulture) + ".0";
        }
        // This is 2^53 + 1, midway between ...992 and ...994, and must round to the even ...992;
        // the next text rounds up to ...996.
        yield return "9007199254740993.0";
        yield return "9007199254740995.0";
        yield return "1e23";
        yield return "8.98846567431158e307";
        yield return "0.1e-22";
        yield return "1234567890123456789e-22";
        // Nineteen nines exceed a signed 64-bit integer but still fit an unsigned one.
        yield return "9999999999999999999e22";
    }

    [Fact]
    public void Floats_are_correctly_rounded_like_the_runtime_parser()
    {
        foreach (string text in Texts())
        {
            JsonNumber number = Parse(text, out int consumed);
            Assert.Equal(text.Length, consumed);
            double expected = double.Parse(text, CultureInfo.InvariantCulture);
            bool plainInteger = !text.Contains('.') && !text.Contains('e') && !text.Contains('E');
            // Digits too large for a `long` fall through and are checked as a float.
            if (plainInteger && long.TryParse(text, CultureInfo.InvariantCulture, out long integer))
            {
                Assert.True(number.IsInteger, text);
                Assert.Equal(integer, number.Integer);
                continue;
            }
            Assert.False(number.IsInteger, text);
            // Comparing bits tells -0.0 from 0.0, which ordinary equality does not.
            if (BitConverter.DoubleToInt64Bits(expected) != BitConverter.DoubleToInt64Bits(number.Float))
                Assert.Fail($"{text}: expected {expected:R}, got {number.Float:R}");
        }
    }

    /// <summary>
    /// An incomplete tail is given back: "1e+" uses only the 1, "0x" only the 0, and "Infinit" only
    /// its first three letters. A count of 0 means no number was found.
    /// </summary>
    [Theory]
    [InlineData("12abc", 2)]
    [InlineData("1.5.3", 3)]
    [InlineData("1e", 1)]
    [InlineData("1e+", 1)]
    [InlineData("1.e3x", 4)]
    [InlineData("-", 0)]
    [InlineData(".", 0)]
    [InlineData("-.", 0)]
    [InlineData("0x", 1)]
    [InlineData("0x1p", 3)]
    [InlineData("Infinit", 3)]
    [InlineData("nan(12_a)x", 9)]
    [InlineData("nan(12", 3)]
    public void Stops_where_the_number_ends(string text, int consumed)
    {
        Parse(text, out int used);
        Assert.Equal(consumed, used);
    }
}
