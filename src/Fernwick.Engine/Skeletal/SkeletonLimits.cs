namespace Fernwick.Engine;

/// <summary>What a skeleton document may hold at most; larger documents are refused with an error.</summary>
public static class SkeletonLimits
{
    public const int MaxDocumentBytes = 8 * 1024 * 1024;
    public const int MaxDepth = 32;
    public const int MaxNameLength = 256;
    public const int MaxBones = 1024;
    public const int MaxSlots = 1024;
    public const int MaxSkins = 256;
    public const int MaxAttachmentsPerSkin = 8192;
    public const int MaxEvents = 1024;
    public const int MaxAnimations = 1024;
    public const int MaxKeysPerTimeline = 65536;
    public const int MaxKeysInDocument = 1_000_000;
    public const int MaxStringLength = 4096;

    /// <summary>Loops one update may complete at most; a longer jump completes this many and skips the rest.</summary>
    public const int MaxCompletionsPerUpdate = 64;

    /// <summary>Track indices run from 0 to this value less one.</summary>
    public const int MaxTracks = 64;
}
