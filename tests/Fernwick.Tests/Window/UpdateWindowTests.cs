using System.Net;
using System.Net.Sockets;
using System.Text;
using Fernwick.Desktop.Tests;
using Fernwick.Engine;
using Fernwick.Manifests;
using Fernwick.Running;

namespace Fernwick.Tests;

/// <summary>
/// A loopback server of a staged update tree that, while <see cref="Trickle"/> is on, sends the
/// content files a few hundred bytes at a time, so a window run's update stays in progress long
/// enough to be seen. Requests are answered one connection at a time, in full, with no ranges.
/// </summary>
sealed class TricklingTreeServer : IDisposable
{
    const int Piece = 384;
    static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(40);
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly string root;

    public TricklingTreeServer(string root)
    {
        this.root = root;
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    public volatile bool Trickle = true;

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync(stop.Token) ?? "";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
            var path = Uri.UnescapeDataString(requestLine.Split(' ').ElementAtOrDefault(1)?.TrimStart('/').Split('?')[0] ?? "");
            var file = Path.GetFullPath(Path.Combine(root, path));
            if (path.Length == 0 || !file.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal) || !File.Exists(file))
            {
                await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), stop.Token);
                return;
            }
            var body = await File.ReadAllBytesAsync(file, stop.Token);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), stop.Token);
            // The manifests come at once: only the download run is slowed.
            var slow = !path.EndsWith(ModuleConfig.FileName, StringComparison.Ordinal) && !path.EndsWith(ModuleMD5File.FileName, StringComparison.Ordinal);
            for (var at = 0; at < body.Length; at += Piece)
            {
                await stream.WriteAsync(body.AsMemory(at, Math.Min(Piece, body.Length - at)), stop.Token);
                if (slow && Trickle) await Task.Delay(Pause, stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}

/// <summary>
/// The default run in the window from a clean data folder against a slow update server: the last
/// frame of a run cut short shows the loading bar part of the way; the next run, with the server
/// fast again, completes the update and shows the garden's first screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UpdateWindowTests
{
    const int Width = 1920, Height = 1080;

    // The bar's fill and its empty track, as the start-up module draws them (1160 wide at x 380..1540).
    static readonly Color32 Fill = new(108, 197, 62, 255), Track = new(59, 38, 18, 255);

    [WindowFact]
    public void A_slow_update_shows_the_bar_moving_and_the_next_run_completes_it_to_the_first_screen()
    {
        var folder = Directory.CreateTempSubdirectory("fernwick-update-window-").FullName;
        try
        {
            var tree = Path.Combine(folder, "tree");
            Directory.CreateDirectory(tree);
            using var server = new TricklingTreeServer(tree);
            using (var key = Fernwick.Signing.ContentSigningKey.Load(UpdateServerSetup.DevelopmentSigningKeyPath))
                ServerTreeStage.Stage(LocalUpdateServer.DefaultTree, tree, server.Url, "", key);
            var data = Path.Combine(folder, "data");

            Directory.CreateDirectory(Path.Combine(folder, "slow"));
            var slow = ScreenshotRun.Of(FernwickProcess.Dll, Path.Combine(folder, "slow"),
                "play", "--frames", "300", "--size", $"{Width}x{Height}", "--data-dir", data, "--web-url", server.Url, "--screenshot");
            Assert.True(slow.Result.ExitCode == 0, slow.Describe());
            Assert.DoesNotContain("Game.OnInitOK", slow.Result.Output);
            Assert.False(File.Exists(Path.Combine(data, ModuleConfig.FileName)), "the update finished before the run was cut short\n" + slow.Describe());
            Assert.True(slow.Image is not null, slow.Describe());
            // Rows from the bottom: the lower half of the bar, clear of its text. Past its start (20 %),
            // short of full.
            var barY = 315 - 18;
            var filled = slow.Image.GetPixel32(380 + 1160 / 10, barY);
            var empty = slow.Image.GetPixel32(380 + 1160 * 97 / 100, barY);
            Assert.True(Near(filled, Fill, 60), $"the filled part is {filled}\n" + slow.Describe());
            Assert.True(Near(empty, Track, 30), $"the empty part is {empty}\n" + slow.Describe());

            server.Trickle = false;
            Directory.CreateDirectory(Path.Combine(folder, "fast"));
            var fast = ScreenshotRun.Of(FernwickProcess.Dll, Path.Combine(folder, "fast"),
                "play", "--frames", "900", "--size", "160x120", "--data-dir", data, "--web-url", server.Url, "--screenshot");
            Assert.True(fast.Result.ExitCode == 0, fast.Describe());
            Assert.Contains("Garden: the first screen is up (content 1.0.2)", fast.Result.Output);
            Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
            Assert.True(fast.Image is not null, fast.Describe());
            var corner = fast.Image.GetPixel32(4, 4);
            Assert.True(corner is { g: > 150, r: < 130, b: < 110 }, $"the corner is {corner}, not the lawn\n" + fast.Describe());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;
}
