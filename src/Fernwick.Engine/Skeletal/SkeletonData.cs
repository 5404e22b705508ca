namespace Fernwick.Engine;

/// <summary>
/// The shared, read-only description of a skeleton: bones (parents before children), slots in draw
/// order, skins, events and animations. Many <see cref="Skeleton"/> instances pose one data.
/// </summary>
public sealed class SkeletonData
{
    readonly Dictionary<string, BoneData> bonesByName;
    readonly Dictionary<string, SlotData> slotsByName;
    readonly Dictionary<string, Skin> skinsByName;
    readonly Dictionary<string, EventData> eventsByName;
    readonly Dictionary<string, SkeletalAnimation> animationsByName;

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Skin defaultSkin, Skin[] skins,
        EventData[] events, SkeletalAnimation[] animations, SpriteAtlas atlas)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        DefaultSkin = defaultSkin;
        Skins = skins;
        Events = events;
        Animations = animations;
        Atlas = atlas;
        bonesByName = bones.ToDictionary(b => b.Name, StringComparer.Ordinal);
        slotsByName = slots.ToDictionary(s => s.Name, StringComparer.Ordinal);
        skinsByName = skins.ToDictionary(s => s.Name, StringComparer.Ordinal);
        eventsByName = events.ToDictionary(e => e.Name, StringComparer.Ordinal);
        animationsByName = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    /// <summary>The skin named "default" (empty when the document has none).</summary>
    public Skin DefaultSkin { get; }
    /// <summary>Every skin, the default one included, in document order.</summary>
    public IReadOnlyList<Skin> Skins { get; }
    public IReadOnlyList<EventData> Events { get; }
    /// <summary>The animations in document order.</summary>
    public IReadOnlyList<SkeletalAnimation> Animations { get; }
    /// <summary>The sprite atlas the attachments come from.</summary>
    public SpriteAtlas Atlas { get; }

    public BoneData? FindBone(string name) => name is not null && bonesByName.TryGetValue(name, out var b) ? b : null;
    public SlotData? FindSlot(string name) => name is not null && slotsByName.TryGetValue(name, out var s) ? s : null;
    public Skin? FindSkin(string name) => name is not null && skinsByName.TryGetValue(name, out var s) ? s : null;
    public EventData? FindEvent(string name) => name is not null && eventsByName.TryGetValue(name, out var e) ? e : null;
    public SkeletalAnimation? FindAnimation(string name) => name is not null && animationsByName.TryGetValue(name, out var a) ? a : null;

    /// <summary>The position of the named animation in <see cref="Animations"/>, or -1.</summary>
    public int IndexOfAnimation(string name)
    {
        for (var i = 0; i < Animations.Count; i++)
            if (string.Equals(Animations[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
