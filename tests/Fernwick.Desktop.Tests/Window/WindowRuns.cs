/*
 * Launches the backend-check child process when a test first reads Run, keeps its result for later
 * readers, and deletes the temporary folder on disposal.
 */
namespace Fernwick.Desktop.Tests;

/// <summary>One run of <see cref="BackendCheckScene"/>, shared by its tests.</summary>
public sealed class BackendCheckRun : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("fernwick-backend-").FullName;
    readonly Lazy<ScreenshotRun> run;

    public BackendCheckRun() => run = new(() => ScreenshotRun.Of(typeof(WindowTestHost).Assembly.Location, folder, WindowTestHost.BackendCheckVerb));

    public ScreenshotRun Run => run.Value;

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
