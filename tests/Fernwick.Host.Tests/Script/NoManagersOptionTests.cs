/*
 * Checks how HostScriptSetup.TakeNoManagers strips the option from a command line: each case is
 * split into words, passed through the call, and the words left over are joined again and compared
 * with the expected line and flag.
 */
namespace Fernwick.Host.Tests;

public sealed class NoManagersOptionTests
{
    [Theory]
    [InlineData("--no-managers game.lua", "game.lua", true)]
    [InlineData("--data-dir /d --no-managers game.lua a", "--data-dir /d game.lua a", true)]
    [InlineData("--frame-time=0.5 --no-managers game.lua", "--frame-time=0.5 game.lua", true)]
    [InlineData("game.lua --no-managers", "game.lua --no-managers", false)]   // after the file: the script's own
    [InlineData("-- --no-managers.lua", "-- --no-managers.lua", false)]
    [InlineData("--data-dir --no-managers game.lua", "--data-dir --no-managers game.lua", false)]   // a value
    [InlineData("game.lua", "game.lua", false)]
    [InlineData("", "", false)]
    public void TheOptionCountsOnlyBeforeTheScriptFile(string given, string kept, bool noManagers)
    {
        // Dropping empty entries turns the empty case into an array of no words; a plain split
        // would hand over one empty word.
        var args = given.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        var rest = HostScriptSetup.TakeNoManagers(args, out var bare);

        Assert.Equal(kept, string.Join(' ', rest));
        Assert.Equal(noManagers, bare);
    }
}
