/*
 * Checks colours as floats and as bytes: conversion between Color and Color32, interpolation, and
 * reading and writing of HTML text and HSV. Expected values are mostly compared as Color32, where
 * rounding to bytes hides tiny float differences. Conversion rounds to the nearest byte, but
 * Color32.Lerp drops the fraction, so the same halfway value gives 128 in one test and 127 in
 * another.
 */
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.MathTypes;

public class ColorTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0.2f, 51)]
    [InlineData(1.5f, 255)]
    [InlineData(-0.3f, 0)]
    public void Float_channels_round_to_bytes_and_clamp(float channel, byte expected)
    {
        // The implicit conversion is what is tested: 0.5 * 255 = 127.5 becomes 128, and values
        // outside 0 to 1 end at 0 or 255.
        Color32 c = new Color(channel, channel, channel, channel);
        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Fact]
    public void Every_byte_survives_a_trip_through_floats()
    {
        for (int i = 0; i <= 255; i++)
        {
            // Red, green and blue run through different values, so swapped channels would show up
            // as well as rounding losses.
            var original = new Color32((byte)i, (byte)(255 - i), (byte)(i / 2), (byte)i);
            Color floats = original;
            Assert.Equal(original, (Color32)floats);
        }
    }

    [Theory]
    [InlineData(0.5f, 127)]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(-2f, 0)]
    [InlineData(3f, 255)]
    public void Color32_Lerp_clamps_t_and_drops_fractions(float t, byte expected)
    {
        var black = new Color32(0, 0, 0, 0);
        var white = new Color32(255, 255, 255, 255);
        // Halfway is 127.5, cut to 127.
        Assert.Equal(new Color32(expected, expected, expected, expected), Color32.Lerp(black, white, t));
    }

    [Fact]
    public void Color_Lerp_clamps_and_LerpUnclamped_does_not()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.black, Color.white, 0.5f));
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 4f));
        // Alpha stays 1 even at t = 2 because both ends have alpha 1; only the other channels
        // overshoot to 2.
        Assert.Equal(new Color(2f, 2f, 2f, 1f), Color.LerpUnclamped(Color.black, Color.white, 2f));
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), Color.Lerp(Color.red, Color.red.WithAlpha(0f), 0.5f));
    }

    [Fact]
    public void Named_colours_conversions_and_text()
    {
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Color.clear);
        Assert.Equal(Color.gray, Color.grey);
        Assert.Equal(1f, Color.magenta.r * Color.magenta.b * Color.cyan.g * Color.cyan.b);
        Vector4 v = Color.red;
        Assert.Equal(new Vector4(1, 0, 0, 1), v);
        Color back = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), back);
        // The alpha is a slightly smaller float than 1, so this passes only because == allows a
        // small tolerance.
        Assert.True(Color.white == new Color(1f, 1f, 1f, 1f - 1e-7f));
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f).ToString());
        Assert.Equal("RGBA(1, 2, 3, 4)", new Color32(1, 2, 3, 4).ToString());
    }

    /// <summary>
    /// Short forms double each digit: 8 becomes 88, which is 136, whereas the long form 80 is 128.
    /// Without alpha digits the colour is opaque. Names ignore case and surrounding spaces.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800080", 255, 128, 0, 128)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    [InlineData("  red ", 255, 0, 0, 255)]
    [InlineData("White", 255, 255, 255, 255)]
    public void Html_colour_texts_parse(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHtmlString(text, out Color color));
        Assert.Equal(new Color32(r, g, b, a), (Color32)color);
    }

    /// <summary>
    /// "#-12345" has the right length of six after the sign #, so it is refused only if the
    /// characters themselves are checked; a number parser that accepts a minus would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#-12345")]
    [InlineData("FF0000")]
    [InlineData("purple-ish")]
    public void Malformed_html_colour_texts_are_rejected(string? text)
    {
        Assert.False(Color.TryParseHtmlString(text, out Color color));
        // On failure the out value is set to clear, so callers get a defined colour.
        Assert.Equal(Color.clear, color);
    }

    [Fact]
    public void Html_strings_and_hsv_round_trip()
    {
        // In hexadecimal these bytes are 12, 34, 56 and 78, so a channel out of order would show
        // in the text.
        var c = (Color)new Color32(18, 52, 86, 120);
        Assert.Equal("123456", c.ToHtmlStringRGB());
        Assert.Equal("12345678", c.ToHtmlStringRGBA());

        Color.RGBToHSV(new Color(1f, 0.5f, 0f), out float h, out float s, out float v);
        // Hue runs from 0 to 1, not in degrees: (0.5 - 0) / (1 - 0) / 6 = 1/12.
        Assert.Equal(1f / 12f, h, 1e-5f);
        Assert.Equal(1f, s, 1e-5f);
        Assert.Equal(1f, v, 1e-5f);
        Color rgb = Color.HSVToRGB(h, s, v);
        Assert.True(rgb == new Color(1f, 0.5f, 0f), rgb.ToString());
        // With saturation 0 the hue has no effect, and all three channels equal the value 0.25.
        Assert.True(Color.HSVToRGB(0.5f, 0f, 0.25f) == new Color(0.25f, 0.25f, 0.25f));
    }
}
