namespace Fernwick.Scripting;

/// <summary>
/// CLR objects currently visible to Lua, by handle. A handle counts the userdata that carry it
/// (normally one; briefly two when Lua has dropped a userdata from its cache but not yet run its
/// finaliser and the object is pushed again), and the object is let go when the last is collected.
/// </summary>
internal sealed class ObjectTable
{
    object?[] items = new object?[64];
    int[] counts = new int[64];
    readonly Dictionary<object, int> handles = new(ReferenceEqualityComparer.Instance);
    int free;       // head of the free list (0: none); free slots chain through counts as -next
    int used = 1;   // handle 0 means "no object"

    public int Count => handles.Count;

    public int Find(object o) => handles.TryGetValue(o, out var h) ? h : 0;

    public object? Get(int handle) => (uint)handle < (uint)used ? items[handle] : null;

    /// <summary>Registers <paramref name="o"/> with a count of one.</summary>
    public int Add(object o)
    {
        int h;
        if (free != 0)
        {
            h = free;
            free = -counts[h];
        }
        else
        {
            if (used == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
                Array.Resize(ref counts, counts.Length * 2);
            }
            h = used++;
        }
        items[h] = o;
        counts[h] = 1;
        handles[o] = h;
        return h;
    }

    public void AddRef(int handle) => counts[handle]++;

    public void Release(int handle)
    {
        if ((uint)handle >= (uint)used || counts[handle] <= 0) return;
        if (--counts[handle] > 0) return;
        var o = items[handle];
        if (o is not null) handles.Remove(o);
        items[handle] = null;
        counts[handle] = -free;
        free = handle;
    }

    public void Clear()
    {
        Array.Clear(items);
        Array.Clear(counts);
        handles.Clear();
        free = 0;
        used = 1;
    }
}
