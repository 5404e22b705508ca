using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// Keeps a UI element clear of the display cut-out: it moves its rectangle horizontally by the
/// cut-out manager's inset for its edge, now and whenever the inset changes, and can tell a script
/// function the inset. Without a manager the inset is 0 and the helper hears of no change.
/// </summary>
public class NotchHelper : Behaviour
{
    /// <summary>Move the element (true by default); false only reports the inset to the callback.</summary>
    public bool isAuto = true;

    /// <summary>The element's horizontal anchored position when the helper was created.</summary>
    public float orSize;

    /// <summary>The screen edge the element keeps clear of.</summary>
    public NotchDir notchDir;

    public RectTransform? rectTransform;

    /// <summary>The script function told of the inset: called with (arg, inset), or (inset) without a table.</summary>
    public LuaFunction? callback;

    public LuaTable? arg;

    // The one delegate registered with the manager, so that it can be removed again.
    Action? listener;

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        if (rectTransform is null) Util.LogWarning($"NotchHelper on \"{sceneObject.name}\": the object has no rectangle to move.");
        else orSize = rectTransform.anchoredPosition.x;
        Launch();
        if (NotchManager.Instance is { } manager) manager.AddEventListener(listener = Launch);
    }

    protected override void OnDestroy()
    {
        if (listener is not null && NotchManager.Instance is { } manager) manager.RemoveEventListener(listener);
        listener = null;
        ClearOnNotchChange();
    }

    /// <summary>
    /// Sets the edge. A change moves the element at once (and tells the callback), so that an element
    /// given its edge after it was created does not wait for the next cut-out change.
    /// </summary>
    public void SetNotchDir(NotchDir dir)
    {
        if (dir == notchDir) return;
        notchDir = dir;
        Launch();
    }

    /// <summary>The manager's inset for this helper's edge; 0 without a manager or before its answer.</summary>
    public float GetNotch() => NotchManager.Instance?.GetNotch(notchDir) ?? 0f;

    /// <summary>Sets the script function told of each change, and the table it is called with (may be nil).</summary>
    public void AddOnNotchChange(LuaFunction? func, LuaTable? arg)
    {
        // The handles given before are released, unless they are the very ones given again.
        if (!ReferenceEquals(callback, func) && callback is { IsAlive: true }) callback.Dispose();
        if (!ReferenceEquals(this.arg, arg) && this.arg is { IsAlive: true }) this.arg.Dispose();
        callback = func;
        this.arg = arg;
    }

    /// <summary>Forgets the script function and its table.</summary>
    public void ClearOnNotchChange()
    {
        if (callback is { IsAlive: true }) callback.Dispose();
        if (arg is { IsAlive: true }) arg.Dispose();
        callback = null;
        arg = null;
    }

    /// <summary>Moves the element to its created position plus the inset (when <see cref="isAuto"/>),
    /// then tells the callback.</summary>
    public void Launch()
    {
        var inset = GetNotch();
        if (isAuto && rectTransform is not null && rectTransform.IsAlive)
            rectTransform.anchoredPosition = new Vector2(orSize + inset, rectTransform.anchoredPosition.y);
        if (callback is not { IsAlive: true } function) return;
        try
        {
            if (arg is { IsAlive: true } table) function.Invoke(table, inset);
            else function.Invoke(inset);
        }
        catch (LuaScriptException e)
        {
            Util.LogError($"NotchHelper on \"{sceneObject.name}\": the cut-out callback failed: {e.Message}");
        }
    }
}
