using Fernwick.Engine;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting.Tests;

/// <summary>
/// A userdata that is not ours but begins with the bytes of a value header (another module's
/// handle may, by chance) is never read past its own end.
/// </summary>
public sealed unsafe class ForeignUserdataTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly LuaVM vm = TestVM.Create();

    public void Dispose()
    {
        driver.Dispose();
        vm.Dispose();
    }

    [Fact]
    public void A_header_alone_is_no_vector_in_an_array_conversion()
    {
        var L = vm.State;
        var header = (UserdataHeader*)LuaApi.lua_newuserdatauv(L, (nuint)LuaUserdata.HeaderSize, 0);
        header->Magic = LuaUserdata.ValueMagic;
        header->Id = ValueTypeId<Vector3>.Value;
        vm.SetGlobalFromTop("fake");
        var r = vm.DoString("""
            local mesh = Mesh()
            local ok, e = pcall(function() mesh.vertices = { Vector3(1, 2, 3), fake } end)
            local ok2 = pcall(function() mesh.vertices = { Vector3(1, 2, 3) } end)
            return ok, e, ok2, mesh.vertices.Length
            """, "T.lua");
        Assert.Equal(false, r[0]);
        Assert.Contains("expected, got", (string)r[1]!);
        Assert.Equal(true, r[2]);
        Assert.Equal(1L, r[3]);
    }
}
