namespace Fernwick.Manifests;

/// <summary>A name a manifest gives that is not a relative content path, and why.</summary>
public readonly record struct ContentPathFault(string? Path, string Problem)
{
    /// <summary>The name in quotes and the reason, for an error line.</summary>
    public override string ToString() => $"\"{Path}\" is not a relative content path: {Problem}";
}
