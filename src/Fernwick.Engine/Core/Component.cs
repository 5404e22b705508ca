namespace Fernwick.Engine;

/// <summary>
/// A part of a scene object. Components are made with <see cref="SceneObject.AddComponent{T}"/>
/// (their constructor already sees <see cref="sceneObject"/>) and removed by destroying them.
/// </summary>
public abstract class Component : EngineObject
{
    /// <summary>The object a component under construction belongs to, so constructors and field
    /// initialisers can reach it.</summary>
    [ThreadStatic] internal static SceneObject? constructingOwner;

    SceneObject? owner;

    /// <summary>Set while the component's destruction runs its hooks.</summary>
    internal bool destroying;

    protected Component()
    {
        owner = constructingOwner;
        constructingOwner = null;
    }

    internal SceneObject? OwnerOrNull => owner;

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    /// <summary>The object this component belongs to (still reported after destruction).</summary>
    public SceneObject sceneObject =>
        owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; create components with AddComponent.");

    public Transform transform => sceneObject.transform;

    /// <summary>The name of the component's scene object.</summary>
    public override string name
    {
        get => owner?.name ?? base.name;
        set
        {
            if (owner is not null) owner.name = value;
            else base.name = value;
        }
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    public bool CompareTag(string tagName) => sceneObject.CompareTag(tagName);

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => sceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => sceneObject.GetComponents(results);
    public Component[] GetComponents(Type type) => sceneObject.GetComponents(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => sceneObject.GetComponentInChildren(type, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren(results, includeInactive);
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => sceneObject.GetComponentsInChildren(type, includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);
    public Component? GetComponentInParent(Type type, bool includeInactive = false) => sceneObject.GetComponentInParent(type, includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>
    /// Called on the copy during <see cref="EngineObject.Instantiate{T}(T)"/>, after every field of
    /// the copied tree is in place and before any hook of the copy runs. Components whose state is not
    /// in public or <see cref="SerializedFieldAttribute"/> fields copy it here; references to objects
    /// of the copied tree go through <paramref name="map"/>.
    /// </summary>
    protected virtual void OnCopied(Component original, CloneMap map) { }

    internal void CallOnCopied(Component original, CloneMap map) => OnCopied(original, map);
}
