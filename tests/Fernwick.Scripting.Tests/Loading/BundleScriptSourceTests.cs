/*
 * Builds asset bundles in memory or on disk and loads Lua scripts from them through a
 * BundleScriptSource registered with the VM's loader. Setup ties together the world, the VM and
 * the source; a test adds bundles under a name, then runs scripts with DoFile or asks TryRead
 * directly. Bundles are asked in the order they were added, and the first one that has the script
 * wins. The name given to AddBundle is separate from the name the bundle was built with.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests;

public class BundleScriptSourceTests
{
    // Bundles live in the asset store of a world; one world per test keeps bundle names apart.
    sealed class Setup : IDisposable
    {
        public readonly HeadlessDriver Driver = new();
        public readonly LuaVM VM = new();
        public readonly BundleScriptSource Source = new();

        public Setup() => VM.Loader.AddSource(Source);

        /// <summary>
        /// Builds the bundle and loads it straight back from its bytes, without a file. The caller
        /// still has to hand it to Source; loading alone does not make its scripts visible.
        /// </summary>
        public AssetBundle Bundle(string name, params (string Asset, byte[] Bytes)[] assets)
        {
            var builder = new AssetBundleBuilder(name);
            foreach (var (asset, bytes) in assets) builder.Add(asset, "TextAsset", bytes);
            return AssetBundle.LoadFromMemory(builder.Build())!;
        }

        public void Dispose()
        {
            Driver.Dispose();
            VM.Dispose();
        }
    }

    static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// An asset matches with .lua, .lua.bytes or .bytes after the script's path, but not with .txt
    /// or no extension at all. The folder is part of the match, so Network.lua does not answer for
    /// Logic/Network.
    /// </summary>
    [Theory]
    [InlineData("Logic/Network.lua", "Logic/Network", true)]
    [InlineData("logic/network.lua.bytes", "Logic/Network", true)]
    [InlineData("LOGIC/NETWORK.BYTES", "Logic.Network", true)]
    [InlineData("Logic/Network.lua", "Logic/Network.lua", true)]
    [InlineData("Logic/Network.txt", "Logic/Network", false)]
    [InlineData("Network.lua", "Logic/Network", false)]
    [InlineData("Logic/Network", "Logic/Network", false)]
    public void A_script_name_maps_to_its_asset_ignoring_case(string asset, string scriptName, bool found)
    {
        using var s = new Setup();
        s.Source.AddBundle("luacore", s.Bundle("base/luacore.unity3d", (asset, Text("return 'from bundle'"))));
        Assert.Equal(found, s.VM.Loader.TryRead(scriptName, out var bytes, out var chunkName));
        if (!found) return;
        Assert.Equal("@Logic/Network.lua", chunkName);
        Assert.Equal(["from bundle"], s.VM.DoFile(scriptName));
    }

    [Fact]
    public void Require_and_tracebacks_use_the_script_name()
    {
        using var s = new Setup();
        s.Source.AddBundle("luacore", s.Bundle("base/luacore.unity3d",
            ("Logic/Network.lua", Text("local M = {}\nfunction M.fail() error('offline') end\nreturn M")),
            ("Game.lua", Text("Network = require 'Logic.Network'\nNetwork.fail()"))));
        var e = Assert.Throws<LuaScriptException>(() => s.VM.DoFile("Game"));
        Assert.StartsWith("Logic/Network.lua:2: offline", e.LuaMessage);
        Assert.Contains("Game.lua:2:", e.LuaTraceback);
    }

    [Fact]
    public void Byte_code_assets_load_through_the_source()
    {
        using var s = new Setup();
        // The inner load compiles the text, string.dump turns it into byte code, and Call<byte[]>
        // takes the Lua string as raw bytes. The dumped function gives 41 + 1 = 42 when run.
        var code = s.VM.LoadString("return string.dump(load('return 41 + 1', '=answer'))").Call<byte[]>();
        Assert.Equal(0x1B, code[0]);
        s.Source.AddBundle("luacore", s.Bundle("base/luacore.unity3d", ("Answer.bytes", code)));
        Assert.Equal([42L], s.VM.DoFile("Answer"));
    }

    [Fact]
    public void Bundles_are_asked_in_order_and_unloaded_ones_are_skipped()
    {
        using var s = new Setup();
        var first = s.Bundle("base/first.unity3d", ("Game.lua", Text("return 'first'")));
        var second = s.Bundle("base/second.unity3d", ("Game.lua", Text("return 'second'")), ("Only.lua", Text("return 'only'")));
        Assert.True(s.Source.AddBundle("first", first));
        Assert.True(s.Source.AddBundle("second", second));
        // Names are compared without case, so FIRST collides with first. The call returns false
        // and leaves the list as it was.
        Assert.False(s.Source.AddBundle("FIRST", second));
        Assert.Equal(["first", "second"], s.Source.BundleNames);

        Assert.Equal(["first"], s.VM.DoFile("Game"));
        Assert.Equal(["only"], s.VM.DoFile("Only"));
        // The bundle is unloaded but not removed from the source, so the lookup has to pass over
        // it and reach second.
        first.Unload(true);
        Assert.Equal(["second"], s.VM.DoFile("Game"));
        Assert.True(s.Source.RemoveBundle("second"));
        // With second removed, only the unloaded bundle could be left, so there is nothing to read
        // and TryRead gives false instead of throwing.
        Assert.False(s.Source.TryRead("Game", out _));
    }

    [Fact]
    public void Bundle_files_are_added_once_per_name_and_missing_or_broken_files_are_reported()
    {
        using var s = new Setup();
        var folder = Path.Combine(Path.GetTempPath(), "fw-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "luacore.unity3d");
            new AssetBundleBuilder("base/luacore.unity3d").Add("Main.lua", "TextAsset", Text("return 'main'")).BuildToFile(path);
            var missing = Path.Combine(folder, "absent.unity3d");
            var broken = Path.Combine(folder, "broken.unity3d");
            // This file exists but is no valid bundle, which is a different failure from the
            // absent one. Both give false and a warning, not an exception.
            File.WriteAllText(broken, "not a zip");

            // Capturing has to start before the first AddBundleFile, or the warnings checked below
            // would be missed.
            using var log = Log.Capture();
            Assert.True(s.Source.AddBundleFile("luacore", path));
            File.Delete(path);
            Assert.True(s.Source.AddBundleFile("luacore", path)); // already there: nothing is read
            Assert.False(s.Source.AddBundleFile("absent", missing));
            Assert.False(s.Source.AddBundleFile("broken", broken));

            Assert.Equal(["luacore"], s.Source.BundleNames);
            Assert.Equal(["main"], s.VM.DoFile("Main"));
            var warnings = log.Messages(LogLevel.Warning);
            // Compares the whole message, so its wording is fixed by this test. The broken file
            // only needs a warning that mentions its name.
            Assert.Contains(">> LuaLoader > AddBundle > File not exists > url = " + missing, warnings);
            Assert.Contains(warnings, w => w.Contains("broken.unity3d"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
