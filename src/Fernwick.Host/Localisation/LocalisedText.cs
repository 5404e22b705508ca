using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>Sets the text of a text-mesh text of either kind.</summary>
internal static class LocalisedText
{
    /// <summary>Sets <paramref name="text"/>; the text is laid out again even when it did not change
    /// (a font change needs the new fallback glyphs).</summary>
    public static void Set(Behaviour? target, string text)
    {
        switch (target)
        {
            case TextMeshProUGUI ui when ui.IsAlive:
                ui.text = text;
                ui.SetAllDirty();
                break;
            case TextMeshPro world when world.IsAlive:
                world.text = text;
                world.SetAllDirty();
                break;
            case null:
                break;
            default:
                if (target.IsAlive) GameDebugger.LogError($"{target.GetType().Name} on {target.sceneObject.name} is not a text-mesh text.");
                break;
        }
    }

    public static string? Get(Behaviour? target) => target switch
    {
        TextMeshProUGUI ui when ui.IsAlive => ui.text,
        TextMeshPro world when world.IsAlive => world.text,
        _ => null,
    };
}
