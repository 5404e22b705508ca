using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>A sprite atlas the resource manager has loaded, with the bundle it came from.</summary>
public sealed class SpriteAtlasDic
{
    public SpriteAtlasDic(string abName, SpriteAtlas spriteAtlas)
    {
        ArgumentNullException.ThrowIfNull(abName);
        ArgumentNullException.ThrowIfNull(spriteAtlas);
        this.abName = abName;
        this.spriteAtlas = spriteAtlas;
    }

    /// <summary>The normalised name of the bundle holding the atlas.</summary>
    public readonly string abName;

    public readonly SpriteAtlas spriteAtlas;
}
