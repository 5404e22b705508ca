using Fernwick.Engine;
using Fernwick.Scripting;

// Curves, gradients, clips, the state machine and the clip player. Clip documents are read by the
// asset system, so the JSON readers stay in C#; so do the curve bindings of a clip (records of the
// clip's content, built from content).
[assembly: LuaBind(typeof(Keyframe))]
[assembly: LuaBind(typeof(AnimationCurve))]
[assembly: LuaBind(typeof(WrapMode))]
[assembly: LuaBind(typeof(GradientColorKey))]
[assembly: LuaBind(typeof(GradientAlphaKey))]
[assembly: LuaBind(typeof(GradientMode))]
[assembly: LuaBind(typeof(Gradient))]
[assembly: LuaBind(typeof(AnimationEvent))]
[assembly: LuaBind(typeof(AnimationClip), Exclude = ["curveBindings"])]
[assembly: LuaBind(typeof(AnimationState), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Animation), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(AnimatorStateInfo))]
[assembly: LuaBind(typeof(AnimatorUpdateMode))]
[assembly: LuaBind(typeof(AnimatorState), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(AnimatorControllerLayer), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(RuntimeAnimatorController), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Animator), Exclude = [".ctor"])]
