/*
 * Serves a folder over HTTP while one task keeps redirecting a symbolic link in it and four
 * clients request the path that goes through that link. The clients sort responses into served,
 * refused and leaked with interlocked counters. The run ends at MaxRequests or MaxTime, whichever
 * comes first, and the swapper is stopped only after the clients finish. It passes only if nothing
 * leaked and both other outcomes occurred.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;

namespace Fernwick.Content.Tests;

/// <summary>
/// A link inside the served folder swapped back and forth between a file inside and one outside
/// while it is requested: whatever the timing, nothing from outside is ever sent.
/// </summary>
public sealed partial class ContentServerRaceTests : IDisposable
{
    const string Inside = "inside the served folder";
    /// <summary>
    /// Must contain "SECRET", the word the clients search for, and Inside must not.
    /// </summary>
    const string Secret = "SECRET outside the served folder";
    const int MaxRequests = 3000;
    static readonly TimeSpan MaxTime = TimeSpan.FromSeconds(10);

    readonly SourceFolder folder = new();

    string Root => Path.Combine(folder.Path, "served");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// In the first case the link is the requested file itself; in the second it is a folder on the
    /// way to the file, so checking the last path segment alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("swap.txt", "inside.txt", "../secret.txt")]
    [InlineData("swap/file.txt", "real", "../outside")]
    public async Task A_link_swapped_during_requests_never_serves_a_byte_from_outside(string requestPath, string insideTarget, string outsideTarget)
    {
        // Swapping a link in one step needs rename(2), and links need no privileges there.
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Path.Combine(Root, "real"));
        Directory.CreateDirectory(Path.Combine(folder.Path, "outside"));
        File.WriteAllText(Path.Combine(Root, "inside.txt"), Inside);
        File.WriteAllText(Path.Combine(Root, "real", "file.txt"), Inside);
        File.WriteAllText(Path.Combine(folder.Path, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(folder.Path, "outside", "file.txt"), Secret);
        var linkName = requestPath.Split('/')[0];
        var link = Path.Combine(Root, linkName);
        var inside = Path.Combine(Root, insideTarget);
        var outside = Path.GetFullPath(Path.Combine(Root, outsideTarget));
        File.CreateSymbolicLink(link, inside);
        await using var server = await ContentServer.StartAsync(Root, port: 0);

        using var stop = new CancellationTokenSource(MaxTime);
        var swapper = Task.Run(() =>
        {
            // The new link is made under a spare name and then renamed over the old one, so the
            // requested path exists at every moment. Deleting first clears any leftover, as
            // creating a link over an existing name fails; a missing file is no error.
            var spare = Path.Combine(Root, linkName + ".next");
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                File.Delete(spare);
                // The link starts out pointing inside, so the even rounds, beginning with 0, turn
                // it outside.
                File.CreateSymbolicLink(spare, i % 2 == 0 ? outside : inside);
                if (Rename(spare, link) != 0) throw new IOException($"rename failed: {Marshal.GetLastPInvokeError()}");
            }
        });

        var served = 0;
        var refused = 0;
        var leaked = 0;
        var requests = 0;
        using var http = new HttpClient();
        var clock = Stopwatch.StartNew();
        var clients = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            // The count is raised before the request is sent, so the four clients together send at
            // most 3000.
            while (Interlocked.Increment(ref requests) <= MaxRequests && !stop.IsCancellationRequested)
            {
                using var response = await http.GetAsync(new Uri(server.Url, requestPath));
                var body = await response.Content.ReadAsByteArrayAsync();
                // The body is examined before the status, so outside text counts as leaked even in
                // an error response.
                if (Encoding.UTF8.GetString(body).Contains("SECRET", StringComparison.Ordinal)) Interlocked.Increment(ref leaked);
                else if (response.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref served);
                else Interlocked.Increment(ref refused);
            }
        })).ToArray();
        await Task.WhenAll(clients);
        await stop.CancelAsync();
        // Awaiting the swapper brings out a failed rename, which would otherwise leave the link
        // still and the test without its race.
        await swapper;

        Assert.Equal(0, leaked);
        // Not a vacuous pass: the link led inside often enough to be served, and outside to be refused.
        Assert.True(served > 0 && refused > 0, $"served {served}, refused {refused} in {clock.Elapsed}");
    }

    /// <summary>
    /// Returns 0 on success. SetLastError keeps the error number for Marshal.GetLastPInvokeError.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Rename(string from, string to);
}
