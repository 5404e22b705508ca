using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// The host's part of running a script in a tool (<c>fernwick script</c>): the tool makes the VM,
/// the host binds its classes and <c>GetManager(name)</c> into it and, unless the tool was asked
/// for a bare VM (<see cref="NoManagersOption"/>), boots the registry so that all fourteen managers
/// exist on a start-up scene and the script host runs in that same VM. The boot sequence of the
/// game manager runs only for the game's own run (<c>bootSequence</c>).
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
    public static LuaManager? PrepareVM(LuaVM vm, bool managers = true, bool bootSequence = false)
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
        HostBoot.Boot(vm, bootSequence);
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host?.lua != vm) throw new InvalidOperationException("The script host did not start on the tool's VM; see the log.");
        return host;
    }
}
