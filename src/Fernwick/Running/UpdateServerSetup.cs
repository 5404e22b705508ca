using Fernwick.Host;
using Fernwick.Signing;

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
        if (options.AllowUnsignedContent) HostContext.Current.Settings.AllowUnsignedContent = true;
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
                    var prefix = Util.GetWebResUrl("");
                    var server = LocalUpdateServer.Start(LocalUpdateServer.DefaultTree, prefix, new LogLineWriter("update server: "));
                    SignServedCopy(Path.Combine(server.Root, prefix), warn);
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

    /// <summary>The development private key the build leaves beside the executable (never shipped).</summary>
    public static string DevelopmentSigningKeyPath =>
        Path.Combine(AppContext.BaseDirectory, "signing", ContentSigningKey.PrivateKeyFileName);

    /// <summary>
    /// Signs the served copy's rewritten configuration again with the development key. Where that key
    /// is missing or unusable the copy cannot be signed: the run then allows unsigned content for its
    /// own loopback server (the development switch), so it still works, and the update warns that
    /// content is not verified.
    /// </summary>
    static void SignServedCopy(string folder, Action<string> warn)
    {
        var path = DevelopmentSigningKeyPath;
        if (File.Exists(path))
        {
            try
            {
                using var key = ContentSigningKey.Load(path);
                ServerTreeStage.Resign(folder, key);
                return;
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                warn($"the update server tree is not signed again: {e.Message}");
            }
        }
        warn("the development signing key is missing: this run accepts its local update server unsigned");
        HostContext.Current.Settings.AllowUnsignedContent = true;
    }
}
