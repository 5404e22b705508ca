using Fernwick.Engine;
using Fernwick.Scripting;

// Assets, bundles and their loads. Raw memory views (data as ReadOnlyMemory, pixel spans) and the
// backend's objects stay in C#; scripts read bytes and text copies instead. An operation made by a
// script would never complete, so AsyncOperation has no constructor here.
[assembly: LuaBind(typeof(Sprite))]
[assembly: LuaBind(typeof(SpriteAtlas))]
[assembly: LuaBind(typeof(Texture), Exclude = ["GpuHandle", "Version", "pixelData"])]
[assembly: LuaBind(typeof(FilterMode))]
[assembly: LuaBind(typeof(TextureWrapMode))]
[assembly: LuaBind(typeof(Material))]
[assembly: LuaBind(typeof(Shader))]
[assembly: LuaBind(typeof(TextAsset), Exclude = ["data"])]
[assembly: LuaBind(typeof(VideoClip))]
[assembly: LuaBind(typeof(Font), Exclude = ["data"])]
// The parsed template is the instantiator's; scripts instantiate.
[assembly: LuaBind(typeof(TemplateAsset), Exclude = ["Template"])]
[assembly: LuaBind(typeof(DataAsset))]
[assembly: LuaBind(typeof(AssetBundle))]
[assembly: LuaBind(typeof(AsyncOperation), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(AssetBundleRequest))]
[assembly: LuaBind(typeof(AssetBundleCreateRequest))]
[assembly: LuaBind(typeof(Hash128))]
// Unloading one asset or the unused ones, the recorded bundle versions, and the assets shipped in the
// application's resources folder.
[assembly: LuaBind(typeof(Assets))]
[assembly: LuaBind(typeof(Caching))]
[assembly: LuaBind(typeof(BuiltinResources))]
