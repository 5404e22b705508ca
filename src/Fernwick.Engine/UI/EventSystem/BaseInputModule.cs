namespace Fernwick.Engine;

/// <summary>
/// Turns a kind of input into UI events for the <see cref="EventSystem"/> on the same object, which
/// calls <see cref="Process"/> once a frame on its active module. Also holds the pointer
/// enter/exit rule that every pointer module shares.
/// </summary>
public abstract class BaseInputModule : Behaviour
{
    BaseEventData? baseEventData;

    /// <summary>The event system on this object.</summary>
    public EventSystem? eventSystem => GetComponent<EventSystem>();

    /// <summary>The world's input state this module reads.</summary>
    protected InputState input => sceneObject.world.InputState;

    /// <summary>Sends this frame's events.</summary>
    public abstract void Process();

    /// <summary>Whether the module can work on this device.</summary>
    public virtual bool IsModuleSupported() => true;

    /// <summary>Whether the module wants to be the active one this frame.</summary>
    public virtual bool ShouldActivateModule() => isActiveAndEnabled;

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    /// <summary>Called every frame on every module of the event system, active or not.</summary>
    public virtual void UpdateModule() { }

    /// <summary>Whether the pointer is over an object a raycaster hit.</summary>
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>The first hit whose object still exists (the list is front to back).</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        for (var i = 0; i < candidates.Count; i++)
            if (Alive(candidates[i].sceneObject)) return candidates[i];
        return default;
    }

    /// <summary>The nearest object that is <paramref name="a"/> or above it and also <paramref name="b"/> or above it.</summary>
    protected static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (!Alive(a) || !Alive(b)) return null;
        for (Transform? ta = a!.transform; ta is not null; ta = ta.parent)
            for (Transform? tb = b!.transform; tb is not null; tb = tb.parent)
                if (ReferenceEquals(ta, tb)) return ta.sceneObject;
        return null;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnterTarget"/>: objects it left get exit
    /// events from the old target up to (not including) the common ancestor, objects it entered get
    /// enter events from the new target up to it. A null target exits everything hovered.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, SceneObject? newEnterTarget)
    {
        if (!Alive(newEnterTarget)) newEnterTarget = null;
        if (newEnterTarget is null || !Alive(currentPointerData.pointerEnter))
        {
            var hovered = currentPointerData.hovered;
            for (var i = 0; i < hovered.Count; i++)
                ExecuteEvents.Execute(hovered[i], currentPointerData, ExecuteEvents.pointerExitHandler);
            hovered.Clear();
            if (newEnterTarget is null)
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(currentPointerData.pointerEnter, newEnterTarget)) return;

        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (Alive(currentPointerData.pointerEnter))
        {
            for (Transform? t = currentPointerData.pointerEnter!.transform; t is not null; t = t.parent)
            {
                if (commonRoot is not null && ReferenceEquals(commonRoot.transform, t)) break;
                ExecuteEvents.Execute(t.sceneObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.sceneObject);
            }
        }
        currentPointerData.pointerEnter = newEnterTarget;
        for (Transform? t = newEnterTarget.transform; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t.sceneObject, commonRoot)) break;
            ExecuteEvents.Execute(t.sceneObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
            currentPointerData.hovered.Add(t.sceneObject);
        }
    }

    /// <summary>A reset event data for selection and navigation events.</summary>
    protected BaseEventData GetBaseEventData()
    {
        baseEventData ??= new BaseEventData();
        baseEventData.Reset();
        baseEventData.currentInputModule = this;
        baseEventData.selectedObject = eventSystem?.currentSelectedGameObject;
        return baseEventData;
    }
}
