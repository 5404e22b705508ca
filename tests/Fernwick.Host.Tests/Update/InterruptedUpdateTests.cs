/*
 * Runs the same update up to twelve times, carrying the data folder from one start to the next in
 * memory while the host and server are new each time. A start checks the configuration, fetches
 * the file list, launches the download and is dropped after a random number of installed files.
 * The folder is then snapshotted and checked, and the loop ends at the first start whose
 * configuration check finds nothing to update.
 */
using Fernwick.Manifests;

namespace Fernwick.Host.Tests.Update;

/// <summary>
/// An update stopped at a random point (the host gone, its data folder kept) and started again on a
/// fresh host: every start sees only whole files, old or new, and the starts converge.
/// </summary>
public sealed class InterruptedUpdateTests
{
    static readonly (string Key, byte[] Bytes)[] Files =
    [
        ("lua/game.unity3d", UpdateRig.Bytes("game", 4000)),
        ("ui/garden.unity3d", UpdateRig.Bytes("garden", 7000)),
        ("ui/icons.unity3d", UpdateRig.Bytes("icons", 2000)),
        ("apk/apkin.unity3d", UpdateRig.Bytes("apkin", 3000)),
    ];

    /// <summary>
    /// The old garden file has the new one's length, so its size cannot show that it is outdated.
    /// The icons file has no old version and may be missing until it is installed.
    /// </summary>
    static readonly Dictionary<string, byte[]> OldFiles = new()
    {
        ["lua/game.unity3d"] = UpdateRig.Bytes("old game", 3500),
        ["ui/garden.unity3d"] = UpdateRig.Bytes("old garden", 7000),
        ["apk/apkin.unity3d"] = UpdateRig.Bytes("old apkin", 2500),
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Starts_interrupted_at_random_points_converge_and_never_see_a_half_written_file(int seed)
    {
        var random = new Random(seed);
        var data = OldFiles.ToDictionary(f => f.Key, f => f.Value);
        data[ModuleConfig.FileName] = System.Text.Encoding.UTF8.GetBytes(UpdateRig.Config("1.0.25", 0, "1.0.1", "http://127.0.0.1:1/"));
        var converged = false;
        for (var start = 0; start < 12 && !converged; start++)
        {
            using var rig = new UpdateRig();
            foreach (var (key, bytes) in data) rig.WriteLocal(key, bytes);
            rig.ServeContent(Files);
            rig.ServeConfig();
            Assert.True(rig.CheckConfig());
            if (rig.Manager.CheckUpdate_ModuleConfig())
            {
                Assert.True(rig.FetchFileList());
                if (rig.Manager.CheckUpdate_FileJson())
                {
                    // Stop after a random number of installed files, or let the run finish.
                    var stopAfter = random.Next(0, Files.Length + 2);
                    rig.Manager.LaunchUpdate(() => rig.WriteModuleConfigAfterRun());
                    // With four files stopAfter is 0 to 5: 0 stops at the first check, while 5 is
                    // more than can be installed, so that run goes on until isUpdating is false.
                    Assert.True(rig.RunUntil(() => !rig.Manager.isUpdating || rig.Manager.updatedList.Count >= stopAfter));
                    rig.Host.Driver.RunFrames(random.Next(0, 3));
                }
                else rig.Manager.WriteModuleConfig();
            }
            else converged = true;

            // Read before the rig is disposed at the end of this pass; the next start is filled
            // from it.
            data = Snapshot(rig.DataPath);
            foreach (var (key, bytes) in Files)
            {
                Assert.True(data.ContainsKey(key) || !OldFiles.ContainsKey(key), $"{key} vanished");
                if (data.TryGetValue(key, out var onDisk))
                    Assert.True(onDisk.AsSpan().SequenceEqual(bytes) || onDisk.AsSpan().SequenceEqual(OldFiles[key]), $"{key} is half written");
            }
            Assert.DoesNotContain(data.Keys, k => k.EndsWith(".tmp", StringComparison.Ordinal));
            var recordedVersion = ModuleConfig.Parse(System.Text.Encoding.UTF8.GetString(data[ModuleConfig.FileName])).resVersion;
            // The recorded version vouches for the files: if it were written before the last one
            // was installed, a later start could take the old files as current.
            if (recordedVersion == UpdateRig.ResVersion)
                Assert.All(Files, f => Assert.Equal(f.Bytes, data[f.Key]));
        }

        Assert.True(converged);
        Assert.All(Files, f => Assert.Equal(f.Bytes, data[f.Key]));
        var table = ModuleDependency.Parse(System.Text.Encoding.UTF8.GetString(data[ModuleDependency.FileName]));
        Assert.Equal(Files.Select(f => f.Key), table.hash128.Keys);
    }

    /// <summary>
    /// Keys use forward slashes on Windows too, so they can be compared with the file list's keys.
    /// </summary>
    static Dictionary<string, byte[]> Snapshot(string dataPath) =>
        Directory.EnumerateFiles(dataPath, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(dataPath, p).Replace('\\', '/'), File.ReadAllBytes);
}
