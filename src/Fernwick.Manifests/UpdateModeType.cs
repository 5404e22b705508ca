namespace Fernwick.Manifests;

/// <summary>How a content check treats an unchanged content version (<see cref="ModuleConfig.updateMode"/>).</summary>
public enum UpdateModeType
{
    /// <summary>Compare files only when the remote content version is newer.</summary>
    Normal = 0,

    /// <summary>Compare every file even when the content version is not newer.</summary>
    Force = 1,
}
