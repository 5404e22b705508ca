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
    const int PlaceCount = 128;
    const int ElementPosition = 127;
    const int MaxArrayHint = 4096;
    const int MaxObjectHint = 64;
    const int NameCacheMinLength = 1024;
    const int MaxCachedNameLength = 64;

    private struct NameSlot
    {
        public int Offset;
        public int LengthPlusOne; // 0: empty
    }

    IntPtr l;
    JsonConfig config = null!;
    Frame[] frames = new Frame[32];
    int frameCount;
    int depth;
    readonly int[] sizeHints = new int[PlaceCount];
    int nameCache;
    readonly NameSlot[] names = new NameSlot[PlaceCount];
    string? error;

    private JsonDecoder()
    {
        scratch = GC.AllocateUninitializedArray<byte>(256, pinned: true);
        scratchPointer = (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref scratch[0]);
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
        string? error = decoder.Run() ? null : decoder.error;
        if (error == null && decoder.nameCache != 0)
        {
            // Drop the name cache from under the result.
            NativeLua.lua_rotate(l, decoder.nameCache, -1);
            NativeLua.Pop(l, 1);
        }
        if (decoder.scratch.Length <= 1 << 20 && decoder.frames.Length <= 1 << 16)
        {
            decoder.l = IntPtr.Zero;
            decoder.data = null;
            config.Decoder = decoder;
        }
        return error;
    }

    private void Start(IntPtr l, JsonConfig config, byte* data, int length)
    {
        this.l = l;
        this.config = config;
        this.data = data;
        this.length = length;
        pos = 0;
        frameCount = 0;
        depth = 0;
        error = null;
        tokenError = null;
        Array.Clear(sizeHints);
        nameCache = 0;
        if (length >= NameCacheMinLength)
        {
            Array.Clear(names);
            NativeLua.lua_createtable(l, PlaceCount, 0);
            nameCache = NativeLua.lua_gettop(l);
        }
    }

    private bool Run()
    {
        NextToken();
        while (true)
        {
            // The current token starts a value.
            switch (token)
            {
                case Token.String:
                    NativeLua.lua_pushlstring(l, stringValue, (nuint)stringLength);
                    break;
                case Token.Number:
                    if (number.IsInteger) NativeLua.lua_pushinteger(l, number.Integer);
                    else NativeLua.lua_pushnumber(l, number.Float);
                    break;
                case Token.Boolean:
                    NativeLua.lua_pushboolean(l, boolean ? 1 : 0);
                    break;
                case Token.Null:
                    // A nil would delete the member, so null is the NULL light userdata (cjson.null).
                    NativeLua.lua_pushlightuserdata(l, IntPtr.Zero);
                    break;
                case Token.ArrayBegin:
                {
                    int place = CurrentPlace();
                    if (!Descend(2)) return false;
                    NativeLua.lua_createtable(l, sizeHints[place], 0);
                    NextToken();
                    if (token == Token.ArrayEnd)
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
                    NativeLua.lua_createtable(l, 0, sizeHints[place]);
                    NextToken();
                    if (token == Token.ObjectEnd)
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
                if (frameCount == 0)
                {
                    NextToken();
                    return token == Token.End || ParseError("the end");
                }
                ref Frame frame = ref frames[frameCount - 1];
                // Only a comma or the closing bracket can follow: look at that byte directly and
                // leave other bytes to the tokenizer, for the message.
                byte next = NextSignificantByte();
                if (frame.Next > 0)
                {
                    NativeLua.lua_rawseti(l, -2, frame.Next++);
                    if (next == ']')
                    {
                        pos++;
                        frameCount--;
                        Ascend(frame.Place, frame.Next - 1, MaxArrayHint);
                        continue;
                    }
                    if (next != ',')
                    {
                        NextToken();
                        return ParseError("comma or array end");
                    }
                    pos++;
                    NextToken();
                    break;
                }
                NativeLua.lua_rawset(l, -3);
                frame.Next--;
                if (next == '}')
                {
                    pos++;
                    frameCount--;
                    Ascend(frame.Place, -frame.Next, MaxObjectHint);
                    continue;
                }
                if (next != ',')
                {
                    NextToken();
                    return ParseError("comma or object end");
                }
                pos++;
                NextToken();
                if (!ReadName()) return false;
                break;
            }
        }
    }

    /// <summary>The place of the value about to be parsed.</summary>
    private int CurrentPlace()
    {
        int position = frameCount == 0 ? 0
            : frames[frameCount - 1].Next > 0 ? ElementPosition
            : -frames[frameCount - 1].Next;
        return (depth * 37 + position) & (PlaceCount - 1);
    }

    /// <summary>Pushes the member name (the current token), checks the colon and reads the value's first token.</summary>
    private bool ReadName()
    {
        if (token != Token.String) return ParseError("object key string");
        PushName();
        if (NextSignificantByte() != ':')
        {
            NextToken();
            return ParseError("colon");
        }
        pos++;
        NextToken();
        return true;
    }

    private void PushName()
    {
        if (nameCache == 0 || !stringInInput || stringLength > MaxCachedNameLength)
        {
            NativeLua.lua_pushlstring(l, stringValue, (nuint)stringLength);
            return;
        }
        int place = CurrentPlace();
        ref NameSlot cached = ref names[place];
        var name = new ReadOnlySpan<byte>(stringValue, stringLength);
        if (cached.LengthPlusOne == stringLength + 1 && name.SequenceEqual(new ReadOnlySpan<byte>(data + cached.Offset, stringLength)))
        {
            NativeLua.lua_rawgeti(l, nameCache, place + 1);
            return;
        }
        NativeLua.lua_pushlstring(l, stringValue, (nuint)stringLength);
        NativeLua.lua_pushvalue(l, -1);
        NativeLua.lua_rawseti(l, nameCache, place + 1);
        cached.Offset = (int)(stringValue - data);
        cached.LengthPlusOne = stringLength + 1;
    }

    private bool Descend(int slots)
    {
        depth++;
        if (depth <= config.DecodeMaxDepth && NativeLua.lua_checkstack(l, slots) != 0) return true;
        error = $"Found too many nested data structures ({depth}) at character {pos}";
        return false;
    }

    private void Ascend(int place, int size, int maxHint)
    {
        sizeHints[place] = Math.Min(size, maxHint);
        depth--;
    }

    private void PushFrame(int next, int place)
    {
        if (frameCount == frames.Length) Array.Resize(ref frames, frames.Length * 2);
        frames[frameCount++] = new Frame { Next = next, Place = place };
    }

    private bool ParseError(string expected)
    {
        string found = token == Token.Error ? tokenError! : TokenNames[(int)token];
        error = $"Expected {expected} but found {found} at character {tokenIndex + 1}";
        return false;
    }
}
