namespace Fernwick.Engine;

/// <summary>Something kept in one <see cref="Registry{T}"/>, which stores its position there.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>
/// An unordered set with O(1) add and remove and a dense array to walk: removal moves the last
/// item into the gap. Users that need an order sort by a key of their own.
/// </summary>
internal sealed class Registry<T> where T : class, IRegistered
{
    T?[] items = new T?[16];

    public int Count { get; private set; }

    public ReadOnlySpan<T?> Items => items.AsSpan(0, Count);

    public T this[int index] => items[index]!;

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        item.RegistryIndex = Count;
        items[Count++] = item;
    }

    public void Remove(T item)
    {
        var i = item.RegistryIndex;
        if (i < 0 || i >= Count || !ReferenceEquals(items[i], item)) return;
        var last = --Count;
        if (i != last)
        {
            items[i] = items[last];
            items[i]!.RegistryIndex = i;
        }
        items[last] = null;
        item.RegistryIndex = -1;
    }
}
