namespace Fernwick.Engine;

/// <summary>What both skeleton components do to (re)build their skeleton and animation state from data.</summary>
internal static class SkeletonSetup
{
    /// <summary>A skeleton (flips as negative scale, the initial skin in use) and a fresh animation
    /// state; false when the asset is missing or its data cannot be read (logged by the asset).</summary>
    public static bool TryCreate(SkeletonDataAsset? asset, string? initialSkinName, bool flipX, bool flipY,
        out Skeleton? skeleton, out SkeletonAnimationState? state)
    {
        skeleton = null;
        state = null;
        if (!EngineObject.Alive(asset)) return false;
        var data = asset!.GetSkeletonData();
        if (data is null) return false;
        skeleton = new Skeleton(data) { ScaleX = flipX ? -1f : 1f, ScaleY = flipY ? -1f : 1f };
        if (!string.IsNullOrEmpty(initialSkinName) && initialSkinName != "default")
        {
            skeleton.SetSkin(initialSkinName);
            skeleton.SetSlotsToSetupPose();
        }
        skeleton.UpdateWorldTransform();
        state = new SkeletonAnimationState(data);
        return true;
    }

    /// <summary>Puts the starting animation on track 0 and poses it; an empty name does nothing.</summary>
    public static void StartAnimation(Skeleton skeleton, SkeletonAnimationState state, string? name, bool loop)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (state.SetAnimation(0, name, loop) is null) return;
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    /// <summary>The frame's time for a component: scaled or unscaled, times its own time scale.</summary>
    public static float FrameTime(bool unscaledTime, float timeScale) =>
        (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * timeScale;
}
