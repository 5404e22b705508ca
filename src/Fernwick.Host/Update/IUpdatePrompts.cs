namespace Fernwick.Host;

/// <summary>
/// The two prompts the content update shows: the failure prompt, whose retry button runs the failed
/// step again, and the application-update prompt, whose confirm button leaves the application.
/// </summary>
public interface IUpdatePrompts
{
    /// <summary>Shows the failure prompt; <paramref name="retry"/> runs when the user asks to try again.</summary>
    void ShowFailTip(Action retry);

    /// <summary>Shows the application-update prompt with the notes and both versions.</summary>
    void ShowUpdateAppTip(string notes, string currentVersion, string newVersion, Action confirm);
}

/// <summary>The start-up UI's prompts (<see cref="Alert"/>).</summary>
public sealed class AlertUpdatePrompts : IUpdatePrompts
{
    public static readonly AlertUpdatePrompts Instance = new();

    public void ShowFailTip(Action retry) => Alert.Instance.ShowFailTip(retry);

    public void ShowUpdateAppTip(string notes, string currentVersion, string newVersion, Action confirm) =>
        Alert.Instance.ShowUpdateAppTip(notes, currentVersion, newVersion, confirm);
}
