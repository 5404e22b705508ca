/*
 * Feeds damaged archives to the synchronous and asynchronous load calls and checks the results
 * against the captured log. ZipDamage alters archives that start out well formed. LateDamage
 * spoils the directory or the manifest, so no bundle opens at all; DamagedPayloads spoils one
 * asset's entry, so the bundle opens and only that asset fails. Failures must be logged as errors,
 * with nothing at exception level.
 */
using System.Collections;
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

/// <summary>Bundles damaged in ways the ZIP reader reports late (when its directory is walked or an
/// entry opened), and entries that claim more than a load may cost: every form of load ends, as a
/// failure with one clear line, and never throws.</summary>
public sealed class DamagedBundleTests : IDisposable
{
    readonly World world = new();
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("fw-damaged-");

    public void Dispose()
    {
        // Bundles go first and the folder last, since some tests load from a file inside it.
        AssetBundle.UnloadAllAssetBundles(true);
        world.Dispose();
        folder.Delete(recursive: true);
    }

    /// <summary>
    /// The bundle name matters: the asset error checked further down has to quote it.
    /// </summary>
    static byte[] Good() => BundleFiles.Ui("t/damaged.unity3d").Build();

    /// <summary>
    /// The first two rows misstate the entry count by one; the others touch only bundle.json,
    /// without which a bundle cannot open. The declared size, 300u &lt;&lt; 20, is 314,572,800
    /// bytes and exceeds AssetBundle.MaxEntryBytes.
    /// </summary>
    public static TheoryData<string, byte[]> LateDamage() => new()
    {
        { "one entry too many counted", ZipDamage.WrongEntryCount(Good(), +1) },
        { "one entry too few counted", ZipDamage.WrongEntryCount(Good(), -1) },
        { "manifest with an unknown compression method", ZipDamage.CompressionMethod(Good(), "bundle.json", 99) },
        { "manifest with a broken local header", ZipDamage.BrokenLocalHeader(Good(), "bundle.json") },
        { "manifest declaring more than an entry may hold", ZipDamage.DeclaredSize(Good(), "bundle.json", 300u << 20) },
    };

    [Theory]
    [MemberData(nameof(LateDamage))]
    public void Synchronous_loads_give_null_and_one_error_naming_the_source(string label, byte[] bytes)
    {
        var path = Path.Combine(folder.FullName, "damaged.unity3d");
        File.WriteAllBytes(path, bytes);
        using var log = Log.Capture();
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Null(AssetBundle.LoadFromFile(path));
        var errors = log.Messages(LogLevel.Error);
        // Two failed loads must leave exactly two errors, in call order: the memory load can only
        // be identified by its byte count, the file load by its path.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith($"the bundle data ({bytes.Length} bytes)", errors[0]);
        Assert.Contains($"'{path}'", errors[1]);
        Assert.Empty(log.Messages(LogLevel.Exception));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The label only identifies the row in test results; the discard counts as a use of the
        // parameter.
        _ = label;
    }

    [Theory]
    [MemberData(nameof(LateDamage))]
    public void Asynchronous_loads_end_as_failures_and_a_waiting_routine_goes_on(string label, byte[] bytes)
    {
        var path = Path.Combine(folder.FullName, "damaged.unity3d");
        File.WriteAllBytes(path, bytes);
        using var log = Log.Capture();
        var runner = new SceneObject("runner").AddComponent<RoutineHost>();
        var seen = new List<string>();
        // Both requests are started before any frame runs, so two failing loads are pending
        // together and neither may block the other.
        runner.StartRoutine(WaitFor(AssetBundle.LoadFromFileAsync(path), "file", seen));
        runner.StartRoutine(WaitFor(AssetBundle.LoadFromMemoryAsync(bytes), "memory", seen));
        for (var i = 0; i < 5 && seen.Count < 2; i++) world.Frame(1f / 60f);

        // Sorted first, because the test does not fix which of the two routines finishes first.
        Assert.Equal(["file: done, no bundle", "memory: done, no bundle"], seen.Order());
        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains($"'{path}'"));
        Assert.Contains(log.Messages(LogLevel.Error), e => e.StartsWith($"the bundle data ({bytes.Length} bytes)"));
        Assert.Empty(log.Messages(LogLevel.Exception));
        _ = label;
    }

    static IEnumerator WaitFor(AssetBundleCreateRequest request, string what, List<string> seen)
    {
        // The line below is reached only if the runner resumes the routine, so a request that
        // never completes shows up as a missing entry in seen.
        yield return request;
        seen.Add($"{what}: {(request.isDone ? "done" : "not done")}, {(request.assetBundle is null ? "no bundle" : "a bundle")}");
    }

    /// <summary>
    /// The last row declares 4,294,967,294 bytes. One more would be 0xFFFFFFFF, which ZIP reserves
    /// to say that the size is stored in a ZIP64 field. Held in a signed 32-bit integer the value
    /// would become -2 and pass a simple upper limit, so the check needs a wider type.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedPayloads() => new()
    {
        // Ui(): "btn" is payload/00000, "readme" payload/00001, "frame" payload/00002.
        { "unknown compression method", ZipDamage.CompressionMethod(Good(), "payload/00001", 99), "is damaged or truncated" },
        { "broken local header", ZipDamage.BrokenLocalHeader(Good(), "payload/00001"), "is damaged or truncated" },
        { "declared size beyond the limit", ZipDamage.DeclaredSize(Good(), "payload/00001", 300u << 20),
            $"declares {300L << 20} bytes, more than the {AssetBundle.MaxEntryBytes} bytes an entry may hold" },
        { "declared size near 4 GiB", ZipDamage.DeclaredSize(Good(), "payload/00001", uint.MaxValue - 1), "more than the" },
    };

    [Theory]
    [MemberData(nameof(DamagedPayloads))]
    public void A_damaged_entry_of_an_opened_bundle_fails_that_asset_in_every_load_form(string label, byte[] bytes, string expected)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes);
        // Opening succeeds because a damaged payload is noticed only when its asset is loaded, not
        // when the manifest is read.
        Assert.NotNull(bundle);
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset<TextAsset>("readme"));
        var request = bundle.LoadAssetAsync<TextAsset>("readme");
        var all = bundle.LoadAllAssetsAsync<TextAsset>();
        world.Frame(1f / 60f);
        world.Frame(1f / 60f);
        Assert.True(request.isDone && all.isDone);
        Assert.Null(request.asset);
        Assert.Empty(all.allAssets);
        // Index 0 is the synchronous load, the first call after capture began. The asynchronous
        // loads may log errors too, so the total is not checked.
        var error = log.Messages(LogLevel.Error)[0];
        Assert.StartsWith("Cannot load asset 'readme' (TextAsset) from bundle 't/damaged.unity3d'", error);
        Assert.Contains(expected, error);
        Assert.Empty(log.Messages(LogLevel.Exception));
        // Damage stays confined to its own entry: a neighbour in the same bundle still loads.
        Assert.NotNull(bundle.LoadAsset<Texture>("frame"));
        _ = label;
    }

    [Fact]
    public void An_entry_longer_than_it_declares_is_refused_without_reading_past_its_declared_size()
    {
        var text = Encoding.UTF8.GetBytes(new string('x', 100_000));
        var manifest = Encoding.UTF8.GetBytes(BundleFiles.Manifest());
        // The entry really inflates to 100,000 bytes but declares 10. The default manifest maps
        // asset "a" to payload/0, so loading "a" reads this entry.
        var bytes = ZipDamage.DeclaredSize(ZipDamage.Deflated(("bundle.json", manifest), ("payload/0", text)), "payload/0", 10);
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset<TextAsset>("a"));
        // The reader stops at the declared size; what it kept then fails the entry's CRC.
        Assert.Contains("entry 'payload/0' is damaged", Assert.Single(log.Messages(LogLevel.Error)));
    }

    sealed class RoutineHost : Behaviour;
}
