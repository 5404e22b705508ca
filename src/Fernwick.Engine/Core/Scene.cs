namespace Fernwick.Engine;

/// <summary>
/// A scene of a world: a name and its root objects in creation order. A world has one active scene,
/// where new objects go, and a scene named "DontDestroyOnLoad" for objects kept across scene loads.
/// </summary>
public sealed class Scene
{
    public const string SurvivorSceneName = "DontDestroyOnLoad";

    readonly List<SceneObject> roots = [];

    internal Scene(string name) => this.name = name;

    public string name { get; }

    /// <summary>False once a scene load has replaced the scene.</summary>
    public bool isLoaded { get; internal set; } = true;

    public int rootCount => roots.Count;

    /// <summary>The root objects in order (creation order unless sibling indices were changed).</summary>
    public SceneObject[] GetRootObjects() => roots.ToArray();

    /// <summary>Fills <paramref name="results"/> (cleared first) with the root objects in order.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(roots);
    }

    internal List<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject root)
    {
        roots.Add(root);
        root.rootScene = this;
    }

    internal void RemoveRoot(SceneObject root)
    {
        roots.Remove(root);
        root.rootScene = null;
    }

    internal int IndexOfRoot(SceneObject root) => roots.IndexOf(root);

    internal void MoveRoot(SceneObject root, int index)
    {
        if (!roots.Remove(root)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), root);
    }

    public override string ToString() => name;
}
