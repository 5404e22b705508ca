using Fernwick.Engine;

namespace Fernwick.Host;

public static partial class Util
{
    /// <summary>Enables the 2D collider when <paramref name="isEnable"/> is 1, else disables it.</summary>
    public static void SetColliderEnable(Collider2D? collider, int isEnable)
    {
        if (EngineObject.Alive(collider)) collider!.enabled = isEnable == 1;
    }

    /// <summary>The same for the object's 2D capsule collider; nothing when it has none.</summary>
    public static void SetCapsuleColliderEnable(SceneObject? go, int isEnable)
    {
        if (!EngineObject.Alive(go)) return;
        SetColliderEnable(go!.GetComponent<CapsuleCollider2D>(), isEnable);
    }
}
