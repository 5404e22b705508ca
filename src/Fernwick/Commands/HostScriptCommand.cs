using Fernwick.Host;
using Fernwick.Running;

namespace Fernwick.Commands;

/// <summary>
/// <c>fernwick script</c> with the host: before the script runs, its VM becomes the script host's VM
/// on a start-up scene with all fourteen managers (<see cref="HostScriptSetup"/>); with
/// <c>--no-managers</c> before FILE the VM has the host's classes but no managers.
/// </summary>
public sealed class HostScriptCommand : Command
{
    readonly ScriptCommand plain = new();

    public override string Name => plain.Name;

    public override string Arguments => $"[{HostScriptSetup.NoManagersOption}] " + plain.Arguments;

    public override string Summary => plain.Summary;

    public override string Details => plain.Details + $"""

        the host:
          the host's classes are bound and its fourteen managers run on a start-up
          scene; GetManager(name) gives a manager by its registry name (the boot
          sequence does not run)
          {HostScriptSetup.NoManagersOption}          a bare VM: the host's classes without the managers

        """;

    public override int Run(IReadOnlyList<string> args, CommandIO io)
    {
        if (args.Count > 0 && args[0] is "--help" or "-h")
        {
            io.Out.Write(Usage.Of(this));
            return ExitCodes.Success;
        }
        var rest = HostScriptSetup.TakeNoManagers(args, out var noManagers);
        var command = new ScriptCommand
        {
            CreateRunner = (options, output) => new ScriptRunner(options, output)
            {
                Prepare = context => HostScriptSetup.PrepareVM(context.VM, managers: !noManagers),
            },
        };
        return command.Run(rest, io);
    }
}
