namespace Fernwick.Scripting;

/// <summary>
/// Registry references to the functions the Lua half of the binding hands over at boot (wrappers,
/// index factories, the traceback handler) and to the cache of object userdata.
/// </summary>
internal sealed class BootstrapRefs
{
    /// <summary>Wrapper factories for C functions with a fixed number of results, by that number.</summary>
    public readonly int[] Wrap = new int[LuaBootstrap.MaxFixedResults + 1];
    public int WrapMulti, Ctor, Index, NewIndex, StaticIndex, StaticNewIndex, Enum;
    public int MessageHandler, Get, Set;

    /// <summary>Userdata of live objects by handle (weak values).</summary>
    public int ObjectCache;

    /// <summary>The wrapper factory for <paramref name="results"/> fixed results, or the variable one (-1).</summary>
    public int WrapperFor(int results) =>
        results >= 0 && results <= LuaBootstrap.MaxFixedResults ? Wrap[results] : WrapMulti;
}
