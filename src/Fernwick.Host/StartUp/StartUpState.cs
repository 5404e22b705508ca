namespace Fernwick.Host;

/// <summary>The start-up UI's singletons of one host (one world).</summary>
public sealed class StartUpState
{
    internal Loading? Loading;
    internal Alert? Alert;
    internal APKInManager? ApkIn;
    internal bool HubPanelOpened;
    internal bool ScriptsStarted;
}
