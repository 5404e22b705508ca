using Fernwick.Engine;
using Fernwick.Scripting;

// The UI's rectangles, canvases, graphics and layout. Components come from AddComponent, so scripts
// get no constructors for them. Nested enums get flat global names (Lua globals are flat):
// Axis/Edge are the rectangle's; the grid's and the scaler's carry their owner's name. The mesh
// plumbing (VertexHelper, stencil, clip state set by masks) and the layout system's own hooks
// (static events, per-element calculation calls) stay in C#.
[assembly: LuaBind(typeof(RectTransform), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(RectTransform.Axis), Name = "Axis")]
[assembly: LuaBind(typeof(RectTransform.Edge), Name = "Edge")]
[assembly: LuaBind(typeof(RectTransformUtility))]
[assembly: LuaBind(typeof(RenderMode))]
[assembly: LuaBind(typeof(Canvas), Exclude = [".ctor", "willRenderCanvases"])]
[assembly: LuaBind(typeof(CanvasScaler), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(CanvasScaler.ScaleMode), Name = "CanvasScalerScaleMode")]
[assembly: LuaBind(typeof(CanvasScaler.ScreenMatchMode), Name = "CanvasScalerScreenMatchMode")]
[assembly: LuaBind(typeof(CanvasGroup), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(RectOffset))]
[assembly: LuaBind(typeof(LayoutGroup), Exclude = [".ctor", "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical",
    "SetLayoutHorizontal", "SetLayoutVertical", "OnRectTransformDimensionsChange"])]
[assembly: LuaBind(typeof(HorizontalOrVerticalLayoutGroup), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(HorizontalLayoutGroup), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(VerticalLayoutGroup), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(GridLayoutGroup), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(GridLayoutGroup.Corner), Name = "GridLayoutGroupCorner")]
[assembly: LuaBind(typeof(GridLayoutGroup.Axis), Name = "GridLayoutGroupAxis")]
[assembly: LuaBind(typeof(GridLayoutGroup.Constraint), Name = "GridLayoutGroupConstraint")]
[assembly: LuaBind(typeof(LayoutElement), Exclude = [".ctor", "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical"])]
[assembly: LuaBind(typeof(ContentSizeFitter), Exclude = [".ctor", "SetLayoutHorizontal", "SetLayoutVertical", "OnRectTransformDimensionsChange"])]
[assembly: LuaBind(typeof(ContentSizeFitter.FitMode), Name = "ContentSizeFitterFitMode")]
[assembly: LuaBind(typeof(LayoutRebuilder))]
[assembly: LuaBind(typeof(LayoutUtility), Exclude = ["GetLayoutProperty"])]
