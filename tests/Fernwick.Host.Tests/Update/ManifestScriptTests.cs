/*
 * Runs a Lua chunk in a VM with the host bindings registered and checks from both sides that
 * scripts can parse, change and serialize the manifest records. The asserts inside the chunk cover
 * defaults and enum values, and its two return values are checked in C#.
 */
using Fernwick.Scripting;

namespace Fernwick.Host.Tests.Update;

/// <summary>The manifest records as scripts see them.</summary>
public sealed class ManifestScriptTests : IDisposable
{
    readonly LuaVM vm = new(Fernwick.Scripting.Generated.FernwickHostBindings.Register);

    public void Dispose() => vm.Dispose();

    [Fact]
    public void Scripts_read_and_write_the_module_records()
    {
        var results = vm.DoString("""
            local remote = ModuleConfig.Parse('{"resVersion":"1.0.2","updateMode":1}', "remote")
            assert(remote.resVersion == "1.0.2" and remote.updateMode == 1 and remote.modules == nil)
            assert(UpdateModeType.Force ~= nil and UpdateModeType.Normal ~= nil)
            local game = ModuleGameConfig()
            assert(game.name == "" and game.version == "1.0.1")
            game.name = "ui"
            remote.appVersion = "1.0.26"
            return remote:ToJson(), game.name
            """, "manifests.lua");

        // The whole text is compared: members the script never set appear with their defaults, and
        // appVersion holds the script's value.
        Assert.Equal(
            """{"appVersion":"1.0.26","iOSUrl":"","androidUrl":"","resVersion":"1.0.2","resUrl":[],"modules":null,"updateMode":1,"isForceUpdateApp":0}""",
            results[0]);
        Assert.Equal("ui", results[1]);
    }
}
