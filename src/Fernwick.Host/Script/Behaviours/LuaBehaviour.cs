/*
 * Connects a panel's life cycle and its controls' events to script functions. Adding a click,
 * toggle or scroll function goes through Register, which checks the arguments and takes the
 * control's entry in the map of that kind; only then is a listener attached. Removing goes through
 * Forget, which releases the stored function, and then clears the component's listeners. Input
 * fields store a function name instead and use neither helper. The controller table is read when
 * an event fires, so it may be set after the controls are wired.
 */
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// Gives a panel its script table: "Start" and "OnDestroy" of the table at the matching moments,
/// and the panel's buttons, toggles, scroll rects and input fields wired to script functions,
/// keyed by the control object's instance id.
/// </summary>
public class LuaBehaviour : View
{
    internal const string MissingTargetError = "添加监听的对象go为空或luafunc=nil";
    internal const string DuplicateWarning = "重复添加点击事件";

    public Dictionary<string, LuaFunction> buttons = [];
    public Dictionary<string, LuaFunction> scrollRects = [];
    /// <summary>
    /// Holds full function names rather than function references, so its entries need no disposal.
    /// </summary>
    public Dictionary<string, string> inputField = [];
    public Dictionary<string, LuaFunction> toggles = [];
    public LuaTable? table;
    public LuaTable? ctrlTable;

    public void AddLuaTable(LuaTable? table) => this.table = table;

    public void AddCtrlLuaTable(LuaTable? table) => ctrlTable = table;

    protected override void Start() => ScriptTables.CallOwn(table, "Start");

    protected override void OnDestroy()
    {
        // The script's OnDestroy runs before this method drops ctrlTable or releases the click and
        // scroll functions, so the script can still use them during its own clean-up.
        ScriptTables.CallOwn(table, "OnDestroy");
        table = null;
        ctrlTable = null;
        ClearClick();
        ClearScrollRectOnValueChanged();
        // Toggle functions and input-field names stay as they are.
    }

    // Clicks -----------------------------------------------------------------------------------

    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Register(go, luafunc, buttons, logAsError: true)) return;
        var target = go!;
        go!.GetComponent<Button>()?.onClick.AddListener(() => Notify(luafunc!, target));
    }

    public void AddClick(Transform? trans, LuaFunction? luafunc)
    {
        // Null arguments return without a log line, whereas a transform that is no longer alive
        // becomes a null object and is reported by the other overload.
        if (trans is null || luafunc is null) return;
        AddClick(ScriptTables.ObjectOf(trans), luafunc);
    }

    public void RemoveClick(SceneObject? go)
    {
        // Forget returns true for a live object even when no function was stored for it, so the
        // button's listeners are cleared in that case too.
        if (!Forget(go, buttons)) return;
        go!.GetComponent<Button>()?.onClick.RemoveAllListeners();
    }

    public void ClearClick() => ScriptTables.Release(buttons);

    // Toggles ----------------------------------------------------------------------------------

    public void AddToggleOnValueChanged(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Register(go, luafunc, toggles, logAsError: true)) return;
        var target = go!;
        go!.GetComponent<Toggle>()?.onValueChanged.AddListener(isOn =>
        {
            // Switching the toggle on calls (ctrlTable, true, target), or just (true, target)
            // while no controller table is set, so the script function's parameters shift by one
            // place.
            if (ctrlTable is null) luafunc!.Invoke(isOn, target);
            else luafunc!.Invoke(ctrlTable, isOn, target);
        });
    }

    public void AddToggleOnValueChanged(Transform? trans, LuaFunction? luafunc)
    {
        if (trans is null || luafunc is null) return;
        AddToggleOnValueChanged(ScriptTables.ObjectOf(trans), luafunc);
    }

    public void RemoveToggleOnValueChanged(SceneObject? go)
    {
        if (!Forget(go, toggles)) return;
        go!.GetComponent<Toggle>()?.onValueChanged.RemoveAllListeners();
    }

    public void ClearToggleOnValueChanged() => ScriptTables.Release(toggles);

    // Scroll rects -----------------------------------------------------------------------------

    public void AddScrollRectOnValueChanged(SceneObject? go, LuaFunction? luafunc)
    {
        // A missing object or function is reported through Log.Info here, not as an error as for
        // clicks and toggles.
        if (!Register(go, luafunc, scrollRects, logAsError: false)) return;
        var target = go!;
        go!.GetComponent<ScrollRect>()?.onValueChanged.AddListener(position =>
        {
            if (ctrlTable is null) luafunc!.Invoke(position, target);
            else luafunc!.Invoke(ctrlTable, position, target);
        });
    }

    public void AddScrollRectOnValueChanged(Transform? trans, LuaFunction? luafunc)
    {
        if (trans is null || luafunc is null) return;
        AddScrollRectOnValueChanged(ScriptTables.ObjectOf(trans), luafunc);
    }

    public void RemoveScrollRectOnValueChanged(SceneObject? go)
    {
        if (!Forget(go, scrollRects)) return;
        go!.GetComponent<ScrollRect>()?.onValueChanged.RemoveAllListeners();
    }

    public void ClearScrollRectOnValueChanged() => ScriptTables.Release(scrollRects);

    // Input fields -----------------------------------------------------------------------------

    /// <summary>Calls the script function of the full name <paramref name="funcName"/> with the
    /// controller table and the new text whenever the field's text changes.</summary>
    public void AddChangeInputField(SceneObject? go, string? funcName)
    {
        if (!EngineObject.Alive(go) || string.IsNullOrEmpty(funcName))
        {
            Util.LogError(MissingTargetError);
            return;
        }
        var key = ScriptTables.Key(go!);
        if (inputField.ContainsKey(key))
        {
            // The first name stays in force and no second listener is added, so one edit makes one
            // script call.
            Util.LogWarning(go!.name + DuplicateWarning);
            return;
        }
        inputField[key] = funcName;
        // ctrlTable is passed even when it is null, unlike the other events, which leave it out.
        go!.GetComponent<InputField>()?.onValueChanged.AddListener(text => Util.CallMethodFullName(funcName, ctrlTable, text));
    }

    public void AddChangeInputField(Transform? trans, string? funcName)
    {
        // An empty name passes this test and is reported by the other overload.
        if (trans is null || funcName is null) return;
        AddChangeInputField(ScriptTables.ObjectOf(trans), funcName);
    }

    // -------------------------------------------------------------------------------------------

    void Notify(LuaFunction function, SceneObject target)
    {
        if (ctrlTable is null) function.Invoke(target);
        else function.Invoke(ctrlTable, target);
    }

    /// <summary>
    /// True means the entry is taken and both go and function are non-null, which the callers' "!"
    /// operators rely on; on false they must attach nothing. Each kind has its own map, so one
    /// object can hold a click and a toggle function together.
    /// </summary>
    bool Register(SceneObject? go, LuaFunction? function, Dictionary<string, LuaFunction> map, bool logAsError)
    {
        if (!EngineObject.Alive(go) || !ScriptTables.Alive(function))
        {
            if (logAsError) Util.LogError(MissingTargetError);
            else Log.Info(MissingTargetError);
            return false;
        }
        var key = ScriptTables.Key(go!);
        if (map.ContainsKey(key))
        {
            // The first function wins: adding A and then B for one control leaves A wired. To
            // replace it, remove the control's entry first.
            Util.LogWarning(go!.name + DuplicateWarning);
            return false;
        }
        map[key] = function!;
        return true;
    }

    /// <summary>Releases the object's function of one kind; false when the object is missing.</summary>
    static bool Forget(SceneObject? go, Dictionary<string, LuaFunction> map)
    {
        if (!EngineObject.Alive(go)) return false;
        // Taking the entry out lets the same control be registered again; a function already
        // released elsewhere is not disposed twice.
        if (map.Remove(ScriptTables.Key(go!), out var function) && function.IsAlive) function.Dispose();
        return true;
    }
}
