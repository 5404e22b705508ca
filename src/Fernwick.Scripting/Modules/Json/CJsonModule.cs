/*
 * Builds Lua module tables that expose a JSON encoder and decoder, in a raising and a non-raising
 * form. PushInstance creates a table whose closures share one userdata, and that userdata holds a
 * GCHandle to a managed JsonConfig. When a script calls a function, ConfigOf follows the upvalue
 * back to that config, and the work then goes to JsonEncoder, JsonDecoder or one of the setting
 * helpers. The setting helpers first fix the argument count, then apply each argument and push the
 * resulting value. The userdata's finalizer releases the handle, which ties the config's lifetime
 * to the closures that refer to it.
 */
using System.Runtime.InteropServices;

namespace Fernwick.Scripting.Modules;

/// <summary>
/// The <c>cjson</c> JSON module and its protected variant <c>cjson.safe</c>, whose encode and decode
/// return nil and the message instead of raising. Each instance (each <c>new()</c>) has its own
/// settings, held in a userdata upvalue shared by the instance's functions.
/// </summary>
public static unsafe class CJsonModule
{
    public const string ModuleName = "cjson";
    public const string SafeModuleName = "cjson.safe";
    public const string Version = "2.1.0";

    /// <summary>
    /// Ends in a NUL because Lua receives it as a C string. It is both the registry key of the
    /// metatable shared by the instances of one Lua state and the tag that FreeConfig checks.
    /// </summary>
    private static ReadOnlySpan<byte> ConfigTypeName => "fernwick.cjson.config\0"u8;

    /// <summary>
    /// These function objects are static and shared by all instances, so they must hold no
    /// per-instance state; settings come only from the closure's upvalue.
    /// </summary>
    static readonly ModuleFunction EncodeFunction = new("encode", l => Encode(l, safe: false));
    static readonly ModuleFunction DecodeFunction = new("decode", l => Decode(l, safe: false));
    static readonly ModuleFunction SafeEncodeFunction = new("encode", l => Encode(l, safe: true));
    static readonly ModuleFunction SafeDecodeFunction = new("decode", l => Decode(l, safe: true));
    static readonly ModuleFunction NewFunction = new("new", l => PushInstance(l, safe: false));
    static readonly ModuleFunction SafeNewFunction = new("new", l => PushInstance(l, safe: true));
    static readonly ModuleFunction CollectConfig = new("__gc", FreeConfig);

    /// <summary>
    /// The name given here also becomes the field name in the module table. The ref arguments point
    /// straight into the calling instance's JsonConfig, so a helper that assigns its setting
    /// parameter changes that instance at once.
    /// </summary>
    static readonly ModuleFunction[] Options =
    [
        new("encode_sparse_array", EncodeSparseArray),
        new("encode_max_depth", l => IntegerSetting(l, "encode_max_depth", ref ConfigOf(l).EncodeMaxDepth, 1, int.MaxValue)),
        new("decode_max_depth", l => IntegerSetting(l, "decode_max_depth", ref ConfigOf(l).DecodeMaxDepth, 1, int.MaxValue)),
        new("encode_number_precision", l => IntegerSetting(l, "encode_number_precision",
            ref ConfigOf(l).EncodeNumberPrecision, 1, JsonConfig.MaxPrecision)),
        new("encode_keep_buffer", l => BooleanSetting(l, "encode_keep_buffer", ref ConfigOf(l).EncodeKeepBuffer)),
        new("encode_invalid_numbers", EncodeInvalidNumbers),
        new("decode_invalid_numbers", l => BooleanSetting(l, "decode_invalid_numbers", ref ConfigOf(l).DecodeInvalidNumbers)),
        new("encode_empty_table_as_object", l => BooleanSetting(l, "encode_empty_table_as_object",
            ref ConfigOf(l).EncodeEmptyTableAsObject)),
    ];

    static readonly string[] OnOff = ["off", "on"];
    /// <summary>
    /// The order must match InvalidNumberEncoding, because the position found here is cast to the
    /// enum: "off" is 0 (Reject), "on" is 1 (Allow) and "null" is 2 (AsNull).
    /// </summary>
    static readonly string[] InvalidNumberModes = ["off", "on", "null"];

    /// <summary>Registers the fast instance as "cjson" and the protected one as "cjson.safe".</summary>
    public static void Open(KeraLua.Lua lua)
    {
        LuaCalls.Install(lua);
        PushInstance(lua.Handle, safe: false);
        LuaCalls.RegisterModule(lua, ModuleName);
        // The table is still on the stack after registration. It is dropped here because, unlike
        // the bit module, no global is set from it.
        NativeLua.Pop(lua.Handle, 1);
        PushInstance(lua.Handle, safe: true);
        LuaCalls.RegisterModule(lua, SafeModuleName);
        NativeLua.Pop(lua.Handle, 1);
    }

    /// <summary>Pushes a new module table with default settings.</summary>
    private static int PushInstance(IntPtr l, bool safe)
    {
        // Also serves as the body of new(), where the returned 1 hands the table to the script.
        // The 16 only preallocates room for fields. Positions are saved as absolute indexes, so
        // they stay right as more values are pushed and whatever arguments the caller passed.
        NativeLua.lua_createtable(l, 0, 16);
        int module = NativeLua.lua_gettop(l);

        // The userdata stores only a pointer-sized handle. The GCHandle is what keeps the managed
        // config alive while nothing but Lua refers to it.
        var handle = (IntPtr*)NativeLua.lua_newuserdatauv(l, (nuint)sizeof(IntPtr), 0);
        *handle = GCHandle.ToIntPtr(GCHandle.Alloc(new JsonConfig()));
        fixed (byte* typeName = ConfigTypeName)
        {
            // Returns nonzero only when the metatable is first created in this Lua state; later
            // instances get the existing one pushed and skip the setup.
            if (NativeLua.luaL_newmetatable(l, typeName) != 0)
            {
                LuaCalls.PushRaw(l, CollectConfig);
                NativeLua.SetField(l, -2, "__gc\0"u8);
            }
        }
        // Must come after __gc is stored: Lua marks an object for finalization when its metatable
        // is set, and only if the field is already there.
        NativeLua.lua_setmetatable(l, -2);
        int config = NativeLua.lua_gettop(l);

        AddFunction(l, module, config, "encode", safe ? SafeEncodeFunction : EncodeFunction, wrapped: true, safe);
        AddFunction(l, module, config, "decode", safe ? SafeDecodeFunction : DecodeFunction, wrapped: true, safe);
        foreach (ModuleFunction option in Options) AddFunction(l, module, config, option.Name, option, wrapped: true);
        AddFunction(l, module, config, "new", safe ? SafeNewFunction : NewFunction, wrapped: true);
        // Drops the stack's reference to the userdata. From here the closures' upvalues keep it
        // alive, so a script that saves only encode still keeps its settings.
        NativeLua.Pop(l, 1);

        // JSON null is represented by a light userdata with a null pointer, which unlike nil can
        // be stored as a table value and compared by scripts.
        NativeLua.lua_pushlightuserdata(l, IntPtr.Zero);
        NativeLua.SetField(l, module, "null\0"u8);
        NativeLua.PushString(l, ModuleName);
        NativeLua.SetField(l, module, "_NAME\0"u8);
        NativeLua.PushString(l, Version);
        NativeLua.SetField(l, module, "_VERSION\0"u8);
        return 1;
    }

    /// <summary>
    /// The safe encode and decode return (nil, message) themselves; their wrapper passes that
    /// through and only raises misuse (a wrong argument count), as the protected variant does.
    /// </summary>
    private static void AddFunction(IntPtr l, int module, int config, string name, ModuleFunction function,
        bool wrapped, bool safe = false)
    {
        NativeLua.lua_pushvalue(l, config);
        // The pushed config is consumed as the closure's one extra upvalue. Only the raising
        // encode and decode are marked as single-result, since the safe ones may return nil plus a
        // message and encode_sparse_array returns three values.
        if (wrapped) LuaCalls.PushWrapped(l, function, 1, singleResult: !safe && name is "encode" or "decode");
        else LuaCalls.PushRaw(l, function, 1);
        NativeLua.PushString(l, name);
        // Swaps the closure and the name, because lua_rawset expects the key below the value.
        NativeLua.lua_rotate(l, -2, 1);
        NativeLua.lua_rawset(l, module);
    }

    private static JsonConfig ConfigOf(IntPtr l)
    {
        // Index 2, although AddFunction supplies one upvalue: the config comes after the slot that
        // LuaCalls uses. This works only inside functions pushed through AddFunction.
        var handle = (IntPtr*)NativeLua.lua_touserdata(l, NativeLua.UpvalueIndex(2));
        return (JsonConfig)GCHandle.FromIntPtr(*handle).Target!;
    }

    private static int FreeConfig(IntPtr l)
    {
        // The type check makes a call with some other value do nothing, and clearing the pointer
        // after the release makes a second call on the same userdata harmless to the handle.
        var handle = (IntPtr*)NativeLua.TestUserData(l, 1, ConfigTypeName);
        if (handle != null && *handle != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*handle).Free();
            *handle = IntPtr.Zero;
        }
        return 0;
    }

    private static int Failure(IntPtr l, bool safe, string message)
    {
        // The raising variant leaves through LuaCalls.Fail, whose result must be returned
        // unchanged. The safe variant returns two values, nil and then the message.
        if (!safe) return LuaCalls.Fail(l, message);
        NativeLua.lua_pushnil(l);
        NativeLua.PushString(l, message);
        return 2;
    }

    private static int Encode(IntPtr l, bool safe)
    {
        if (NativeLua.lua_gettop(l) != 1)
            return LuaCalls.ArgError(l, 1, "encode", "expected 1 argument");
        // A null error means success, and returning 1 gives Lua the value on top of the stack.
        string? error = JsonEncoder.Encode(l, ConfigOf(l));
        return error == null ? 1 : Failure(l, safe, error);
    }

    private static int Decode(IntPtr l, bool safe)
    {
        if (NativeLua.lua_gettop(l) != 1)
            return LuaCalls.ArgError(l, 1, "decode", "expected 1 argument");
        int type = NativeLua.lua_type(l, 1);
        // Numbers are accepted because lua_tolstring turns them into text, so decode(12) parses
        // "12". A wrong type goes through Failure, so the safe variant returns it as a message,
        // whereas a wrong argument count raises in both.
        if (type != NativeLua.TypeString && type != NativeLua.TypeNumber)
            return Failure(l, safe, LuaCalls.ArgErrorText(1, "decode", LuaCalls.TypeErrorDetail(l, 1, "string")));
        nuint length;
        // The text belongs to Lua and is not copied here. It stays valid while the string remains
        // at stack index 1, so that slot must be left alone during decoding.
        byte* text = NativeLua.lua_tolstring(l, 1, &length);
        if (length > int.MaxValue) return Failure(l, safe, "JSON text too large");
        string? error = JsonDecoder.Decode(l, ConfigOf(l), text, (int)length);
        return error == null ? 1 : Failure(l, safe, error);
    }

    // Setting functions: each takes its arguments (nil keeps the current value) and returns the
    // settings in force afterwards.

    private static int EncodeSparseArray(IntPtr l)
    {
        const string name = "encode_sparse_array";
        JsonConfig config = ConfigOf(l);
        if (!CheckArgumentCount(l, 3, name, out int failure)) return failure;
        int convert = config.EncodeSparseConvert ? 1 : 0;
        if (!EnumOption(l, 1, name, OnOff, ref convert, out failure)) return failure;
        config.EncodeSparseConvert = convert != 0;
        if (!IntegerOption(l, 2, name, ref config.EncodeSparseRatio, 0, int.MaxValue, out failure)) return failure;
        if (!IntegerOption(l, 3, name, ref config.EncodeSparseSafe, 0, int.MaxValue, out failure)) return failure;
        // The three options have each pushed one value in argument order. On a fresh config,
        // encode_sparse_array(true, nil, 5) returns true, 2, 5: the nil leaves the ratio at its
        // default of 2.
        return 3;
    }

    private static int EncodeInvalidNumbers(IntPtr l)
    {
        const string name = "encode_invalid_numbers";
        JsonConfig config = ConfigOf(l);
        if (!CheckArgumentCount(l, 1, name, out int failure)) return failure;
        int mode = (int)config.EncodeInvalidNumbers;
        if (!EnumOption(l, 1, name, InvalidNumberModes, ref mode, out failure)) return failure;
        config.EncodeInvalidNumbers = (InvalidNumberEncoding)mode;
        return 1;
    }

    private static int IntegerSetting(IntPtr l, string name, ref int setting, int min, int max)
    {
        if (!CheckArgumentCount(l, 1, name, out int failure)) return failure;
        return IntegerOption(l, 1, name, ref setting, min, max, out failure) ? 1 : failure;
    }

    private static int BooleanSetting(IntPtr l, string name, ref bool setting)
    {
        if (!CheckArgumentCount(l, 1, name, out int failure)) return failure;
        // EnumOption works on positions in an option list, so the flag travels as 0 or 1 and is
        // stored only if the argument was accepted.
        int value = setting ? 1 : 0;
        if (!EnumOption(l, 1, name, OnOff, ref value, out failure)) return failure;
        setting = value != 0;
        return 1;
    }

    /// <summary>Rejects extra arguments and pads missing ones with nil, so results follow the arguments.</summary>
    private static bool CheckArgumentCount(IntPtr l, int count, string name, out int failure)
    {
        failure = 0;
        if (NativeLua.lua_gettop(l) > count)
        {
            failure = LuaCalls.ArgError(l, count + 1, name, "found too many arguments");
            return false;
        }
        // Padding matters because the option helpers test for nil, and an absent argument has a
        // different type code. It lets encode_max_depth() with no argument act as a plain read of
        // the setting.
        NativeLua.lua_settop(l, count);
        return true;
    }

    /// <summary>A boolean or one of the option names; pushes the setting (a boolean for off/on).</summary>
    private static bool EnumOption(IntPtr l, int index, string name, string[] options, ref int setting, out int failure)
    {
        failure = 0;
        int type = NativeLua.lua_type(l, index);
        if (type == NativeLua.TypeBoolean)
        {
            // Gives 0 or 1, so true and false select the first two entries, whatever list is in
            // use.
            setting = NativeLua.lua_toboolean(l, index);
        }
        else if (type != NativeLua.TypeNil)
        {
            if (type != NativeLua.TypeString && type != NativeLua.TypeNumber)
            {
                failure = LuaCalls.ArgError(l, index, name, LuaCalls.TypeErrorDetail(l, index, "string"));
                return false;
            }
            string text = NativeLua.ToManagedString(l, index)!;
            int found = Array.IndexOf(options, text);
            if (found < 0)
            {
                failure = LuaCalls.ArgError(l, index, name, $"invalid option '{text}'");
                return false;
            }
            setting = found;
        }
        // Positions 0 and 1 are reported as false and true even if the script passed "off" or
        // "on"; only a later entry such as "null" comes back as a string.
        if (setting <= 1) NativeLua.lua_pushboolean(l, setting);
        else NativeLua.PushString(l, options[setting]);
        return true;
    }

    /// <summary>An integer in [min, max]; pushes the setting.</summary>
    private static bool IntegerOption(IntPtr l, int index, string name, ref int setting, int min, int max, out int failure)
    {
        failure = 0;
        if (NativeLua.lua_type(l, index) != NativeLua.TypeNil)
        {
            int isNumber;
            // Accepts values with an exact integer form, so 14, 14.0 and "14" all work while 2.5
            // does not. The second conversion below only picks the message: 2.5 is a number
            // without an integer form, a table is a type error.
            long value = NativeLua.lua_tointegerx(l, index, &isNumber);
            if (isNumber == 0)
            {
                NativeLua.lua_tonumberx(l, index, &isNumber);
                string detail = isNumber != 0 ? "number has no integer representation" : LuaCalls.TypeErrorDetail(l, index, "number");
                failure = LuaCalls.ArgError(l, index, name, detail);
                return false;
            }
            // Compared as a long before the cast, so 4294967297 is rejected instead of wrapping to
            // 1. Both bounds are allowed: a precision of 14 passes and 15 fails.
            if (value < min || value > max)
            {
                failure = LuaCalls.ArgError(l, index, name, $"expected integer between {min} and {max}");
                return false;
            }
            setting = (int)value;
        }
        NativeLua.lua_pushinteger(l, setting);
        return true;
    }
}
