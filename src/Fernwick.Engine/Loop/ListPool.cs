namespace Fernwick.Engine;

/// <summary>Reusable scratch lists for tree walks, so activating and destroying do not allocate
/// once warm. One pool per world: walks nest (a hook activates another object), and each level
/// rents its own list.</summary>
sealed class ListPool<T>
{
    readonly Stack<List<T>> free = new();

    public List<T> Rent() => free.Count > 0 ? free.Pop() : new List<T>();

    public void Return(List<T> list)
    {
        list.Clear();
        free.Push(list);
    }
}
