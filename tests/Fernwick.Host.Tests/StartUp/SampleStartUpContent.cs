using Fernwick.Content;

namespace Fernwick.Host.Tests;

/// <summary>The sample content's built-in output, built once per test run.</summary>
static class SampleStartUpContent
{
    static readonly Lazy<string> built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The built-in content folder ("StreamingAssets") of the sample.</summary>
    public static string StreamingAssets => built.Value;

    /// <summary>Copies the start-up module and the dependency table into a booted host's data folder
    /// and lets the resource manager read them.</summary>
    public static void InstallInto(HostHarness host)
    {
        Directory.CreateDirectory(Path.Combine(host.DataPath, "apk"));
        File.Copy(Path.Combine(StreamingAssets, "apk", "apkin.unity3d"), Path.Combine(host.DataPath, "apk", "apkin.unity3d"), true);
        File.Copy(Path.Combine(StreamingAssets, "dependency.json"), Path.Combine(host.DataPath, "dependency.json"), true);
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!.Init();
    }

    static string Build()
    {
        var output = Path.Combine(Path.GetTempPath(), "fernwick-startup-content-" + Environment.ProcessId);
        if (Directory.Exists(output)) Directory.Delete(output, true);
        ContentBuilder.Build(new ContentBuildOptions
        {
            SourcePath = RepositoryPaths.SampleContent,
            OutputPath = output,
            ResVersion = "1.0.0",
        });
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(output, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return Path.Combine(output, "StreamingAssets");
    }
}
