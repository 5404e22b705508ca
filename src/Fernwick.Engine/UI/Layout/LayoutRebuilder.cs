namespace Fernwick.Engine;

/// <summary>Asks for layout rebuilds: in the next canvas update, or at once.</summary>
public static class LayoutRebuilder
{
    /// <summary>Marks the layout that <paramref name="rect"/> belongs to (the topmost of the chain of
    /// layout groups above it) for rebuilding in the next canvas update. Several marks in one frame
    /// rebuild once.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (!EngineObject.Alive(rect)) return;
        LayoutSystem.For(rect.sceneObject.world).Mark(rect);
    }

    /// <summary>Lays out <paramref name="rect"/> and everything it controls now, so sizes and
    /// positions can be read at once (a list that just got items).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (!EngineObject.Alive(rect)) return;
        LayoutSystem.For(rect.sceneObject.world).RebuildNow(rect);
    }
}
