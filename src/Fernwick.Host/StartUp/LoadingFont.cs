using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>One character of a <see cref="LoadingFont"/> and its picture.</summary>
public sealed class LoadingFontData
{
    /// <summary>One character.</summary>
    public string name = "";
    public Sprite? sprite;
}

/// <summary>
/// A line of text drawn from per-character pictures, centred on the component: characters without a
/// picture are skipped, each picture at its native size. Images are pooled and reused.
/// </summary>
public class LoadingFont : Behaviour
{
    /// <summary>The characters and their pictures (a panel setting).</summary>
    public List<LoadingFontData> fontDatas = [];

    public Dictionary<string, Sprite> asciiToString = [];

    /// <summary>Images shown now, in order.</summary>
    public List<Image> usedImages = [];

    /// <summary>Hidden images ready for reuse.</summary>
    public List<Image> pool = [];

    protected override void Awake()
    {
        asciiToString.Clear();
        foreach (var data in fontDatas)
            if (!string.IsNullOrEmpty(data.name) && data.sprite is not null) asciiToString[data.name] = data.sprite;
    }

    /// <summary>Shows <paramref name="text"/>: the images in use go back to the pool first.</summary>
    public void SetText(string? text)
    {
        ResImage();
        SplitText(text ?? "");
    }

    /// <summary>Hides the images in use and returns them to the pool.</summary>
    public void ResImage()
    {
        foreach (var image in usedImages)
        {
            if (!image.IsAlive) continue;
            image.sceneObject.SetActive(false);
            pool.Add(image);
        }
        usedImages.Clear();
    }

    void SplitText(string text)
    {
        var sprites = new List<Sprite>();
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
            if (asciiToString.TryGetValue(e.GetTextElement(), out var sprite)) sprites.Add(sprite);
        var total = sprites.Sum(s => s.rect.width);
        var x = -total / 2;
        foreach (var sprite in sprites)
        {
            var width = sprite.rect.width;
            x += width / 2;
            var image = TakeImage();
            image.sprite = sprite;
            image.SetNativeSize();
            image.rectTransform.localPosition = new Vector3(x, 0, 0);
            x += width / 2;
        }
    }

    Image TakeImage()
    {
        pool.RemoveAll(i => !i.IsAlive);
        Image image;
        if (pool.Count > 0)
        {
            image = pool[^1];
            pool.RemoveAt(pool.Count - 1);
        }
        else
        {
            var go = new SceneObject("Char") { layer = sceneObject.layer };
            go.AddComponent<RectTransform>();
            go.transform.SetParent(transform, false);
            go.transform.localScale = Vector3.one;
            image = go.AddComponent<Image>();
            image.raycastTarget = false;
        }
        image.sceneObject.SetActive(true);
        image.transform.SetAsLastSibling();
        usedImages.Add(image);
        return image;
    }

    /// <summary>Destroys every image in use.</summary>
    public void ClearImage()
    {
        foreach (var image in usedImages)
            if (image.IsAlive) Destroy(image.sceneObject);
        usedImages.Clear();
    }
}
