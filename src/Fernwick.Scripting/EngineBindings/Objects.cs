using Fernwick.Engine;
using Fernwick.Scripting;

// Scene objects and their components. Components only come from AddComponent (their constructors
// need the object under construction), so scripts get no constructor for them. Generic members are
// bound over their constraints (Instantiate<T>(T) as Instantiate(EngineObject)); scripts pass class
// globals for Type parameters (go:AddComponent(SpriteRenderer)).
[assembly: LuaBind(typeof(EngineObject))]
[assembly: LuaBind(typeof(SceneObject))]
[assembly: LuaBind(typeof(Component), Exclude = [".ctor"])]
// Engine routines run C# iterators; scripts have coroutine.start for theirs.
[assembly: LuaBind(typeof(Behaviour), Exclude = [".ctor", "StartRoutine", "StopRoutine"])]
[assembly: LuaBind(typeof(Transform), Exclude = [".ctor", "GetEnumerator"])]
[assembly: LuaBind(typeof(Space))]
[assembly: LuaBind(typeof(Scene))]
[assembly: LuaBind(typeof(Scenes))]
[assembly: LuaBind(typeof(Layers))]
// Gives scripts a System.Type for a component type name that has no class global (go:AddComponent(ComponentTypes.Resolve("SpriteRenderer"))).
// Which names exist is the host's decision, so registering stays in C#.
[assembly: LuaBind(typeof(ComponentTypes), Exclude = ["Register"])]
