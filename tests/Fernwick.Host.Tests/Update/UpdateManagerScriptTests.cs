/*
 * Runs a Lua function against a live update manager and checks what scripts can read from it and
 * what stays out of their reach. The rig supplies the manager and a loopback server; the VM knows
 * the host types only through the generated bindings.
 */
using Fernwick.Scripting;

namespace Fernwick.Host.Tests.Update;

/// <summary>The update manager as scripts see it.</summary>
public sealed class UpdateManagerScriptTests : IDisposable
{
    readonly UpdateRig rig = new();
    readonly LuaVM vm = new(Fernwick.Scripting.Generated.FernwickHostBindings.Register);

    public void Dispose()
    {
        vm.Dispose();
        rig.Dispose();
    }

    [Fact]
    public void Scripts_read_the_check_results_but_cannot_reach_the_prompts_or_the_manifest_verifier()
    {
        // The local file gets app version 1.0.25, so the served 1.0.26 with content 1.0.2 is ahead
        // on both counts.
        rig.WriteLocalConfig("1.0.1");
        rig.ServeConfig(appVersion: "1.0.26");
        Assert.True(rig.CheckConfig());

        // pcall catches a binding that raises on an unknown member, so an error and a nil both
        // count as hidden.
        var check = (LuaFunction)vm.DoString("""
            return function(m)
                local hidden = pcall(function() return m.manifestVerifier end) and m.manifestVerifier ~= nil
                    or pcall(function() return m.prompts end) and m.prompts ~= nil
                return m:GetLocalVersion(), m:CheckAppUpdate(), m:CheckUpdate_ModuleConfig(),
                    m.remoteModuleConfig.resVersion, m.isUpdating, hidden
            end
            """, "update.lua")[0]!;
        var results = check.Call(rig.Manager);

        // Lua numbers come back as doubles, hence the cast; local version 1.0.1 reads as 10001.
        Assert.Equal([10001L, true, true, "1.0.2", false, false], results.Select(r => r is double d ? (long)d : r));
    }
}
