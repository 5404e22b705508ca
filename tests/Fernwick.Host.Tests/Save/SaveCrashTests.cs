using Fernwick.Host.Tests.Save.Crash;

namespace Fernwick.Host.Tests.Save;

public class SaveCrashTests
{
    /// <summary>Kills for a long run: FW_SAVE_CRASH_KILLS=5000 dotnet test --filter SaveCrashTests.</summary>
    const string KillsVariable = "FW_SAVE_CRASH_KILLS";

    /// <summary>Children run side by side, one per folder; by default half the processors, 2 to 8.</summary>
    const string LanesVariable = "FW_SAVE_CRASH_LANES";

    [Fact]
    public void A_process_killed_while_saving_leaves_the_previous_or_the_new_state()
    {
        var lanes = Setting(LanesVariable) ?? Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        // A file swap with a gap (delete the main file, then copy the temporary one over) is caught
        // by about two runs in three at 200 kills and nearly always at 600; more lanes afford more.
        var kills = Setting(KillsVariable) ?? 200 * Math.Clamp(lanes / 2, 1, 3);
        using var files = new SaveTestFiles();
        var (failures, whileSaving) = new SaveCrashHarness().Run(files.Path, kills, lanes, seed: 8);
        Assert.Empty(failures);
        Assert.True(whileSaving >= kills / 2, $"only {whileSaving} of {kills} kills hit the save loop");
    }

    static int? Setting(string variable) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), out var value) && value > 0 ? value : null;
}
