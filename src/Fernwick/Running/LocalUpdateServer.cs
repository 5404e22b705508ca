using Fernwick.Content;

namespace Fernwick.Running;

/// <summary>
/// The update server of a run with none configured: the content tool's server, in this process, on
/// a free loopback port, serving a copy of the update server tree built beside the executable
/// (<see cref="ServerTreeStage"/>: its module configuration names this server as the content
/// server). The copy lives in a temporary folder that goes when the server is disposed.
/// </summary>
public sealed class LocalUpdateServer : IAsyncDisposable, IDisposable
{
    /// <summary>The update server tree's folder beside the executable, as the build writes it.</summary>
    public const string TreeFolder = "UpdateContent/server";

    readonly ContentServer server;
    readonly string folder;

    LocalUpdateServer(ContentServer server, string folder)
    {
        this.server = server;
        this.folder = folder;
    }

    /// <summary>The update server tree beside the executable.</summary>
    public static string DefaultTree => Path.Combine(AppContext.BaseDirectory, TreeFolder);

    /// <summary>The base URL to give the host as its update server, ending in "/".</summary>
    public string Url => server.Url.ToString();

    /// <summary>The served copy (for tests).</summary>
    public string Root => folder;

    /// <summary>
    /// Starts serving a copy of <paramref name="tree"/> under <paramref name="prefix"/> (the
    /// platform folder the host asks for, "" for none). Request lines go to <paramref name="log"/>.
    /// Throws <see cref="InvalidDataException"/> or <see cref="IOException"/> when the tree is missing
    /// or cannot be copied; nothing is left behind then.
    /// </summary>
    public static LocalUpdateServer Start(string tree, string prefix = "", TextWriter? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(tree);
        if (!Directory.Exists(tree)) throw new InvalidDataException($"{tree}: there is no update server tree (the build of src/Fernwick makes it).");
        var folder = Directory.CreateTempSubdirectory("fernwick-update-server-").FullName;
        ContentServer? server = null;
        try
        {
            // The port is known only once listening; the folder is filled after that, before any
            // request can be made for it.
            server = ContentServer.StartAsync(folder, port: 0, log: log).GetAwaiter().GetResult();
            ServerTreeStage.Stage(tree, folder, server.Url.ToString(), prefix);
            return new LocalUpdateServer(server, folder);
        }
        catch
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            TryDelete(folder);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync().ConfigureAwait(false);
        TryDelete(folder);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
