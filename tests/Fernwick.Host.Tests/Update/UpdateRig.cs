using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Fernwick.Engine;
using Fernwick.Manifests;

namespace Fernwick.Host.Tests.Update;

/// <summary>The prompts the update showed, with their buttons.</summary>
sealed class RecordedPrompts : IUpdatePrompts
{
    public List<Action> FailTips { get; } = [];
    public List<(string Notes, string Current, string New, Action Confirm)> AppTips { get; } = [];

    public void ShowFailTip(Action retry) => FailTips.Add(retry);

    public void ShowUpdateAppTip(string notes, string currentVersion, string newVersion, Action confirm) =>
        AppTips.Add((notes, currentVersion, newVersion, confirm));

    /// <summary>Presses the retry button of the last failure prompt.</summary>
    public void Retry() => FailTips[^1]();
}

/// <summary>
/// A headless host with an update manager on its own object (no boot chain), a fault-injecting
/// content server on loopback serving one content version, and the loading screen's calls recorded.
/// The platform has no platform folders, so the server tree is "ModuleConfig.txt",
/// "&lt;resVersion&gt;/file.json" and the content files beside it.
/// </summary>
sealed class UpdateRig : IDisposable
{
    public const string ResVersion = "1.0.2";

    readonly HostHarness host = new();
    readonly LogCapture log = Fernwick.Engine.Log.Capture();

    public UpdateRig()
    {
        Manager = new SceneObject("GameManager").AddComponent<HitUpdateManager>();
        Manager.prompts = Prompts;
        Manager.requestStallSeconds = 2;
        // The trees served here are unsigned; signed releases have tests of their own.
        Manager.allowUnsignedContent = true;
        var loading = Loading.Instance;
        loading.onSetTarget = Targets.Add;
        loading.onSetStop = () => Stops++;
        loading.onSetDownloading = (speed, c, t) => Downloading.Add((speed, c, t));
        AppConst.WebUrl = [Server.BaseUrl];
    }

    public HitUpdateManager Manager { get; }
    public FaultyContentServer Server { get; } = new();
    public RecordedPrompts Prompts { get; } = new();
    public List<float> Targets { get; } = [];
    public List<(float Speed, long Done, long Total)> Downloading { get; } = [];
    public int Stops { get; private set; }
    public LogCapture Log => log;
    public string DataPath => host.DataPath;
    public HostHarness Host => host;

    /// <summary>The content files the server's file list names, by key.</summary>
    public Dictionary<string, byte[]> Content { get; } = [];

    /// <summary>Serves a configuration for <see cref="ResVersion"/> naming this server.</summary>
    public void ServeConfig(string appVersion = "1.0.25", int updateMode = 0, string resVersion = ResVersion) =>
        Server.Put(ModuleConfig.FileName, Config(appVersion, updateMode, resVersion, Server.BaseUrl));

    public static string Config(string appVersion, int updateMode, string resVersion, params string[] resUrl) =>
        new ModuleConfig { appVersion = appVersion, resVersion = resVersion, resUrl = [.. resUrl], updateMode = updateMode }.ToJson();

    /// <summary>Serves the content files and their file list.</summary>
    public void ServeContent(params (string Key, byte[] Bytes)[] files)
    {
        foreach (var (key, bytes) in files)
        {
            Content[key] = bytes;
            Server.Put(ResVersion + "/" + key, bytes);
        }
        Server.Put(ResVersion + "/" + ModuleMD5File.FileName, FileList(files).ToJson());
    }

    public static ModuleMD5File FileList(params (string Key, byte[] Bytes)[] files)
    {
        var list = new ModuleMD5File();
        foreach (var (key, bytes) in files)
            list.moduleDatas[key] = new ModuleData_AB
            {
                abName = key, size = bytes.Length, hash128 = "h-" + key, md5 = Md5(bytes),
                spriteNames = [Path.GetFileNameWithoutExtension(key) + "-sprites"],
            };
        return list;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Bytes(string seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed.GetHashCode(StringComparison.Ordinal) & 0x7fffffff).NextBytes(bytes);
        Encoding.ASCII.GetBytes(seed).AsSpan(0, Math.Min(seed.Length, length)).CopyTo(bytes);
        return bytes;
    }

    /// <summary>Writes a local configuration with the given content version.</summary>
    public void WriteLocalConfig(string resVersion) =>
        File.WriteAllText(DataPath + ModuleConfig.FileName, Config("1.0.25", 0, resVersion, Server.BaseUrl));

    public void WriteLocal(string key, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DataPath + key)!);
        File.WriteAllBytes(DataPath + key, bytes);
    }

    /// <summary>Runs frames (real time passing between them) until the condition holds; false after 20 s.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) return false;
            host.Driver.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The configuration check as the boot sequence runs it; true once the configuration is in.</summary>
    public bool CheckConfig()
    {
        var done = false;
        Manager.CheckModuleConfig(() => done = true);
        return RunUntil(() => done || Prompts.FailTips.Count > 0) && done;
    }

    /// <summary>The file-list fetch; true once the list is in.</summary>
    public bool FetchFileList()
    {
        var done = false;
        var fails = Prompts.FailTips.Count;
        Manager.CheckCDNDownload(() => done = true);
        return RunUntil(() => done || Prompts.FailTips.Count > fails) && done;
    }

    /// <summary>Starts (or, with <paramref name="retry"/>, resumes through the failure prompt) the run and
    /// waits until it completes or a failure prompt appears; true when it completed.</summary>
    public bool RunDownload(bool retry = false)
    {
        var fails = Prompts.FailTips.Count;
        var completedBefore = Completed;
        if (retry) Prompts.Retry();
        else Manager.LaunchUpdate(() => Completed++);
        return RunUntil(() => Completed > completedBefore || (Prompts.FailTips.Count > fails && !Manager.isUpdating))
            && Completed > completedBefore;
    }

    public int Completed { get; private set; }

    /// <summary>What the boot sequence does once a run is complete: the remote configuration becomes the local one.</summary>
    public void WriteModuleConfigAfterRun()
    {
        Completed++;
        Manager.WriteModuleConfig();
    }

    /// <summary>Every file of the data folder (outside the test's own manifests) that is not the server's
    /// copy of a listed file: a corrupt, partial or stray file.</summary>
    public List<string> FilesNotMatchingServer()
    {
        var wrong = new List<string>();
        foreach (var path in Directory.EnumerateFiles(DataPath, "*", SearchOption.AllDirectories))
        {
            var key = Path.GetRelativePath(DataPath, path).Replace('\\', '/');
            if (key is ModuleConfig.FileName or ModuleDependency.FileName) continue;
            if (!Content.TryGetValue(key, out var expected) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(expected))
                wrong.Add(key);
        }
        return wrong;
    }

    public void Dispose()
    {
        Server.Dispose();
        log.Dispose();
        host.Dispose();
    }
}
