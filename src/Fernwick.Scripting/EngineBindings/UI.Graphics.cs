using Fernwick.Engine;
using Fernwick.Scripting;

// UI graphics: images, raw images, texts, their mesh effects and masks. Components come from
// AddComponent, so no constructors. The per-graphic draw state masks set (stencil, clip rectangle,
// cull), the built mesh and the rebuild plumbing stay in C#.
[assembly: LuaBind(typeof(Graphic), Exclude = [".ctor", "stencil", "cull", "SetClipRect", "DisableClipRect", "clipRect", "hasClipRect",
    "builtMesh", "Rebuild", "isVerticesDirty", "isMaterialDirty", "layoutDirtied", "OnRectTransformDimensionsChange"])]
[assembly: LuaBind(typeof(Image), Exclude = [".ctor", "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical"])]
[assembly: LuaBind(typeof(ImageType))]
[assembly: LuaBind(typeof(FillMethod))]
[assembly: LuaBind(typeof(RawImage), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Text), Exclude = [".ctor", "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "Rebuild"])]
[assembly: LuaBind(typeof(TextAnchor))]
[assembly: LuaBind(typeof(HorizontalWrapMode))]
[assembly: LuaBind(typeof(VerticalWrapMode))]
[assembly: LuaBind(typeof(FontStyle))]
[assembly: LuaBind(typeof(Shadow), Exclude = [".ctor", "ModifyMesh"])]
[assembly: LuaBind(typeof(Outline), Exclude = [".ctor", "ModifyMesh"])]
[assembly: LuaBind(typeof(Mask), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(RectMask2D), Exclude = [".ctor"])]
