namespace Fernwick.Desktop;

/// <summary>
/// Splits a one-text shader into its two stages: the same source compiled once with VERTEX and
/// once with FRAGMENT defined right after the #version line (GLSL 330 when the text names none).
/// A #line directive keeps the compiler's line numbers those of the original text.
/// </summary>
internal static class ShaderStages
{
    public const string DefaultVersion = "#version 330 core";

    public static string Vertex(string source) => Stage(source, "VERTEX");

    public static string Fragment(string source) => Stage(source, "FRAGMENT");

    static string Stage(string source, string define)
    {
        ArgumentNullException.ThrowIfNull(source);
        var (versionEnd, versionLine) = FindVersion(source);
        if (versionEnd < 0)
            return $"{DefaultVersion}\n#define {define}\n#line 1\n{source}";
        // The #line value names the line that follows the directive.
        var rest = versionEnd;
        if (rest < source.Length && source[rest] == '\r') rest++;
        if (rest < source.Length && source[rest] == '\n') rest++;
        return $"{source[..versionEnd]}\n#define {define}\n#line {versionLine + 1}\n{source[rest..]}";
    }

    /// <summary>The end of the #version line (before its line break) and its 1-based line number, or (-1, 0).</summary>
    static (int end, int line) FindVersion(string source)
    {
        var line = 1;
        var start = 0;
        while (start <= source.Length)
        {
            var next = source.IndexOf('\n', start);
            var end = next < 0 ? source.Length : next;
            var text = source.AsSpan(start, end - start).TrimStart();
            if (text.StartsWith("#version", StringComparison.Ordinal))
                return (end > start && source[end - 1] == '\r' ? end - 1 : end, line);
            if (next < 0) break;
            start = next + 1;
            line++;
        }
        return (-1, 0);
    }
}
