namespace Fernwick.Scripting.Modules;

/// <summary>
/// Parses JSON text straight from the bytes of the Lua string argument and pushes the result with
/// the raw Lua API: strings without escapes are pushed from the input itself, escaped ones from a
/// scratch buffer. Containers are tracked with an explicit frame stack (no recursion), the tables
/// themselves live on the Lua stack. Positions in messages count bytes from 1.
/// </summary>
internal sealed unsafe partial class JsonDecoder
{
    private struct Frame
    {
        public int Next; // an array's next index (from 1), or minus an object's member count
        public int Place;
    }

    // A "place" is a (depth, member position) slot; array elements share one position. Siblings in
    // a list of records have the same shape, so per place the decoder remembers
    // - the size of the last container there, to presize the next one (no rehashing as it grows);
    // - the member name there: interning a name again costs Lua a hash and a lookup, so names live
    //   in a Lua table at the bottom of the stack and are fetched from it when the same bytes come.
    private const int PlaceCount = 128;
    private const int ElementPosition = 127;
    private const int MaxArrayHint = 4096;
    private const int MaxObjectHint = 64;
    private const int NameCacheMinLength = 1024;
    private const int MaxCachedNameLength = 64;

    private struct NameSlot
    {
        public int Offset;
        public int LengthPlusOne; // 0: empty
    }

    private IntPtr _l;
    private JsonConfig _config = null!;
    private Frame[] _frames = new Frame[32];
    private int _frameCount;
    private int _depth;
    private readonly int[] _sizeHints = new int[PlaceCount];
    private int _nameCache;
    private readonly NameSlot[] _names = new NameSlot[PlaceCount];
    private string? _error;

    private JsonDecoder()
    {
        _scratch = GC.AllocateUninitializedArray<byte>(256, pinned: true);
        _scratchPointer = (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _scratch[0]);
    }

    /// <summary>
    /// Decodes <paramref name="length"/> bytes at <paramref name="data"/> (a Lua string, so a zero
    /// byte follows them). On success pushes the value and returns null, else returns the error text.
    /// </summary>
    public static string? Decode(IntPtr l, JsonConfig config, byte* data, int length)
    {
        // Only the first character is sure to be ASCII, which is enough to spot wide encodings.
        if (length >= 2 && (data[0] == 0 || data[1] == 0)) return "JSON parser does not support UTF-16 or UTF-32";

        // The decoder and its buffers are kept with the instance, but taken out while in use: a
        // finaliser run by the collector during this call may decode with the same instance.
        JsonDecoder decoder = config.Decoder ?? new JsonDecoder();
        config.Decoder = null;
        decoder.Start(l, config, data, length);
        string? error = decoder.Run() ? null : decoder._error;
        if (error == null && decoder._nameCache != 0)
        {
            // Drop the name cache from under the result.
            NativeLua.lua_rotate(l, decoder._nameCache, -1);
            NativeLua.Pop(l, 1);
        }
        if (decoder._scratch.Length <= 1 << 20 && decoder._frames.Length <= 1 << 16)
        {
            decoder._l = IntPtr.Zero;
            decoder._data = null;
            config.Decoder = decoder;
        }
        return error;
    }

    private void Start(IntPtr l, JsonConfig config, byte* data, int length)
    {
        _l = l;
        _config = config;
        _data = data;
        _length = length;
        _pos = 0;
        _frameCount = 0;
        _depth = 0;
        _error = null;
        _tokenError = null;
        Array.Clear(_sizeHints);
        _nameCache = 0;
        if (length >= NameCacheMinLength)
        {
            Array.Clear(_names);
            NativeLua.lua_createtable(l, PlaceCount, 0);
            _nameCache = NativeLua.lua_gettop(l);
        }
    }

    private bool Run()
    {
        NextToken();
        while (true)
        {
            // The current token starts a value.
            switch (_token)
            {
                case Token.String:
                    NativeLua.lua_pushlstring(_l, _string, (nuint)_stringLength);
                    break;
                case Token.Number:
                    if (_number.IsInteger) NativeLua.lua_pushinteger(_l, _number.Integer);
                    else NativeLua.lua_pushnumber(_l, _number.Float);
                    break;
                case Token.Boolean:
                    NativeLua.lua_pushboolean(_l, _boolean ? 1 : 0);
                    break;
                case Token.Null:
                    // A nil would delete the member, so null is the NULL light userdata (cjson.null).
                    NativeLua.lua_pushlightuserdata(_l, IntPtr.Zero);
                    break;
                case Token.ArrayBegin:
                {
                    int place = CurrentPlace();
                    if (!Descend(2)) return false;
                    NativeLua.lua_createtable(_l, _sizeHints[place], 0);
                    NextToken();
                    if (_token == Token.ArrayEnd)
                    {
                        Ascend(place, 0, MaxArrayHint);
                        break;
                    }
                    PushFrame(1, place);
                    continue;
                }
                case Token.ObjectBegin:
                {
                    int place = CurrentPlace();
                    if (!Descend(3)) return false;
                    NativeLua.lua_createtable(_l, 0, _sizeHints[place]);
                    NextToken();
                    if (_token == Token.ObjectEnd)
                    {
                        Ascend(place, 0, MaxObjectHint);
                        break;
                    }
                    PushFrame(0, place);
                    if (!ReadName()) return false;
                    continue;
                }
                default:
                    return ParseError("value");
            }

            // A complete value is on top of the stack: store it in its container, closing every
            // container it completes.
            while (true)
            {
                if (_frameCount == 0)
                {
                    NextToken();
                    return _token == Token.End || ParseError("the end");
                }
                ref Frame frame = ref _frames[_frameCount - 1];
                // Only a comma or the closing bracket can follow: look at that byte directly and
                // leave other bytes to the tokenizer, for the message.
                byte next = NextSignificantByte();
                if (frame.Next > 0)
                {
                    NativeLua.lua_rawseti(_l, -2, frame.Next++);
                    if (next == ']')
                    {
                        _pos++;
                        _frameCount--;
                        Ascend(frame.Place, frame.Next - 1, MaxArrayHint);
                        continue;
                    }
                    if (next != ',')
                    {
                        NextToken();
                        return ParseError("comma or array end");
                    }
                    _pos++;
                    NextToken();
                    break;
                }
                NativeLua.lua_rawset(_l, -3);
                frame.Next--;
                if (next == '}')
                {
                    _pos++;
                    _frameCount--;
                    Ascend(frame.Place, -frame.Next, MaxObjectHint);
                    continue;
                }
                if (next != ',')
                {
                    NextToken();
                    return ParseError("comma or object end");
                }
                _pos++;
                NextToken();
                if (!ReadName()) return false;
                break;
            }
        }
    }

    /// <summary>The place of the value about to be parsed.</summary>
    private int CurrentPlace()
    {
        int position = _frameCount == 0 ? 0
            : _frames[_frameCount - 1].Next > 0 ? ElementPosition
            : -_frames[_frameCount - 1].Next;
        return (_depth * 37 + position) & (PlaceCount - 1);
    }

    /// <summary>Pushes the member name (the current token), checks the colon and reads the value's first token.</summary>
    private bool ReadName()
    {
        if (_token != Token.String) return ParseError("object key string");
        PushName();
        if (NextSignificantByte() != ':')
        {
            NextToken();
            return ParseError("colon");
        }
        _pos++;
        NextToken();
        return true;
    }

    private void PushName()
    {
        if (_nameCache == 0 || !_stringInInput || _stringLength > MaxCachedNameLength)
        {
            NativeLua.lua_pushlstring(_l, _string, (nuint)_stringLength);
            return;
        }
        int place = CurrentPlace();
        ref NameSlot cached = ref _names[place];
        var name = new ReadOnlySpan<byte>(_string, _stringLength);
        if (cached.LengthPlusOne == _stringLength + 1 && name.SequenceEqual(new ReadOnlySpan<byte>(_data + cached.Offset, _stringLength)))
        {
            NativeLua.lua_rawgeti(_l, _nameCache, place + 1);
            return;
        }
        NativeLua.lua_pushlstring(_l, _string, (nuint)_stringLength);
        NativeLua.lua_pushvalue(_l, -1);
        NativeLua.lua_rawseti(_l, _nameCache, place + 1);
        cached.Offset = (int)(_string - _data);
        cached.LengthPlusOne = _stringLength + 1;
    }

    private bool Descend(int slots)
    {
        _depth++;
        if (_depth <= _config.DecodeMaxDepth && NativeLua.lua_checkstack(_l, slots) != 0) return true;
        _error = $"Found too many nested data structures ({_depth}) at character {_pos}";
        return false;
    }

    private void Ascend(int place, int size, int maxHint)
    {
        _sizeHints[place] = Math.Min(size, maxHint);
        _depth--;
    }

    private void PushFrame(int next, int place)
    {
        if (_frameCount == _frames.Length) Array.Resize(ref _frames, _frames.Length * 2);
        _frames[_frameCount++] = new Frame { Next = next, Place = place };
    }

    private bool ParseError(string expected)
    {
        string found = _token == Token.Error ? _tokenError! : TokenNames[(int)_token];
        _error = $"Expected {expected} but found {found} at character {_tokenIndex + 1}";
        return false;
    }
}
