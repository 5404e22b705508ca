namespace Fernwick.Engine;

/// <summary>What a typing tween shows in place of the characters it has not typed yet.</summary>
public enum ScrambleMode
{
    /// <summary>Nothing: the text grows character by character.</summary>
    None = 0,
    /// <summary>Random capital and small letters and digits.</summary>
    All = 1,
    Uppercase = 2,
    Lowercase = 3,
    Numerals = 4,
    /// <summary>Random characters of the given set.</summary>
    Custom = 5,
}
