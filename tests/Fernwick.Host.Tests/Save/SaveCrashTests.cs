using Fernwick.Host.Tests.Save.Crash;

namespace Fernwick.Host.Tests.Save;

public class SaveCrashTests
{
    /// <summary>More kills for a long run: FW_SAVE_CRASH_KILLS=5000 dotnet test --filter SaveCrashTests.</summary>
    const string KillsVariable = "FW_SAVE_CRASH_KILLS";

    // A file swap with a gap (delete the main file, then copy the temporary one over) is caught by
    // about two runs in three at 200 kills; 600 catch it nearly always and still take seconds.
    const int DefaultKills = 600;

    [Fact]
    public void A_process_killed_while_saving_leaves_the_previous_or_the_new_state()
    {
        var kills = int.TryParse(Environment.GetEnvironmentVariable(KillsVariable), out var wanted) && wanted > 0 ? wanted : DefaultKills;
        using var files = new SaveTestFiles();
        var (failures, whileSaving) = new SaveCrashHarness().Run(files.Path, kills, lanes: Math.Clamp(Environment.ProcessorCount / 2, 2, 8), seed: 8);
        Assert.Empty(failures);
        Assert.True(whileSaving >= kills / 2, $"only {whileSaving} of {kills} kills hit the save loop");
    }
}
