using Fernwick.Engine;

namespace Fernwick.Host;

// The dependency table "dependency.json": what each bundle needs, its version hash, and which
// bundle holds each sprite atlas.
public partial class ResourceManager
{
    /// <summary>
    /// Reads "dependency.json" from the bundle URL prefix, blocking until the read has finished.
    /// Unreadable, the previous table stays; malformed, too, with the reason logged: that includes a
    /// bundle name that is not a relative content path, since bundle files are read from the data
    /// folder under their names and none may lead out of it. The atlas names
    /// of a new table are merged into the atlas-name map (names from earlier reads stay).
    /// </summary>
    public void CheckSyncModuleDependency()
    {
        string text;
        using (var request = DependencyTableRequest())
        {
            request.SendWebRequest();
            BlockingWait.Until(request);
            if (request.result != WebRequestResult.Success || request.downloadHandler?.text is not { } body)
            {
                Util.LogError(" CheckModuleDependency not exist");
                return;
            }
            text = body;
        }

        ModuleDependency table;
        try
        {
            table = ModuleDependency.Parse(text, m_BaseDownloadingURL + ModuleDependency.FileName);
        }
        catch (InvalidDataException e)
        {
            Util.LogError("The dependency table is not used, the previous one stays: " + e.Message);
            return;
        }
        m_ModuleDependency = table;
        foreach (var (atlasName, abName) in table.spritenames)
            if (abName is not null) m_SpriteAtlasName[atlasName.ToLowerInvariant()] = abName.ToLowerInvariant();
    }

    /// <summary>The version hash the table gives a bundle; none (the bundle's own content hash is
    /// recorded then) when the table has no valid hash for it.</summary>
    Hash128 VersionHashOf(string abName) =>
        m_ModuleDependency.hash128.TryGetValue(abName, out var text) && Hash128.TryParse(text, out var hash) ? hash : default;
}
