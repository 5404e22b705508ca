namespace Fernwick.Engine;

/// <summary>
/// A posed instance of <see cref="SkeletonData"/>: bones, slots, the skin in use, a position, a
/// scale (negative to flip), and a colour multiplied into every slot. Animations change the local
/// pose; <see cref="UpdateWorldTransform"/> turns it into world transforms for drawing.
/// </summary>
public sealed class Skeleton
{
    readonly Dictionary<string, Bone> bonesByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Slot> slotsByName = new(StringComparer.Ordinal);

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var bones = new Bone[data.Bones.Count];
        foreach (var bd in data.Bones)
        {
            var bone = new Bone(bd, this, bd.Parent is null ? null : bones[bd.Parent.Index]);
            bones[bd.Index] = bone;
            bonesByName[bd.Name] = bone;
        }
        Bones = bones;
        var slots = new Slot[data.Slots.Count];
        foreach (var sd in data.Slots)
        {
            var slot = new Slot(sd, bones[sd.BoneData.Index]);
            slots[sd.Index] = slot;
            slotsByName[sd.Name] = slot;
        }
        Slots = slots;
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones { get; }
    /// <summary>The slots in draw order (first drawn first).</summary>
    public IReadOnlyList<Slot> Slots { get; }
    /// <summary>The first bone, or null for a skeleton without bones.</summary>
    public Bone? RootBone => Bones.Count > 0 ? Bones[0] : null;

    /// <summary>The skin in use besides the default skin, or null.</summary>
    public Skin? Skin { get; private set; }

    public float X { get; set; }
    public float Y { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;

    public float R { get; set; } = 1f;
    public float G { get; set; } = 1f;
    public float B { get; set; } = 1f;
    public float A { get; set; } = 1f;

    /// <summary>Mirrored left to right: the sign of <see cref="ScaleX"/>.</summary>
    public bool FlipX
    {
        get => ScaleX < 0f;
        set => ScaleX = value ? -MathF.Abs(ScaleX) : MathF.Abs(ScaleX);
    }

    /// <summary>Mirrored top to bottom: the sign of <see cref="ScaleY"/>.</summary>
    public bool FlipY
    {
        get => ScaleY < 0f;
        set => ScaleY = value ? -MathF.Abs(ScaleY) : MathF.Abs(ScaleY);
    }

    public Color GetColor() => new(R, G, B, A);

    public void SetColor(Color color)
    {
        R = color.r;
        G = color.g;
        B = color.b;
        A = color.a;
    }

    /// <summary>Bones and slots back to the set-up pose (the skin stays).</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in Slots)
        {
            s.SetColor(s.Data.Color);
            SetAttachmentQuietly(s, s.Data.AttachmentName);
        }
    }

    /// <summary>World transforms of every bone from the local pose, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in Bones) b.UpdateWorldTransform();
    }

    public Bone? FindBone(string boneName) => boneName is not null && bonesByName.TryGetValue(boneName, out var b) ? b : null;

    public Slot? FindSlot(string slotName) => slotName is not null && slotsByName.TryGetValue(slotName, out var s) ? s : null;

    /// <summary>Uses the named skin; the empty name or null goes back to the default skin alone.
    /// An unknown name logs an error and changes nothing; the result says whether the skin changed.</summary>
    public bool SetSkin(string? skinName)
    {
        if (string.IsNullOrEmpty(skinName))
        {
            SetSkin((Skin?)null);
            return true;
        }
        var skin = Data.FindSkin(skinName);
        if (skin is null)
        {
            Log.Error($"Skeleton '{Data.Name}': there is no skin '{skinName}'.");
            return false;
        }
        SetSkin(skin);
        return true;
    }

    /// <summary>Uses <paramref name="skin"/> (null: the default skin alone); each slot shows the new skin's attachment of the name it shows now.</summary>
    public void SetSkin(Skin? skin)
    {
        Skin = ReferenceEquals(skin, Data.DefaultSkin) ? null : skin;
        foreach (var s in Slots) SetAttachmentQuietly(s, s.AttachmentName);
    }

    /// <summary>The attachment of that name for the slot, from the skin in use, else the default skin.</summary>
    public RegionAttachment? GetAttachment(string slotName, string attachmentName)
    {
        var slot = Data.FindSlot(slotName);
        return slot is null ? null : GetAttachment(slot.Index, attachmentName);
    }

    public RegionAttachment? GetAttachment(int slotIndex, string attachmentName) =>
        attachmentName is null ? null : Skin?.GetAttachment(slotIndex, attachmentName) ?? Data.DefaultSkin.GetAttachment(slotIndex, attachmentName);

    /// <summary>Shows the named attachment in the slot (null or empty hides it). An unknown slot or
    /// attachment logs an error and changes nothing; the result says whether it was applied.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName);
        if (slot is null)
        {
            Log.Error($"Skeleton '{Data.Name}': there is no slot '{slotName}'.");
            return false;
        }
        if (string.IsNullOrEmpty(attachmentName))
        {
            slot.AttachmentName = null;
            slot.Attachment = null;
            return true;
        }
        var attachment = GetAttachment(slot.Data.Index, attachmentName);
        if (attachment is null)
        {
            Log.Error($"Skeleton '{Data.Name}': slot '{slotName}' has no attachment '{attachmentName}'.");
            return false;
        }
        slot.AttachmentName = attachmentName;
        slot.Attachment = attachment;
        return true;
    }

    internal void SetAttachmentQuietly(Slot slot, string? attachmentName)
    {
        slot.AttachmentName = string.IsNullOrEmpty(attachmentName) ? null : attachmentName;
        slot.Attachment = slot.AttachmentName is null ? null : GetAttachment(slot.Data.Index, slot.AttachmentName);
    }
}
