using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Fernwick.Host;

namespace Fernwick.Bench;

/// <summary>
/// The save worker on the save text of 20 × 1,000 rows: compressing (gzip, default level) and
/// writing the file (temporary file, flushed to the disk, renamed over the main file), against the
/// system's gzip -6 compressing the same text into a file, flushed to the disk too.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SaveWriteBench
{
    string folder = null!;
    string[] text = null!;
    string textFile = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "fernwick-save-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        text = SaveBenchData.Store().BuildSaveParts();
        textFile = Path.Combine(folder, "text.txt");
        File.WriteAllText(textFile, string.Concat(text));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int SystemGzip()
    {
        var info = new ProcessStartInfo("gzip", ["-6", "-f", "-k", "-n", "--synchronous", textFile]) { UseShellExecute = false };
        using var gzip = Process.Start(info)!;
        gzip.WaitForExit();
        return gzip.ExitCode;
    }

    [Benchmark]
    public int WorkerCompressAndWrite()
    {
        var image = SaveEnvelope.Build(Util.GetTimeStamp(), text);
        var main = Path.Combine(folder, "save.sav");
        SaveFileReplace.Write(main, main + "temp", image);
        return image.Length;
    }

    [Benchmark]
    public int WorkerCompressOnly() => SaveEnvelope.Build(Util.GetTimeStamp(), text).Length;
}
