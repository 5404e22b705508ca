using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Fernwick.Engine;
using Fernwick.Host;
using Fernwick.Manifests;
using Fernwick.Scripting;

namespace Fernwick.Bench;

/// <summary>
/// The game's own boot, headless, from the first frame to the scripts' "Game.OnInitOK", with the
/// data folder already holding the current content (a second start): the built-in content is not
/// unpacked again, the configuration check finds equal versions and nothing is downloaded. The
/// update server (the build's update tree, content 1.0.2) answers from memory on loopback. Uses the
/// content the build of src/Fernwick made (Release, else Debug). The setup also reports which data
/// files the boot read: files whose access time moved (on a file system that keeps access times).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BootBench
{
    const int MaxFrames = 100_000;
    string dataFolder = "", builtIn = "";
    HttpBenchServer? server, contentServer;

    [GlobalSetup]
    public void Setup()
    {
        var output = BuildOutput();
        builtIn = Path.Combine(output, "StreamingAssets");
        var tree = Path.Combine(output, "UpdateContent", "server");
        dataFolder = Path.Combine(Path.GetTempPath(), "fernwick-boot-bench-" + Guid.NewGuid().ToString("N"));

        string prefix;
        using (var probe = new HeadlessDriver())
        {
            probe.World.MakeCurrent();
            prefix = Util.GetWebResUrl("");
        }
        // Two servers: the content server first, then the configuration naming it.
        var content = new Dictionary<string, byte[]>();
        foreach (var file in Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories))
        {
            var key = Path.GetRelativePath(tree, file).Replace('\\', '/');
            if (key == ModuleConfig.FileName) continue;
            content["/" + key] = content["/" + prefix + key] = File.ReadAllBytes(file);
        }
        contentServer = new HttpBenchServer(content);
        var config = ModuleConfig.Parse(File.ReadAllText(Path.Combine(tree, ModuleConfig.FileName)));
        config.resUrl = [contentServer.Url("/")];
        server = new HttpBenchServer(new Dictionary<string, byte[]> { ["/" + prefix + ModuleConfig.FileName] = config.ToJsonBytes() });

        // The first start unpacks and downloads; the measured boots find the content current.
        var first = Boot();
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var file in Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories)) File.SetLastAccessTimeUtc(file, stamp);
        var second = Boot();
        var read = Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories)
            .Where(f => File.GetLastAccessTimeUtc(f) != stamp)
            .Select(f => Path.GetRelativePath(dataFolder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        Console.WriteLine($"// frames to Game.OnInitOK: first start {first}, current content {second}");
        Console.WriteLine($"// data files read by a boot with current content ({read.Length}): {string.Join(", ", read)}");
    }

    [Benchmark]
    public int BootToEntryPoint() => Boot();

    /// <summary>Boots a host on the data folder and runs frames until the scripts' entry point was called;
    /// returns the frames it took.</summary>
    int Boot()
    {
        using var driver = new HeadlessDriver();
        var world = driver.World;
        world.MakeCurrent();
        world.AppState.persistentDataPath = dataFolder;
        world.AppState.streamingAssetsPath = builtIn;
        var vm = new LuaVM();
        vm.SetGlobal("print", (Action<string>)(_ => { }));
        try
        {
            AppConst.WebUrl = [$"http://127.0.0.1:{server!.Port}/"];
            HostScriptSetup.PrepareVM(vm, managers: true, bootSequence: true);
            Util.EnableLog(false);
            var frames = 0;
            while (!GameManager.initialize)
            {
                if (++frames > MaxFrames) throw new InvalidOperationException("the boot did not reach Game.OnInitOK");
                driver.Step(1f / 60f);
                if (PendingWork.Count > 0) Thread.Sleep(0);
            }
            return frames;
        }
        finally
        {
            if (!world.IsDisposed) world.Dispose();
            vm.Dispose();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server?.Dispose();
        contentServer?.Dispose();
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { }
    }

    static string BuildOutput([CallerFilePath] string thisFile = "")
    {
        var project = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", "src", "Fernwick", "bin"));
        foreach (var configuration in new[] { "Release", "Debug" })
        {
            var output = Path.Combine(project, configuration, "net10.0");
            if (File.Exists(Path.Combine(output, "UpdateContent", "server", ModuleConfig.FileName))) return output;
        }
        throw new InvalidOperationException($"{project}: build src/Fernwick first; its output holds the content the boot reads.");
    }
}
