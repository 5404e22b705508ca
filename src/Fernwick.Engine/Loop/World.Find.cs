/*
 * Finds scene objects by path, tag or name, and components by type, by walking the roots of the
 * active scene and then the survivor scene. Object searches go depth first with a parent before
 * its children, and an inactive object hides its whole subtree; component searches leave that
 * choice to includeInactive. Nothing is indexed, so a search costs as much as the objects it
 * visits.
 */
namespace Fernwick.Engine;

public sealed partial class World
{
    /// <summary>See <see cref="SceneObject.Find"/>.</summary>
    public SceneObject? FindByPath(string path)
    {
        EngineObject.CheckThread(this);
        ArgumentNullException.ThrowIfNull(path);
        // A leading slash ties the first name to scene roots; without it the first name may match
        // at any depth.
        var rooted = path.StartsWith('/');
        var start = rooted ? 1 : 0;
        if (start >= path.Length) return null;
        // For "/A/B", start is 1, slash is 2 and first is "A"; the rest, "B", begins at slash + 1.
        // With a single name slash stays -1.
        var slash = path.IndexOf('/', start);
        var firstEnd = slash < 0 ? path.Length : slash;
        // An empty first name, as in "//A", matches nothing.
        if (firstEnd == start) return null;
        var first = path.AsSpan(start, firstEnd - start);
        // A path ending right after its first name, such as "A/", has no rest to look up.
        if (slash == path.Length - 1) return null;

        foreach (var scene in SearchedScenes())
        {
            if (scene is null) continue;
            foreach (var root in scene.Roots)
            {
                var found = rooted ? MatchRoot(root, first, path, slash) : MatchAnywhere(root, first, path, slash);
                if (found is not null) return found;
            }
        }
        return null;
    }

    static SceneObject? MatchRoot(SceneObject root, ReadOnlySpan<char> first, string path, int slash)
    {
        if (!root.activeInHierarchyFlag || !first.SequenceEqual(root.name)) return null;
        // The first name is already matched, so FindPath resolves only the remainder, relative to
        // this root.
        return slash < 0 ? root : Transform.FindPath(root.transform, path, slash + 1, activeOnly: true)?.sceneObject;
    }

    static SceneObject? MatchAnywhere(SceneObject o, ReadOnlySpan<char> first, string path, int slash)
    {
        if (!o.activeInHierarchyFlag) return null;
        if (first.SequenceEqual(o.name))
        {
            var found = slash < 0 ? o : Transform.FindPath(o.transform, path, slash + 1, activeOnly: true)?.sceneObject;
            // A failed remainder does not end the search: with A/A/B, the path "A/B" fails at the
            // outer A and succeeds at the inner one.
            if (found is not null) return found;
        }
        foreach (var child in o.transform.children)
            if (MatchAnywhere(child.sceneObject, first, path, slash) is { } match) return match;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var results = objectLists.Rent();
        // Stops at the first match, so the rented list holds at most one item, read before the
        // list goes back to the pool.
        CollectActive(results, tag, null, firstOnly: true);
        var found = results.Count > 0 ? results[0] : null;
        objectLists.Return(results);
        return found;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var results = new List<SceneObject>();
        CollectActive(results, tag, null, firstOnly: false);
        return results.ToArray();
    }

    public SceneObject[] FindAllByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var results = new List<SceneObject>();
        CollectActive(results, null, name, firstOnly: false);
        return results.ToArray();
    }

    /// <summary>
    /// A null tag or name means that filter is off. Also does the thread check for the tag and name
    /// searches.
    /// </summary>
    void CollectActive(List<SceneObject> results, string? tag, string? name, bool firstOnly)
    {
        EngineObject.CheckThread(this);
        foreach (var scene in SearchedScenes())
        {
            if (scene is null) continue;
            foreach (var root in scene.Roots)
                if (Collect(root, results, tag, name, firstOnly) && firstOnly) return;
        }
    }

    /// <summary>
    /// Returns true only when firstOnly is set and a match was added, which unwinds the whole
    /// recursion; otherwise results just accumulate.
    /// </summary>
    static bool Collect(SceneObject o, List<SceneObject> results, string? tag, string? name, bool firstOnly)
    {
        if (!o.activeInHierarchyFlag) return false;
        if ((tag is null || o.CompareTag(tag)) && (name is null || o.name == name))
        {
            results.Add(o);
            if (firstOnly) return true;
        }
        foreach (var child in o.transform.children)
            if (Collect(child.sceneObject, results, tag, name, firstOnly) && firstOnly) return true;
        return false;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in scene order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        EngineObject.CheckThread(this);
        foreach (var scene in SearchedScenes())
        {
            if (scene is null) continue;
            foreach (var root in scene.Roots)
                if (root.GetComponentInChildren<T>(includeInactive) is { } match) return match;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in scene order.</summary>
    public T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        EngineObject.CheckThread(this);
        var results = new List<T>();
        var part = new List<T>();
        foreach (var scene in SearchedScenes())
        {
            if (scene is null) continue;
            foreach (var root in scene.Roots)
            {
                // The list is reused for each root, so this relies on the call replacing its
                // contents; leftovers would be added twice.
                root.GetComponentsInChildren(part, includeInactive);
                results.AddRange(part);
            }
        }
        return results.ToArray();
    }

    /// <summary>The active scene, then the survivor scene (null entries are skipped).</summary>
    SceneSearch SearchedScenes() => new(activeScene, survivorScene);

    /// <summary>Allocation-free enumeration of the scenes a search covers.</summary>
    readonly struct SceneSearch(Scene first, Scene? second)
    {
        public Enumerator GetEnumerator() => new(first, second);

        public struct Enumerator(Scene first, Scene? second)
        {
            int index = -1;
            /// <summary>
            /// The second scene may be null, which is why callers test each entry.
            /// </summary>
            public readonly Scene? Current => index == 0 ? first : second;
            /// <summary>
            /// Index runs from -1 to 0 and 1, then stops at 2, giving exactly two entries.
            /// </summary>
            public bool MoveNext() => ++index < 2;
        }
    }
}
