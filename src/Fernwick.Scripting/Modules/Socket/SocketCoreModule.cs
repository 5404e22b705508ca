/*
 * Implements the socket.core Lua module over TcpConnection objects. Open installs the shared error
 * wrappers, builds one metatable per object class and registers the module table. A script object
 * is a userdata whose single slot holds a GCHandle to its connection; Method checks the class and
 * unwraps that handle before it runs a method body, and Collect releases it. An object's class is
 * just its current metatable, so connecting swaps the metatable on the same userdata. Operational
 * failures return nil plus a message, while misuse returns the LuaCalls failure pair, which the
 * Lua wrapper around the function raises as an error.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Fernwick.Scripting.Modules;

/// <summary>
/// The <c>socket.core</c> module: a TCP client in the classic socket library's shape. <c>tcp()</c>
/// makes a master object, <c>connect</c> turns it into a client; ordinary failures come back as
/// nil plus a message ("timeout", "closed", "connection refused", "host or service not provided, or
/// not known"), only misuse
/// (bad arguments) raises.
/// </summary>
public static unsafe class SocketCoreModule
{
    public const string ModuleName = "socket.core";
    public const string Version = "socket.core 3.0";

    const string MasterClass = "tcp{master}";
    const string ClientClass = "tcp{client}";
    /// <summary>
    /// The zero-terminated forms are the registry keys of the two metatables and go to Lua as C
    /// strings, so the zero has to be in the literal. The text before it matches the constants
    /// above, which scripts see in messages, in the class field and in tostring.
    /// </summary>
    private static ReadOnlySpan<byte> MasterClassZ => "tcp{master}\0"u8;
    private static ReadOnlySpan<byte> ClientClassZ => "tcp{client}\0"u8;

    /// <summary>
    /// A set of accepted classes, tested bit by bit in ObjectSlot; Any is 1 | 2 = 3, so both
    /// lookups run.
    /// </summary>
    [Flags]
    private enum Classes
    {
        Master = 1,
        Client = 2,
        Any = Master | Client,
    }

    /// <summary>
    /// Each name serves twice: Open uses it as the field name in the module table, and
    /// ModuleFunction puts it in front of its internal error text.
    /// </summary>
    static readonly ModuleFunction[] ModuleFunctions =
    [
        new("tcp", l => NewTcp(l, AddressFamily.Unspecified)),
        new("tcp4", l => NewTcp(l, AddressFamily.InterNetwork)),
        new("tcp6", l => NewTcp(l, AddressFamily.InterNetworkV6)),
        new("connect", ConnectNew),
        new("gettime", GetTime),
        new("sleep", Sleep),
        new("skip", Skip),
    ];

    // Every class has every method, as in the classic library; each method checks the class of its
    // object, so a master asked to send fails with "bad self" instead of a missing method.
    static readonly ModuleFunction[] Methods =
    [
        new("connect", l => Method(l, "connect", Classes.Any, Connect)),
        new("send", l => Method(l, "send", Classes.Client, Send)),
        new("receive", l => Method(l, "receive", Classes.Client, Receive)),
        new("getpeername", l => Method(l, "getpeername", Classes.Client, GetPeerName)),
        new("shutdown", l => Method(l, "shutdown", Classes.Client, Shutdown)),
        new("settimeout", l => Method(l, "settimeout", Classes.Any, SetTimeout)),
        new("close", l => Method(l, "close", Classes.Any, Close)),
        new("getsockname", l => Method(l, "getsockname", Classes.Any, GetSockName)),
        new("setoption", l => Method(l, "setoption", Classes.Any, SetOption)),
        new("getoption", l => Method(l, "getoption", Classes.Any, GetOption)),
        new("dirty", l => Method(l, "dirty", Classes.Any, Dirty)),
    ];

    /// <summary>
    /// These two are pushed with PushRaw, without the Lua wrapper that raises failures, so their
    /// bodies accept a wrong or already released object quietly instead of reporting misuse.
    /// </summary>
    static readonly ModuleFunction ToStringFunction = new("__tostring", ObjectToString);
    static readonly ModuleFunction CollectFunction = new("__gc", Collect);

    public static void Open(KeraLua.Lua lua)
    {
        // Has to come first: PushWrapped and PushRaw fetch the sentinel and the wrapper factories
        // from the registry, where Install puts them. On a state that already has them it returns
        // early.
        LuaCalls.Install(lua);
        IntPtr l = lua.Handle;
        CreateClass(l, MasterClassZ, MasterClass, Methods);
        CreateClass(l, ClientClassZ, ClientClass, Methods);

        // The extra slot is for _VERSION; the sizes are only preallocation hints.
        NativeLua.lua_createtable(l, 0, ModuleFunctions.Length + 1);
        foreach (ModuleFunction function in ModuleFunctions)
        {
            LuaCalls.PushWrapped(l, function);
            lua.SetField(-2, function.Name);
        }
        NativeLua.PushString(l, Version);
        lua.SetField(-2, "_VERSION");
        // RegisterModule leaves the module on the stack, so the Pop after it is what makes Open
        // leave the stack as it found it.
        LuaCalls.RegisterModule(lua, ModuleName);
        NativeLua.Pop(l, 1);
    }

    /// <summary>
    /// Builds a metatable whose __index is a separate table of methods, so scripts find methods
    /// through the object while __gc and __tostring stay out of that lookup.
    /// </summary>
    private static void CreateClass(IntPtr l, ReadOnlySpan<byte> nameZ, string name, ModuleFunction[] methods)
    {
        // Pushes the metatable whether it is new or already registered under this name, so a
        // repeated Open refills the same table. On creation Lua also stores the name as __name,
        // which LuaCalls.TypeNameOf reports in argument errors.
        fixed (byte* typeName = nameZ) NativeLua.luaL_newmetatable(l, typeName);
        NativeLua.lua_createtable(l, 0, methods.Length + 1);
        foreach (ModuleFunction method in methods)
        {
            LuaCalls.PushWrapped(l, method);
            // The function is already on the stack when its name is pushed, but lua_rawset wants
            // the key below the value. The rotate swaps the two, leaving metatable, methods, name,
            // function, so -3 is the methods table.
            NativeLua.PushString(l, method.Name);
            NativeLua.lua_rotate(l, -2, 1);
            NativeLua.lua_rawset(l, -3);
        }
        NativeLua.PushString(l, name);
        NativeLua.SetField(l, -2, "class\0"u8);
        // Pops the finished methods table into the metatable below it; from here on -2 in the
        // SetField calls means the metatable.
        NativeLua.SetField(l, -2, "__index\0"u8);
        LuaCalls.PushRaw(l, ToStringFunction);
        NativeLua.SetField(l, -2, "__tostring\0"u8);
        // Lua marks an object for finalisation when its metatable is set, and only if __gc is
        // present at that moment. The field therefore has to exist before PushObject or SetClass
        // uses this metatable.
        LuaCalls.PushRaw(l, CollectFunction);
        NativeLua.SetField(l, -2, "__gc\0"u8);
        NativeLua.Pop(l, 1);
    }

    // Objects: a userdata holding a handle to the connection; its metatable names its class.

    private static int PushObject(IntPtr l, TcpConnection connection)
    {
        // The block holds just one handle. A normal GCHandle keeps the connection alive although
        // only native memory refers to it, until Collect frees it.
        var slot = (IntPtr*)NativeLua.lua_newuserdatauv(l, (nuint)sizeof(IntPtr), 0);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(connection));
        // The metatable goes on after the slot is filled, so the finaliser cannot meet an unset
        // slot. New objects start as masters; callers that have connected already change the class
        // themselves.
        SetClass(l, -1, MasterClassZ);
        return 1;
    }

    private static void SetClass(IntPtr l, int index, ReadOnlySpan<byte> classZ)
    {
        // Made absolute before the metatable is pushed, because -1 would then mean the metatable
        // instead of the object. lua_setmetatable pops it again.
        index = NativeLua.lua_absindex(l, index);
        NativeLua.GetField(l, NativeLua.RegistryIndex, classZ);
        NativeLua.lua_setmetatable(l, index);
    }

    /// <summary>
    /// Returns the address of the handle slot when the value's metatable is one of the accepted
    /// classes, and null for any other value, including one that is no userdata.
    /// </summary>
    private static IntPtr* ObjectSlot(IntPtr l, int index, Classes classes)
    {
        IntPtr* slot = null;
        if ((classes & Classes.Client) != 0) slot = (IntPtr*)NativeLua.TestUserData(l, index, ClientClassZ);
        if (slot == null && (classes & Classes.Master) != 0) slot = (IntPtr*)NativeLua.TestUserData(l, index, MasterClassZ);
        return slot;
    }

    /// <summary>
    /// Common entry of the object methods: it turns argument 1 into its connection and passes it to
    /// the body, whose own arguments start at stack index 2.
    /// </summary>
    private static int Method(IntPtr l, string name, Classes classes, Func<IntPtr, TcpConnection, int> body)
    {
        IntPtr* slot = ObjectSlot(l, 1, classes);
        // A null slot means the wrong class or type; a zero slot means Collect has already
        // released the connection. A closed object still passes, since Close leaves the handle in
        // place.
        if (slot == null || *slot == IntPtr.Zero)
        {
            // For example, send on a master gives "calling 'send' on bad self (tcp{client}
            // expected)".
            string expected = classes == Classes.Master ? MasterClass : classes == Classes.Client ? ClientClass : "tcp{any}";
            return LuaCalls.Fail(l, $"calling '{name}' on bad self ({expected} expected)");
        }
        return body(l, (TcpConnection)GCHandle.FromIntPtr(*slot).Target!);
    }

    private static int ObjectToString(IntPtr l)
    {
        // The number printed is the address of the userdata block, which stays the same when a
        // master becomes a client; only the name in front changes.
        IntPtr* slot = ObjectSlot(l, 1, Classes.Any);
        string name = NativeLua.TestUserData(l, 1, ClientClassZ) != IntPtr.Zero ? ClientClass : MasterClass;
        NativeLua.PushString(l, $"{name}: 0x{(nuint)slot:x}");
        return 1;
    }

    private static int Collect(IntPtr l)
    {
        IntPtr* slot = ObjectSlot(l, 1, Classes.Any);
        // The zero check makes a second run on the same object do nothing, so the handle is not
        // freed twice.
        if (slot != null && *slot != IntPtr.Zero)
        {
            // The order matters: the target is read and disposed while the handle is valid, then
            // the handle is freed so the connection is no longer rooted, and the slot is zeroed so
            // that Method and later runs see the object as released.
            GCHandle handle = GCHandle.FromIntPtr(*slot);
            ((TcpConnection)handle.Target!).Dispose();
            handle.Free();
            *slot = IntPtr.Zero;
        }
        return 0;
    }

    // Results in the classic shapes.

    private static int Failed(IntPtr l, string error)
    {
        NativeLua.lua_pushnil(l);
        NativeLua.PushString(l, error);
        return 2;
    }

    /// <summary>
    /// Shared ending for operations that have only an error to report: null becomes the integer 1,
    /// text becomes nil plus the message.
    /// </summary>
    private static int One(IntPtr l, string? error)
    {
        if (error != null) return Failed(l, error);
        NativeLua.lua_pushinteger(l, 1);
        return 1;
    }

    /// <summary>
    /// The object itself sits at stack index 1, but scripts calling with a colon do not count it,
    /// so stack index 3 is reported as argument #2.
    /// </summary>
    private static int MethodArgError(IntPtr l, int index, string method, string detail) =>
        LuaCalls.ArgError(l, index - 1, method, detail);

    // Module functions.

    private static int NewTcp(IntPtr l, AddressFamily family) => PushObject(l, new TcpConnection(family));

    private static int ConnectNew(IntPtr l)
    {
        // No object precedes the arguments here, so the shift is 0 and the host is argument #1.
        if (!TryEndpoint(l, 1, "connect", 0, out string host, out int port, out int failure)) return failure;
        // Absent is -1 and nil is 0, so the comparison is true only when a real value was passed.
        if (NativeLua.lua_type(l, 3) > NativeLua.TypeNil || NativeLua.lua_type(l, 4) > NativeLua.TypeNil)
            return Failed(l, "binding a local address is not supported");
        var connection = new TcpConnection(AddressFamily.Unspecified);
        string? error = connection.Connect(host, port);
        if (error != null)
        {
            // No userdata owns the connection yet, so no finaliser would release it; it has to be
            // disposed here.
            connection.Dispose();
            return Failed(l, error);
        }
        PushObject(l, connection);
        // PushObject makes a master, so the class is replaced before the script sees the object.
        SetClass(l, -1, ClientClassZ);
        return 1;
    }

    private static int GetTime(IntPtr l)
    {
        // Ticks are 100 ns, so 15,000,000 of them give 1.5. This is wall-clock time and can jump
        // when the system clock is set.
        NativeLua.lua_pushnumber(l, (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerSecond);
        return 1;
    }

    private static int Sleep(IntPtr l)
    {
        int isNumber;
        double seconds = NativeLua.lua_tonumberx(l, 1, &isNumber);
        if (isNumber == 0) return LuaCalls.ArgError(l, 1, "sleep", LuaCalls.TypeErrorDetail(l, 1, "number"));
        // Zero, negative and NaN arguments fail the comparison and return at once. The cap of
        // int.MaxValue milliseconds, about 24.8 days, is the longest span Thread.Sleep accepts;
        // beyond it the call would throw.
        if (seconds > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(seconds * 1000, int.MaxValue)));
        return 0;
    }

    /// <summary>skip(d, ...) returns the arguments after the first d (all of them for d below 0).</summary>
    private static int Skip(IntPtr l)
    {
        int isNumber;
        long amount = NativeLua.lua_tointegerx(l, 1, &isNumber);
        if (isNumber == 0) return LuaCalls.ArgError(l, 1, "skip", LuaCalls.TypeErrorDetail(l, 1, "number"));
        // Never more than the arguments after d: a negative d once returned values past the stack.
        int given = NativeLua.lua_gettop(l) - 1;
        // Lua takes the results from the top of the stack, so returning a count is enough and
        // nothing is moved. skip(2, "a", "b", "c") has given = 3 and returns 1, which is "c";
        // skip(5, "a") clamps to 0.
        return (int)Math.Clamp(given - Math.Max(amount, 0), 0, given);
    }

    /// <summary>Reads (host, port) at <paramref name="index"/>; the port is a number or numeric text.</summary>
    private static bool TryEndpoint(IntPtr l, int index, string function, int argumentShift,
        out string host, out int port, out int failure)
    {
        // When this returns false, the failure results are already on the stack and failure is
        // their count, which the caller must return unchanged.
        host = "";
        port = 0;
        failure = 0;
        if (NativeLua.lua_type(l, index) is not (NativeLua.TypeString or NativeLua.TypeNumber))
        {
            failure = LuaCalls.ArgError(l, index - argumentShift, function, LuaCalls.TypeErrorDetail(l, index, "string"));
            return false;
        }
        host = NativeLua.ToManagedString(l, index)!;
        int isNumber;
        // Lua converts numeric text and whole floats, so 80, "80" and 80.0 all give 80, while 80.5
        // and "http" leave isNumber at 0.
        long value = NativeLua.lua_tointegerx(l, index + 1, &isNumber);
        int portType = NativeLua.lua_type(l, index + 1);
        // A wrong type is misuse and raises, whereas the range check below treats a bad value such
        // as "http" or 70000 as an ordinary failure, nil plus "invalid port".
        if (portType is not (NativeLua.TypeString or NativeLua.TypeNumber))
        {
            failure = LuaCalls.ArgError(l, index + 1 - argumentShift, function, LuaCalls.TypeErrorDetail(l, index + 1, "string"));
            return false;
        }
        if (isNumber == 0 || value is < 0 or > 65535)
        {
            failure = Failed(l, "invalid port");
            return false;
        }
        port = (int)value;
        return true;
    }

    // Methods.

    private static int Connect(IntPtr l, TcpConnection connection)
    {
        // The object is at index 1, so the host is read at 2 and the shift of 1 corrects the
        // reported argument number. Returning here, before the class change, leaves a master as a
        // master.
        if (!TryEndpoint(l, 2, "connect", 1, out string host, out int port, out int failure)) return failure;
        string? error = connection.Connect(host, port);
        // The object is a client from now on, even when the connect is still going on or failed.
        SetClass(l, 1, ClientClassZ);
        return One(l, error);
    }

    private static int SetTimeout(IntPtr l, TcpConnection connection)
    {
        // A missing or nil value and NaN all end up as -1.
        double value = -1;
        if (NativeLua.lua_type(l, 2) > NativeLua.TypeNil)
        {
            int isNumber;
            value = NativeLua.lua_tonumberx(l, 2, &isNumber);
            if (isNumber == 0) return MethodArgError(l, 2, "settimeout", LuaCalls.TypeErrorDetail(l, 2, "number"));
            if (double.IsNaN(value)) value = -1;
        }
        string mode = NativeLua.lua_type(l, 3) > NativeLua.TypeNil ? NativeLua.ToManagedString(l, 3) ?? "" : "b";
        // Only the first character counts, so "total" works like "t". An empty string, or a value
        // that is not text, becomes '?' and reaches the argument error with no timeout changed.
        switch (mode.Length > 0 ? mode[0] : '?')
        {
            case 'b':
                connection.Timeout.Block = value;
                break;
            case 't':
            case 'r':
                connection.Timeout.Total = value;
                break;
            default:
                return MethodArgError(l, 3, "settimeout", "invalid timeout mode");
        }
        NativeLua.lua_pushinteger(l, 1);
        return 1;
    }

    private static int Close(IntPtr l, TcpConnection connection)
    {
        // Only the connection is closed; the userdata and its handle stay until Collect, so later
        // calls on the object still reach the connection.
        connection.Close();
        NativeLua.lua_pushinteger(l, 1);
        return 1;
    }

    private static int Dirty(IntPtr l, TcpConnection connection)
    {
        NativeLua.lua_pushboolean(l, connection.HasBufferedData ? 1 : 0);
        return 1;
    }

    private static int PushEndPoint(IntPtr l, string? error, IPEndPoint? endPoint)
    {
        // A missing endpoint without an error is reported with the closed text, so scripts never
        // get an empty address.
        if (error != null || endPoint == null) return Failed(l, error ?? SocketErrorText.Closed);
        IPAddress address = endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address;
        NativeLua.PushString(l, address.ToString());
        NativeLua.lua_pushinteger(l, endPoint.Port);
        NativeLua.PushString(l, address.AddressFamily == AddressFamily.InterNetworkV6 ? "inet6" : "inet");
        return 3;
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so PeerName has filled endPoint before it is
    /// passed on; GetSockName relies on the same order.
    /// </summary>
    private static int GetPeerName(IntPtr l, TcpConnection connection) =>
        PushEndPoint(l, connection.PeerName(out IPEndPoint? endPoint), endPoint);

    private static int GetSockName(IntPtr l, TcpConnection connection) =>
        PushEndPoint(l, connection.SocketName(out IPEndPoint? endPoint), endPoint);

    private static int Shutdown(IntPtr l, TcpConnection connection)
    {
        string how = NativeLua.lua_type(l, 2) > NativeLua.TypeNil ? NativeLua.ToManagedString(l, 2) ?? "" : "both";
        SocketShutdown mode;
        // The words must match in full, unlike the timeout modes; a value that is not text becomes
        // "" and is rejected.
        switch (how)
        {
            case "both": mode = SocketShutdown.Both; break;
            case "send": mode = SocketShutdown.Send; break;
            case "receive": mode = SocketShutdown.Receive; break;
            default: return MethodArgError(l, 2, "shutdown", "invalid shutdown method");
        }
        return One(l, connection.Shutdown(mode));
    }

    private static int SetOption(IntPtr l, TcpConnection connection)
    {
        string? name = NativeLua.lua_type(l, 2) == NativeLua.TypeString ? NativeLua.ToManagedString(l, 2) : null;
        if (name == "linger")
        {
            if (NativeLua.lua_type(l, 3) != NativeLua.TypeTable)
                return MethodArgError(l, 3, "setoption", LuaCalls.TypeErrorDetail(l, 3, "table"));
            // The fetched fields are left on the stack: Lua keeps only the returned values on top
            // and drops the rest. Reading the table by its positive index 3 stays right while
            // values pile up above it.
            NativeLua.GetField(l, 3, "on\0"u8);
            if (NativeLua.lua_type(l, -1) != NativeLua.TypeBoolean)
                return MethodArgError(l, 3, "setoption", "boolean 'on' field expected");
            bool on = NativeLua.lua_toboolean(l, -1) != 0;
            NativeLua.GetField(l, 3, "timeout\0"u8);
            int isNumber;
            long seconds = NativeLua.lua_tointegerx(l, -1, &isNumber);
            // LingerOption takes an int number of seconds, so larger values are refused before the
            // cast could cut them.
            if (isNumber == 0 || seconds is < 0 or > int.MaxValue)
                return MethodArgError(l, 3, "setoption", "number 'timeout' field expected");
            return One(l, connection.SetLinger(new LingerOption(on, (int)seconds)));
        }

        // Each setter returns null or an error text, which One turns into results. A name that is
        // not a string is null here and ends as an unsupported option.
        Func<bool, string?>? setter = name switch
        {
            "tcp-nodelay" => connection.SetNoDelay,
            "keepalive" => connection.SetKeepAlive,
            "reuseaddr" => connection.SetReuseAddress,
            _ => null,
        };
        if (setter == null)
            return MethodArgError(l, 2, "setoption", $"unsupported option '{NativeLua.ToManagedString(l, 2)}'");
        // The type is checked because lua_toboolean counts everything except nil and false as
        // true, so 0 would switch the option on.
        if (NativeLua.lua_type(l, 3) != NativeLua.TypeBoolean)
            return MethodArgError(l, 3, "setoption", LuaCalls.TypeErrorDetail(l, 3, "boolean"));
        return One(l, setter(NativeLua.lua_toboolean(l, 3) != 0));
    }

    private static int GetOption(IntPtr l, TcpConnection connection)
    {
        string? name = NativeLua.lua_type(l, 2) == NativeLua.TypeString ? NativeLua.ToManagedString(l, 2) : null;
        switch (name)
        {
            case "tcp-nodelay": NativeLua.lua_pushboolean(l, connection.NoDelay ? 1 : 0); return 1;
            case "keepalive": NativeLua.lua_pushboolean(l, connection.KeepAlive ? 1 : 0); return 1;
            case "reuseaddr": NativeLua.lua_pushboolean(l, connection.ReuseAddress ? 1 : 0); return 1;
            case "linger":
                // Without a linger setting the script still gets a table, with on = false and
                // timeout = 0, in the shape setoption accepts.
                LingerOption linger = connection.Linger ?? new LingerOption(false, 0);
                NativeLua.lua_createtable(l, 0, 2);
                NativeLua.lua_pushboolean(l, linger.Enabled ? 1 : 0);
                NativeLua.SetField(l, -2, "on\0"u8);
                NativeLua.lua_pushinteger(l, linger.LingerTime);
                NativeLua.SetField(l, -2, "timeout\0"u8);
                return 1;
            default:
                return MethodArgError(l, 2, "getoption", $"unsupported option '{NativeLua.ToManagedString(l, 2)}'");
        }
    }

    private static int Send(IntPtr l, TcpConnection connection)
    {
        if (NativeLua.lua_type(l, 2) is not (NativeLua.TypeString or NativeLua.TypeNumber))
            return MethodArgError(l, 2, "send", LuaCalls.TypeErrorDetail(l, 2, "string"));
        nuint size;
        // Points into Lua's own string, which stays valid because the value remains at index 2 for
        // the whole call; a number is converted to text in place first.
        byte* data = NativeLua.lua_tolstring(l, 2, &size);
        long length = (long)size;
        // The defaults 1 and -1 select the whole string.
        if (!OptionalInteger(l, 3, 1, "send", out long start, out int failure)) return failure;
        if (!OptionalInteger(l, 4, -1, "send", out long end, out failure)) return failure;
        // Indexes as in string.sub: negative ones count from the end.
        if (start < 0) start = length + start + 1;
        // With "hello" and the range -3, -1, start becomes 5 - 3 + 1 = 3 and end becomes 5, which
        // selects "llo". The two clamps below keep the range inside the string.
        if (end < 0) end = length + end + 1;
        if (start < 1) start = 1;
        if (end > length) end = length;

        connection.Timeout.MarkStart();
        int sent = 0;
        string? error = null;
        // An empty range sends nothing and counts as success. Positions are 1-based and inclusive,
        // hence the - 1 and + 1. A range too long for an int throws in the checked cast, which
        // ModuleFunction turns into an error result.
        if (start <= end) error = connection.Send(new ReadOnlySpan<byte>(data + start - 1, checked((int)(end - start + 1))), out sent);
        if (error != null)
        {
            NativeLua.lua_pushnil(l);
            NativeLua.PushString(l, error);
            // The index of the last byte sent, not a count: starting at 3 with 2 bytes sent gives
            // 4, so the script resumes at 5.
            NativeLua.lua_pushinteger(l, sent + start - 1);
            return 3;
        }
        // Success has the same three places as failure: the index, then no error and no partial.
        NativeLua.lua_pushinteger(l, sent + start - 1);
        NativeLua.lua_pushnil(l);
        NativeLua.lua_pushnil(l);
        return 3;
    }

    private static bool OptionalInteger(IntPtr l, int index, long fallback, string method, out long value, out int failure)
    {
        failure = 0;
        value = fallback;
        if (NativeLua.lua_type(l, index) <= NativeLua.TypeNil) return true;
        int isNumber;
        double number = NativeLua.lua_tonumberx(l, index, &isNumber);
        if (isNumber == 0)
        {
            failure = MethodArgError(l, index, method, LuaCalls.TypeErrorDetail(l, index, "number"));
            return false;
        }
        // Fractions are cut toward zero (2.9 gives 2, -1.5 gives -1) and NaN becomes 0. Limiting
        // to half the long range keeps the cast valid and leaves room for the index sums in Send.
        value = double.IsNaN(number) ? 0 : (long)Math.Clamp(Math.Truncate(number), long.MinValue / 2, long.MaxValue / 2);
        return true;
    }

    private static int Receive(IntPtr l, TcpConnection connection)
    {
        // Collects the prefix first and the received bytes after it, so the result is one joined
        // string on success and on failure.
        var output = new ArrayBufferWriter<byte>();
        if (NativeLua.lua_type(l, 3) > NativeLua.TypeNil)
        {
            if (NativeLua.lua_type(l, 3) is not (NativeLua.TypeString or NativeLua.TypeNumber))
                return MethodArgError(l, 3, "receive", LuaCalls.TypeErrorDetail(l, 3, "string"));
            output.Write(NativeLua.ToBytes(l, 3));
        }
        int prefixLength = output.WrittenCount;

        connection.Timeout.MarkStart();
        string? error;
        int patternType = NativeLua.lua_type(l, 2);
        int isNumber = 0;
        // Numeric text converts too, so "10" is a byte count, not a pattern. With no pattern
        // isNumber stays 0 and the line branch is taken.
        double count = patternType == NativeLua.TypeNone || patternType == NativeLua.TypeNil ? 0 : NativeLua.lua_tonumberx(l, 2, &isNumber);
        if (isNumber != 0)
        {
            // Written as a negation so that NaN is refused along with negative counts.
            if (!(count >= 0)) return MethodArgError(l, 2, "receive", "invalid receive pattern");
            // The count includes the prefix, which stands for data received earlier.
            long wanted = (long)Math.Min(count, long.MaxValue / 2);
            // A 3-byte prefix with a count of 10 reads 7 more bytes; a count of 3 or less reads
            // nothing and returns the prefix whole. Without a prefix the connection is asked even
            // for 0 bytes.
            error = prefixLength == 0 || wanted > prefixLength ? connection.ReceiveCount(wanted - prefixLength, output) : null;
        }
        else
        {
            string pattern = patternType is NativeLua.TypeNone or NativeLua.TypeNil ? "*l" : NativeLua.ToManagedString(l, 2) ?? "";
            if (patternType is not (NativeLua.TypeNone or NativeLua.TypeNil or NativeLua.TypeString))
                return MethodArgError(l, 2, "receive", LuaCalls.TypeErrorDetail(l, 2, "string"));
            // The star is optional and only the next letter decides, so "*l", "l" and "*line" all
            // read a line.
            string kind = pattern.StartsWith('*') ? pattern[1..] : pattern;
            if (kind.StartsWith('l')) error = connection.ReceiveLine(output);
            else if (kind.StartsWith('a')) error = connection.ReceiveAll(output);
            else return MethodArgError(l, 2, "receive", "invalid receive pattern");
        }

        if (error == null)
        {
            NativeLua.PushBytes(l, output.WrittenSpan);
            NativeLua.lua_pushnil(l);
            NativeLua.lua_pushnil(l);
            return 3;
        }
        // The data so far, prefix included, comes back as the third result, so a script can pass
        // it as the prefix of its next receive and lose nothing after a timeout.
        NativeLua.lua_pushnil(l);
        NativeLua.PushString(l, error);
        NativeLua.PushBytes(l, output.WrittenSpan);
        return 3;
    }
}
