/*
 * Answers GET and HEAD requests for files under one folder. HandleAsync times the request, calls
 * AnswerAsync and logs the result, also when the answer fails midway. AnswerAsync resolves the
 * path, opens the file, applies a byte range and copies the bytes, recording its progress in a
 * Transfer that the log line reads afterwards. One instance serves concurrent requests, so
 * per-request state stays in locals and the Transfer.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Fernwick.Content;

/// <summary>Answers one request from the served folder and writes its log line.</summary>
/// <param name="root">The served folder as given (full path).</param>
/// <param name="realRoot">The same folder with every link along it followed: opened files must lie in it.</param>
internal sealed class StaticFileHandler(string root, string realRoot, TextWriter? log)
{
    readonly object logGate = new();

    /// <summary>What one answer sent and how it ended, for the log line.</summary>
    sealed class Transfer
    {
        public long Sent;
        /// <summary>
        /// Stays 0 until a body is about to be sent, so HEAD and error answers plan nothing.
        /// </summary>
        public long Planned;
        public string? Failure;
    }

    public async Task HandleAsync(HttpContext context)
    {
        var clock = Stopwatch.StartNew();
        var request = context.Request;
        var response = context.Response;
        var transfer = new Transfer();
        try
        {
            await AnswerAsync(request, response, transfer, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // Once the headers are out the status can no longer change; the client then sees a
            // body shorter than announced.
            if (!response.HasStarted) response.StatusCode = StatusCodes.Status500InternalServerError;
            if (!context.RequestAborted.IsCancellationRequested) transfer.Failure = e.Message;
        }
        finally
        {
            // Checked here as well because the answer can finish normally although the client has
            // gone; this reason replaces any other.
            if (context.RequestAborted.IsCancellationRequested) transfer.Failure = "the client went away";
            if (log is not null)
            {
                var line = $"{request.Method} {request.Path}{request.QueryString} {response.StatusCode} {transfer.Sent} bytes {clock.Elapsed.TotalMilliseconds:F1} ms";
                if (transfer.Failure is not null) line += $" (aborted after {transfer.Sent} of {transfer.Planned} bytes: {transfer.Failure})";
                // The lock keeps lines of parallel requests from mixing in the shared writer.
                lock (logGate) log.WriteLine(line);
            }
        }
    }

    async Task AnswerAsync(HttpRequest request, HttpResponse response, Transfer transfer, CancellationToken cancel)
    {
        var head = HttpMethods.IsHead(request.Method);
        if (!head && !HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return;
        }
        var result = ServedPath.Resolve(root, request.Path.Value ?? "", out var path);
        FileStream? opened = null;
        // Resolve judges only the request text; OpenInside judges the file really opened, and
        // leaves the stream null unless it returns File.
        if (result == ServedPath.Result.File) result = ServedPath.OpenInside(realRoot, path, out opened);
        switch (result)
        {
            case ServedPath.Result.Forbidden:
                response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            case ServedPath.Result.NotFound:
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
        }

        // From here on only the opened file is read: its path may lead elsewhere by now.
        await using var stream = opened!;
        // Taken from the open handle and used for both range and headers; bytes appended later are
        // not sent.
        var length = stream.Length;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = ContentTypes.For(path);
        var start = 0L;
        var count = length;
        // For "bytes=100-199" of a 1000-byte file, start is 100, count is 100 and the header reads
        // "bytes 100-199/1000".
        switch (ByteRange.Parse(request.Headers.Range, length, out var range))
        {
            case ByteRange.Outcome.Unsatisfiable:
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{length}";
                // This answer has no body, so the type set above is withdrawn.
                response.ContentType = null;
                return;
            case ByteRange.Outcome.Partial:
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = $"bytes {range.Start}-{range.End}/{length}";
                start = range.Start;
                count = range.Length;
                break;
            default:
                response.StatusCode = StatusCodes.Status200OK;
                break;
        }
        response.ContentLength = count;
        // HEAD gets the same status and headers as GET, including the length, but no body.
        if (head) return;
        transfer.Planned = count;
        stream.Seek(start, SeekOrigin.Begin);
        var buffer = new byte[Math.Min(count, 1 << 16) is var n && n > 0 ? n : 1];
        var left = count;
        while (left > 0)
        {
            // Capped by what is left so a range never runs past its end: 100000 bytes go as at
            // most 65536, then at most 34464 if the first read is full.
            var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancel).ConfigureAwait(false);
            // Content-Length already promises the full count, so an early end must fail instead of
            // looking complete.
            if (read == 0) throw new IOException($"{path} became shorter while it was sent.");
            await response.Body.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            // A write to a connection the client closed may complete without an error.
            cancel.ThrowIfCancellationRequested();
            // Counted after the write and the cancellation check, so a chunk cut off by a
            // departing client is not logged as sent.
            transfer.Sent += read;
            left -= read;
        }
    }
}
