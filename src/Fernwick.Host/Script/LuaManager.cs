using Fernwick.Engine;
using Fernwick.Scripting;
using Fernwick.Scripting.Interop;

namespace Fernwick.Host;

/// <summary>
/// The script host: owns the one Lua VM, its script loader and its per-frame driver. Created by the
/// start-up command under "LuaManager"; the VM exists from creation (native modules open, host
/// classes bound, script routines run by this component), <see cref="InitStart"/> runs the entry
/// script and starts the per-frame events, <see cref="Close"/> ends it all. Main thread only.
/// </summary>
/// <remarks>
/// Script bundles: in bundle mode (<see cref="beZip"/>, from <see cref="AppConst.LuaBundleMode"/>)
/// the loader finds scripts as text assets of the bundles added with <see cref="AddBundle"/>, read
/// from the data folder; otherwise only through its search paths (<see cref="Util.AddSearchPath"/>).
/// </remarks>
public sealed class LuaManager : Manager
{
    /// <summary>The VM; null after <see cref="Close"/>.</summary>
    public LuaVM? lua;

    /// <summary>The VM's script loader; null after <see cref="Close"/>.</summary>
    public LuaLoader? loader;

    /// <summary>The per-frame driver on this object; null before <see cref="InitStart"/> and after <see cref="Close"/>.</summary>
    public LuaFrameDriver? loop;

    /// <summary>The loader's script bundles by name.</summary>
    internal BundleScriptSource? bundles;

    /// <summary>Bundle mode: scripts are read from script bundles rather than loose files.</summary>
    public bool beZip { get; private set; }

    protected override void Awake()
    {
        // A tool that already runs a VM hands it over through the world's host context.
        var adopted = HostContext.Current.TakeAdoptedVM();
        var vm = adopted ?? new LuaVM(HostBindings.Register);
        try
        {
            // A VM made elsewhere opened its native modules and cleared its stack when it was made;
            // it still needs the host's classes and, unless its maker runs them, script routines.
            if (adopted is not null) HostBindings.EnsureRegistered(vm);
            if (ScriptRoutines.Of(vm) is null) ScriptRoutines.Install(vm, this);
            bundles = new BundleScriptSource();
            vm.Loader.AddSource(bundles);
        }
        catch
        {
            if (adopted is null) vm.Dispose();
            throw;
        }
        lua = vm;
        loader = vm.Loader;
    }

    protected override void OnDestroy() => Close();

    /// <summary>
    /// Starts the scripts: sets bundle mode, adds the core script bundle ("base/luacore"), runs
    /// "Main.lua" and its global function Main, then attaches the per-frame driver. A script error
    /// propagates (the driver is not attached then).
    /// </summary>
    public void InitStart()
    {
        var vm = Require(nameof(InitStart));
        beZip = AppConst.LuaBundleMode;
        AddBundle("base/", LuaConst.LuaCoreAssetBundleName.ToLowerInvariant());
        // The VM needs no separate start step: it is live from creation.
        DoFile("Main.lua");
        using (var main = vm.GetFunction("Main")) main?.Call();
        StartLooping(vm);
    }

    void StartLooping(LuaVM vm)
    {
        loop = sceneObject.GetComponent<LuaFrameDriver>() ?? sceneObject.AddComponent<LuaFrameDriver>();
        if (loop.VM != vm) loop.Attach(vm);
    }

    /// <summary>Runs the script of that name through the loader ("Game", "Logic/Network", "Main.lua").</summary>
    public void DoFile(string filename) => Require(nameof(DoFile)).DoFile(filename);

    /// <summary>In bundle mode, adds the script bundle <paramref name="name"/> of the data folder's
    /// <paramref name="dir"/> (once per name; a missing file is a logged warning); otherwise nothing.</summary>
    public void AddBundle(string dir, string name)
    {
        if (!beZip || bundles is null) return;
        bundles.AddBundleFile(name, Util.DataPath + dir + name + AppConst.ExtName);
    }

    /// <summary>Does nothing: search paths are added through <see cref="Util.AddSearchPath"/>.</summary>
    public void AddSearchPath(string path, bool front) { }

    /// <summary>Calls the function at a dotted name with each element of <paramref name="args"/> as
    /// one argument; all its results, or null (and a logged miss) when it is not found.</summary>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        var vm = Live(funcName);
        return vm?.CallFunction(funcName, args);
    }

    /// <summary>Calls with one text and gives the first result as a table; null when the function
    /// is missing or returns no table.</summary>
    public LuaTable? CallFunctionSaveFile(string funcName, string arg)
    {
        var results = CallFunction(funcName, arg);
        return First(results) as LuaTable;
    }

    /// <summary>Calls with one table and gives the first result as text; empty when the function is
    /// missing or returns nothing.</summary>
    public string CallFunctionSaveFile(string funcName, LuaTable arg)
    {
        var results = CallFunction(funcName, arg);
        return First(results) switch
        {
            null => "",
            string text => text,
            IFormattable number => number.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            var other => other.ToString() ?? "",
        };
    }

    /// <summary>Calls with a number and a text and gives the first result as a number; 0 when the
    /// function is missing or returns no number.</summary>
    public double CallFunctionSaveFile_S(string funcName, double arg, string arg2)
    {
        var results = CallFunction(funcName, arg, arg2);
        return First(results) switch
        {
            double d => d,
            long l => l,
            int i => i,
            float f => f,
            _ => 0,
        };
    }

    /// <summary>One full garbage-collection cycle of the VM.</summary>
    public void LuaGC() => lua?.FullGC();

    /// <summary>
    /// Detaches the per-frame driver (the component stays), stops the script routines, closes the VM
    /// and drops the loader. A second call does nothing. Refused, with an error line, while a script
    /// call is running: the VM cannot be closed underneath its own caller.
    /// </summary>
    public void Close()
    {
        var vm = lua;
        if (vm is not null && !vm.IsClosed && LuaApi.lua_gettop(vm.State) > 0)
        {
            Util.LogError("LuaManager.Close: the script VM cannot be closed from inside a script call.");
            return;
        }
        loop?.Detach();
        loop = null;
        lua = null;
        loader = null;
        bundles = null;
        if (vm is null || vm.IsClosed) return;
        ScriptRoutines.Of(vm)?.StopAll();
        vm.Dispose();
    }

    LuaVM Require(string operation) =>
        lua is { IsClosed: false } vm ? vm : throw new InvalidOperationException($"LuaManager.{operation}: the script VM is closed.");

    LuaVM? Live(string funcName)
    {
        if (lua is { IsClosed: false } vm) return vm;
        Util.LogWarning($"LuaManager: '{funcName}' is not called: the script VM is closed.");
        return null;
    }

    /// <summary>The first result; later results that are handles are released.</summary>
    static object? First(object?[]? results)
    {
        if (results is null || results.Length == 0) return null;
        for (var i = 1; i < results.Length; i++)
            if (results[i] is LuaReference extra) extra.Dispose();
        return results[0];
    }
}
