/*
 * Decides, one character at a time, what may enter a text, keeping no state between calls.
 * Validate picks the rule and hands names to ValidateName, the only rule that can change a
 * character instead of just passing or refusing it. Only the insertion is judged, not the finished
 * text, so a lone "-" passes as an Integer.
 */
namespace Fernwick.Engine;

/// <summary>The rules of <see cref="CharacterValidation"/>: whether a character may go in at an index.</summary>
public static class InputFieldValidation
{
    const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>The character to insert at <paramref name="pos"/> of <paramref name="text"/>, or '\0' when refused.</summary>
    public static char Validate(CharacterValidation validation, string text, int pos, char ch)
    {
        text ??= "";
        // Keeps the neighbour lookups at pos - 1 and pos inside the text.
        pos = Math.Clamp(pos, 0, text.Length);
        switch (validation)
        {
            case CharacterValidation.None:
                return ch;
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
                // Nothing may go before a leading minus.
                if (pos == 0 && text.Length > 0 && text[0] == '-') return '\0';
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-') return pos == 0 ? ch : '\0';
                // One point in the whole text, wherever it stands: "1.5" refuses another.
                if (ch == '.' && validation == CharacterValidation.Decimal) return text.Contains('.') ? '\0' : ch;
                return '\0';
            case CharacterValidation.Alphanumeric:
                return IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                return ValidateName(text, pos, ch);
            case CharacterValidation.EmailAddress:
                if (IsAsciiLetterOrDigit(ch) || EmailSpecials.Contains(ch)) return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                if (ch == '.')
                {
                    // A missing neighbour counts as a space, so a dot is accepted at either end;
                    // after "a." a second one is refused.
                    var prev = pos > 0 ? text[pos - 1] : ' ';
                    var next = pos < text.Length ? text[pos] : ' ';
                    return prev == '.' || next == '.' ? '\0' : ch;
                }
                return '\0';
            default:
                return ch;
        }
    }

    /// <summary>Letters, each word capitalised; single spaces or apostrophes between letters.</summary>
    static char ValidateName(string text, int pos, char ch)
    {
        var prev = pos > 0 ? text[pos - 1] : ' ';
        var next = pos < text.Length ? text[pos] : '\n';
        if (char.IsLetter(ch))
        {
            // Only a space starts a word, so 'B' typed after "O'" becomes 'b'.
            var startsWord = pos == 0 || prev == ' ';
            return startsWord ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
        }
        if (ch is ' ' or '\'')
        {
            // At index 0 prev is a space, so this also refuses a leading separator.
            if (!char.IsLetter(prev)) return '\0';
            if (next is ' ' or '\'') return '\0';
            if (ch == '\'' && text.Contains('\'')) return '\0';
            return ch;
        }
        return '\0';
    }

    /// <summary>
    /// Unlike char.IsLetter in the name rule, this refuses 'é'.
    /// </summary>
    static bool IsAsciiLetterOrDigit(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9');
}
