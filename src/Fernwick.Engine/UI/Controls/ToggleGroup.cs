namespace Fernwick.Engine;

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off. Unless
/// <see cref="allowSwitchOff"/> is set, the last toggle that is on cannot be turned off, and a
/// group with none on turns its first toggle on when it starts.
/// </summary>
public class ToggleGroup : Behaviour
{
    [SerializedField] bool m_AllowSwitchOff;
    readonly List<Toggle> toggles = [];

    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    /// <summary>The registered toggles, in registering order.</summary>
    public IReadOnlyList<Toggle> registeredToggles => toggles;

    public void RegisterToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>Turns every other toggle off (raising their events when <paramref name="sendCallback"/>).</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!toggles.Contains(toggle))
        {
            Log.Error($"Toggle {toggle.name} is not part of toggle group {name}.");
            return;
        }
        // A copy: listeners may change the group while the others switch off.
        foreach (var other in toggles.ToArray())
        {
            if (ReferenceEquals(other, toggle)) continue;
            if (sendCallback) other.isOn = false;
            else other.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
            if (t.isOn) return true;
        return false;
    }

    /// <summary>The toggles that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in toggles.ToArray())
            if (t.isOn) yield return t;
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in toggles)
            if (t.isOn) return t;
        return null;
    }

    /// <summary>Turns every toggle off, even when <see cref="allowSwitchOff"/> is not set.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
            {
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { m_AllowSwitchOff = old; }
    }

    /// <summary>Turns the first toggle on when switching off is not allowed and none is on.</summary>
    public void EnsureValidState()
    {
        if (!m_AllowSwitchOff && !AnyTogglesOn() && toggles.Count > 0)
        {
            toggles[0].isOn = true;
        }
        Toggle? firstOn = null;
        foreach (var t in toggles.ToArray())
        {
            if (!t.isOn) continue;
            if (firstOn is null) firstOn = t;
            else t.isOn = false;
        }
    }

    /// <summary>Toggles register in their own enable, so the group checks its state once they have.</summary>
    protected override void Start() => EnsureValidState();
}
