using Fernwick.Engine;
using Fernwick.Scripting;

// The UI controls and their events. Controls come from AddComponent, so no constructors. Each event
// is its own class (Button.ButtonClickedEvent ...) so its AddListener/RemoveListener take Lua
// functions; nested enums get globals named after their owner, since several are called Direction.
[assembly: LuaBind(typeof(Selectable), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Selectable.SelectionState), Name = "SelectionState")]
[assembly: LuaBind(typeof(SelectableTransition))]
[assembly: LuaBind(typeof(ColorBlock))]
[assembly: LuaBind(typeof(SpriteState))]
[assembly: LuaBind(typeof(Button), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Button.ButtonClickedEvent), Name = "ButtonClickedEvent")]
[assembly: LuaBind(typeof(Toggle), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Toggle.ToggleTransition), Name = "ToggleTransition")]
[assembly: LuaBind(typeof(Toggle.ToggleEvent), Name = "ToggleEvent")]
[assembly: LuaBind(typeof(ToggleGroup), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Slider), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Slider.Direction), Name = "SliderDirection")]
[assembly: LuaBind(typeof(Slider.SliderEvent), Name = "SliderEvent")]
[assembly: LuaBind(typeof(Scrollbar), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Scrollbar.Direction), Name = "ScrollbarDirection")]
[assembly: LuaBind(typeof(Scrollbar.ScrollEvent), Name = "ScrollEvent")]
[assembly: LuaBind(typeof(ScrollRect), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(ScrollRect.MovementType), Name = "MovementType")]
[assembly: LuaBind(typeof(ScrollRect.ScrollRectEvent), Name = "ScrollRectEvent")]
