using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The base of the components that follow the language manager: subscribed to language changes
/// from creation to destruction. The base handlers do nothing.
/// </summary>
public abstract class BaseMultLangue : Behaviour
{
    MultLangueManager? subscribedTo;
    Action? languageHandler;

    protected override void Awake()
    {
        subscribedTo = MultLangueManager.Instance;
        if (subscribedTo is null || !SubscribesToLanguage) return;
        languageHandler = OnChangeLangueValue;
        subscribedTo.onChangeValue += languageHandler;
    }

    /// <summary>False for components that follow only font changes.</summary>
    protected virtual bool SubscribesToLanguage => true;

    /// <summary>The manager subscribed to at creation (null when none existed then).</summary>
    protected MultLangueManager? Manager => subscribedTo is { IsAlive: true } m ? m : null;

    public virtual void OnChangeLangue(string text) { }

    public virtual void OnChangeLangueValue() { }

    protected override void OnDestroy()
    {
        if (subscribedTo is not null && languageHandler is not null) subscribedTo.onChangeValue -= languageHandler;
        languageHandler = null;
    }
}
