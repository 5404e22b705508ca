using System.Collections;
using Fernwick.Engine;

namespace Fernwick.Host;

// Serving the asynchronous requests of one bundle.
public partial class ResourceManager
{
    /// <summary>Up to this many names are loaded one by one; above it, all assets of the type are
    /// loaded in one operation and filtered by name.</summary>
    const int MaxNamedLoads = 20;

    /// <summary>
    /// Serves the entry's requests in order, re-reading the list after every step so requests
    /// appended meanwhile are served too; each callback runs a frame after its assets are loaded.
    /// </summary>
    IEnumerator OnStartAssetLoad(AssetBundleInfo entry)
    {
        var requests = entry.assetRequests;
        for (var i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            // Another routine on the same entry may have served it already.
            if (request.taken) continue;
            request.taken = true;

            var result = new List<EngineObject?>();
            if (entry.m_AssetBundle is { } bundle)
            {
                if (request.isAll) yield return LoadAll(entry, bundle, request, result);
                else if (request.assetNames.Length <= MaxNamedLoads) yield return LoadNamed(entry, bundle, request, result);
                else yield return LoadFiltered(bundle, request, result);
            }
            yield return null;
            Answer(entry, request, [.. result]);
        }
        requests.Clear();
        yield return null;
    }

    static IEnumerator LoadAll(AssetBundleInfo entry, AssetBundle bundle, LoadAssetRequest request, List<EngineObject?> result)
    {
        var load = bundle.LoadAllAssetsAsync(request.assetType);
        yield return load;
        result.AddRange(load.allAssets);
        Util.Log(">> ResourceManager > Editor > LoadAsset > abName = " + entry.abName + ", assetName = \"All\"");
    }

    static IEnumerator LoadNamed(AssetBundleInfo entry, AssetBundle bundle, LoadAssetRequest request, List<EngineObject?> result)
    {
        foreach (var assetName in request.assetNames)
        {
            // An unloaded bundle cannot start a load: that name gets no slot.
            if (!Alive(bundle))
            {
                Util.LogWarning(">> ResourceManager > OnStartAssetLoad > LoadAssetAsync Empty > abName = " + entry.abName + ", assetName = " + assetName);
                continue;
            }
            var load = bundle.LoadAssetAsync(assetName, request.assetType);
            yield return load;
            Util.Log(">> ResourceManager > OnStartAssetLoad > LoadAssetAsync > abName = " + entry.abName + ", assetName = " + assetName);
            result.Add(load.asset);
        }
    }

    static IEnumerator LoadFiltered(AssetBundle bundle, LoadAssetRequest request, List<EngineObject?> result)
    {
        var load = bundle.LoadAllAssetsAsync(request.assetType);
        yield return load;
        var wanted = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var assetName in request.assetNames)
            if (assetName is not null) wanted.Add(assetName);
        foreach (var asset in load.allAssets)
            if (wanted.Contains(asset.name)) result.Add(asset);
    }

    /// <summary>Calls the request's callback once and drops it. A failing callback is logged and
    /// does not stop the queue.</summary>
    static void Answer(AssetBundleInfo entry, LoadAssetRequest request, EngineObject?[] assets)
    {
        var func = request.func;
        request.func = null;
        if (func is null) return;
        try
        {
            func(assets);
        }
        catch (Exception e)
        {
            Util.LogError($"ResourceManager: the callback of a request for {entry.abName} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
