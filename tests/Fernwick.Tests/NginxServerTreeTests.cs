using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Fernwick.Manifests;
using Fernwick.Running;

namespace Fernwick.Tests;

/// <summary>
/// Where nginx can be run: found on the PATH or in /usr/sbin. Outside CI its absence skips the tests
/// that need it; in CI (CI=true, where .ci/run installs it) it is an error.
/// </summary>
public static class NginxEnvironment
{
    public static string? Executable { get; } = Find();

    public static string? SkipReason =>
        Executable is not null || IsCI ? null
        : "nginx is not installed (Debian: apt-get install nginx); the tests serving the content tree with it are skipped.";

    static bool IsCI => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    static string? Find()
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/sbin").Append("/usr/local/sbin");
        return folders.Select(f => Path.Combine(f, OperatingSystem.IsWindows() ? "nginx.exe" : "nginx")).FirstOrDefault(File.Exists);
    }
}

/// <summary>A test that needs nginx; skipped where it is missing (outside CI).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxEnvironment.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>
/// nginx, started on a loopback port with a configuration of its own written into a temporary
/// folder: a static server whose root is a given folder, as a production content server is.
/// </summary>
public sealed class NginxServer : IDisposable
{
    const int Attempts = 5;
    readonly Process process;
    readonly string folder;

    NginxServer(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Url = $"http://127.0.0.1:{port}/";
    }

    public string Url { get; }

    /// <summary>Serves <paramref name="root"/>; the root may be filled after the start.</summary>
    public static NginxServer Start(string root)
    {
        var executable = NginxEnvironment.Executable
            ?? throw new InvalidOperationException("CI=true but nginx is not installed: .ci/run installs it with apt-get.");
        var folder = Directory.CreateTempSubdirectory("fernwick-nginx-").FullName;
        var errors = "";
        // A free port is taken by asking the system for one and letting it go, so another program may
        // take it before nginx does; a few attempts make that harmless.
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var port = FreePort();
            var config = Path.Combine(folder, "nginx.conf");
            File.WriteAllText(config, Config(folder, root, port));
            var process = Process.Start(new ProcessStartInfo(executable)
            {
                ArgumentList = { "-p", folder + "/", "-c", config, "-e", Path.Combine(folder, "error.log") },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            if (WaitForPort(process, port))
                return new NginxServer(process, folder, port);
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            errors = process.StandardError.ReadToEnd() + ReadOrEmpty(Path.Combine(folder, "error.log"));
        }
        Directory.Delete(folder, recursive: true);
        throw new InvalidOperationException($"nginx did not start after {Attempts} attempts: {errors}");
    }

    static string Config(string folder, string root, int port) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{folder}}/nginx.pid;
        events { worker_connections 64; }
        http {
            access_log {{folder}}/access.log;
            client_body_temp_path {{folder}}/body;
            proxy_temp_path {{folder}}/proxy;
            fastcgi_temp_path {{folder}}/fastcgi;
            uwsgi_temp_path {{folder}}/uwsgi;
            scgi_temp_path {{folder}}/scgi;
            types { application/json json; text/plain txt; }
            default_type application/octet-stream;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                autoindex off;
                location / { try_files $uri =404; }
            }
        }
        """;

    static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    static bool WaitForPort(Process process, int port)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited) return false;
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        return false;
    }

    static string ReadOrEmpty(string file) => File.Exists(file) ? File.ReadAllText(file) : "";

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The update server tree served by nginx, as a production content server serves it.</summary>
public sealed class NginxServerTreeTests : IDisposable
{
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    readonly ScriptFolder folder = new();

    public void Dispose() => folder.Dispose();

    [NginxFact]
    public void Nginx_serves_the_module_configuration_the_file_list_and_a_bundle_byte_for_byte()
    {
        var root = Path.Combine(folder.Path, "root");
        Directory.CreateDirectory(root);
        using var nginx = NginxServer.Start(root);
        // The tree names nginx as its content server, as a deployment's tree names its CDN.
        ServerTreeStage.Stage(LocalUpdateServer.DefaultTree, root, nginx.Url);

        var configBytes = GetBytes(nginx.Url + ModuleConfig.FileName);
        Assert.Equal(File.ReadAllBytes(Path.Combine(root, ModuleConfig.FileName)), configBytes);
        var config = ModuleConfig.Parse(System.Text.Encoding.UTF8.GetString(configBytes));
        Assert.Equal(new[] { nginx.Url }, config.resUrl);

        var contentRoot = config.resUrl[0] + config.resVersion + "/";
        var listBytes = GetBytes(contentRoot + "file.json");
        Assert.Equal(File.ReadAllBytes(Path.Combine(root, config.resVersion, "file.json")), listBytes);
        var list = ModuleMD5File.Parse(System.Text.Encoding.UTF8.GetString(listBytes));

        var bundle = list.moduleDatas.Keys.Single(k => k == "base/luacore.unity3d");
        var bundleBytes = GetBytes(contentRoot + bundle);
        Assert.Equal(File.ReadAllBytes(Path.Combine(root, config.resVersion, bundle)), bundleBytes);
        Assert.Equal(list.moduleDatas[bundle].md5, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bundleBytes)));

        // A file the tree does not hold is a plain 404, not a listing or an error page of the tree.
        using var missing = http.GetAsync(contentRoot + "no/such.unity3d").GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    static byte[] GetBytes(string url) => http.GetByteArrayAsync(url).GetAwaiter().GetResult();
}
