using Fernwick.Engine;
using Fernwick.Scripting;

// Text entry, dropdowns and the page-flip book, with their events (listeners are Lua functions).
[assembly: LuaBind(typeof(InputField))]
[assembly: LuaBind(typeof(InputFieldEvent))]
[assembly: LuaBind(typeof(InputFieldContentType))]
[assembly: LuaBind(typeof(InputFieldLineType))]
[assembly: LuaBind(typeof(InputFieldInputType))]
[assembly: LuaBind(typeof(CharacterValidation))]
[assembly: LuaBind(typeof(IMECompositionMode))]
[assembly: LuaBind(typeof(Dropdown))]
[assembly: LuaBind(typeof(DropdownEvent))]
[assembly: LuaBind(typeof(DropdownItem))]
[assembly: LuaBind(typeof(OptionData))]
[assembly: LuaBind(typeof(PageFlipBook))]
[assembly: LuaBind(typeof(PageFlipEvent))]
[assembly: LuaBind(typeof(PageFlipLeaf))]
