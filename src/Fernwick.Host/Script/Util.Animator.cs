using Fernwick.Engine;

namespace Fernwick.Host;

public static partial class Util
{
    /// <summary>
    /// How long one run of the object's state machine takes: the length of its controller's first clip
    /// over the speed of layer 0's current state (infinite at speed 0). 0 without an animator, a
    /// controller or a clip.
    /// </summary>
    public static float GetAnimatorLen(SceneObject? gameObject)
    {
        if (!EngineObject.Alive(gameObject)) return 0f;
        var animator = gameObject!.GetComponent<Animator>();
        if (!EngineObject.Alive(animator) || animator!.runtimeAnimatorController is not { } controller || !controller.IsAlive) return 0f;
        var clips = controller.animationClips;
        if (clips.Length == 0) return 0f;
        return clips[0].length / animator.GetCurrentAnimatorStateInfo(0).speed;
    }

    /// <summary>The same for the object of <paramref name="gameObject"/>.</summary>
    public static float GetAnimatorLen(Transform? gameObject) =>
        EngineObject.Alive(gameObject) ? GetAnimatorLen(gameObject!.sceneObject) : 0f;
}
