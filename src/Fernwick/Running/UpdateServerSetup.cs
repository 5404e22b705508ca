using Fernwick.Host;

namespace Fernwick.Running;

/// <summary>Points the booting host's <c>AppConst.WebUrl</c> at the update server a run asked for.</summary>
internal static class UpdateServerSetup
{
    /// <summary>
    /// Sets <c>AppConst.WebUrl</c> of the current world before its host boots; returns what must
    /// live as long as the run (a served tree, a held port), or null. A local server that cannot
    /// start is reported through <paramref name="warn"/> and the run goes on without one.
    /// </summary>
    public static IDisposable? Apply(GameRunOptions options, Action<string> warn)
    {
        switch (options.UpdateServer)
        {
            case UpdateServerChoice.Given:
                AppConst.WebUrl = [.. options.WebUrl];
                return null;
            case UpdateServerChoice.Offline:
                var refusing = new RefusingAddress();
                AppConst.WebUrl = [refusing.Url];
                return refusing;
            case UpdateServerChoice.LocalUnlessConfigured when HostSettings.WebUrl.Count == 0:
                try
                {
                    // Served under the folder the host asks for on this platform ("" or "pc/1.0.25/").
                    var server = LocalUpdateServer.Start(LocalUpdateServer.DefaultTree, Util.GetWebResUrl(""), new LogLineWriter("update server: "));
                    AppConst.WebUrl = [server.Url];
                    Fernwick.Engine.Log.Info($"The update server tree is served at {server.Url} for this run.");
                    return server;
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    warn($"no update server for this run: {e.Message}");
                    return null;
                }
            default:
                return null;
        }
    }
}
