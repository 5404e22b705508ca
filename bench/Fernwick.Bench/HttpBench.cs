using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Fernwick.Engine;

namespace Fernwick.Bench;

/// <summary>
/// 200 small files fetched one after another from a loopback server: the engine's web request
/// (sent and waited for by polling, as the host does at start-up) against one curl process fetching
/// the same list over a kept-alive connection. Ratio is time relative to curl (lower is better);
/// throughput relative to curl is its inverse.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class HttpBench
{
    const int FileCount = 200;
    const int FileSize = 512;

    HttpBenchServer server = null!;
    string[] urls = [];
    string curlConfig = "";

    [GlobalSetup]
    public void Setup()
    {
        var files = new Dictionary<string, byte[]>();
        for (var i = 0; i < FileCount; i++)
        {
            var body = new byte[FileSize];
            new Random(i).NextBytes(body);
            files[$"/content/file{i:000}.bin"] = body;
        }
        server = new HttpBenchServer(files);
        urls = [.. files.Keys.Select(server.Url)];
        curlConfig = Path.Combine(Path.GetTempPath(), $"fw-bench-curl-{Environment.ProcessId}.txt");
        File.WriteAllLines(curlConfig, urls.SelectMany(u => new[] { $"url = \"{u}\"", "output = \"/dev/null\"" }));
        // Warm the shared connection pool and the code paths once.
        EngineRequests();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.Dispose();
        File.Delete(curlConfig);
    }

    [Benchmark(Baseline = true, Description = "curl, 200 files, keep-alive")]
    public void Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-S", "--fail", "--http1.1", "-K", curlConfig])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        var errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {errors}");
    }

    [Benchmark(Description = "WebRequest, 200 files, sequential")]
    public long EngineRequests()
    {
        long total = 0;
        foreach (var url in urls)
        {
            using var request = WebRequest.Get(url);
            request.SendWebRequest();
            var spin = new SpinWait();
            while (!request.isDone) spin.SpinOnce(sleep1Threshold: -1);
            if (request.result != WebRequestResult.Success) throw new InvalidOperationException(request.error);
            total += request.downloadHandler!.data!.Length;
        }
        return total;
    }
}
