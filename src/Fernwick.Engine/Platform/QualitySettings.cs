namespace Fernwick.Engine;

/// <summary>Rendering settings of the calling thread's world; vertical sync lives in <see cref="ApplicationState.vSyncCount"/>.</summary>
public static class QualitySettings
{
    /// <summary>0 = no vertical sync, 1..4 = vertical blanks per frame; other values are clamped.</summary>
    public static int vSyncCount
    {
        get => World.Current.AppState.vSyncCount;
        set => World.Current.AppState.vSyncCount = value;
    }
}
