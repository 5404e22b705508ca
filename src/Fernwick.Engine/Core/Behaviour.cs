namespace Fernwick.Engine;

/// <summary>
/// A component with a life cycle, an enabled flag and routines. The engine calls the hooks a
/// behaviour overrides:
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the behaviour exists on an object active in the hierarchy
/// (inside AddComponent for an active object, else when the object becomes active);</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> whenever it becomes or stops being enabled
/// on an active object;</item>
/// <item><see cref="Start"/> once, in the first update phase after it was first enabled, before
/// its first <see cref="FixedUpdate"/>, <see cref="Update"/> or <see cref="LateUpdate"/>;</item>
/// <item>the per-frame hooks while enabled on an active object;</item>
/// <item><see cref="OnDestroy"/> once when destroyed, if <see cref="Awake"/> ran.</item>
/// </list>
/// A behaviour only takes part in the frame phases whose hooks it overrides.
/// Exceptions thrown by hooks are logged and do not stop the frame.
/// </summary>
public abstract partial class Behaviour : Component, ISlotted
{
    internal bool enabledFlag = true;
    internal bool awoken;
    internal bool started;

    /// <summary>OnEnable ran and OnDisable has not since: the behaviour is live in the frame loop.</summary>
    internal bool enabledActive;

    internal readonly HookSet hooks;

    /// <summary>Positions in the world's phase lists (see <see cref="Phase"/>), -1 when absent.</summary>
    readonly int[] slots = [-1, -1, -1, -1, -1];

    protected Behaviour()
    {
        hooks = BehaviourHooks.For(GetType());
    }

    ref int ISlotted.Slot(int list) => ref slots[list];

    /// <summary>
    /// Enabled behaviours get their enable hook and per-frame hooks while their object is active in
    /// the hierarchy. Disabling does not stop the behaviour's routines.
    /// </summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            var owner = OwnerOrNull;
            if (owner is not null) CheckThread(owner.world);
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (owner is null || !awoken || destroying || !IsAlive || !owner.activeInHierarchyFlag) return;
            if (value) owner.world.EnableBehaviour(this);
            else if (enabledActive) owner.world.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and its enable hook has run.</summary>
    public bool isActiveAndEnabled => enabledActive;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    // The frame loop calls the hooks through these, so subclasses override them as plain
    // protected methods in any assembly; each wrapper inlines to the virtual call.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
}

/// <summary>The world's per-behaviour lists; each is a slot index in <see cref="Behaviour"/>.</summary>
static class Phase
{
    public const int Start = 0;
    public const int FixedUpdate = 1;
    public const int Update = 2;
    public const int LateUpdate = 3;
    public const int ApplicationEvents = 4;
}
