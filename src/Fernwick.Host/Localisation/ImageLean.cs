using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// A localised image: on a language change it shows the sprite of the same name from the
/// language's atlas (<see cref="spriteAtlasName"/> + column + "_FontAtlas"); a missing atlas or
/// sprite leaves the image as it is.
/// </summary>
public class ImageLean : BaseMultLangue
{
    public Image? image;
    public string spriteName = "";
    public string spriteAtlasName = "";

    /// <summary>Takes the element's image and the name of its current sprite.</summary>
    public void LoadData()
    {
        image = GetComponent<Image>();
        spriteName = image?.sprite?.name ?? "";
    }

    public override void OnChangeLangueValue()
    {
        if (image is not { IsAlive: true } target) return;
        var sprite = Manager?.GetSpriteAtlas(spriteAtlasName)?.GetSprite(spriteName);
        if (sprite is not null) target.sprite = sprite;
    }
}
