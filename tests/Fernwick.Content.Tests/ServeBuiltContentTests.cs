/*
 * Builds the small source for Android, serves the result over loopback and follows the links
 * between its files. ModuleConfig.txt gives resVersion and appVersion, these lead to file.json and
 * the update log, and file.json names the bundles to fetch. With the server stopped, the fetched
 * bytes are compared with the listed size and MD5 and loaded into an engine World.
 */
using System.Security.Cryptography;
using Fernwick.Engine;
using Fernwick.Manifests;

namespace Fernwick.Content.Tests;

/// <summary>A built content tree served on loopback and fetched the way the update check walks it.</summary>
public sealed class ServeBuiltContentTests : IDisposable
{
    readonly SourceFolder folder = new();

    public ServeBuiltContentTests() => SmallSource.Write(folder);

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task The_configuration_the_file_list_and_every_bundle_come_over_loopback_and_load()
    {
        var build = ContentBuilder.Build(SmallSource.Options(folder, platform: ContentPlatform.Android));
        var fetched = new List<(string name, ModuleData_AB data, byte[] bytes)>();
        await using (var server = await ContentServer.StartAsync(build.ServerPath, port: 0))
        {
            using var http = new HttpClient();
            // The paths below are appended without a leading slash, so this relies on the address
            // ending in one.
            var baseUrl = server.Url.ToString();
            var config = ModuleConfig.Parse(await http.GetStringAsync(baseUrl + "android/1.0.25/ModuleConfig.txt"));
            var contentRoot = baseUrl + "android/1.0.25/" + config.resVersion + "/";
            var fileList = ModuleMD5File.Parse(await http.GetStringAsync(contentRoot + "file.json"));
            Assert.Equal("新版本 new version", await http.GetStringAsync(baseUrl + "android/1.0.25/android/" + config.appVersion + "/UpdateLog.txt"));
            foreach (var (name, data) in fileList.moduleDatas)
                fetched.Add((name, data, await http.GetByteArrayAsync(contentRoot + name)));
        }
        // Also guards the loop below, which would check nothing if the list were empty.
        Assert.Equal(3, fetched.Count);

        // The engine part runs without awaiting, on the thread that owns the world.
        using var world = new World(new ManualClock());
        try
        {
            foreach (var (name, data, bytes) in fetched)
            {
                Assert.Equal(data.size, bytes.LongLength);
                Assert.Equal(data.md5, Convert.ToHexStringLower(MD5.HashData(bytes)));
                var bundle = AssetBundle.LoadFromMemory(bytes, Hash128.Parse(data.hash128), 0);
                Assert.NotNull(bundle);
                Assert.Equal(name, bundle.name);
            }
            // The template only refers to the star sprite in the icons bundle, so finding it here
            // shows that a reference between two downloaded bundles resolves. That is why all
            // bundles are loaded before anything is instantiated.
            var panel = AssetBundle.GetLoadedAssetBundle("ui/panels.unity3d")!.LoadAsset<TemplateAsset>("Panel")!.Instantiate()!;
            Assert.Equal("star", panel.GetComponent<SpriteHolder>()!.sprite!.name);
        }
        finally
        {
            // Loaded bundles are reached through static methods and would outlive this test, so
            // they are unloaded even when a check fails, and before the world is disposed.
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }
}
