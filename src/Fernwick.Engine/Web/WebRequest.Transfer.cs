/*
 * Carries one request from its address to a stored outcome. RunAsync parses the address, then
 * either reads a local file through ReadFile or calls ExchangeAsync, which loops over redirects
 * and gives the last response to ReceiveAsync. Both paths announce the length with Begin, pass
 * chunks to the download handler through Take, and return expected failures as an Outcome instead
 * of throwing. RunAsync then ends the handler, stores outcome and phase under the lock, and
 * signals completion. Progress counters are written with Interlocked because other threads may
 * read them during the transfer.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace Fernwick.Engine;

// The worker side of a request: the HTTP exchange or the file read, feeding the download handler.
public sealed partial class WebRequest
{
    /// <summary>
    /// Rented buffers can be larger than asked for, so reads are capped at this size rather than at
    /// the buffer's length.
    /// </summary>
    const int ChunkSize = 64 * 1024;

    readonly record struct Outcome(TransferOutcome Transfer, WebRequestResult Result, string? Error);

    /// <summary>A download handler failed while taking the body.</summary>
    sealed class HandlerFailure(Exception inner) : Exception(inner.Message, inner);

    /// <summary>
    /// Runs the whole transfer and turns every exception from it into an outcome, so that the steps
    /// below, which end the handler and signal completion, are reached after a failure too.
    /// </summary>
    async Task RunAsync(CancellationToken token)
    {
        Outcome outcome;
        try
        {
            var target = RequestTarget.Parse(address);
            // Cancellation is tested first, so a request aborted before it started reports that
            // rather than a bad address. ReadFile runs synchronously on the current thread; only
            // the HTTP branch awaits.
            outcome = token.IsCancellationRequested ? Failed(aborted ? "Request aborted" : "Request timeout")
                : target.Error is not null ? Failed(target.Error)
                : target.IsFile ? ReadFile(target, token)
                : await ExchangeAsync(target.HttpUri!, token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Not expected: keep the promise that every request ends, and say what happened.
            Log.Exception(e);
            outcome = Failed($"The request failed unexpectedly: {e.Message}");
        }

        if (download is not null)
        {
            try
            {
                // The handler is told of the end after a failure as well. Its own error replaces
                // the outcome only if the transfer had not failed already, so the first cause is
                // the one reported.
                handlerError = download.EndTransfer(outcome.Transfer);
            }
            catch (Exception e)
            {
                handlerError = $"The response could not be stored: {e.Message}";
            }
            if (handlerError is not null && outcome.Transfer != TransferOutcome.Failed)
                outcome = new Outcome(TransferOutcome.Failed, WebRequestResult.DataProcessingError, handlerError);
        }

        bool finishHere, publishHere;
        // The outcome fields are stored before phase, and the volatile write keeps that order: a
        // thread that sees the new phase also sees the outcome. The decision below reads disposed
        // under the same lock.
        lock (sync)
        {
            transferOutcome = outcome.Transfer;
            outcomeResult = outcome.Result;
            outcomeError = outcome.Error;
            cancel?.Dispose();
            cancel = null;
            // Three cases. A disposed request is published without finishing its handler. A
            // request with no owner thread, no handler, or a handler that does not need the main
            // thread is finished and published here. Otherwise the phase becomes Transferred and
            // both steps are left undone here.
            finishHere = !disposed && (ownerThread < 0 || download?.NeedsMainThread != true);
            publishHere = disposed || finishHere;
            Volatile.Write(ref phase, publishHere ? Finishing : Transferred);
        }
        if (finishHere) FinishHandler();
        if (publishHere) Publish();
        if (EndObserver is { } observer)
        {
            try { observer(); }
            catch (Exception e) { Log.Exception(e); }
        }

        // With a dispatcher, completion is posted to the main thread; without one, Complete runs
        // on this thread, and an exception from it is logged so that it does not escape the task.
        if (dispatcher is { } mainThread)
        {
            mainThread.Post(Deliver);
        }
        else
        {
            try { operation!.Complete(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // ---- HTTP

    async Task<Outcome> ExchangeAsync(Uri uri, CancellationToken token)
    {
        var client = WebClientPool.Shared;
        var httpMethod = new HttpMethod(verb);
        // Fetched once and sent again on each hop that keeps its body, such as after a 307 or 308.
        var body = upload?.data;
        var hops = 0;
        var crossedOrigin = false;
        using var stall = new StallWatch(token, stallSeconds);
        while (true)
        {
            // An HttpRequestMessage can be sent only once, so each hop builds a new one.
            using var message = new HttpRequestMessage(httpMethod, uri);
            Prepare(message, body, crossedOrigin, stall);
            HttpResponseMessage response;
            try
            {
                stall.Kick();
                // Returns as soon as the headers are in. The body can then be streamed in chunks,
                // and a redirect's body is not read into the handler.
                response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                return Classify(e, uri, token, stall);
            }
            using (response)
            {
                var code = (int)response.StatusCode;
                // Stays null for a redirect status without a Location header; such a response is
                // received like any other and ends as a protocol error.
                var location = IsRedirect(code) ? response.Headers.Location : null;
                if (location is not null && hops < redirects)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                        return Failed($"Redirect to an unsupported address refused: '{next}'.");
                    // 303, and 301/302 after a POST, continue as a GET without a body (what browsers do).
                    if ((code == 303 && httpMethod != HttpMethod.Head) || (code is 301 or 302 && httpMethod == HttpMethod.Post))
                    {
                        httpMethod = HttpMethod.Get;
                        body = null;
                    }
                    // Credentials are for the origin they were given for.
                    if (!string.Equals(next.GetLeftPart(UriPartial.Authority), uri.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase))
                        crossedOrigin = true;
                    // The comparison above includes scheme and port, so going from http to https
                    // on one host counts as crossing. Once set, crossedOrigin stays set for later
                    // hops, even if one leads back to the first origin.
                    uri = next;
                    hops++;
                    continue;
                }
                // Status and headers are stored only for the response that ends the loop; followed
                // redirects leave no trace in them.
                Interlocked.Exchange(ref status, code);
                responseHeaders = CollectHeaders(response);
                // A failure text does not stop the transfer. The body of a 404 still goes to the
                // handler, and ReceiveAsync reports the protocol error once it has arrived
                // completely.
                var failure = code is >= 200 and < 300 ? null
                    : location is not null ? $"Redirect limit ({redirects}) exceeded: {StatusLine(response)}"
                    : StatusLine(response);
                if (ResponseFraming.ContentLengthError(response) is { } framing)
                    return Failed($"Invalid response from '{uri.Authority}': {framing}.");
                return await ReceiveAsync(response, httpMethod == HttpMethod.Head, failure, uri, token, stall).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Fills one hop's message. HttpClient keeps content headers on the content object, so a
    /// request with such a header but no body gets an empty content to carry it.
    /// </summary>
    void Prepare(HttpRequestMessage message, byte[]? body, bool crossedOrigin, StallWatch stall)
    {
        var contentType = requestHeaders.Get("Content-Type") ?? upload?.contentType;
        var needsContent = body is not null;
        foreach (var (name, _) in requestHeaders.Entries)
            if (RequestHeaders.IsContentHeader(name)) needsContent = true;
        if (needsContent)
        {
            var bytes = body ?? [];
            // A resend after a redirect uploads from the start, so progress goes back to zero.
            Interlocked.Exchange(ref sentBytes, 0);
            Interlocked.Exchange(ref sendTotal, bytes.Length);
            message.Content = new UploadContent(bytes, sent =>
            {
                Interlocked.Exchange(ref sentBytes, sent);
                stall.Kick();
            });
            if (contentType is null && body is not null) contentType = "application/octet-stream";
        }
        foreach (var (name, value) in requestHeaders.Entries)
        {
            if (RequestHeaders.IsIgnored(name)) continue;
            if (crossedOrigin && (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase)
                || name.Equals("Cookie", StringComparison.OrdinalIgnoreCase))) continue;
            if (RequestHeaders.IsContentHeader(name))
            {
                // Content-Type is left out here and added once after the loop, where a request
                // header has already won over the upload handler's type.
                if (!name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                    message.Content!.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        if (contentType is not null && message.Content is not null)
            message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
    }

    /// <summary>
    /// Streams the body through the decoders into the handler, keeping two counts: bytes off the
    /// wire, compared with Content-Length, and decoded bytes, used for progress and the size limit.
    /// A HEAD request only gets Begin, with no length.
    /// </summary>
    async Task<Outcome> ReceiveAsync(HttpResponseMessage response, bool headOnly, string? failure, Uri uri,
        CancellationToken token, StallWatch stall)
    {
        // A request that set Accept-Encoding itself takes the body as encoded.
        var codings = headOnly || requestHeaders.Get("Accept-Encoding") is not null ? [] : ResponseFraming.Codings(response.Content.Headers);
        if (ResponseFraming.Unsupported(codings) is { } unknown)
            return Failed($"Invalid response from '{uri.Authority}': its Content-Encoding '{unknown}' is not supported.");
        var wireLength = headOnly ? null : response.Content.Headers.ContentLength;
        // The length of a decoded body is known only at its end.
        var length = codings.Count == 0 ? wireLength : null;
        // -1 stands for an unknown length, as with a compressed or chunked body.
        Interlocked.Exchange(ref expected, length ?? -1);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        long wireBytes = 0;
        try
        {
            Feed(() => download?.Begin(length));
            if (!headOnly)
            {
                // The counter sits below the decoder, so it sees the encoded bytes that
                // Content-Length describes.
                var wire = new CountingReadStream(await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false));
                await using var stream = ResponseFraming.Decoding(wire, codings);
                try
                {
                    while (true)
                    {
                        stall.Kick();
                        var n = await stream.ReadAsync(buffer.AsMemory(0, ChunkSize), stall.Token).ConfigureAwait(false);
                        if (n == 0) break;
                        // Checked before Take, so the chunk that crosses the limit never reaches
                        // the handler: with a limit of 120, 100 received and 50 more read, the
                        // transfer fails at 100.
                        if (codings.Count > 0 && Interlocked.Read(ref received) + n > decodedBodyLimit)
                            return Failed($"Invalid response from '{uri.Authority}': its {string.Join(", ", codings)} body decodes to more than {decodedBodyLimit} bytes.");
                        Take(buffer.AsSpan(0, n), length);
                    }
                }
                finally
                {
                    wireBytes = wire.Count;
                }
            }
        }
        catch (HandlerFailure e)
        {
            return new Outcome(TransferOutcome.Failed, WebRequestResult.DataProcessingError, e.Message);
        }
        catch (Exception e) when (codings.Count > 0 && e is InvalidDataException or InvalidOperationException)
        {
            return Failed($"Invalid response from '{uri.Authority}': its {string.Join(", ", codings)} body cannot be decoded ({e.Message}).");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return Classify(e, uri, token, stall);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        // Catches a body that ended without a read error but with the wrong size, such as 990
        // bytes when 1,000 were announced.
        if (wireLength is { } total && wireBytes != total)
            return Failed($"The response ended after {wireBytes} of {total} bytes.");
        return failure is null
            ? new Outcome(TransferOutcome.Success, WebRequestResult.Success, null)
            : new Outcome(TransferOutcome.ProtocolError, WebRequestResult.ProtocolError, failure);
    }

    /// <summary>
    /// Passes one chunk on and counts it only after the handler took it. The span lies over the
    /// reused buffer, so a handler must copy what it wants to keep.
    /// </summary>
    void Take(ReadOnlySpan<byte> chunk, long? length)
    {
        if (download is { } handler)
        {
            try { handler.Receive(chunk); }
            catch (Exception e) { throw new HandlerFailure(e); }
        }
        var got = Interlocked.Add(ref received, chunk.Length);
        ProgressObserver?.Invoke(got, length ?? -1);
    }

    /// <summary>
    /// Wraps a handler's exception so that the callers' catch blocks report it as a data processing
    /// error; an IOException from the handler would otherwise look like a connection or file error.
    /// Take repeats this by hand because a lambda cannot capture a span.
    /// </summary>
    static void Feed(Action step)
    {
        try { step(); }
        catch (Exception e) { throw new HandlerFailure(e); }
    }

    static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// TrimEnd drops the blank left by an empty reason phrase: "HTTP/1.1 404 " becomes "HTTP/1.1
    /// 404".
    /// </summary>
    static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    /// <summary>
    /// Repeated headers are joined into one value with ", ", and lookups ignore case.
    /// </summary>
    static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
        return headers;
    }

    /// <summary>
    /// Turns an exception into a message, and the order of tests matters. The request's own
    /// cancellation comes first, then the stall watch, because both surface as a cancelled
    /// operation. A cancellation explained by neither is reported as a failure to connect, which
    /// covers the client's connect time-out.
    /// </summary>
    Outcome Classify(Exception e, Uri uri, CancellationToken token, StallWatch? stall = null)
    {
        if (token.IsCancellationRequested)
            return Failed(aborted ? "Request aborted" : "Request timeout");
        if (stall is { Fired: true })
            return Failed($"The transfer stalled: no data from '{uri.Authority}' for {stall.Seconds} seconds");
        if (e is OperationCanceledException)
            return Failed($"Cannot connect to destination host '{uri.Authority}': {e.Message}");
        var cause = e is HttpRequestException or HttpIOException ? e.InnerException as SocketException : null;
        // The first matching arm wins. A cut-off body reports its progress, such as 300 of 1,000
        // bytes, only if the expected length is above zero.
        return e switch
        {
            HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } =>
                Failed($"Cannot resolve destination host '{uri.Host}'"),
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } =>
                Failed(cause?.SocketErrorCode == SocketError.ConnectionRefused
                    ? $"Cannot connect to destination host '{uri.Authority}': connection refused"
                    : $"Cannot connect to destination host '{uri.Authority}': {e.Message}"),
            HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } =>
                Failed($"Secure connection to '{uri.Authority}' failed: {e.Message}"),
            HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse } =>
                Failed($"Invalid response from '{uri.Authority}': {e.Message}"),
            HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } or HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } =>
                Failed(Interlocked.Read(ref expected) is > 0 and var total
                    ? $"The connection closed before the whole response arrived ({Interlocked.Read(ref received)} of {total} bytes)"
                    : "The connection closed before the whole response arrived"),
            _ => Failed($"Connection to '{uri.Authority}' failed: {e.Message}"),
        };
    }

    static Outcome Failed(string error) => new(TransferOutcome.Failed, WebRequestResult.ConnectionError, error);

    // ---- local files

    Outcome ReadFile(RequestTarget target, CancellationToken token)
    {
        var headOnly = verb == HttpVerbs.Head;
        if (verb != HttpVerbs.Get && !headOnly)
            return Failed($"Local files can only be read (GET), not sent a {verb}.");
        // The first candidate that exists wins, so the order given by FileCandidates decides.
        string? found = null;
        foreach (var candidate in target.FileCandidates())
            if (File.Exists(candidate)) { found = candidate; break; }
        if (found is null)
            return Failed(Directory.Exists(target.FilePath)
                ? $"Cannot read '{target.FilePath}': it is a folder."
                : $"Cannot open file '{target.FilePath}': no such file.");

        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, since the rented buffer
            // already reads in large blocks. The share flags let others write or delete the file
            // meanwhile.
            using var stream = new FileStream(found, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            var length = stream.Length;
            Interlocked.Exchange(ref expected, length);
            Feed(() => download?.Begin(length));
            // HEAD still opens the file, so its length is reported and an unreadable file fails as
            // it would for GET.
            if (!headOnly)
            {
                int n;
                while ((n = stream.Read(buffer, 0, ChunkSize)) > 0)
                {
                    // Cancellation is noticed between chunks, and a chunk read after it is
                    // dropped.
                    token.ThrowIfCancellationRequested();
                    Take(buffer.AsSpan(0, n), length);
                }
            }
        }
        catch (HandlerFailure e)
        {
            return new Outcome(TransferOutcome.Failed, WebRequestResult.DataProcessingError, e.Message);
        }
        catch (OperationCanceledException)
        {
            return Failed(aborted ? "Request aborted" : "Request timeout");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed($"Cannot read file '{found}': {e.Message}");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        // Set only after a complete read, so a failed one does not report 200.
        Interlocked.Exchange(ref status, 200);
        return new Outcome(TransferOutcome.Success, WebRequestResult.Success, null);
    }
}
