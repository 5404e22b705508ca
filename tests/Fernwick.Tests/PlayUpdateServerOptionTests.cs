/*
 * Follows --web-url and --offline from the command line to the choice of update server. The parser
 * fills WebUrl and Offline, and PlayRunner.UpdateServerOf then derives the UpdateServerChoice from
 * the parsed options. The tests cover accepted combinations, refused ones and the help text.
 */
using Fernwick.Commands;
using Fernwick.Play;
using Fernwick.Running;

namespace Fernwick.Tests;

/// <summary><c>fernwick play --web-url URL</c> and <c>--offline</c>: which update server the booted host asks.</summary>
public sealed class PlayUpdateServerOptionTests
{
    public static TheoryData<string[], string[], bool, UpdateServerChoice> Accepted() => new()
    {
        // The entry script's run serves the update tree unless a server is configured.
        { [], [], false, UpdateServerChoice.LocalUnlessConfigured },
        // A script of its own runs no update, so it keeps whatever is configured.
        { ["--script", "main.lua"], [], false, UpdateServerChoice.Configured },
        // A missing "/" is added; the option repeats for several servers, in order.
        { ["--web-url", "http://127.0.0.1:8765"], ["http://127.0.0.1:8765/"], false, UpdateServerChoice.Given },
        { ["--web-url", "https://cdn.example.org/fernwick/wclienttaptap/", "--web-url=http://10.0.0.2:81/x"],
            ["https://cdn.example.org/fernwick/wclienttaptap/", "http://10.0.0.2:81/x/"], false, UpdateServerChoice.Given },
        { ["--script", "main.lua", "--web-url", "http://h/"], ["http://h/"], false, UpdateServerChoice.Given },
        { ["--offline"], [], true, UpdateServerChoice.Offline },
        { ["--offline", "--script", "main.lua"], [], true, UpdateServerChoice.Offline },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void The_options_choose_the_update_server(string[] args, string[] urls, bool offline, UpdateServerChoice choice)
    {
        Assert.True(PlayCommand.TryParse(args, out var options, out var problem), problem);
        Assert.Equal(urls, options!.WebUrl);
        Assert.Equal(offline, options.Offline);
        // The choice is worked out from the options as a whole, so this line checks the precedence
        // while the ones above check only the parsing.
        Assert.Equal(choice, PlayRunner.UpdateServerOf(options));
    }

    [Theory]
    [InlineData("takes an http or https URL", "--web-url", "ftp://example.org/")]
    [InlineData("takes an http or https URL", "--web-url", "127.0.0.1:8765")]
    [InlineData("takes an http or https URL", "--web-url", "/srv/content/")]
    [InlineData("without query or fragment", "--web-url", "http://h/?v=2")]
    [InlineData("without query or fragment", "--web-url", "http://h/#top")]
    [InlineData("option --web-url needs a value", "--web-url")]
    [InlineData("--offline takes it away; give one", "--offline", "--web-url", "http://h/")]
    [InlineData("--offline is for the booted host", "--demo", "--offline")]
    [InlineData("--web-url is for the booted host", "--scene", "s.json", "--web-url", "http://h/")]
    public void Bad_update_server_options_are_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.False(PlayCommand.TryParse(args, out var options, out var problem));
        // A refusal hands back no half-filled options, so a caller cannot go on with them by
        // mistake.
        Assert.Null(options);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void The_help_names_both_options_and_the_local_server()
    {
        // Help that was asked for is a success and goes to standard output, unlike the usage text
        // after a mistake.
        var r = ScriptFolder.Fernwick("play", "--help");
        Assert.Equal(ExitCodes.Success, r.ExitCode);
        Assert.Contains("[--web-url URL | --offline]", r.Out);
        // The match includes the run of spaces, so realigning the columns of the help text breaks
        // this test.
        Assert.Contains("--offline           give the host an update server that refuses connections", r.Out);
        Assert.Contains("UpdateContent/server/", r.Out);
    }
}
