namespace Fernwick.Engine;

// Loading bundles and the registry of loaded bundles of the calling thread's world.
public sealed partial class AssetBundle
{
    /// <summary>Most bytes one entry of a bundle (its manifest or an asset's payload) may hold once
    /// decompressed: far beyond any real asset, small enough that a damaged or hostile file cannot
    /// make a load claim gigabytes.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    /// <summary>Loads a bundle file; null (with the reason logged) when it is missing, not a bundle,
    /// damaged, or a bundle of that name is loaded already.</summary>
    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, 0);

    /// <summary>As <see cref="LoadFromFile(string)"/>, also checking the CRC-32 of the whole file (0: no check).</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc) => Guarded($"'{path}'", () => OpenFile(path, crc, default));

    public static AssetBundle? LoadFromMemory(byte[] binary) => LoadFromMemory(binary, 0);

    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc) => LoadFromMemory(binary, default, crc);

    /// <summary>Loads bundle bytes fetched for a version: <paramref name="versionHash"/> is recorded among
    /// the cached versions of the bundle's name (the manifest's content hash when it is not valid).</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, Hash128 versionHash, uint crc) =>
        Guarded(binary is null ? "the bundle data" : $"the bundle data ({binary.Length} bytes)",
            () => Open(binary ?? throw new AssetBundleException("No bundle data given."),
                $"the bundle data ({binary.Length} bytes)", crc, versionHash, AssetStore.Current));

    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => LoadFromFileAsync(path, 0);

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc)
    {
        var request = new AssetBundleCreateRequest();
        LaterFrame.Run(() => FinishRequest(request, () => LoadFromFile(path, crc)));
        return request;
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary) => LoadFromMemoryAsync(binary, 0);

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, uint crc)
    {
        var request = new AssetBundleCreateRequest();
        LaterFrame.Run(() => FinishRequest(request, () => LoadFromMemory(binary, crc)));
        return request;
    }

    /// <summary>The loaded bundles, in load order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => AssetStore.Current.LoadedBundles();

    /// <summary>The loaded bundle of that name (case-insensitive), or null.</summary>
    public static AssetBundle? GetLoadedAssetBundle(string name) =>
        string.IsNullOrEmpty(name) ? null : AssetStore.Current.FindBundle(name);

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in AssetStore.Current.LoadedBundles()) bundle.Unload(unloadAllObjects);
    }

    /// <summary>Whatever happens in the load, the request ends: done, with or without a bundle.</summary>
    static void FinishRequest(AssetBundleCreateRequest request, Func<AssetBundle?> load)
    {
        AssetBundle? bundle = null;
        try
        {
            bundle = load();
        }
        finally
        {
            request.Finish(bundle);
        }
    }

    /// <summary>Runs a load; every failure, whatever raised it, is one logged error naming the source and a null.</summary>
    static AssetBundle? Guarded(string source, Func<AssetBundle> open)
    {
        try
        {
            return open();
        }
        catch (AssetBundleException e)
        {
            Log.Error(e.Message);
        }
        catch (Exception e) when (BundleArchive.IsReadError(e) || e is EndOfStreamException)
        {
            Log.Error($"Cannot read asset bundle {source}: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Cannot load asset bundle {source}");
        }
        return null;
    }

    static AssetBundle OpenFile(string path, uint crc, Hash128 version)
    {
        if (string.IsNullOrEmpty(path)) throw new AssetBundleException("No asset bundle path given.");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new AssetBundleException(e is FileNotFoundException or DirectoryNotFoundException
                ? $"Asset bundle file not found: '{path}'."
                : $"Cannot read asset bundle file '{path}': {e.Message}", e);
        }
        return Open(data, $"'{path}'", crc, version, AssetStore.Current);
    }

    /// <summary>Opens and registers a bundle; throws <see cref="AssetBundleException"/> with the reason.</summary>
    internal static AssetBundle Open(byte[] data, string source, uint crc, Hash128 version, AssetStore store)
    {
        if (crc != 0)
        {
            var actual = Crc32.Compute(data);
            if (actual != crc)
                throw new AssetBundleException($"{source} failed its checksum: expected CRC {crc:x8}, got {actual:x8}.");
        }
        var archive = BundleArchive.Open(data, source);
        try
        {
            var manifestEntry = archive.GetEntry(BundleManifest.EntryName)
                ?? throw new AssetBundleException($"{source} is not an asset bundle: it has no '{BundleManifest.EntryName}' manifest.");
            var manifest = BundleManifest.Parse(BundleArchive.ReadAll(manifestEntry, source), source);
            foreach (var asset in manifest.Assets)
                if (asset.Entry is not null && archive.GetEntry(asset.Entry) is null)
                    throw new AssetBundleException($"{source} is not a valid asset bundle: asset '{asset.Name}' names the missing entry '{asset.Entry}'.");
            if (store.IsBundleLoaded(manifest.Name))
                throw new AssetBundleException($"Asset bundle '{manifest.Name}' is already loaded; unload it before loading it again.");

            var bundle = new AssetBundle(store, manifest, archive, source);
            if (!store.TryAddBundle(bundle, version.isValid ? version : manifest.Hash))
            {
                bundle.archive = null;
                AssetLifetime.Destroy(bundle);
                throw new AssetBundleException($"Asset bundle '{manifest.Name}' is already loaded; unload it before loading it again.");
            }
            bundle.RegisterShaders();
            return bundle;
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    /// <summary>Content shaders become findable by name as soon as their bundle is loaded.</summary>
    void RegisterShaders()
    {
        for (var i = 0; i < manifest.Assets.Length; i++)
            if (manifest.Assets[i].Type == AssetDecoders.ShaderType) Read(i);
    }
}
