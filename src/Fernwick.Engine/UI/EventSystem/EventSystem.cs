namespace Fernwick.Engine;

/// <summary>
/// Routes input to the UI: each frame (in its Update) the current event system lets its input
/// module process the pointers, asks every enabled raycaster what they hit (<see cref="RaycastAll"/>)
/// and sends the events. It also holds the selection. One event system per world is current
/// (<see cref="current"/>): the first enabled one, unless set.
/// </summary>
public sealed class EventSystem : Behaviour
{
    [SerializedField] SceneObject? m_FirstSelected;
    [SerializedField] bool m_sendNavigationEvents = true;
    [SerializedField] int m_DragThreshold = 10;

    SceneObject? selected;
    bool selecting;
    BaseEventData? dummyData;
    readonly List<BaseInputModule> modules = [];
    readonly List<BaseInputModule> moduleScratch = [];

    /// <summary>The current event system of the calling thread's world (null when none is enabled).</summary>
    public static EventSystem? current
    {
        get
        {
            var list = EventSystemState.For(World.Current).systems;
            return list.Count > 0 ? list[0] : null;
        }
        set
        {
            if (value is null) return;
            var list = EventSystemState.For(value.sceneObject.world).systems;
            var i = list.IndexOf(value);
            if (i <= 0) return;
            list.RemoveAt(i);
            list.Insert(0, value);
        }
    }

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = Math.Max(0, value);
    }

    /// <summary>Whether move, submit and cancel events are sent (keyboard and gamepad navigation).</summary>
    public bool sendNavigationEvents
    {
        get => m_sendNavigationEvents;
        set => m_sendNavigationEvents = value;
    }

    /// <summary>The object selected when the event system starts.</summary>
    public SceneObject? firstSelectedGameObject
    {
        get => m_FirstSelected;
        set => m_FirstSelected = value;
    }

    /// <summary>The selected object (null when none, or when it was destroyed).</summary>
    public SceneObject? currentSelectedGameObject => Alive(selected) ? selected : null;

    /// <summary>True while a selection change sends its deselect and select events.</summary>
    public bool alreadySelecting => selecting;

    /// <summary>The input module that processed the last frame.</summary>
    public BaseInputModule? currentInputModule { get; private set; }

    /// <summary>Whether the application has focus; the desktop host keeps it true.</summary>
    public bool isFocused => true;

    /// <summary>Selects <paramref name="selected"/>: the old selection gets a deselect event, the new one a select event.
    /// Selecting from inside a selection change is refused (logged).</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? pointer = null)
    {
        if (selecting)
        {
            Log.Error($"Attempting to select {selected?.name ?? "nothing"} while already selecting an object.");
            return;
        }
        if (!Alive(selected)) selected = null;
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        var data = pointer ?? BaseEventDataForSelection();
        selecting = true;
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            this.selected = selected;
            data.selectedObject = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { selecting = false; }
    }

    BaseEventData BaseEventDataForSelection()
    {
        dummyData ??= new BaseEventData();
        dummyData.Reset();
        dummyData.currentInputModule = currentInputModule;
        dummyData.selectedObject = currentSelectedGameObject;
        return dummyData;
    }

    /// <summary>
    /// Fills <paramref name="raycastResults"/> (cleared first) with what every enabled raycaster of
    /// the world hits at <paramref name="eventData"/>'s position, front to back: by the raycasters'
    /// cameras' depth, sort order priority and render order priority, then by the hits' sorting
    /// layer, sorting order, depth (within one canvas), distance and index.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        var raycasters = UIState.For(sceneObject.world).raycasters;
        for (var i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (!r.isActiveAndEnabled) continue;
            try { r.Raycast(eventData, raycastResults); }
            catch (Exception e) { Log.Exception(e, r); }
        }
        raycastResults.Sort(RaycastResultComparer.Instance);
    }

    /// <summary>Whether the pointer (-1 the mouse, else a finger id) is over an object that a raycaster hit in the last processed frame.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerInputModule.kMouseLeftId) =>
        currentInputModule is { } m && m.IsPointerOverGameObject(pointerId);

    /// <summary>Finds the input modules on this object again (the event system does so each frame).</summary>
    public void UpdateModules()
    {
        modules.Clear();
        GetComponents(moduleScratch);
        foreach (var m in moduleScratch)
            if (m.isActiveAndEnabled) modules.Add(m);
        moduleScratch.Clear();
    }

    protected override void OnEnable()
    {
        var list = EventSystemState.For(sceneObject.world).systems;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable()
    {
        if (currentInputModule is { } m)
        {
            m.DeactivateModule();
            currentInputModule = null;
        }
        EventSystemState.For(sceneObject.world).systems.Remove(this);
    }

    protected override void Start()
    {
        if (Alive(m_FirstSelected) && currentSelectedGameObject is null) SetSelectedGameObject(m_FirstSelected);
    }

    protected override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        UpdateModules();
        foreach (var m in modules) m.UpdateModule();

        BaseInputModule? active = null;
        foreach (var m in modules)
        {
            if (m.IsModuleSupported() && m.ShouldActivateModule()) { active = m; break; }
        }
        // Keep the module that was active while no other asks to take over.
        if (active is null && currentInputModule is { } previous && modules.Contains(previous) && previous.IsModuleSupported())
            active = previous;
        if (!ReferenceEquals(active, currentInputModule))
        {
            currentInputModule?.DeactivateModule();
            currentInputModule = active;
            active?.ActivateModule();
        }
        currentInputModule?.Process();
    }
}
