using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Fernwick.Host;
using Fernwick.Manifests;

namespace Fernwick.Bench;

/// <summary>
/// The update's comparison of local files with a file list: 2,000 files of 100 KiB (200 MB) made in a
/// temporary folder, all up to date, so every file is read and hashed. The host's comparison (files
/// hashed in parallel, the list order kept) and the same comparison file after file, against one
/// <c>md5sum</c> process hashing the same files and its output checked against the list. Ratio is time
/// relative to md5sum (lower is better).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class Md5CompareBench
{
    const int FileCount = 2000;
    const int FileSize = 100 * 1024;

    string folder = "";
    ModuleMD5File fileList = new();
    string[] keys = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), $"fw-md5-bench-{Environment.ProcessId}") + "/";
        var random = new Random(7);
        var body = new byte[FileSize];
        keys = new string[FileCount];
        for (var i = 0; i < FileCount; i++)
        {
            var key = $"bundles/group{i / 100:00}/file{i:0000}.unity3d";
            keys[i] = key;
            random.NextBytes(body);
            Directory.CreateDirectory(Path.GetDirectoryName(folder + key)!);
            File.WriteAllBytes(folder + key, body);
            fileList.moduleDatas[key] = new ModuleData_AB { abName = key, size = FileSize, md5 = Convert.ToHexStringLower(MD5.HashData(body)) };
        }
        if (Host().Count != 0 || Md5sum() != 0) throw new InvalidOperationException("The bench files do not match their list.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int Md5sum()
    {
        var start = new ProcessStartInfo("md5sum")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--");
        foreach (var key in keys) start.ArgumentList.Add(key);
        using var process = Process.Start(start)!;
        var outdated = 0;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            // "<md5>  <path>"
            var key = line[34..];
            if (!fileList.moduleDatas.TryGetValue(key, out var listed) || listed.md5 != line[..32]) outdated++;
        }
        process.WaitForExit();
        return outdated;
    }

    [Benchmark]
    public List<string> Host() => LocalFileComparison.OutdatedFiles(folder, fileList);

    [Benchmark]
    public int HostOneAfterAnother()
    {
        var outdated = 0;
        foreach (var (key, listed) in fileList.moduleDatas)
            if (!LocalFileComparison.IsUpToDate(folder + key, listed)) outdated++;
        return outdated;
    }
}
