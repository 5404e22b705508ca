/*
 * Checks which update server addresses a run ends up with for each UpdateServerChoice. Run starts
 * a GameRunner on a script that quits at once, and its Prepare hook reads AppConst.WebUrl and
 * tries to fetch the module configuration from the first address. The tests then compare the
 * addresses and the result of that fetch, which must happen during the run because a locally
 * served tree is gone afterwards.
 */
using System.Net.Sockets;
using Fernwick.Commands;
using Fernwick.Host;
using Fernwick.Manifests;
using Fernwick.Running;

namespace Fernwick.Tests;

/// <summary>What a run gives its host as the update server (<c>AppConst.WebUrl</c>), seen before its script runs.</summary>
public sealed class UpdateServerRunTests : IDisposable
{
    /// <summary>
    /// The timeout bounds a fetch that gets no answer; it surfaces as a TaskCanceledException,
    /// which Run records.
    /// </summary>
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    readonly ScriptFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Either ModuleConfig holds the fetched text or FetchFailure holds the reason there is none.
    /// </summary>
    sealed record Seen(string[] WebUrl, string? ModuleConfig, Exception? FetchFailure);

    /// <summary>
    /// The configured list is put in the host's settings before the run and the given list goes
    /// into its options, so the choice decides between them.
    /// </summary>
    Seen Run(UpdateServerChoice choice, string[]? given = null, string[]? configured = null)
    {
        var script = folder.Write("quit.lua", "Application.Quit(0)");
        Seen? seen = null;
        using var driver = new HeadlessGameDriver();
        HostContext.For(driver.World).Settings.WebUrl = configured ?? [];
        var runner = new GameRunner(new CommandIO(new StringWriter(), new StringWriter()), "play")
        {
            Prepare = _ =>
            {
                // Copied so that the result does not depend on the list after the run has ended.
                var urls = AppConst.WebUrl.ToArray();
                string? text = null;
                Exception? failure = null;
                // An empty list fails at urls[0], which is why IndexOutOfRangeException counts as
                // a failed fetch.
                try { text = http.GetStringAsync(urls[0] + ModuleConfig.FileName).GetAwaiter().GetResult(); }
                catch (Exception e) when (e is HttpRequestException or IndexOutOfRangeException or TaskCanceledException) { failure = e; }
                seen = new Seen(urls, text, failure);
            },
        };
        var code = runner.Run(driver, new GameRunOptions
        {
            ScriptPath = script, DataDir = Path.Combine(folder.Path, "data"), MaxFrames = 5,
            UpdateServer = choice, WebUrl = given ?? [],
        });
        Assert.Equal(ExitCodes.Success, code);
        return seen!;
    }

    [Fact]
    public void With_none_configured_the_update_server_tree_is_served_for_the_run_and_stopped_after_it()
    {
        var seen = Run(UpdateServerChoice.LocalUnlessConfigured);

        var url = Assert.Single(seen.WebUrl);
        Assert.StartsWith("http://127.0.0.1:", url);
        var config = ModuleConfig.Parse(seen.ModuleConfig!);
        // The served configuration must name the run's own address as its resource URL, since the
        // port is known only once the server is up.
        Assert.Equal(("1.0.2", url), (config.resVersion, config.resUrl.Single()));
        // The same address answered during the run, so a failure now shows that the server was
        // stopped with it.
        Assert.ThrowsAny<HttpRequestException>(() => http.GetStringAsync(url + ModuleConfig.FileName).GetAwaiter().GetResult());
    }

    /// <summary>
    /// Each row holds the choice, the given list, the configured list and the addresses expected;
    /// null stands for an empty list.
    /// </summary>
    public static TheoryData<UpdateServerChoice, string[]?, string[]?, string[]> Kept() => new()
    {
        // A configured server wins over the local one; nothing is served then.
        { UpdateServerChoice.LocalUnlessConfigured, null, ["http://updates.invalid/fernwick/"], ["http://updates.invalid/fernwick/"] },
        // Given ones win over the configured.
        { UpdateServerChoice.Given, ["http://127.0.0.1:9/a/", "http://127.0.0.1:9/b/"], ["http://updates.invalid/"], ["http://127.0.0.1:9/a/", "http://127.0.0.1:9/b/"] },
        // A script of its own keeps the configured list, empty or not.
        { UpdateServerChoice.Configured, null, null, [] },
        { UpdateServerChoice.Configured, null, ["http://updates.invalid/"], ["http://updates.invalid/"] },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void Given_or_configured_servers_are_used_as_they_stand(UpdateServerChoice choice, string[]? given, string[]? configured, string[] expected)
    {
        var seen = Run(choice, given, configured);
        Assert.Equal(expected, seen.WebUrl);
        // No row has a server that answers: names under .invalid do not resolve, nothing is
        // expected on loopback port 9, and an empty list has no first address. A fetched text
        // would mean that a local tree was served after all.
        Assert.Null(seen.ModuleConfig);
    }

    [Fact]
    public void Offline_gives_one_loopback_address_that_refuses_the_connection()
    {
        var seen = Run(UpdateServerChoice.Offline);

        var url = Assert.Single(seen.WebUrl);
        Assert.StartsWith("http://127.0.0.1:", url);
        var refused = Assert.IsType<HttpRequestException>(seen.FetchFailure);
        // A refused connection fails at once, where an unreachable address could hold the run
        // until a timeout.
        Assert.Equal(SocketError.ConnectionRefused, Assert.IsType<SocketException>(refused.InnerException).SocketErrorCode);
    }
}
