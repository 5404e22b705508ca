/*
 * Builds the sample content into a temporary folder, copies its luacore bundle into the booted
 * host's data folder and runs Game and Logic/Network there, once as source and once as byte code.
 * Printed lines are collected in a Lua table, from which the test reads the first and the last.
 */
using Fernwick.Content;
using Fernwick.Engine;

namespace Fernwick.Host.Tests.Script;

/// <summary>The script host in bundle mode runs the sample game's scripts from the core script
/// bundle the content tool builds, as source and as byte code.</summary>
public class SampleContentBootTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_core_script_bundle_built_from_the_sample_runs_through_the_script_host(bool byteCode)
    {
        using var output = new TempFolder();
        ContentBuilder.Build(new ContentBuildOptions
        {
            SourcePath = RepositoryPaths.SampleContent,
            OutputPath = output.Path,
            ResVersion = "1.0.0",
            ByteCode = byteCode,
        });

        using var host = new HostHarness();
        host.Boot();
        var bundleFolder = Path.Combine(host.DataPath, "base");
        Directory.CreateDirectory(bundleFolder);
        File.Copy(Path.Combine(output.Path, "StreamingAssets", "base", "luacore.unity3d"), Path.Combine(bundleFolder, "luacore.unity3d"));
        // Replaces print before a script file runs, so that start-up output is caught too.
        // table.concat joins strings and numbers only, so printing a nil or a boolean would raise
        // an error here.
        host.VM.DoString("""
            printed = {}
            print = function(...) printed[#printed + 1] = table.concat({...}, " ") end
            """);

        using var capture = Log.Capture();
        host.Lua.InitStart();
        host.Lua.DoFile("Game");
        host.Lua.DoFile("Logic/Network");
        Util.CallMethod("Game", "OnInitOK");

        Assert.True(host.Lua.beZip);
        Assert.DoesNotContain(capture.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
        var printed = (Fernwick.Scripting.LuaTable)host.VM.GetGlobal("printed")!;
        // Lua arrays start at 1 and integer keys cross over as long, hence 1L.
        Assert.Equal("Main: the scripts are running", printed[1L]);
        Assert.Contains("Game.OnInitOK", (string)printed[printed.Length]!);
    }
}
