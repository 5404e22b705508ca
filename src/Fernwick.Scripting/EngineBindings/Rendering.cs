using Fernwick.Engine;
using Fernwick.Scripting;

// Cameras, renderers and meshes. Backend objects (GpuHandle) and the mask plumbing (stencil) stay
// in C#; the sorting-layer table is defined by the host, scripts only look names up.
[assembly: LuaBind(typeof(Camera), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(ClearFlags))]
[assembly: LuaBind(typeof(RenderTexture), Exclude = ["GpuHandle"])]
[assembly: LuaBind(typeof(Renderer), Exclude = [".ctor", "stencil"])]
[assembly: LuaBind(typeof(SpriteRenderer), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(SpriteDrawMode))]
[assembly: LuaBind(typeof(MeshRenderer), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(MeshFilter), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Mesh))]
[assembly: LuaBind(typeof(Ray))]
[assembly: LuaBind(typeof(SortingLayers), Exclude = ["Add", "Define"])]
