using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>Finds a sound by bundle and asset name for the sound manager.</summary>
public interface ISoundClipLoader
{
    /// <summary>The clip, or null (the loader logs why) when it cannot be had.</summary>
    AudioClip? LoadClip(string bundleName, string assetName);
}
