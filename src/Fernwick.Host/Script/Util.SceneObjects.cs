using Fernwick.Engine;

namespace Fernwick.Host;

public static partial class Util
{
    /// <summary>The descendant object at the relative path <paramref name="subnode"/> ("Panel/Title"), or null.</summary>
    public static SceneObject? Child(SceneObject? go, string? subnode) =>
        EngineObject.Alive(go) ? Child(go!.transform, subnode) : null;

    /// <inheritdoc cref="Child(SceneObject?, string?)"/>
    public static SceneObject? Child(Transform? go, string? subnode)
    {
        if (!EngineObject.Alive(go) || subnode is null) return null;
        return go!.Find(subnode)?.sceneObject;
    }

    /// <summary>The object at <paramref name="subnode"/> relative to the parent, or null (also for a root).</summary>
    public static SceneObject? Peer(SceneObject? go, string? subnode) =>
        EngineObject.Alive(go) ? Peer(go!.transform, subnode) : null;

    /// <inheritdoc cref="Peer(SceneObject?, string?)"/>
    public static SceneObject? Peer(Transform? go, string? subnode)
    {
        if (!EngineObject.Alive(go) || subnode is null) return null;
        var parent = go!.parent;
        return parent is null ? null : parent.Find(subnode)?.sceneObject;
    }

    /// <summary>The object's component of that type, or a newly added one; null for a missing object
    /// or a type that is no component (with an error line).</summary>
    public static Component? CheckAddComponent(SceneObject? go, Type? type)
    {
        if (!EngineObject.Alive(go)) return null;
        if (type is null)
        {
            GameDebugger.LogError($"Util.CheckAddComponent: no component type given for {go!.name}.");
            return null;
        }
        var existing = go!.GetComponent(type);
        if (existing is not null) return existing;
        try { return go.AddComponent(type); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            GameDebugger.LogError($"Util.CheckAddComponent: cannot add {type.Name} to {go.name}: {e.Message}");
            return null;
        }
    }

    /// <inheritdoc cref="CheckAddComponent(SceneObject?, Type?)"/>
    public static Component? CheckAddComponent(Transform? go, Type? type) =>
        CheckAddComponent(EngineObject.Alive(go) ? go!.sceneObject : null, type);

    /// <summary>Destroys the object's component of that type, if it has one (at the end of the frame).</summary>
    public static void CheckRemoveComponent(SceneObject? go, Type? type)
    {
        if (!EngineObject.Alive(go) || type is null) return;
        var component = go!.GetComponent(type);
        if (component is not null) EngineObject.Destroy(component);
    }

    /// <inheritdoc cref="CheckRemoveComponent(SceneObject?, Type?)"/>
    public static void CheckRemoveComponent(Transform? go, Type? type) =>
        CheckRemoveComponent(EngineObject.Alive(go) ? go!.sceneObject : null, type);

    /// <summary>Destroys every child object, from the last child to the first (at the end of the frame).</summary>
    public static void ClearChild(SceneObject? go)
    {
        if (!EngineObject.Alive(go)) return;
        var transform = go!.transform;
        for (var i = transform.childCount - 1; i >= 0; i--)
            EngineObject.Destroy(transform.GetChild(i).sceneObject);
    }

    /// <summary>Destroys every component of type <typeparamref name="T"/> on the object, then adds a new
    /// one and returns it; null for a missing object.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component
    {
        if (!EngineObject.Alive(go)) return null;
        foreach (var old in go!.GetComponents<T>()) EngineObject.Destroy(old);
        return go.AddComponent<T>();
    }

    /// <inheritdoc cref="Add{T}(SceneObject?)"/>
    public static T? Add<T>(Transform? go) where T : Component =>
        Add<T>(EngineObject.Alive(go) ? go!.sceneObject : null);

    /// <summary>The component of type <typeparamref name="T"/> on the descendant at <paramref name="subnode"/>,
    /// or null when the start or the descendant is missing.</summary>
    public static T? Get<T>(SceneObject? go, string? subnode) where T : class =>
        Child(go, subnode)?.GetComponent<T>();

    /// <inheritdoc cref="Get{T}(SceneObject?, string?)"/>
    public static T? Get<T>(Transform? go, string? subnode) where T : class =>
        Child(go, subnode)?.GetComponent<T>();

    /// <inheritdoc cref="Get{T}(SceneObject?, string?)"/>
    public static T? Get<T>(Component? go, string? subnode) where T : class =>
        EngineObject.Alive(go) ? Child(go!.transform, subnode)?.GetComponent<T>() : null;

    /// <summary>Moves the transform by (x, y, z) × coefficient along its own axes.</summary>
    public static void TransformTranslate(Transform? trans, float x, float y, float z, float coefficient)
    {
        if (!EngineObject.Alive(trans)) return;
        trans!.Translate(new Vector3(x, y, z) * coefficient, Space.Self);
    }

    /// <summary>Unloads every unused asset, then runs a managed garbage collection.</summary>
    public static void ClearMemory()
    {
        Assets.UnloadUnusedAssets();
        GC.Collect();
    }

    public static void ApplicationQuit() => Application.Quit();

    /// <summary>Opens the store page for a review.</summary>
    public static void PullAppReview(string? url)
    {
        Log("拉起App应用评价：" + url);
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }

    public static string GetIosIDFA() => "";
}
