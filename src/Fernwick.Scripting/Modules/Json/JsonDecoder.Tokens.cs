namespace Fernwick.Scripting.Modules;

/// <summary>The tokenizer half of the decoder: one token at a time from the input bytes.</summary>
internal sealed unsafe partial class JsonDecoder
{
    private enum Token : byte
    {
        ObjectBegin, ObjectEnd, ArrayBegin, ArrayEnd, String, Number, Boolean, Null,
        Colon, Comma, End, Whitespace, Error, Unknown,
    }

    // The names error messages use for tokens.
    static readonly string[] TokenNames =
    [
        "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN",
        "T_NULL", "T_COLON", "T_COMMA", "T_END", "T_WHITESPACE", "T_ERROR", "T_UNKNOWN",
    ];

    static readonly Token[] CharTokens = BuildCharTokens();

    byte* data;
    int length;
    int pos;

    Token token;
    int tokenIndex;
    string? tokenError;
    byte* stringValue;
    int stringLength;
    bool stringInInput;
    bool boolean;
    JsonNumber number;

    byte[] scratch;
    byte* scratchPointer;

    private void SetTokenError(string text)
    {
        token = Token.Error;
        tokenIndex = pos;
        tokenError = text;
    }

    /// <summary>Skips whitespace and returns the byte there, without consuming it.</summary>
    private byte NextSignificantByte()
    {
        byte c = data[pos];
        while (c is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') c = data[++pos];
        return c;
    }

    private void NextToken()
    {
        byte c;
        while (true)
        {
            c = data[pos];
            token = CharTokens[c];
            if (token != Token.Whitespace) break;
            pos++;
        }
        tokenIndex = pos;

        switch (token)
        {
            case Token.Error:
                SetTokenError("invalid token");
                return;
            case Token.End:
                // A zero byte inside the text is no end: reject it instead of ignoring what follows.
                if (pos < length) SetTokenError("invalid token");
                return;
            case Token.Unknown:
                break;
            default:
                pos++;
                return;
        }

        if (c == '"')
        {
            ReadString();
        }
        else if (c == '-' || (uint)(c - '0') <= 9)
        {
            if (!config.DecodeInvalidNumbers && JsonNumberParser.IsNonStandard(data, pos, length))
                SetTokenError("invalid number");
            else
                ReadNumber();
        }
        else if (Matches("true"u8))
        {
            token = Token.Boolean;
            boolean = true;
            pos += 4;
        }
        else if (Matches("false"u8))
        {
            token = Token.Boolean;
            boolean = false;
            pos += 5;
        }
        else if (Matches("null"u8))
        {
            token = Token.Null;
            pos += 4;
        }
        else if (config.DecodeInvalidNumbers && JsonNumberParser.IsNonStandard(data, pos, length))
        {
            // Only forms known to be non-standard (inf, nan, hex, leading +) get here, so other
            // stray letters are reported as invalid tokens rather than invalid numbers.
            ReadNumber();
        }
        else
        {
            SetTokenError("invalid token");
        }
    }

    private bool Matches(ReadOnlySpan<byte> word) =>
        length - pos >= word.Length && new ReadOnlySpan<byte>(data + pos, word.Length).SequenceEqual(word);

    private void ReadNumber()
    {
        int consumed = JsonNumberParser.Parse(data, pos, length, out number);
        if (consumed == 0)
        {
            SetTokenError("invalid number");
            return;
        }
        token = Token.Number;
        pos += consumed;
    }

    /// <summary>
    /// The index of the next quote, backslash or zero byte from <paramref name="from"/>. The zero
    /// after the text ends every search.
    /// </summary>
    private int FindStringSpecial(int from)
    {
        // Most strings are short: a plain loop beats setting up a vector search.
        int p = from;
        for (int end = Math.Min(from + 16, length); p < end; p++)
        {
            byte b = data[p];
            if (b == '"' || b == '\\' || b == 0) return p;
        }
        return p + new ReadOnlySpan<byte>(data + p, length - p + 1).IndexOfAny((byte)'"', (byte)'\\', (byte)0);
    }

    private void ReadString()
    {
        int start = ++pos;
        int segment = start;
        int outLength = 0;
        bool escaped = false;
        while (true)
        {
            int at = FindStringSpecial(pos);
            byte c = data[at];
            if (c == 0)
            {
                pos = at;
                SetTokenError("unexpected end of string");
                return;
            }
            if (!escaped)
            {
                if (c == '"')
                {
                    stringValue = data + start;
                    stringLength = at - start;
                    stringInInput = true;
                    pos = at + 1;
                    token = Token.String;
                    return;
                }
                // Unescaping only shrinks the text, so the rest of the input bounds its size.
                EnsureScratch(length - start);
                escaped = true;
            }
            int run = at - segment;
            new ReadOnlySpan<byte>(data + segment, run).CopyTo(new Span<byte>(scratchPointer + outLength, run));
            outLength += run;
            pos = at;
            if (c == '"')
            {
                stringValue = scratchPointer;
                stringLength = outLength;
                stringInInput = false;
                pos = at + 1;
                token = Token.String;
                return;
            }

            byte replacement;
            switch (data[at + 1])
            {
                case (byte)'"': replacement = (byte)'"'; break;
                case (byte)'\\': replacement = (byte)'\\'; break;
                case (byte)'/': replacement = (byte)'/'; break;
                case (byte)'b': replacement = (byte)'\b'; break;
                case (byte)'f': replacement = (byte)'\f'; break;
                case (byte)'n': replacement = (byte)'\n'; break;
                case (byte)'r': replacement = (byte)'\r'; break;
                case (byte)'t': replacement = (byte)'\t'; break;
                case (byte)'u':
                    int escapeLength = ReadUnicodeEscape(at, ref outLength);
                    if (escapeLength == 0)
                    {
                        SetTokenError("invalid unicode escape code");
                        return;
                    }
                    pos = segment = at + escapeLength;
                    continue;
                default:
                    SetTokenError("invalid escape code");
                    return;
            }
            scratchPointer[outLength++] = replacement;
            pos = segment = at + 2;
        }
    }

    /// <summary>
    /// Appends the UTF-8 form of the \u escape at <paramref name="at"/> (a surrogate pair takes two
    /// escapes) and returns the escape's length, or 0 when it is malformed.
    /// </summary>
    private int ReadUnicodeEscape(int at, ref int outLength)
    {
        int codepoint = Hex4(at + 2);
        if (codepoint < 0) return 0;
        int escapeLength = 6;
        if ((codepoint & 0xF800) == 0xD800)
        {
            // A surrogate must be a high one followed by an escaped low one.
            if ((codepoint & 0x400) != 0) return 0;
            if (data[at + 6] != '\\' || data[at + 7] != 'u') return 0;
            int low = Hex4(at + 8);
            if (low < 0 || (low & 0xFC00) != 0xDC00) return 0;
            codepoint = (((codepoint & 0x3FF) << 10) | (low & 0x3FF)) + 0x10000;
            escapeLength = 12;
        }

        byte* o = scratchPointer + outLength;
        if (codepoint < 0x80)
        {
            o[0] = (byte)codepoint;
            outLength += 1;
        }
        else if (codepoint < 0x800)
        {
            o[0] = (byte)(0xC0 | (codepoint >> 6));
            o[1] = (byte)(0x80 | (codepoint & 0x3F));
            outLength += 2;
        }
        else if (codepoint < 0x10000)
        {
            o[0] = (byte)(0xE0 | (codepoint >> 12));
            o[1] = (byte)(0x80 | ((codepoint >> 6) & 0x3F));
            o[2] = (byte)(0x80 | (codepoint & 0x3F));
            outLength += 3;
        }
        else
        {
            o[0] = (byte)(0xF0 | (codepoint >> 18));
            o[1] = (byte)(0x80 | ((codepoint >> 12) & 0x3F));
            o[2] = (byte)(0x80 | ((codepoint >> 6) & 0x3F));
            o[3] = (byte)(0x80 | (codepoint & 0x3F));
            outLength += 4;
        }
        return escapeLength;
    }

    /// <summary>Four hex digits at <paramref name="at"/>, or -1; stops at the first non-digit, so it never reads past the end.</summary>
    private int Hex4(int at)
    {
        int value = 0;
        for (int i = 0; i < 4; i++)
        {
            if (at + i >= length) return -1;
            int digit = JsonNumberParser.HexDigit(data[at + i]);
            if (digit < 0) return -1;
            value = (value << 4) | digit;
        }
        return value;
    }

    private void EnsureScratch(int size)
    {
        if (scratch.Length >= size) return;
        scratch = GC.AllocateUninitializedArray<byte>(Math.Max(size, scratch.Length * 2), pinned: true);
        scratchPointer = (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref scratch[0]);
    }

    private static Token[] BuildCharTokens()
    {
        var tokens = new Token[256];
        Array.Fill(tokens, Token.Error);
        tokens['{'] = Token.ObjectBegin;
        tokens['}'] = Token.ObjectEnd;
        tokens['['] = Token.ArrayBegin;
        tokens[']'] = Token.ArrayEnd;
        tokens[','] = Token.Comma;
        tokens[':'] = Token.Colon;
        tokens[0] = Token.End;
        foreach (char c in " \t\r\n") tokens[c] = Token.Whitespace;
        foreach (char c in "\"+-0123456789tfnNiI") tokens[c] = Token.Unknown;
        return tokens;
    }
}
