/*
 * Gives scripts and the host loaders for five media types, each a thin forward that fixes the
 * engine type and the result shape. The callback forms go through the shared generic helpers, or
 * straight to LoadAsset for the host form, and end in the asynchronous bundle queue. The LoadSync
 * forms return the asset directly. No state is kept here.
 */
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

// Typed loaders: sprite atlases, sprites, sounds, texts and videos.
public partial class ResourceManager
{
    // ---- sprite atlases

    public void LoadSpriteAtlas(string abName, string assetName, LuaFunction? func = null) => LoadFirst<SpriteAtlas>(abName, assetName, func);

    /// <summary>
    /// Up to 20 names, an opened bundle gives one slot per name, so 3 names with one missing arrive
    /// as 3 slots, one null.
    /// </summary>
    public void LoadSpriteAtlas(string abName, string[] assetNames, LuaFunction? func = null) => LoadWhole<SpriteAtlas>(abName, assetNames, func);

    public void LoadAllSpriteAtlas(string abName, LuaFunction? func = null) => LoadEvery<SpriteAtlas>(abName, func);

    /// <summary>
    /// GetSpriteAtlasByName builds on this and records the atlas; a direct call leaves that
    /// registry untouched.
    /// </summary>
    public SpriteAtlas? LoadSyncSpriteAtlas(string abName, string assetName) => LoadSync<SpriteAtlas>(abName, assetName);

    // ---- sprites

    public void LoadSprite(string abName, string assetName, LuaFunction? func = null) => LoadFirst<Sprite>(abName, assetName, func);

    public void LoadSprite(string abName, string[] assetNames, LuaFunction? func = null) => LoadWhole<Sprite>(abName, assetNames, func);

    /// <summary>
    /// Passes no names and sets isAll, which is tested before the name count, so the 20-name limit
    /// plays no part.
    /// </summary>
    public void LoadAllSprite(string abName, LuaFunction? func = null) => LoadEvery<Sprite>(abName, func);

    public Sprite? LoadSyncSprite(string abName, string assetName) => LoadSync<Sprite>(abName, assetName);

    // ---- audio clips

    public void LoadSound(string abName, string assetName, LuaFunction? func = null) => LoadFirst<AudioClip>(abName, assetName, func);

    /// <summary>
    /// Above 20 names, matching uses a case-insensitive set, so repeated names collapse and missing
    /// ones leave no slot.
    /// </summary>
    public void LoadSound(string abName, string[] assetNames, LuaFunction? func = null) => LoadWhole<AudioClip>(abName, assetNames, func);

    public void LoadAllSound(string abName, LuaFunction? func = null) => LoadEvery<AudioClip>(abName, func);

    public AudioClip? LoadSyncSound(string abName, string assetName) => LoadSync<AudioClip>(abName, assetName);

    // ---- text assets

    public void LoadTextAsset(string abName, string assetName, LuaFunction? func = null) => LoadFirst<TextAsset>(abName, assetName, func);

    public void LoadTextAsset(string abName, string[] assetNames, LuaFunction? func = null) => LoadWhole<TextAsset>(abName, assetNames, func);

    /// <summary>
    /// When the bundle cannot be opened, the function still runs, with an empty array.
    /// </summary>
    public void LoadAllTextAsset(string abName, LuaFunction? func = null) => LoadEvery<TextAsset>(abName, func);

    public TextAsset? LoadSyncTextAsset(string abName, string assetName) => LoadSync<TextAsset>(abName, assetName);

    // ---- video clips

    public void LoadVideo(string abName, string assetName, LuaFunction? func = null) => LoadFirst<VideoClip>(abName, assetName, func);

    /// <summary>
    /// A null name list counts as empty: the bundle is still loaded and the function gets an empty
    /// array.
    /// </summary>
    public void LoadVideo(string abName, string[] assetNames, LuaFunction? func = null) => LoadWhole<VideoClip>(abName, assetNames, func);

    public VideoClip? LoadSyncVideo(string abName, string assetName) => LoadSync<VideoClip>(abName, assetName);

    /// <summary>Host form: <paramref name="action"/> receives the clip, or null when the result is empty or not a clip.</summary>
    public void LoadVideoCS(string abName, string assetName, Action<VideoClip?>? action) =>
        LoadAsset(typeof(VideoClip), abName, [assetName], LoadCallbacks.First(action), false);
}
