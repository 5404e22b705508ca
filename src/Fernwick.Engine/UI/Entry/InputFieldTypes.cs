namespace Fernwick.Engine;

/// <summary>What an input field is for; each choice sets the line type, input type and validation (Custom keeps them).</summary>
public enum InputFieldContentType
{
    Standard = 0,
    Autocorrected = 1,
    IntegerNumber = 2,
    DecimalNumber = 3,
    Alphanumeric = 4,
    Name = 5,
    EmailAddress = 6,
    Password = 7,
    Pin = 8,
    Custom = 9,
}

/// <summary>How an input field treats return.</summary>
public enum InputFieldLineType
{
    /// <summary>One line; return submits.</summary>
    SingleLine = 0,
    /// <summary>Text may wrap; return submits.</summary>
    MultiLineSubmit = 1,
    /// <summary>Return starts a new line.</summary>
    MultiLineNewline = 2,
}

/// <summary>How the text is shown.</summary>
public enum InputFieldInputType
{
    Standard = 0,
    /// <summary>Shown as asterisks; it cannot be copied or cut.</summary>
    Password = 2,
}

/// <summary>The built-in check of each typed character.</summary>
public enum CharacterValidation
{
    None = 0,
    Integer = 1,
    Decimal = 2,
    Alphanumeric = 3,
    Name = 4,
    EmailAddress = 5,
}

/// <summary>Checks a character about to be inserted at <paramref name="charIndex"/> of <paramref name="text"/>:
/// returns the character to insert (perhaps changed), or '\0' to refuse it.</summary>
public delegate char InputFieldValidator(string text, int charIndex, char addedChar);

/// <summary>An input field's text event (value changed, end edit, submit).</summary>
public class InputFieldEvent : UIEvent<string> { }
