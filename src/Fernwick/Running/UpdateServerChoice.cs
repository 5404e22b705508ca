namespace Fernwick.Running;

/// <summary>Which update server a run's host asks (<c>AppConst.WebUrl</c>).</summary>
public enum UpdateServerChoice
{
    /// <summary>The deployment settings' (the settings file's); nothing is set.</summary>
    Configured,

    /// <summary>The settings' when they name one; otherwise the update server tree built beside the
    /// executable, served on loopback for the run (<see cref="LocalUpdateServer"/>).</summary>
    LocalUnlessConfigured,

    /// <summary>The URLs of <see cref="GameRunOptions.WebUrl"/>.</summary>
    Given,

    /// <summary>A loopback address that refuses connections (<see cref="RefusingAddress"/>): the
    /// update check fails, so its failure prompt and retry can be tried.</summary>
    Offline,
}
