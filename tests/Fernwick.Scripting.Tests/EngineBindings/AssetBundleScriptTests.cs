/*
 * Loads asset bundles built in memory from Lua, both at once and over several frames, and checks
 * what scripts see of them. Bundle makes the bytes, a VM global hands them to the script, and the
 * results are compared in C#.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class AssetBundleScriptTests
{
    static byte[] Bundle() => new AssetBundleBuilder("ui/garden.unity3d")
        .AddText("greeting", "TextAsset", "hello garden")
        .AddText("tiles", "DataAsset", """{"rows": 3}""")
        .Build();

    [Fact]
    public void AScriptLoadsABundleFromBytesAndReadsItsAssets()
    {
        using var s = new EngineScript();
        s.VM.SetGlobal("bytes", Bundle());

        // Asking for an asset that the bundle lacks gives nil, seen here as null, and raises no
        // error. The # operator works on the returned .NET array, and tiles.Json is the stored
        // text unchanged.
        var results = s.Run("""
            local bundle = AssetBundle.LoadFromMemory(bytes)
            local greeting = bundle:LoadAsset("greeting")
            local tiles = bundle:LoadAsset("tiles")
            return bundle.name, #bundle:GetAllAssetNames(), bundle:Contains("greeting"), bundle:Contains("nothing"),
                   greeting.text, greeting.name, tiles.Json, bundle:LoadAsset("nothing"), bundle.hash.isValid
            """);

        Assert.Equal(new object?[] { "ui/garden.unity3d", 2L, true, false, "hello garden", "greeting", """{"rows": 3}""", null, true }, results);
    }

    [Fact]
    public void AnAsynchronousLoadFinishesInALaterFrame()
    {
        using var s = new EngineScript();
        s.VM.SetGlobal("bytes", Bundle());
        // bundle and request are globals so that the polling and unloading chunks below can reach
        // them.
        s.Run("""
            bundle = AssetBundle.LoadFromMemory(bytes)
            request = bundle:LoadAssetAsync("greeting")
            """);

        Assert.Equal(false, s.Eval("return request.isDone"));
        // The limit of 10 makes a load that never finishes fail the test instead of hanging it.
        Assert.True(s.Driver.RunUntil(() => (bool)s.Eval("return request.isDone")!, 10));
        Assert.Equal(new object?[] { "hello garden", 1.0 }, s.Run("return request.asset.text, request.progress"));

        // Unload(true) destroys the loaded assets along with the bundle, so Alive is false for
        // both although the script still holds references.
        s.Run("bundle:Unload(true)");
        Assert.Equal(new object?[] { false, false }, s.Run("return EngineObject.Alive(bundle), EngineObject.Alive(request.asset)"));
    }

    [Fact]
    public void BytesThatAreNoBundleGiveNilAndAnError()
    {
        using var s = new EngineScript();
        using var log = Log.Capture();

        // A Lua string is accepted where bytes are expected. Bad content must give nil plus a
        // logged error; a raised Lua error would make Eval throw.
        Assert.Null(s.Eval("return AssetBundle.LoadFromMemory('not a bundle')"));
        Assert.Contains(LogLevel.Error, log.Lines.Select(l => l.Level));
    }
}
