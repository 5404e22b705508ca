namespace Fernwick.Engine;

/// <summary>
/// A selectable that is on or off: a left click or a submit flips <see cref="isOn"/> and raises
/// <see cref="onValueChanged"/>. <see cref="graphic"/> (the check mark) is shown when on by the
/// alpha of its draw-time tint (<see cref="Graphic.tintColor"/>; its own colour is kept), at once or
/// fading (<see cref="toggleTransition"/>). In a <see cref="group"/>
/// at most one toggle is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>How the check mark appears and disappears.</summary>
    public enum ToggleTransition { None = 0, Fade = 1 }

    /// <summary>The event type of <see cref="onValueChanged"/>.</summary>
    public class ToggleEvent : UIEvent<bool> { }

    /// <summary>The time the check mark takes to fade in or out.</summary>
    public const float FadeDuration = 0.1f;

    [SerializedField] bool m_IsOn;
    [SerializedField] ToggleTransition m_ToggleTransition = ToggleTransition.Fade;
    [SerializedField] Graphic? m_Graphic;
    [SerializedField] ToggleGroup? m_Group;
    [SerializedField] ToggleEvent m_OnValueChanged = new();
    ToggleGroup? registeredGroup;

    public ToggleEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ToggleEvent();
    }

    /// <summary>Whether the toggle is on; setting it raises <see cref="onValueChanged"/> when it changes.</summary>
    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Sets <see cref="isOn"/> without raising <see cref="onValueChanged"/> (the group still switches the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleTransition toggleTransition
    {
        get => m_ToggleTransition;
        set => m_ToggleTransition = value;
    }

    /// <summary>The graphic shown while on.</summary>
    public Graphic? graphic
    {
        get => m_Graphic;
        set
        {
            if (ReferenceEquals(m_Graphic, value)) return;
            m_Graphic = value;
            PlayEffect(true);
        }
    }

    /// <summary>The group this toggle belongs to (null: none).</summary>
    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            m_Group = value;
            if (isActiveAndEnabled) SetToggleGroup(value);
        }
    }

    void SetToggleGroup(ToggleGroup? newGroup)
    {
        if (registeredGroup is not null && !ReferenceEquals(registeredGroup, newGroup)) registeredGroup.UnregisterToggle(this);
        registeredGroup = null;
        if (Alive(newGroup))
        {
            newGroup!.RegisterToggle(this);
            registeredGroup = newGroup;
            if (m_IsOn && newGroup.isActiveAndEnabled) newGroup.NotifyToggleOn(this);
        }
    }

    void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        var g = registeredGroup;
        if (g is not null && g.isActiveAndEnabled && isActiveAndEnabled)
        {
            // A group that may not be all off keeps this one on when it was the last.
            if (m_IsOn || (!g.AnyTogglesOn() && !g.allowSwitchOff))
            {
                m_IsOn = true;
                g.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(m_ToggleTransition == ToggleTransition.None);
        if (sendCallback && m_IsOn == value) m_OnValueChanged.Invoke(m_IsOn);
    }

    /// <summary>Shows or hides the check mark by the alpha of its tint.</summary>
    void PlayEffect(bool instant)
    {
        if (!Alive(m_Graphic)) return;
        m_Graphic!.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant || !isActiveAndEnabled ? 0f : FadeDuration, true);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_Group);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null);
        base.OnDisable();
    }
}
