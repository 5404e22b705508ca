namespace Fernwick.Host;

/// <summary>
/// For an object loaded from a bundle of its own: when destroyed it releases one reference of the
/// bundle its name stands for (the object's name is its bundle path, module folder included).
/// </summary>
public class Lua3DBehavior : View
{
    protected override void OnDestroy()
    {
        var name = sceneObject.name;
        ResManager?.UnloadAssetBundle(name.ToLowerInvariant() + ".unity3d", false);
        Util.ClearMemory();
        Util.Log("~" + name + " was destroy!");
    }
}
