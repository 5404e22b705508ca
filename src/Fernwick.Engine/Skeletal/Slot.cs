namespace Fernwick.Engine;

/// <summary>A posed slot: the bone it follows, its colour and the attachment it shows.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        SetColor(data.Color);
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;

    public float R { get; set; }
    public float G { get; set; }
    public float B { get; set; }
    public float A { get; set; }

    /// <summary>The attachment shown, or null.</summary>
    public RegionAttachment? Attachment { get; internal set; }

    /// <summary>The name of the attachment asked for (kept when the current skins lack it, so a later skin can show it).</summary>
    public string? AttachmentName { get; internal set; }

    public Color GetColor() => new(R, G, B, A);

    public void SetColor(Color color)
    {
        R = color.r;
        G = color.g;
        B = color.b;
        A = color.a;
    }

    public override string ToString() => Name;
}
