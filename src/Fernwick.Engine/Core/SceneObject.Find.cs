namespace Fernwick.Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Finds an object active in the hierarchy by name or path in the current world, searching the
    /// active scene's roots in creation order, then the objects kept across scene loads.
    /// "GuiCamera/UINode" is the child UINode of the first object named GuiCamera that has one;
    /// a leading "/" ("/GuiCamera/UINode") requires the first name to be a scene root. Null when
    /// nothing matches or the path is malformed (empty names).
    /// </summary>
    public static SceneObject? Find(string path) => World.Current.FindByPath(path);

    /// <summary>The first object active in the hierarchy with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    /// <summary>Every object active in the hierarchy with this tag, in scene order.</summary>
    public static SceneObject[] FindObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    /// <summary>Every object active in the hierarchy with this name, in scene order.</summary>
    public static SceneObject[] FindObjectsByName(string name) => World.Current.FindAllByName(name);
}
