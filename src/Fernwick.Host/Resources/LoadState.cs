using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>How far the resource manager has got with one bundle.</summary>
[LuaBind]
public enum LoadState
{
    /// <summary>Registered, no load begun.</summary>
    None = 0,

    /// <summary>A load has begun; a bundle missing from the dependency table stays here for good.</summary>
    Loading = 1,

    /// <summary>The engine has answered (with a bundle, or without one when it could not open it).</summary>
    Loaded = 2,
}
