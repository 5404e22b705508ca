/*
 * Checks the Util helpers offered to scripts against a booted host: search paths, the list of
 * protocol files in a bundle, and byte buffers. The search path and protocol tests call Util from
 * C# and look at the results there; the buffer test sends bytes through a Lua function and
 * compares what comes back.
 */
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests;

public sealed class UtilScriptTests : IDisposable
{
    readonly HostHarness host = new();

    public UtilScriptTests() => host.Boot();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Read from the loader on each use, so an assertion sees the paths as they are after the call.
    /// </summary>
    IReadOnlyList<string> SearchPaths => host.Lua.loader!.SearchPaths;

    [Theory]
    [InlineData("Scripts/")]
    [InlineData("./lua/")]
    [InlineData("")]
    public void ARelativeSearchPathIsAScriptExceptionAndAddsNothing(string path)
    {
        var e = Assert.Throws<LuaScriptException>(() => Util.AddSearchPath(path, true));

        Assert.Equal(path + " is not a full path", e.LuaMessage);
        Assert.Empty(SearchPaths);
    }

    [Fact]
    public void ARootedSearchPathGetsTheFilePatternAppended()
    {
        // The flag chooses the end of the list: true puts the path in front, so "/game/first/"
        // comes before "/game/lua/" although it was added later.
        Util.AddSearchPath("/game/lua/", false);
        Util.AddSearchPath("/game/first/", true);
        Util.AddSearchPath("/game/no-slash", false);   // the pattern runs into the folder name

        Assert.Equal(["/game/first/?.lua", "/game/lua/?.lua", "/game/no-slash?.lua"], SearchPaths);
    }

    [Fact]
    public void ProtocolFilesAreListedFromAScriptBundleInBundleOrder()
    {
        // Two entries end in "_pb.lua" and are expected back. Game.lua lacks the "_pb" part and
        // the readme has another extension, so each tests one half of the filter.
        var builder = new AssetBundleBuilder("pb");
        builder.AddText("Proto/Login_pb.lua", "TextAsset", "return 1");
        builder.AddText("Game.lua", "TextAsset", "Game = {}");
        builder.AddText("Proto/Shop_pb.lua", "TextAsset", "return 2");
        builder.AddText("Proto/readme_pb.txt", "TextAsset", "-");
        Directory.CreateDirectory(host.DataPath + "proto");
        File.WriteAllBytes(host.DataPath + "proto/pb.unity3d", builder.Build());
        // The core bundle must be in place before InitStart, which starts the host in bundle mode.
        LuaFixture.WriteCoreBundle(host.DataPath);
        host.Lua.InitStart();   // bundle mode, as shipped
        using var log = Log.Capture();

        host.Lua.AddBundle("proto/", "pb");

        Assert.Equal(["Proto/Login_pb.lua", "Proto/Shop_pb.lua"], Util.GetPBFilesByAssetBundlePath("pb"));
        Assert.Empty(Util.GetPBFilesByAssetBundlePath("nothing"));
        Assert.True(log.Contains(LogLevel.Warning, "'nothing'"));
    }

    [Fact]
    public void AByteBufferReachesAScriptAsTheRawBytes()
    {
        // Returns the length and then each byte as a number. The values 0 and 255 would be lost or
        // altered if the buffer were treated as text on the way.
        host.VM.DoString("function Bytes(s) return #s, s:byte(1, -1) end");
        byte[] bytes = [0, 255, 10, 65];

        var results = host.Lua.CallFunction("Bytes", Util.BytesToLuaByteBuffer(bytes));

        Assert.Equal(new object?[] { 4L, 0L, 255L, 10L, 65L }, results);
        Assert.Equal(0, Util.BytesToLuaByteBuffer(null!).Length);
    }
}
