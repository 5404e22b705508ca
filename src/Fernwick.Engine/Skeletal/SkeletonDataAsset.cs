namespace Fernwick.Engine;

/// <summary>
/// A skeleton document with the sprite atlas its attachments come from and the scale that turns its
/// units (texels) into world units. The document is read on first use and kept; components share it.
/// </summary>
public sealed class SkeletonDataAsset : EngineObject, IReferencesAssets
{
    /// <summary>World units per skeleton unit unless the document says otherwise: 100 texels make a unit, as for sprites.</summary>
    public const float DefaultScale = 0.01f;

    SkeletonData? data;
    bool failed;

    public SkeletonDataAsset(string name, string json, SpriteAtlas? atlas, float scale = DefaultScale)
    {
        ArgumentNullException.ThrowIfNull(json);
        this.name = name ?? "";
        Json = json;
        this.atlas = atlas;
        this.scale = scale;
    }

    /// <summary>The skeleton document.</summary>
    public string Json { get; private set; }

    /// <summary>The atlas the attachments come from (null makes the asset unusable).</summary>
    public SpriteAtlas? atlas { get; }

    public float scale { get; }

    /// <summary>The skeleton data, read on first call; null with a logged error (once, unless
    /// <paramref name="quiet"/>) when the document is malformed or the atlas is missing.</summary>
    public SkeletonData? GetSkeletonData(bool quiet = false)
    {
        if (data is not null || failed) return data;
        try
        {
            data = Read();
        }
        catch (InvalidDataException e)
        {
            failed = true;
            if (!quiet) Log.Error(e.Message);
        }
        return data;
    }

    /// <summary>Forgets the data read, so the next <see cref="GetSkeletonData"/> reads the document again.</summary>
    public void Clear()
    {
        data = null;
        failed = false;
    }

    /// <summary>Reads the document now; throws <see cref="InvalidDataException"/> when it cannot.</summary>
    internal SkeletonData Read()
    {
        if (!Alive(atlas)) throw new InvalidDataException($"Skeleton data '{name}' has no sprite atlas.");
        return SkeletonJsonReader.Read(Json, atlas!, scale, name);
    }

    protected override EngineObject CreateCopy() => new SkeletonDataAsset(name, Json, atlas, scale);

    protected override void OnDestroyed()
    {
        data = null;
        Json = "";
    }

    void IReferencesAssets.CollectReferences(List<EngineObject> into)
    {
        if (atlas is not null) into.Add(atlas);
    }
}
