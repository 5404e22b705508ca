namespace Fernwick.Scripting.Modules;

/// <summary>The native modules every script VM gets, opened in the order the VM host expects.</summary>
public static class NativeModules
{
    /// <summary>
    /// Opens <c>bit</c> (also as a global), <c>socket.core</c>, <c>cjson</c> and <c>cjson.safe</c>;
    /// each is then available through a plain <c>require</c>.
    /// </summary>
    public static void OpenAll(KeraLua.Lua lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        BitModule.Open(lua);
        SocketCoreModule.Open(lua);
        CJsonModule.Open(lua);
    }
}
