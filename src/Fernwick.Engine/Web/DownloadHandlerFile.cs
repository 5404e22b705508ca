namespace Fernwick.Engine;

/// <summary>
/// Streams the body to a file. It is written under a temporary name beside the target and moved over
/// the target only when the whole body arrived with a 2xx status, so a failed, aborted or refused
/// download never leaves partial data (or an error page) under the target's name. Temporary files
/// of earlier downloads to the same target that no longer run (their process was killed) are removed
/// when the body starts.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    const int WriteBufferSize = 64 * 1024;

    readonly string targetPath;
    string? temporaryPath;
    FileStream? stream;

    /// <param name="path">The file to write; its folder is created when missing.</param>
    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        try
        {
            targetPath = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"'{path}' is not a usable file path: {e.Message}", nameof(path), e);
        }
        if (Path.EndsInDirectorySeparator(targetPath))
            throw new ArgumentException($"'{path}' names a folder, not a file.", nameof(path));
    }

    /// <summary>The full path of the target file.</summary>
    public string path => targetPath;

    /// <summary>When set, a failed or aborted download also deletes a file that was at the target before.
    /// Off by default: the previous file is left as it was.</summary>
    public bool removeFileOnAbort { get; set; }

    internal override void Begin(long? contentLength)
    {
        var folder = Path.GetDirectoryName(targetPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        TemporaryFile.RemoveStale(targetPath);
        (temporaryPath, stream) = TemporaryFile.Create(targetPath, WriteBufferSize);
    }

    internal override void Receive(ReadOnlySpan<byte> chunk) =>
        (stream ?? throw new InvalidOperationException("The file download has not begun.")).Write(chunk);

    internal override string? EndTransfer(TransferOutcome outcome)
    {
        string? why = null;
        if (stream is not null)
        {
            try
            {
                if (outcome == TransferOutcome.Success) stream.Flush(flushToDisk: true);
                stream.Dispose();
            }
            catch (IOException e)
            {
                why = $"Cannot write file '{targetPath}': {e.Message}";
            }
            stream = null;
        }
        if (outcome == TransferOutcome.Success && why is null && temporaryPath is not null)
        {
            try
            {
                File.Move(temporaryPath, targetPath, overwrite: true);
                TemporaryFile.Release(temporaryPath);
                temporaryPath = null;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = $"Cannot move the download into place at '{targetPath}': {e.Message}";
            }
        }
        TemporaryFile.TryDelete(temporaryPath);
        temporaryPath = null;
        if (removeFileOnAbort) TemporaryFile.TryDelete(targetPath);
        return why;
    }

    protected override void Dispose(bool disposing)
    {
        // Only reached with an unfinished transfer when the request never ran to its end.
        stream?.Dispose();
        stream = null;
        TemporaryFile.TryDelete(temporaryPath);
        temporaryPath = null;
    }
}
