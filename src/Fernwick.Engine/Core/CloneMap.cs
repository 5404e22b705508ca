namespace Fernwick.Engine;

/// <summary>
/// Originals and their copies during one copy operation: engine objects of the copied tree map to
/// their copies, and plain records already copied map to their copy (so shared records stay shared
/// and cycles end). Engine objects outside the copied tree (assets, other scene objects) resolve to
/// themselves.
/// </summary>
public sealed class CloneMap
{
    readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    public int Count => copies.Count;

    public void Add(object original, object copy)
    {
        ArgumentNullException.ThrowIfNull(original);
        ArgumentNullException.ThrowIfNull(copy);
        copies[original] = copy;
    }

    public bool TryGetCopy(object original, out object copy) => copies.TryGetValue(original, out copy!);

    /// <summary>The copy of <paramref name="original"/> when it is part of the copied tree, else the original itself.</summary>
    public EngineObject? Resolve(EngineObject? original) =>
        original is not null && copies.TryGetValue(original, out var copy) ? (EngineObject)copy : original;

    /// <inheritdoc cref="Resolve"/>
    public T? Remap<T>(T? original) where T : EngineObject => (T?)Resolve(original);
}
