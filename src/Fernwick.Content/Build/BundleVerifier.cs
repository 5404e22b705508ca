using Fernwick.Engine;

namespace Fernwick.Content;

/// <summary>
/// Loads every built bundle the way the game will and reads every asset, so content the engine
/// cannot read (a damaged image, bad sprite metadata, a template that is not JSON) fails the
/// build naming its source file instead of failing the game. Runs in a world of its own.
/// </summary>
internal static class BundleVerifier
{
    /// <summary>The content hash of each bundle, by name.</summary>
    public static Dictionary<string, Hash128> Verify(IReadOnlyList<(BundlePlan plan, byte[] bytes)> built)
    {
        var previous = World.CurrentOrNull;
        var world = new World(new ManualClock());
        using var capture = Log.Capture();
        try
        {
            var hashes = new Dictionary<string, Hash128>(StringComparer.Ordinal);
            var loaded = new List<(BundlePlan plan, AssetBundle bundle)>();
            foreach (var (plan, bytes) in built)
            {
                capture.Clear();
                var bundle = AssetBundle.LoadFromMemory(bytes)
                    ?? throw new ContentBuildException(plan.Source.Display, $"the built bundle does not load: {FirstError(capture)}");
                hashes[plan.Name] = bundle.hash;
                loaded.Add((plan, bundle));
            }
            // All bundles are loaded before any asset is read, so references across bundles resolve.
            foreach (var (plan, bundle) in loaded)
            {
                foreach (var asset in plan.Assets)
                {
                    capture.Clear();
                    var type = AssetKinds.Find(asset.Type)!.objectTypes[0];
                    var result = bundle.LoadAsset(asset.Path ?? asset.Name, type);
                    if (result is null || HasErrors(capture))
                        throw new ContentBuildException(asset.SourceDisplay, $"cannot be loaded as {asset.Type}: {FirstError(capture)}");
                }
            }
            return hashes;
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
            world.Dispose();
            previous?.MakeCurrent();
        }
    }

    static bool HasErrors(LogCapture capture) =>
        capture.Messages(LogLevel.Error).Count > 0 || capture.Messages(LogLevel.Exception).Count > 0;

    static string FirstError(LogCapture capture) =>
        capture.Messages(LogLevel.Error).FirstOrDefault() ?? capture.Messages(LogLevel.Exception).FirstOrDefault() ?? "the engine gave no asset";
}
