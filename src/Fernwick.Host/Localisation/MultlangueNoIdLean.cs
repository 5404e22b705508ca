/*
 * Writes the mesh's current text back to it whenever the manager's fonts change, which forces a
 * new layout with the new fallback glyphs.
 */
using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>A text without an id: laid out again on font changes only.</summary>
public class MultlangueNoIdLean : BaseMultLangue
{
    public Behaviour? meshPro;

    Action? fontHandler;

    protected override bool SubscribesToLanguage => false;

    protected override void Awake()
    {
        // Must run first: it stores the manager that Manager reads, and without it no font handler
        // would be attached.
        base.Awake();
        if (Manager is not { } manager) return;
        fontHandler = OnChangeFontAsset;
        manager.onChangeFont += fontHandler;
    }

    public virtual void OnChangeFontAsset()
    {
        if (LocalisedText.Get(meshPro) is { } current) LocalisedText.Set(meshPro, current);
    }

    protected override void OnDestroy()
    {
        if (Manager is { } manager && fontHandler is not null) manager.onChangeFont -= fontHandler;
        fontHandler = null;
        base.OnDestroy();
    }
}
