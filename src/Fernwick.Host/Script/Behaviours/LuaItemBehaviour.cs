using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>Gives a list item its script table and click functions keyed by the clicked object's name.</summary>
public class LuaItemBehaviour : View
{
    public Dictionary<string, LuaFunction> buttons = [];
    public LuaTable? table;
    public LuaTable? ctrlTable;

    /// <summary>Noted for the scripts; the host does not act on it.</summary>
    public string? abName;

    public void AddLuaTable(LuaTable? table) => this.table = table;

    public void AddCtrlLuaTable(LuaTable? table) => ctrlTable = table;

    public void AddAssetBundleName(string? abName) => this.abName = abName;

    protected override void Start() => ScriptTables.CallOwn(table, "Start");

    /// <summary>Calls <c>func(ctrlTable, object)</c> on a click of the object's button. A second
    /// function for an object of the same name fails (an argument error to the caller).</summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (!EngineObject.Alive(go) || luafunc is null) return;
        if (buttons.ContainsKey(go!.name))
            throw new ArgumentException($"An item with the same key has already been added. Key: {go.name}", nameof(go));
        buttons.Add(go.name, luafunc);
        var target = go;
        go.GetComponent<Button>()?.onClick.AddListener(() => luafunc.Invoke(ctrlTable, target));
    }

    public void RemoveClick(SceneObject? go)
    {
        if (!EngineObject.Alive(go)) return;
        if (!buttons.Remove(go!.name, out var function)) return;
        if (function.IsAlive) function.Dispose();
        go.GetComponent<Button>()?.onClick.RemoveAllListeners();
    }

    public void ClearClick() => ScriptTables.Release(buttons);

    protected override void OnDestroy()
    {
        var name = sceneObject.name;
        ScriptTables.CallOwn(table, "OnDestroy");
        table = null;
        ctrlTable = null;
        ClearClick();
        Util.ClearMemory();
        Util.Log("~" + name + " was destroy!");
    }
}
