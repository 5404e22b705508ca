namespace Fernwick.Engine;

/// <summary>An item that remembers its position in the <see cref="SlotList{T}"/>s it is in.</summary>
interface ISlotted
{
    ref int Slot(int list);
}

/// <summary>
/// The list a frame phase iterates by index. Adding is O(1) (appended); removing is O(1) (the slot
/// is cleared and the list compacted before the next run). A run covers only the items present
/// when it began, so items added or removed during a phase do not disturb it: added ones wait
/// for the next run, removed ones are skipped.
/// </summary>
sealed class SlotList<T> where T : class, ISlotted
{
    readonly int list;
    int count;
    int holes;
    int running;

    /// <summary>The slots; replaced when the list grows. A run may keep using the array it began
    /// with (see <see cref="BeginRunSpan"/>).</summary>
    internal T?[] items = new T?[16];

    /// <summary>The array the current run began with, while a run is going on.</summary>
    T?[]? runItems;

    public SlotList(int list) => this.list = list;

    /// <summary>The live items.</summary>
    public int Count => count - holes;

    public bool Contains(T item) => item.Slot(list) >= 0;

    public void Add(T item)
    {
        ref var slot = ref item.Slot(list);
        if (slot >= 0) return;
        if (count == items.Length)
        {
            if (running == 0 && holes > 0) Compact();
            if (count == items.Length) Array.Resize(ref items, count * 2);
        }
        items[count] = item;
        slot = count++;
    }

    public void Remove(T item)
    {
        ref var slot = ref item.Slot(list);
        if (slot < 0) return;
        items[slot] = null;
        // The running phase may hold the array from before a growth: clear the slot there too.
        if (runItems is not null && slot < runItems.Length) runItems[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Starts a run; returns how many slots it covers. Pair with <see cref="EndRun"/>.</summary>
    public int BeginRun()
    {
        if (running == 0 && holes > 0) Compact();
        if (running++ == 0) runItems = items;
        return count;
    }

    /// <summary>Starts a run over the slots present now. The span stays valid for the whole run:
    /// removals during the run clear its slots, additions go past its end.</summary>
    public Span<T?> BeginRunSpan() => items.AsSpan(0, BeginRun());

    public void EndRun()
    {
        if (--running == 0) runItems = null;
    }

    /// <summary>A copy of the live items, for walks that may change the list heavily.</summary>
    public T[] Snapshot()
    {
        var result = new T[Count];
        var n = 0;
        for (var i = 0; i < count; i++)
            if (items[i] is { } item) result[n++] = item;
        return result;
    }

    void Compact()
    {
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var item = items[read];
            if (item is null) continue;
            items[write] = item;
            item.Slot(list) = write;
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
