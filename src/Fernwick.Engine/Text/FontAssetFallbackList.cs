using System.Collections.ObjectModel;

namespace Fernwick.Engine;

/// <summary>
/// The fallback font assets of one <see cref="FontAsset"/>, searched in order. Every change (add,
/// insert, replace with a different asset, remove, clear) tells the owner, which raises its change
/// events once. Null entries are refused with a logged error; an asset may appear in its own chain
/// (lookups skip what they already searched). Changes may come from
/// any thread; lookups read a snapshot.
/// </summary>
public sealed class FontAssetFallbackList : Collection<FontAsset>
{
    readonly FontAsset owner;

    internal FontAssetFallbackList(FontAsset owner) => this.owner = owner;

    /// <summary>Replaces the whole list with <paramref name="assets"/>, raising the change events once.</summary>
    public void SetAll(IEnumerable<FontAsset?> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var next = assets.Where(a => a is not null).Select(a => a!).ToList();
        if (next.SequenceEqual(this)) return;
        lock (owner.listGate)
        {
            Items.Clear();
            foreach (var a in next) Items.Add(a);
        }
        Changed();
    }

    protected override void InsertItem(int index, FontAsset item)
    {
        if (item is null)
        {
            Log.Error($"Font asset '{owner.name}': a null fallback font asset is not added.");
            return;
        }
        lock (owner.listGate) base.InsertItem(index, item);
        Changed();
    }

    protected override void SetItem(int index, FontAsset item)
    {
        if (item is null)
        {
            Log.Error($"Font asset '{owner.name}': fallback {index} is not replaced by null (remove it instead).");
            return;
        }
        if (ReferenceEquals(Items[index], item)) return;
        lock (owner.listGate) base.SetItem(index, item);
        Changed();
    }

    protected override void RemoveItem(int index)
    {
        lock (owner.listGate) base.RemoveItem(index);
        Changed();
    }

    protected override void ClearItems()
    {
        if (Count == 0) return;
        lock (owner.listGate) base.ClearItems();
        Changed();
    }

    // Raised outside the lock: handlers may look glyphs up or change lists again.
    void Changed() => owner.OnFallbacksChanged();
}
