/*
 * Checks that GetSaveData, called straight after Save, hands back the state just saved. One test
 * drives a store from C#, the other from a Lua script that also asks the registry. Neither waits
 * for the save itself, so the comparison with the main file holds only if the write is done when
 * GetSaveData returns.
 */
using static Fernwick.Host.Tests.Save.SaveTables;

namespace Fernwick.Host.Tests.Save;

/// <summary>What GetSaveData returns right after Save, before the worker could have run.</summary>
public class SaveDataAfterSaveTests
{
    [Fact]
    public void GetSaveData_right_after_Save_returns_the_bytes_that_save_writes()
    {
        using var files = new SaveTestFiles();
        var store = files.Loaded();
        var table = Create(store, "T", ["n"], [N]);
        var id = Add(table, 0);
        // Each round saves a different number, so bytes left from the round before are noticed: at
        // i = 2 a stale answer would hold 1.
        for (var i = 1; i <= 25; i++)
        {
            table.Update(id, 0, i);
            store.Save();
            var data = store.GetSaveData();
            Assert.NotNull(data);
            Assert.Equal($"------\nT\n1\nn\n{i}\n\n------\n", SaveTestFiles.TextOf(data));
            Assert.Equal(File.ReadAllBytes(files.MainFile()), data);
        }
    }

    [Fact]
    public void The_registry_and_scripts_get_the_new_bytes_too()
    {
        using var host = new HostHarness();
        using var files = new SaveTestFiles();
        host.Boot();
        host.VM.SetGlobal("dir", files.Path);
        // The script takes mine before the second insert, so it must hold row 5 alone; the
        // registry, asked by the store's name after the second save, must give 5 and 6.
        var result = host.VM.DoString("""
            local registry = SaveFileMB.Instance
            local store = registry:CreateMgr("side")
            store:SetPath(dir)
            store:Init()
            local t = store:CreateFile("T", { "n" }, { "NUMBER" }, { 0 }, "")
            t:Insert(SaveFileManager.uuId, { "n" }, { 5 })
            store:Save()
            local mine = store:GetSaveData()
            t:Insert(SaveFileManager.uuId, { "n" }, { 6 })
            store:Save()
            return mine, registry:GetSaveData("side")
            """);
        Assert.Equal("------\nT\n1\nn\n5\n\n------\n", SaveTestFiles.TextOf(Assert.IsType<byte[]>(result[0])));
        var second = Assert.IsType<byte[]>(result[1]);
        Assert.Equal("------\nT\n1\nn\n5\n6\n\n------\n", SaveTestFiles.TextOf(second));
        Assert.Equal(File.ReadAllBytes(files.MainFile()), second);
    }
}
