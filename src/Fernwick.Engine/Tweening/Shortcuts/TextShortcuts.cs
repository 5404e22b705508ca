namespace Fernwick.Engine;

/// <summary>
/// Typing of a plain UI text: the text grows to <c>endValue</c> character by character at an even
/// pace (colour tweens and fades of texts are the <see cref="GraphicShortcuts"/>). With rich text,
/// tags are never typed: they are written whole from the first frame, so typed characters already
/// show their colour or weight. When the end text begins with the text there at the start, typing
/// goes on from there; otherwise the old text is replaced. The last frame writes the end text
/// itself. The text is the target.
/// </summary>
public static class TextShortcuts
{
    public const string UppercaseChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    public const string LowercaseChars = "abcdefghijklmnopqrstuvwxyz";
    public const string NumeralChars = "0123456789";

    /// <param name="scrambleChars">The characters <see cref="ScrambleMode.Custom"/> draws from.</param>
    /// <param name="random">Where scrambled characters come from (default: <see cref="RandomGenerator.Shared"/>).</param>
    public static ValueTween<float> DOText(this Text t, string endValue, float duration, bool richTextEnabled = true,
        ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null, RandomGenerator? random = null)
    {
        endValue ??= "";
        var scramble = ScrambleSet(scrambleMode, scrambleChars);
        var generator = random ?? RandomGenerator.Shared;
        TypedText? typed = null;
        var from = 0;
        var lastCount = -1;
        return ProgressTween.Make(t,
            () =>
            {
                typed = new TypedText(endValue, richTextEnabled);
                var before = t.text ?? "";
                from = before.Length > 0 && endValue.StartsWith(before, StringComparison.Ordinal)
                    ? new TypedText(before, richTextEnabled).Visible : 0;
                lastCount = -1;
            },
            p =>
            {
                if (typed is null) return;
                var count = p >= 1f ? typed.Visible : from + (int)MathF.Floor((typed.Visible - from) * Math.Clamp(p, 0f, 1f));
                // Without scrambling, the text changes only when another character is typed.
                if (count == lastCount && scramble is null) return;
                lastCount = count;
                t.text = typed.Typed(count, scramble, generator);
            },
            duration);
    }

    static string? ScrambleSet(ScrambleMode mode, string? custom) => mode switch
    {
        ScrambleMode.All => UppercaseChars + LowercaseChars + NumeralChars,
        ScrambleMode.Uppercase => UppercaseChars,
        ScrambleMode.Lowercase => LowercaseChars,
        ScrambleMode.Numerals => NumeralChars,
        ScrambleMode.Custom => string.IsNullOrEmpty(custom) ? null : custom,
        _ => null,
    };
}
