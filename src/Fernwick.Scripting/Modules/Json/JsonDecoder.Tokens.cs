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
    private static readonly string[] TokenNames =
    [
        "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN",
        "T_NULL", "T_COLON", "T_COMMA", "T_END", "T_WHITESPACE", "T_ERROR", "T_UNKNOWN",
    ];

    private static readonly Token[] CharTokens = BuildCharTokens();

    private byte* _data;
    private int _length;
    private int _pos;

    private Token _token;
    private int _tokenIndex;
    private string? _tokenError;
    private byte* _string;
    private int _stringLength;
    private bool _stringInInput;
    private bool _boolean;
    private JsonNumber _number;

    private byte[] _scratch;
    private byte* _scratchPointer;

    private void SetTokenError(string text)
    {
        _token = Token.Error;
        _tokenIndex = _pos;
        _tokenError = text;
    }

    /// <summary>Skips whitespace and returns the byte there, without consuming it.</summary>
    private byte NextSignificantByte()
    {
        byte c = _data[_pos];
        while (c is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') c = _data[++_pos];
        return c;
    }

    private void NextToken()
    {
        byte c;
        while (true)
        {
            c = _data[_pos];
            _token = CharTokens[c];
            if (_token != Token.Whitespace) break;
            _pos++;
        }
        _tokenIndex = _pos;

        switch (_token)
        {
            case Token.Error:
                SetTokenError("invalid token");
                return;
            case Token.End:
                // A zero byte inside the text is no end: reject it instead of ignoring what follows.
                if (_pos < _length) SetTokenError("invalid token");
                return;
            case Token.Unknown:
                break;
            default:
                _pos++;
                return;
        }

        if (c == '"')
        {
            ReadString();
        }
        else if (c == '-' || (uint)(c - '0') <= 9)
        {
            if (!_config.DecodeInvalidNumbers && JsonNumberParser.IsNonStandard(_data, _pos, _length))
                SetTokenError("invalid number");
            else
                ReadNumber();
        }
        else if (Matches("true"u8))
        {
            _token = Token.Boolean;
            _boolean = true;
            _pos += 4;
        }
        else if (Matches("false"u8))
        {
            _token = Token.Boolean;
            _boolean = false;
            _pos += 5;
        }
        else if (Matches("null"u8))
        {
            _token = Token.Null;
            _pos += 4;
        }
        else if (_config.DecodeInvalidNumbers && JsonNumberParser.IsNonStandard(_data, _pos, _length))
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
        _length - _pos >= word.Length && new ReadOnlySpan<byte>(_data + _pos, word.Length).SequenceEqual(word);

    private void ReadNumber()
    {
        int consumed = JsonNumberParser.Parse(_data, _pos, _length, out _number);
        if (consumed == 0)
        {
            SetTokenError("invalid number");
            return;
        }
        _token = Token.Number;
        _pos += consumed;
    }

    /// <summary>
    /// The index of the next quote, backslash or zero byte from <paramref name="from"/>. The zero
    /// after the text ends every search.
    /// </summary>
    private int FindStringSpecial(int from)
    {
        // Most strings are short: a plain loop beats setting up a vector search.
        int p = from;
        for (int end = Math.Min(from + 16, _length); p < end; p++)
        {
            byte b = _data[p];
            if (b == '"' || b == '\\' || b == 0) return p;
        }
        return p + new ReadOnlySpan<byte>(_data + p, _length - p + 1).IndexOfAny((byte)'"', (byte)'\\', (byte)0);
    }

    private void ReadString()
    {
        int start = ++_pos;
        int segment = start;
        int outLength = 0;
        bool escaped = false;
        while (true)
        {
            int at = FindStringSpecial(_pos);
            byte c = _data[at];
            if (c == 0)
            {
                _pos = at;
                SetTokenError("unexpected end of string");
                return;
            }
            if (!escaped)
            {
                if (c == '"')
                {
                    _string = _data + start;
                    _stringLength = at - start;
                    _stringInInput = true;
                    _pos = at + 1;
                    _token = Token.String;
                    return;
                }
                // Unescaping only shrinks the text, so the rest of the input bounds its size.
                EnsureScratch(_length - start);
                escaped = true;
            }
            int run = at - segment;
            new ReadOnlySpan<byte>(_data + segment, run).CopyTo(new Span<byte>(_scratchPointer + outLength, run));
            outLength += run;
            _pos = at;
            if (c == '"')
            {
                _string = _scratchPointer;
                _stringLength = outLength;
                _stringInInput = false;
                _pos = at + 1;
                _token = Token.String;
                return;
            }

            byte replacement;
            switch (_data[at + 1])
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
                    _pos = segment = at + escapeLength;
                    continue;
                default:
                    SetTokenError("invalid escape code");
                    return;
            }
            _scratchPointer[outLength++] = replacement;
            _pos = segment = at + 2;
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
            if (_data[at + 6] != '\\' || _data[at + 7] != 'u') return 0;
            int low = Hex4(at + 8);
            if (low < 0 || (low & 0xFC00) != 0xDC00) return 0;
            codepoint = (((codepoint & 0x3FF) << 10) | (low & 0x3FF)) + 0x10000;
            escapeLength = 12;
        }

        byte* o = _scratchPointer + outLength;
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
            if (at + i >= _length) return -1;
            int digit = JsonNumberParser.HexDigit(_data[at + i]);
            if (digit < 0) return -1;
            value = (value << 4) | digit;
        }
        return value;
    }

    private void EnsureScratch(int size)
    {
        if (_scratch.Length >= size) return;
        _scratch = GC.AllocateUninitializedArray<byte>(Math.Max(size, _scratch.Length * 2), pinned: true);
        _scratchPointer = (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _scratch[0]);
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
