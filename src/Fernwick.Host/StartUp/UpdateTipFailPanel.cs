namespace Fernwick.Host;

/// <summary>The failure prompt: retry (right) or quit (left); its message is fixed in the panel.</summary>
public class UpdateTipFailPanel : StartUpPrompt
{
    /// <summary>The fixed message of the panel.</summary>
    public TextMeshLean? content;
}
