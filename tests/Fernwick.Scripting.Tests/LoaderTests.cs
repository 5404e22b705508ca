/*
 * Writes small scripts into a temporary folder and loads them through vm.Loader by DoFile, require
 * or raw bytes. Sources added with AddSource are asked before the search paths, and the paths are
 * tried in order, with ? replaced by the script name. The chunk name comes from the script name,
 * not from the path on disk, which keeps error messages free of folders. xUnit builds the class
 * anew for each case, so every one has its own VM and folder.
 */
namespace Fernwick.Scripting.Tests;

/// <summary>The loader: search paths front and back, sources, byte code, require, chunk names.</summary>
public sealed class LoaderTests : IDisposable
{
    readonly LuaVM vm = TestVM.Create();
    readonly string root = Directory.CreateTempSubdirectory("fw-loader-").FullName;

    public void Dispose()
    {
        vm.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Creates the parent of the full path, not just dir, because name may itself contain folders,
    /// as in "Logic/Network.lua". An existing file is overwritten.
    /// </summary>
    string Write(string dir, string name, string text)
    {
        var path = Path.Combine(root, dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Scripts_are_found_by_name_through_search_paths_in_order()
    {
        Write("a", "Game.lua", "return 'a'");
        Write("b", "Game.lua", "return 'b'");
        Write("b", "Logic/Network.lua", "return 'network'");
        vm.Loader.AddSearchPath(Path.Combine(root, "a") + "/?.lua");
        vm.Loader.AddSearchPath(Path.Combine(root, "b") + "/?.lua");
        Assert.Equal("a", vm.DoFile("Game")[0]);
        // This pattern is already in the list. Adding it again at the front moves it instead of
        // doubling it, so Game now comes from b and three calls leave two entries.
        vm.Loader.AddSearchPath(Path.Combine(root, "b") + "/?.lua", front: true);
        Assert.Equal("b", vm.DoFile("Game")[0]);
        Assert.Equal("network", vm.DoFile("Logic/Network")[0]);
        // A dot works as a folder separator, as in require, yet a trailing .lua is taken as the
        // extension: "Game.lua" does not turn into Game/lua.
        Assert.Equal("network", vm.DoFile("Logic.Network")[0]);
        Assert.Equal("b", vm.DoFile("Game.lua")[0]);
        Assert.Equal(2, vm.Loader.SearchPaths.Count);
    }

    [Fact]
    public void Tracebacks_name_chunks_after_the_script()
    {
        Write("s", "Logic/Network.lua", "local M = {}\nfunction M.Start()\n  error('offline')\nend\nreturn M");
        vm.Loader.AddSearchPath(Path.Combine(root, "s", "?.lua"));
        vm.DoString("Network = require('Logic/Network')");
        var e = Assert.Throws<LuaScriptException>(() => vm.CallFunction("Network.Start"));
        Assert.Equal("Logic/Network.lua:3: offline", e.LuaMessage);
        Assert.Contains("Logic/Network.lua:3: in ", e.LuaTraceback);
    }

    [Fact]
    public void Require_uses_the_loader_once_per_module_and_reports_misses()
    {
        Write("r", "Util/Counter.lua", "loads = (loads or 0) + 1\nreturn { name = ... }");
        vm.Loader.AddSearchPath(Path.Combine(root, "r", "?.lua"));
        var r = vm.DoString("""
            local a = require("Util.Counter")
            local b = require("Util.Counter")
            return a == b, loads, a.name
            """);
        // The second require returns the same table without running the file again, so loads stays
        // at 1. The module receives its name through ... as the caller wrote it, with the dot.
        Assert.Equal([true, 1L, "Util.Counter"], r);
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("require('Nowhere')", "Req.lua"));
        Assert.Contains("module 'Nowhere' not found", e.LuaMessage);
        Assert.Contains("no script 'Nowhere' in", e.LuaMessage);
        // A tab alone on a line would mean an empty entry in the list of places that were
        // searched.
        Assert.DoesNotContain("\n\t\n", e.LuaMessage);
        Write("r", "Broken.lua", "return = 1");
        e = Assert.Throws<LuaScriptException>(() => vm.DoString("require('Broken')", "Req.lua"));
        // A file that is found but does not parse must be reported as a loading error and not as a
        // missing module.
        Assert.Contains("error loading module 'Broken' from 'Broken.lua'", e.LuaMessage);
    }

    [Fact]
    public void Registered_sources_come_before_search_paths()
    {
        Write("f", "Game.lua", "return 'file'");
        vm.Loader.AddSearchPath(Path.Combine(root, "f", "?.lua"));
        vm.Loader.AddSource(new MemorySource(new() { ["Game"] = "return 'memory'" }));
        Assert.Equal("memory", vm.DoFile("Game")[0]);
        // require takes the same route as DoFile, so the registered source wins here as well.
        Assert.Equal("memory", vm.DoString("return require('Game')")[0]);
    }

    [Fact]
    public void Byte_code_runs_only_when_the_host_supplies_it()
    {
        vm.DoString("compiled = string.dump(function() return 'from byte code' end)");
        using var globals = vm.Globals;
        var bytes = globals.Get<byte[]>("compiled")!;
        // Lua byte code starts with the escape character 0x1B, which tells it apart from source
        // text. Reading the global as byte[] keeps the dump intact, where decoding it as text
        // could change bytes.
        Assert.Equal(0x1B, bytes[0]);
        Assert.Equal("from byte code", vm.DoBytes(bytes, "Compiled.lua")[0]);

        File.WriteAllBytes(Path.Combine(root, "Precompiled.lua"), bytes);
        vm.Loader.AddSearchPath(Path.Combine(root, "?.lua"));
        Assert.Equal("from byte code", vm.DoFile("Precompiled")[0]);
        Assert.Equal("from byte code", vm.DoString("return require('Precompiled')")[0]);

        // Scripts may not load byte code themselves, not even with mode "b"; load returns nil and
        // a message. Text still loads, so h returns 5.
        var r = vm.DoString("""
            local f, err = load(compiled)
            local g, err2 = load(compiled, "x", "b")
            local h = load("return 5")
            return f, err, g, err2, h()
            """);
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
        Assert.Null(r[2]);
        Assert.Contains("attempt to load a binary chunk", (string)r[3]!);
        Assert.Equal(5L, r[4]);
        // Latin-1 maps each byte to the character with the same value, so the string still starts
        // with 0x1B and DoString must refuse it.
        Assert.Throws<LuaScriptException>(() => vm.DoString(System.Text.Encoding.Latin1.GetString(bytes)));
    }

    [Fact]
    public void Load_with_an_explicit_environment_still_works_for_text()
    {
        // The first chunk reads x from env and gets 4, the second has an empty environment and
        // gets nil. Mode "bt" is still accepted for text.
        var r = vm.DoString("local env = { x = 4 } return load('return x', 'c', 't', env)(), load('return x', 'c', 'bt', {})()");
        Assert.Equal(4L, r[0]);
        Assert.Null(r[1]);
    }

    /// <summary>
    /// Covers parent steps at the start and in the middle of a name, a rooted path and a drive
    /// letter. The message shows that the name itself is refused, not that a lookup failed.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("")]
    [InlineData("C:/x")]
    public void Names_cannot_leave_the_search_folders(string name)
    {
        Write("safe", "x.lua", "return 1");
        vm.Loader.AddSearchPath(Path.Combine(root, "safe", "?.lua"));
        var e = Assert.Throws<LuaScriptException>(() => vm.DoFile(name));
        Assert.Contains("not a valid script name", e.Message);
    }

    [Fact]
    public void A_missing_script_names_where_it_was_looked_for()
    {
        vm.Loader.AddSearchPath(Path.Combine(root, "?.lua"));
        var e = Assert.Throws<LuaScriptException>(() => vm.DoFile("Main"));
        Assert.Contains("cannot run script 'Main': no script 'Main' in " + Path.Combine(root, "Main.lua"), e.Message);
        // The folder alone has no ? to put the name in, so it is refused when it is added and not
        // at the first lookup.
        Assert.Throws<ArgumentException>(() => vm.Loader.AddSearchPath(root));
    }

    [Fact]
    public void A_byte_order_mark_is_skipped()
    {
        // Written as bytes because File.WriteAllText leaves out the mark. The first three bytes
        // are the UTF-8 byte order mark.
        File.WriteAllBytes(Path.Combine(root, "Bom.lua"), [0xEF, 0xBB, 0xBF, .. "return 'bom'"u8]);
        vm.Loader.AddSearchPath(Path.Combine(root, "?.lua"));
        Assert.Equal("bom", vm.DoFile("Bom")[0]);
    }

    /// <summary>
    /// Serves scripts from a dictionary. Names match exactly and with case, and a miss gives false
    /// with an empty array, so bytes is never null.
    /// </summary>
    sealed class MemorySource(Dictionary<string, string> scripts) : IScriptSource
    {
        public bool TryRead(string name, out byte[] bytes)
        {
            bytes = scripts.TryGetValue(name, out var s) ? System.Text.Encoding.UTF8.GetBytes(s) : [];
            return scripts.ContainsKey(name);
        }
    }
}
