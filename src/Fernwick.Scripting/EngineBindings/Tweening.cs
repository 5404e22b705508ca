using Fernwick.Engine;
using Fernwick.Scripting;

// Tweens, sequences and the runner. Value tweens (ValueTween<T>) reach scripts as Tween, their bound
// base; the settings and the property tweens are extension methods, so scripts call them on the
// tween or component: transform:DOMove(v, 1):SetEase(Ease.OutQuad):OnComplete(function() end).
// Each shortcut class is one line here; its methods join the class they extend.
[assembly: LuaBind(typeof(Tween))]
[assembly: LuaBind(typeof(Sequence))]
[assembly: LuaBind(typeof(TweenRunner))]
[assembly: LuaBind(typeof(Ease))]
[assembly: LuaBind(typeof(LoopType))]
[assembly: LuaBind(typeof(RotateMode))]
[assembly: LuaBind(typeof(EaseCurves))]
[assembly: LuaBind(typeof(TweenSettings))]
[assembly: LuaBind(typeof(CatmullRomPath))]
// Tween.To / Tween.From with Lua functions: the generic forms closed over script value types.
[assembly: LuaBind(typeof(ScriptTweenForms), Into = typeof(Tween))]

[assembly: LuaBind(typeof(TransformMoveShortcuts))]
[assembly: LuaBind(typeof(TransformRotateShortcuts))]
[assembly: LuaBind(typeof(TransformShakeShortcuts))]
[assembly: LuaBind(typeof(TransformJumpShortcuts))]
[assembly: LuaBind(typeof(TransformPathShortcuts))]
[assembly: LuaBind(typeof(RectTransformShortcuts))]
[assembly: LuaBind(typeof(GraphicShortcuts))]
[assembly: LuaBind(typeof(SpriteRendererShortcuts))]
[assembly: LuaBind(typeof(CanvasGroupShortcuts))]
[assembly: LuaBind(typeof(ScrollRectShortcuts))]
[assembly: LuaBind(typeof(TransformLookAtShortcuts))]
[assembly: LuaBind(typeof(TransformBlendableShortcuts))]
[assembly: LuaBind(typeof(MaterialShortcuts))]
[assembly: LuaBind(typeof(RendererShortcuts))]
[assembly: LuaBind(typeof(TextShortcuts))]
[assembly: LuaBind(typeof(SliderShortcuts))]
[assembly: LuaBind(typeof(CameraShortcuts))]
[assembly: LuaBind(typeof(AxisConstraint))]
[assembly: LuaBind(typeof(ScrambleMode))]
