using System.Buffers;

namespace Fernwick.Scripting.Modules;

/// <summary>
/// Serialises the Lua value at stack index 1 to JSON text. Tables are walked with an explicit frame
/// stack rather than recursion, so no nesting depth the settings allow can overflow the thread's
/// stack; the Lua stack holds the tables (and object keys) being walked.
/// </summary>
internal sealed unsafe class JsonEncoder
{
    static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(b => (byte)b), (byte)'"', (byte)'\\', (byte)'/', 0x7f]);

    static readonly byte[][] Escapes = BuildEscapes();

    private struct Frame
    {
        public int Table;   // absolute stack index of the table
        public long Length; // array length, or -1 for an object
        public long Next;   // next array index, or the count of object members written
    }

    readonly IntPtr l;
    readonly JsonConfig config;
    byte[] buffer;
    int length;
    Frame[] frames = new Frame[16];
    int frameCount;
    int depth;

    private JsonEncoder(IntPtr l, JsonConfig config, byte[] buffer)
    {
        this.l = l;
        this.config = config;
        this.buffer = buffer;
    }

    /// <summary>On success pushes the JSON text and returns null; otherwise returns the error text.</summary>
    public static string? Encode(IntPtr l, JsonConfig config)
    {
        // Taken out of the settings while in use: a finaliser run by the collector during this call
        // may encode with the same instance.
        byte[] buffer = config.EncodeBuffer ?? new byte[256];
        config.EncodeBuffer = null;
        var encoder = new JsonEncoder(l, config, buffer);
        string? error = encoder.Run();
        if (error == null)
        {
            fixed (byte* p = encoder.buffer) NativeLua.lua_pushlstring(l, p, (nuint)encoder.length);
        }
        if (config.EncodeKeepBuffer) config.EncodeBuffer = encoder.buffer;
        return error;
    }

    private string? Run()
    {
        NativeLua.lua_pushvalue(l, 1);
        string? error = AppendValue();
        while (error == null && frameCount > 0)
        {
            ref Frame frame = ref frames[frameCount - 1];
            if (frame.Length >= 0)
            {
                if (frame.Next > frame.Length)
                {
                    CloseFrame((byte)']');
                    continue;
                }
                if (frame.Next > 1) Put((byte)',');
                NativeLua.lua_rawgeti(l, frame.Table, frame.Next++);
                error = AppendValue();
            }
            else
            {
                if (NativeLua.lua_next(l, frame.Table) == 0)
                {
                    CloseFrame((byte)'}');
                    continue;
                }
                if (frame.Next++ > 0) Put((byte)',');
                error = AppendKey() ?? AppendValue();
            }
        }
        return error;
    }

    private void CloseFrame(byte bracket)
    {
        Put(bracket);
        frameCount--;
        depth--;
        NativeLua.Pop(l, 1);
    }

    /// <summary>Writes the value on top of the stack; scalars are popped, tables become the new frame.</summary>
    private string? AppendValue()
    {
        int type = NativeLua.lua_type(l, -1);
        switch (type)
        {
            case NativeLua.TypeString:
                AppendString(-1);
                break;
            case NativeLua.TypeNumber:
                if (AppendNumber(-1) is { } numberError) return numberError;
                break;
            case NativeLua.TypeBoolean:
                PutText(NativeLua.lua_toboolean(l, -1) != 0 ? "true"u8 : "false"u8);
                break;
            case NativeLua.TypeNil:
                PutText("null"u8);
                break;
            case NativeLua.TypeLightUserData when NativeLua.lua_touserdata(l, -1) == IntPtr.Zero:
                PutText("null"u8);
                break;
            case NativeLua.TypeTable:
                return OpenTable();
            default:
                return $"Cannot serialise {LuaCalls.TypeName(type)}: type not supported";
        }
        NativeLua.Pop(l, 1);
        return null;
    }

    private string? OpenTable()
    {
        depth++;
        // Room for a key, a value and one more table per level.
        if (depth > config.EncodeMaxDepth || NativeLua.lua_checkstack(l, 3) == 0)
            return $"Cannot serialise, excessive nesting ({depth})";

        long length = ArrayLength(out string? error);
        if (error != null) return error;
        if (length == 0 && !config.EncodeEmptyTableAsObject)
        {
            PutText("[]"u8);
            depth--;
            NativeLua.Pop(l, 1);
            return null;
        }
        if (frameCount == frames.Length) Array.Resize(ref frames, frames.Length * 2);
        ref Frame frame = ref frames[frameCount++];
        frame.Table = NativeLua.lua_gettop(l);
        if (length > 0)
        {
            Put((byte)'[');
            frame.Length = length;
            frame.Next = 1;
        }
        else
        {
            Put((byte)'{');
            frame.Length = -1;
            frame.Next = 0;
            NativeLua.lua_pushnil(l);
        }
        return null;
    }

    /// <summary>
    /// The array length of the table on top of the stack: its largest key when all keys are positive
    /// integers, 0 for an empty table, -1 when it has to be an object (other keys, too large to
    /// be an array, or too sparse with sparse conversion on).
    /// </summary>
    private long ArrayLength(out string? error)
    {
        error = null;
        long max = 0;
        long items = 0;
        NativeLua.lua_pushnil(l);
        while (NativeLua.lua_next(l, -2) != 0)
        {
            long key = 0;
            if (NativeLua.lua_type(l, -2) == NativeLua.TypeNumber)
            {
                if (NativeLua.lua_isinteger(l, -2) != 0)
                {
                    key = NativeLua.lua_tointegerx(l, -2, null);
                }
                else
                {
                    // Finite integral float keys that survive as floats lie beyond the integer
                    // range: far too sparse for an array. Infinity is no index at all.
                    double d = NativeLua.lua_tonumberx(l, -2, null);
                    if (double.IsFinite(d) && d >= 1 && Math.Floor(d) == d) key = long.MaxValue;
                }
            }
            if (key < 1)
            {
                NativeLua.Pop(l, 2);
                return -1;
            }
            if (key > max) max = key;
            items++;
            NativeLua.Pop(l, 1);
        }

        if (config.EncodeSparseRatio > 0 && max > items * config.EncodeSparseRatio && max > config.EncodeSparseSafe)
        {
            if (!config.EncodeSparseConvert) error = "Cannot serialise table: excessively sparse array";
            return -1;
        }
        return max > int.MaxValue ? -1 : max;
    }

    private string? AppendKey()
    {
        int type = NativeLua.lua_type(l, -2);
        if (type == NativeLua.TypeString)
        {
            AppendString(-2);
        }
        else if (type == NativeLua.TypeNumber)
        {
            Put((byte)'"');
            if (AppendNumber(-2) is { } error) return error;
            Put((byte)'"');
        }
        else
        {
            return $"Cannot serialise {LuaCalls.TypeName(type)}: table key must be a number or string";
        }
        Put((byte)':');
        return null;
    }

    /// <summary>Writes a number without converting it in place (a key must stay a number for lua_next).</summary>
    private string? AppendNumber(int index)
    {
        Ensure(JsonNumberFormat.MaxLength);
        Span<byte> target = buffer.AsSpan(length);
        if (NativeLua.lua_isinteger(l, index) != 0)
        {
            length += JsonNumberFormat.FormatInteger(NativeLua.lua_tointegerx(l, index, null), target);
            return null;
        }
        double value = NativeLua.lua_tonumberx(l, index, null);
        if (double.IsFinite(value))
        {
            length += JsonNumberFormat.FormatDouble(value, config.EncodeNumberPrecision, target);
            return null;
        }
        switch (config.EncodeInvalidNumbers)
        {
            case InvalidNumberEncoding.Allow:
                // The script-language spellings, which the decoder also reads back.
                PutText(double.IsNaN(value) ? "NaN"u8 : value < 0 ? "-Infinity"u8 : "Infinity"u8);
                return null;
            case InvalidNumberEncoding.AsNull:
                PutText("null"u8);
                return null;
            default:
                return "Cannot serialise number: must not be NaN or Infinity";
        }
    }

    private void AppendString(int index)
    {
        nuint rawLength;
        byte* raw = NativeLua.lua_tolstring_of_string(l, index, &rawLength);
        var text = new ReadOnlySpan<byte>(raw, checked((int)rawLength));
        Put((byte)'"');
        while (true)
        {
            int special = text.IndexOfAny(NeedsEscape);
            if (special < 0)
            {
                PutText(text);
                break;
            }
            PutText(text[..special]);
            PutText(Escapes[text[special]]);
            text = text[(special + 1)..];
        }
        Put((byte)'"');
    }

    private void Put(byte b)
    {
        if (length == buffer.Length) Ensure(1);
        buffer[length++] = b;
    }

    private void PutText(ReadOnlySpan<byte> text)
    {
        Ensure(text.Length);
        text.CopyTo(buffer.AsSpan(length));
        length += text.Length;
    }

    private void Ensure(int extra)
    {
        if (buffer.Length - length >= extra) return;
        long wanted = Math.Max((long)buffer.Length * 2, (long)length + extra);
        if (wanted > Array.MaxLength)
        {
            wanted = (long)length + extra;
            if (wanted > Array.MaxLength) throw new InvalidOperationException("JSON text too large");
        }
        Array.Resize(ref buffer, (int)wanted);
    }

    private static byte[][] BuildEscapes()
    {
        var escapes = new byte[256][];
        for (int b = 0; b < 256; b++) escapes[b] = [(byte)b];
        for (int b = 0; b < 0x20; b++) escapes[b] = System.Text.Encoding.ASCII.GetBytes($"\\u{b:x4}");
        escapes['\b'] = "\\b"u8.ToArray();
        escapes['\t'] = "\\t"u8.ToArray();
        escapes['\n'] = "\\n"u8.ToArray();
        escapes['\f'] = "\\f"u8.ToArray();
        escapes['\r'] = "\\r"u8.ToArray();
        escapes['"'] = "\\\""u8.ToArray();
        escapes['\\'] = "\\\\"u8.ToArray();
        escapes['/'] = "\\/"u8.ToArray();
        escapes[0x7f] = "\\u007f"u8.ToArray();
        return escapes;
    }
}
