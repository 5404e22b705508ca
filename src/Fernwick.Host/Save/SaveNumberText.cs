using System.Globalization;

namespace Fernwick.Host;

/// <summary>
/// The text of a number in a save file: at most 15 significant digits, "." as the decimal point,
/// fixed-point for decimal exponents -4..14 and "E" with a sign and two or more digits otherwise
/// (3, 0.5, 0.0001, 1E-05, 1E+15). Files written by every build use this form, so it must not drift.
/// </summary>
internal static class SaveNumberText
{
    public static string Format(double value)
    {
        // Negative zero prints as "-0" here but as "0" in the files older builds wrote.
        if (value == 0) return "0";
        return value.ToString("G15", CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a number written by <see cref="Format"/> (or by hand: any invariant float text).</summary>
    public static bool TryParse(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>Reads a number, or throws <see cref="FormatException"/> naming the bad text.</summary>
    public static double Parse(string text) =>
        TryParse(text, out var value) ? value : throw new FormatException($"\"{text}\" is not a number.");
}
