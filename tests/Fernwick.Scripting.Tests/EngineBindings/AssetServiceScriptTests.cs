/*
 * Takes one bundle asset through unloading, reloading and the version cache in a single script,
 * then loads a text file from a folder as a shipped resource. The steps build on each other, so
 * their order in the script matters.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

/// <summary>Asset services from scripts: unloading, cached bundle versions, shipped resources.</summary>
public sealed class AssetServiceScriptTests
{
    [Fact]
    public void AScriptUnloadsAssetsReadsCachedVersionsAndLoadsShippedResources()
    {
        var folder = Directory.CreateTempSubdirectory("fw-res-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "note.txt"), "shipped");
            using var s = new EngineScript();
            s.VM.SetGlobal("bytes", new AssetBundleBuilder("ui/notes.unity3d").AddText("greeting", "TextAsset", "hello").Build());
            s.VM.SetGlobal("folder", folder.FullName);

            // The text of again is copied before the bundle is unloaded, because by the end the
            // object is dead even though a Lua local still refers to it. The cached check must
            // precede ClearCachedVersions, and as the returned values are evaluated left to right,
            // the count of 0 is taken after clearing. The resource is loaded as "note", without
            // its extension.
            var seen = s.Run("""
                local bundle = AssetBundle.LoadFromMemory(bytes)
                local first = bundle:LoadAsset("greeting", TextAsset)
                Assets.UnloadAsset(first)
                local again = bundle:LoadAsset("greeting", TextAsset)
                local againText = again.text
                local cached = Caching.IsVersionCached("ui/notes.unity3d", bundle.hash)
                bundle:Unload(false)
                local op = Assets.UnloadUnusedAssets()
                BuiltinResources.Root = folder
                local note = BuiltinResources.Load("note", TextAsset)
                return EngineObject.Alive(first), againText, cached, EngineObject.Alive(again), op ~= nil,
                       Caching.ClearCachedVersions("ui/notes.unity3d"), Caching.GetCachedVersions("ui/notes.unity3d").Length,
                       note.text, BuiltinResources.Load("nothing")
                """);

            Assert.Equal(new object?[] { false, "hello", true, false, true, true, 0L, "shipped", null }, seen);
        }
        finally
        {
            // The engine is declared inside the try block, so it has been disposed before its
            // resource folder is deleted.
            folder.Delete(true);
        }
    }
}
