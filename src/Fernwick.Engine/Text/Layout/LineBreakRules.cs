namespace Fernwick.Engine;

/// <summary>Where lines may break: after white space, and between CJK characters unless punctuation forbids it.</summary>
static class LineBreakRules
{
    public static bool IsWhiteSpace(uint c) => c is ' ' or '\t' or 0x3000;

    public static bool IsCjk(uint c) =>
        c is >= 0x3000 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Characters a line may not start with.</summary>
    public static bool IsClosing(uint c) => c is '，' or '。' or '！' or '？' or '、' or '；' or '：' or '」' or '』' or '）' or '】' or '》'
        or ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}';

    /// <summary>Characters a line may not end with.</summary>
    public static bool IsOpening(uint c) => c is '「' or '『' or '（' or '【' or '《' or '(' or '[' or '{';

    /// <summary>Whether a line may break between <paramref name="before"/> and <paramref name="after"/> (neither white space).</summary>
    public static bool CanBreakBetween(uint before, uint after)
    {
        if (!IsCjk(before) && !IsCjk(after)) return false;
        return !IsClosing(after) && !IsOpening(before);
    }
}
