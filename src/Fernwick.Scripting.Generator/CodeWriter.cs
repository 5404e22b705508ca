/*
 * Collects generated C# text line by line, with Open and Close moving a shared indent level so
 * that each Open needs a matching Close. Line, Open and Close return the writer for chaining; the
 * static Quote and Identifier turn arbitrary strings into source tokens.
 */
using System.Text;

namespace Fernwick.Scripting.Generator;

/// <summary>A string builder that keeps indentation for generated C#.</summary>
internal sealed class CodeWriter
{
    readonly StringBuilder sb = new();
    int indent;

    public CodeWriter Line(string text = "")
    {
        if (text.Length > 0) sb.Append(' ', indent * 4).Append(text);
        sb.Append('\n');
        return this;
    }

    public CodeWriter Open(string text)
    {
        Line(text);
        Line("{");
        indent++;
        return this;
    }

    public CodeWriter Close(string suffix = "")
    {
        // The level drops before the brace is written, so the brace lines up with the one from
        // Open.
        indent--;
        Line("}" + suffix);
        return this;
    }

    public override string ToString() => sb.ToString();

    /// <summary>A C# string literal.</summary>
    public static string Quote(string s)
    {
        var b = new StringBuilder("\"");
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                case '\0': b.Append("\\0"); break;
                default:
                    if (c < 32 || c > 126) b.Append("\\u").Append(((int)c).ToString("x4"));
                    else b.Append(c);
                    break;
            }
        }
        return b.Append('"').ToString();
    }

    /// <summary>A valid identifier made from any name.</summary>
    public static string Identifier(string s)
    {
        var b = new StringBuilder();
        foreach (var c in s) b.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        // An empty name gives "_", and "2d" gives "_2d".
        if (b.Length == 0 || char.IsDigit(b[0])) b.Insert(0, '_');
        return b.ToString();
    }
}
