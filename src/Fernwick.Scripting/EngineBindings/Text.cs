using Fernwick.Engine;
using Fernwick.Scripting;

// Text meshes: font assets with their fallbacks and metrics, the UI text-mesh text and the
// information of its last layout, the layout enums, and the text-mesh input field and dropdown
// (their events are the entry controls' InputFieldEvent and DropdownEvent). Components come from
// AddComponent, so no constructors; the rebuild plumbing stays in C#.
[assembly: LuaBind(typeof(FontAsset), Exclude = [".ctor", "atlasPageAdded", "fallbacksChanged", "anyFallbacksChanged"])]
// The list is read by index; it is changed through Add, Insert, RemoveAt, Clear and SetAll.
[assembly: LuaBind(typeof(FontAssetFallbackList), ReadOnly = ["this[]"])]
[assembly: LuaBind(typeof(FontFaceInfo))]
[assembly: LuaBind(typeof(FontGlyph))]
[assembly: LuaBind(typeof(AtlasPopulationMode))]
[assembly: LuaBind(typeof(TextMeshProUGUI), Exclude = [".ctor", "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "Rebuild"])]
[assembly: LuaBind(typeof(TextMeshInfo))]
[assembly: LuaBind(typeof(TextMeshCharacterInfo))]
[assembly: LuaBind(typeof(TextMeshMeshInfo))]
[assembly: LuaBind(typeof(TextCharacterInfo))]
[assembly: LuaBind(typeof(TextLineInfo))]
[assembly: LuaBind(typeof(TextWordInfo))]
[assembly: LuaBind(typeof(TextLinkInfo))]
[assembly: LuaBind(typeof(TextLayoutResult))]
[assembly: LuaBind(typeof(TextHorizontalAlignment))]
[assembly: LuaBind(typeof(TextVerticalAlignment))]
[assembly: LuaBind(typeof(TextOverflowMode))]
[assembly: LuaBind(typeof(FontStyles))]
[assembly: LuaBind(typeof(TextElementType))]
[assembly: LuaBind(typeof(TextMeshInputField), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(TextMeshDropdown), Exclude = [".ctor"])]
// The world-space text, the helper graphics that draw a UI text's further material groups, sprite
// tables and the look-ups under a point.
[assembly: LuaBind(typeof(TextMeshPro), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(TextMeshSubMeshUI), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(TextMeshLinkInfo))]
[assembly: LuaBind(typeof(TextSpriteAsset), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(TextSpriteCharacter))]
[assembly: LuaBind(typeof(TextUtilities))]
