/*
 * Boots a host, takes its HitUpdateManager and calls both manifest writers twice: once before any
 * remote manifest is set, when no file may appear, and once after both are assigned by hand. The
 * written files are parsed again, so the test checks their content and not their exact text.
 */
using Fernwick.Manifests;

namespace Fernwick.Host.Tests.Update;

public class HitUpdateManagerWriterTests
{
    [Fact]
    public void The_manager_writes_its_remote_configuration_and_file_list_into_the_data_folder()
    {
        using var host = new HostHarness();
        host.Boot();
        var manager = AppFacade.Instance.GetManager<HitUpdateManager>(ManagerName.HitUpdate)!;

        // Nothing read yet: nothing written.
        manager.WriteModuleConfig();
        manager.WriteDependencyJson();
        Assert.False(File.Exists(host.DataPath + ModuleConfig.FileName));
        Assert.False(File.Exists(host.DataPath + ModuleDependency.FileName));

        manager.remoteModuleConfig = ModuleConfig.Parse("""{"appVersion":"1.0.25","resVersion":"1.0.3","resUrl":["http://127.0.0.1/"]}""");
        manager.remoteModuleMD5File = ModuleMD5File.Parse("""
            {"moduleDatas":{"ui/icons.unity3d":{"size":10,"md5":"m","hash128":"h","dependency":[],"spriteNames":["icons"]}}}
            """);
        manager.WriteModuleConfig();
        manager.WriteDependencyJson();

        var written = ModuleConfig.Parse(File.ReadAllText(host.DataPath + ModuleConfig.FileName));
        Assert.Equal("1.0.3", written.resVersion);
        Assert.Null(written.modules);
        var table = ModuleDependency.Parse(File.ReadAllText(host.DataPath + ModuleDependency.FileName));
        // The table turns the list round: the list names sprites under a bundle, the table looks
        // up the bundle by sprite.
        Assert.Equal("ui/icons.unity3d", table.spritenames["icons"]);
    }
}
