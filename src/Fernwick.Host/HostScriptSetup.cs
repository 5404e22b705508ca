using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// The host's part of running a script in a tool (<c>fernwick script</c>): the tool makes the VM,
/// the host binds its classes and <c>GetManager(name)</c> into it and, unless the tool was asked
/// for a bare VM (<see cref="NoManagersOption"/>), boots the registry so that all fourteen managers
/// exist on a start-up scene and the script host runs in that same VM. The boot sequence of the
/// game manager does not run.
/// </summary>
public static class HostScriptSetup
{
    /// <summary>The tool option for a bare VM: the host's classes without the managers.</summary>
    public const string NoManagersOption = "--no-managers";

    /// <summary>
    /// Prepares the tool's VM, on the world's thread, before the script runs; returns the script
    /// host, or null without managers (then <c>GetManager</c> finds nothing). Either way the world
    /// takes the settings file's data folder as the boot does, unless it was given one.
    /// </summary>
    public static LuaManager? PrepareVM(LuaVM vm, bool managers = true)
    {
        ArgumentNullException.ThrowIfNull(vm);
        HostBindings.EnsureRegistered(vm);
        if (!managers)
        {
            HostBoot.ResetIfIdle();
            var context = HostContext.Current;
            context.Settings.ApplyDataDir(context.World.AppState);
            return null;
        }
        HostBoot.Boot(vm);
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host?.lua != vm) throw new InvalidOperationException("The script host did not start on the tool's VM; see the log.");
        return host;
    }

    /// <summary>
    /// The tool's arguments without <see cref="NoManagersOption"/>, which counts only before the
    /// script file: there every word starting with "--" is an option that, unless written as
    /// "--name=value", takes the next word as its value; the file is the first other word, and
    /// "--" ends the options. Everything from the file on is kept as it is.
    /// </summary>
    public static IReadOnlyList<string> TakeNoManagers(IReadOnlyList<string> args, out bool noManagers)
    {
        ArgumentNullException.ThrowIfNull(args);
        noManagers = false;
        var rest = new List<string>(args.Count);
        var i = 0;
        for (; i < args.Count; i++)
        {
            var word = args[i];
            if (word == NoManagersOption)
            {
                noManagers = true;
                continue;
            }
            rest.Add(word);
            if (word == "--" || !word.StartsWith("--", StringComparison.Ordinal))
            {
                i++;
                break;
            }
            if (!word.Contains('=') && i + 1 < args.Count) rest.Add(args[++i]);
        }
        for (; i < args.Count; i++) rest.Add(args[i]);
        return rest;
    }
}
