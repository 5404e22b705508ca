using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>Makes (on first use) and shows the start-up UI's two prompts.</summary>
public sealed class Alert
{
    public const string ModuleName = "Apk/ApkIn";
    public const string FailTipPanelName = "UpdateFailTipPanel";
    public const string AppTipPanelName = "UpdateAppTipPanel";

    /// <summary>The prompts of the calling thread's host, made on first use.</summary>
    public static Alert Instance => HostContext.Current.StartUp.Alert ??= new Alert();

    public UpdateTipFailPanel? updateFailTip;
    public UpdateAppTipPanel? updateAppTip;

    /// <summary>Shows the failure prompt; its right button calls <paramref name="clickRightBtn"/>.</summary>
    public void ShowFailTip(Action? clickRightBtn)
    {
        updateFailTip = Ensure(updateFailTip, FailTipPanelName);
        if (updateFailTip is null) return;
        updateFailTip.SetRightClick(clickRightBtn);
        updateFailTip.Show();
    }

    /// <summary>Shows the application-update prompt with the notes and both versions.</summary>
    public void ShowUpdateAppTip(string? content, string? curVer, string? newVer, Action? clickRightBtn)
    {
        updateAppTip = Ensure(updateAppTip, AppTipPanelName);
        if (updateAppTip is null) return;
        updateAppTip.SetRightClick(clickRightBtn);
        updateAppTip.SetContent(content);
        updateAppTip.SetVersions(curVer, newVer);
        updateAppTip.Show();
    }

    static T? Ensure<T>(T? existing, string panelName) where T : Component
    {
        if (existing is { IsAlive: true }) return existing;
        var panels = AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);
        var panel = panels?.CreateSyncPanel(ModuleName, panelName, true);
        if (panel is null)
        {
            GameDebugger.LogError($"Alert: the prompt {panelName} could not be made from {ModuleName}.");
            return null;
        }
        var component = panel.GetComponentInChildren<T>(true);
        if (component is null) GameDebugger.LogError($"Alert: the panel {panelName} has no {typeof(T).Name}.");
        return component;
    }
}
