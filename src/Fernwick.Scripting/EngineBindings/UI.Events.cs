using Fernwick.Engine;
using Fernwick.Scripting;

// The UI event system: the event system and its pointer module, raycasters, the event data
// handlers receive, raycast results, and UI events (listeners added and removed from scripts).
// Sending events by handler interface (ExecuteEvents) stays in C#: its forms are generic over interfaces.
[assembly: LuaBind(typeof(EventSystem), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(BaseInputModule), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(PointerInputModule), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(BaseRaycaster), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(GraphicRaycaster), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(GraphicRaycaster.BlockingObjects))]
[assembly: LuaBind(typeof(Physics2DRaycaster), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(BaseEventData))]
[assembly: LuaBind(typeof(AxisEventData))]
[assembly: LuaBind(typeof(MoveDirection))]
[assembly: LuaBind(typeof(PointerEventData))]
[assembly: LuaBind(typeof(PointerEventData.InputButton))]
[assembly: LuaBind(typeof(RaycastResult))]
[assembly: LuaBind(typeof(UIEvent))]
