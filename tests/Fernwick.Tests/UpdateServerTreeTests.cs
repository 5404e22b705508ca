/*
 * Checks the update tree beside the test binaries: its version, the hashes and sizes in its file
 * list, and which files differ from the built-in StreamingAssets. It then serves that tree over
 * loopback through LocalUpdateServer and compares the replies with the files on disk. Other tests
 * cover refusals: bad staging arguments, a tree without its module configuration, and a
 * RefusingAddress that turns connections away. xUnit makes a new instance per test case, so each
 * has its own ScriptFolder, while the HttpClient is shared.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Fernwick.Manifests;
using Fernwick.Running;

namespace Fernwick.Tests;

/// <summary>The update server tree the build makes beside the executable, and serving it on loopback.</summary>
public sealed class UpdateServerTreeTests : IDisposable
{
    /// <summary>
    /// The limit turns a server that accepts but does not answer into a failed test instead of a
    /// long wait.
    /// </summary>
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    readonly ScriptFolder folder = new();

    public void Dispose() => folder.Dispose();

    static string Tree => LocalUpdateServer.DefaultTree;
    static string BuiltIn => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    [Fact]
    public void The_tree_is_a_newer_content_version_whose_changed_bundles_are_the_core_scripts_and_the_garden()
    {
        var config = ModuleConfig.Parse(File.ReadAllText(Path.Combine(Tree, ModuleConfig.FileName)));
        Assert.Equal("1.0.2", config.resVersion);
        Assert.True(VersionNumber.Parse(config.resVersion) > VersionNumber.Parse("1.0.1"));

        var list = ModuleMD5File.Parse(File.ReadAllText(Path.Combine(Tree, "1.0.2", "file.json")));
        var changed = new List<string>();
        // Walks the list, not the folder: a listed file that is missing makes ReadAllBytes throw,
        // while a file on disk that is not listed goes unnoticed here.
        foreach (var (name, data) in list.moduleDatas)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Tree, "1.0.2", name));
            // The comparison is case-sensitive, so the list has to hold its hashes in lower-case
            // hex.
            Assert.Equal(data.md5, Convert.ToHexStringLower(MD5.HashData(bytes)));
            Assert.Equal(data.size, bytes.Length);
            var builtIn = Path.Combine(BuiltIn, name);
            // A file with no built-in counterpart counts as changed too; testing for existence
            // first keeps the second read from throwing.
            if (!File.Exists(builtIn) || !File.ReadAllBytes(builtIn).AsSpan().SequenceEqual(bytes)) changed.Add(name);
        }
        // Sorting makes the order of the list irrelevant. The match is exact, so one more or one
        // fewer differing bundle fails the test.
        Assert.Equal(new[] { "base/luacore.unity3d", "ui/garden.unity3d" }, changed.Order());
        // Only the server half is kept beside the executable.
        Assert.False(Directory.Exists(Path.Combine(Tree, "..", "StreamingAssets")));
    }

    [Fact]
    public void The_local_server_names_itself_as_the_content_server_and_serves_the_trees_bytes()
    {
        // Declared outside the using block because both are needed again once the server is
        // disposed.
        string root;
        string url;
        using (var server = LocalUpdateServer.Start(Tree))
        {
            root = server.Root;
            url = server.Url;
            Assert.StartsWith("http://127.0.0.1:", url);
            Assert.EndsWith("/", url);

            var config = ModuleConfig.Parse(Get(url + ModuleConfig.FileName));
            Assert.Equal(new[] { url }, config.resUrl);
            Assert.Equal("1.0.2", config.resVersion);
            // Everything but the content-server list is the built tree's.
            var built = ModuleConfig.Parse(File.ReadAllText(Path.Combine(Tree, ModuleConfig.FileName)));
            // Copying the served address list over removes the one expected difference, so
            // comparing the JSON covers the other fields it contains.
            built.resUrl = config.resUrl;
            Assert.Equal(built.ToJson(), config.ToJson());

            // Followed as the host follows it: the content server, the version folder, the file list.
            var contentRoot = config.resUrl[0] + config.resVersion + "/";
            Assert.Equal(File.ReadAllBytes(Path.Combine(Tree, "1.0.2", "file.json")), GetBytes(contentRoot + "file.json"));
            Assert.Equal(File.ReadAllBytes(Path.Combine(Tree, "1.0.2", "ui", "garden.unity3d")), GetBytes(contentRoot + "ui/garden.unity3d"));
        }
        Assert.False(Directory.Exists(root));
        // GetStringAsync throws this type for a refused connection and for an error status alike,
        // so either one passes.
        Assert.ThrowsAny<HttpRequestException>(() => Get(url + ModuleConfig.FileName));
    }

    [Fact]
    public void Served_under_a_platform_folder_the_tree_answers_there_only()
    {
        using var server = LocalUpdateServer.Start(Tree, "pc/1.0.25/");
        Assert.Contains("\"resVersion\":\"1.0.2\"", Get(server.Url + "pc/1.0.25/ModuleConfig.txt"));
        Assert.Equal(HttpStatusCode.OK, Status(server.Url + "pc/1.0.25/1.0.2/file.json"));
        Assert.Equal(HttpStatusCode.NotFound, Status(server.Url + "ModuleConfig.txt"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/", "../", typeof(ArgumentException))]
    [InlineData("http://127.0.0.1:1/", "/abs/", typeof(ArgumentException))]
    [InlineData("http://127.0.0.1:1/", "pc", typeof(ArgumentException))]
    [InlineData("http://127.0.0.1:1", "", typeof(ArgumentException))]
    public void Staging_refuses_a_prefix_leading_out_or_a_base_without_its_slash(string baseUrl, string prefix, Type expected)
    {
        var target = Path.Combine(folder.Path, "staged");
        // Record.Exception gives null when nothing is thrown, which fails IsType; the type must
        // match exactly, so a subclass of ArgumentException fails as well.
        Assert.IsType(expected, Record.Exception(() => ServerTreeStage.Stage(Tree, target, baseUrl, prefix)));
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "abs")));
        // A "../" prefix would lead from "staged" up into this folder, so the search starts here.
        // It looks at files only and ignores empty directories.
        Assert.Empty(Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_tree_without_its_module_configuration_is_refused_and_leaves_nothing()
    {
        var tree = Path.Combine(folder.Path, "tree");
        folder.Write("tree/1.0.2/file.json", "{}");
        // Start throws, so there is no server whose Root could be checked; counting the matching
        // temp folders before and after shows whether one was left.
        var before = Directory.GetDirectories(Path.GetTempPath(), "fernwick-update-server-*").Length;

        var e = Assert.Throws<InvalidDataException>(() => LocalUpdateServer.Start(tree));
        Assert.Contains("ModuleConfig.txt", e.Message);
        Assert.Throws<InvalidDataException>(() => LocalUpdateServer.Start(Path.Combine(folder.Path, "none")));
        Assert.Equal(before, Directory.GetDirectories(Path.GetTempPath(), "fernwick-update-server-*").Length);
    }

    [Fact]
    public void The_refusing_address_refuses_connections_while_it_holds_its_port()
    {
        using var refusing = new RefusingAddress();
        var uri = new Uri(refusing.Url);
        Assert.Equal("/", uri.AbsolutePath);
        // A plain socket exposes the SocketError code directly, where HttpClient would wrap it in
        // its own exception.
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var e = Assert.Throws<SocketException>(() => client.Connect(IPAddress.Loopback, uri.Port));
        Assert.Equal(SocketError.ConnectionRefused, e.SocketErrorCode);
        // The port stays taken: free ports handed out meanwhile are others.
        using var second = new RefusingAddress();
        Assert.NotEqual(refusing.Url, second.Url);
    }

    /// <summary>
    /// GetResult on the awaiter rethrows the original exception, not an AggregateException, and the
    /// check after disposal depends on that.
    /// </summary>
    static string Get(string url) => http.GetStringAsync(url).GetAwaiter().GetResult();
    static byte[] GetBytes(string url) => http.GetByteArrayAsync(url).GetAwaiter().GetResult();
    /// <summary>
    /// Returns the code for error replies too, where Get would throw on a 404.
    /// </summary>
    static HttpStatusCode Status(string url)
    {
        using var response = http.GetAsync(url).GetAwaiter().GetResult();
        return response.StatusCode;
    }
}
