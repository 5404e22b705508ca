using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The application-update prompt: current and new version, and the update notes (or the panel's
/// default content when the notes are empty). Right button: update; left button: quit.
/// </summary>
public class UpdateAppTipPanel : StartUpPrompt
{
    public TextMeshLean? m_CurVersion;
    public TextMeshLean? m_NewVersion;

    /// <summary>The panel's default content, shown when there are no notes.</summary>
    public Transform? contentTrans;

    /// <summary>The text that shows the update notes.</summary>
    public TextMeshProUGUI? content2;

    /// <summary>Shows the notes, or the default content when they are empty.</summary>
    public void SetContent(string? notes)
    {
        var empty = string.IsNullOrEmpty(notes);
        if (contentTrans is { IsAlive: true }) contentTrans.sceneObject.SetActive(empty);
        if (content2 is not { IsAlive: true }) return;
        content2.sceneObject.SetActive(!empty);
        content2.text = notes ?? "";
    }

    public void SetVersions(string? curVer, string? newVer)
    {
        m_CurVersion?.SetId("8", [curVer ?? ""]);
        m_NewVersion?.SetId("9", [newVer ?? ""]);
    }
}
