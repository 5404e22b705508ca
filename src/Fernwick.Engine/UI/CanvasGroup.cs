namespace Fernwick.Engine;

/// <summary>
/// Fades and locks a subtree of UI: its <see cref="alpha"/> multiplies the alpha of every graphic
/// below (groups multiply down the tree), <see cref="interactable"/> and <see cref="blocksRaycasts"/>
/// hold only when every group above agrees. A group with <see cref="ignoreParentGroups"/> stops the
/// walk: groups above it do not count.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => blocksRaycasts;

    /// <summary>The combined effect of the enabled groups on <paramref name="target"/>'s object and its ancestors.</summary>
    public static CanvasGroupState GetEffective(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var state = new CanvasGroupState(1f, true, true);
        for (Transform? t = target.transform; t is not null; t = t.parent)
        {
            var stop = false;
            foreach (var c in t.sceneObject.components)
            {
                if (c is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                state = new CanvasGroupState(state.alpha * g.alpha, state.interactable && g.interactable, state.blocksRaycasts && g.blocksRaycasts);
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return state;
    }
}

/// <summary>What the canvas groups above an object add up to.</summary>
public readonly record struct CanvasGroupState(float alpha, bool interactable, bool blocksRaycasts);
