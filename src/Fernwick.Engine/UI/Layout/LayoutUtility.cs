namespace Fernwick.Engine;

/// <summary>
/// Reads the layout values of an object: every enabled <see cref="ILayoutElement"/> on it is asked,
/// the ones with the highest <see cref="ILayoutElement.layoutPriority"/> that give a value (not
/// below 0) speak, and among those the largest value wins. Preferred sizes are at least the min size.
/// </summary>
public static class LayoutUtility
{
    internal enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(Get(rect, Property.MinWidth, 0f), Get(rect, Property.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(Get(rect, Property.MinHeight, 0f), Get(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0f);

    /// <summary>The value of <paramref name="property"/> by the priority rule, or <paramref name="defaultValue"/> when no element gives one.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>The same, with the element whose value was taken (null when none).</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        ArgumentNullException.ThrowIfNull(property);
        source = null;
        if (!EngineObject.Alive(rect)) return 0f;
        var result = defaultValue;
        var best = int.MinValue;
        var list = rect.sceneObject.components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement element || !Counts(list[i])) continue;
            var priority = element.layoutPriority;
            if (priority < best) continue;
            var value = property(element);
            if (!(value >= 0f)) continue;
            if (priority > best || value > result)
            {
                result = value;
                best = priority;
                source = element;
            }
        }
        return result;
    }

    // The same rule without a delegate, for the layout passes (no allocation, no indirect call).
    internal static float Get(RectTransform rect, Property property, float defaultValue)
    {
        if (!EngineObject.Alive(rect)) return 0f;
        var result = defaultValue;
        var best = int.MinValue;
        var list = rect.sceneObject.components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement element || !Counts(list[i])) continue;
            var priority = element.layoutPriority;
            if (priority < best) continue;
            var value = property switch
            {
                Property.MinWidth => element.minWidth,
                Property.PreferredWidth => element.preferredWidth,
                Property.FlexibleWidth => element.flexibleWidth,
                Property.MinHeight => element.minHeight,
                Property.PreferredHeight => element.preferredHeight,
                _ => element.flexibleHeight,
            };
            if (!(value >= 0f)) continue;
            if (priority > best || value > result)
            {
                result = value;
                best = priority;
            }
        }
        return result;
    }

    /// <summary>Behaviours count while active and enabled; other components always.</summary>
    internal static bool Counts(Component c) => c.IsAlive && (c is not Behaviour b || b.isActiveAndEnabled);
}
