namespace Fernwick.Engine;

/// <summary>A bone of the set-up pose: its parent and its transform relative to the parent.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float Length { get; internal set; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;
}

/// <summary>A slot of the set-up pose: the bone it follows, its colour and the attachment it starts with.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        BoneData = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData BoneData { get; }
    public Color Color { get; internal set; } = Color.white;
    /// <summary>The attachment shown in the set-up pose, or null for none.</summary>
    public string? AttachmentName { get; internal set; }
}

/// <summary>
/// A textured rectangle placed in a bone's space: centred at (<see cref="X"/>, <see cref="Y"/>),
/// <see cref="Width"/> by <see cref="Height"/>, turned by <see cref="Rotation"/> degrees, showing a
/// sprite of the skeleton's atlas.
/// </summary>
public sealed class RegionAttachment
{
    internal RegionAttachment(string name, Sprite sprite)
    {
        Name = name;
        Sprite = sprite;
    }

    public string Name { get; }
    public Sprite Sprite { get; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public Color Color { get; internal set; } = Color.white;
}

/// <summary>A named set of attachments per slot. Slots look in the skeleton's skin first, then in the default skin.</summary>
public sealed class Skin
{
    readonly Dictionary<(int slot, string name), RegionAttachment> attachments = new();

    internal Skin(string name) => Name = name;

    public string Name { get; }

    public int AttachmentCount => attachments.Count;

    internal bool TryAdd(int slotIndex, string name, RegionAttachment attachment) => attachments.TryAdd((slotIndex, name), attachment);

    /// <summary>The attachment of that name for the slot, or null.</summary>
    public RegionAttachment? GetAttachment(int slotIndex, string name) =>
        name is not null && attachments.TryGetValue((slotIndex, name), out var a) ? a : null;
}

/// <summary>An event the skeleton's animations may fire, with its default values.</summary>
public sealed class EventData
{
    internal EventData(string name) => Name = name;

    public string Name { get; }
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string String { get; internal set; } = "";
}

/// <summary>One firing of an event: its definition, the animation time it fires at, and its values.</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(EventData data, float time, int intValue, float floatValue, string stringValue)
    {
        Data = data;
        Time = time;
        Int = intValue;
        Float = floatValue;
        String = stringValue;
    }

    public EventData Data { get; }
    public string Name => Data.Name;
    public float Time { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }

    public override string ToString() => Name;
}
