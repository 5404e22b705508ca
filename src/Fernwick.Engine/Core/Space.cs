namespace Fernwick.Engine;

/// <summary>The frame a transform operation's vector is given in.</summary>
public enum Space
{
    /// <summary>World axes.</summary>
    World = 0,

    /// <summary>The transform's own axes.</summary>
    Self = 1,
}
