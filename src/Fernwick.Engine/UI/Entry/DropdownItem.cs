namespace Fernwick.Engine;

/// <summary>
/// One row of an open dropdown list, made from the template's item: its index, whether it is the
/// chosen one (shown by <see cref="checkmark"/>, enabled only then), and a click that chooses it.
/// </summary>
public class DropdownItem : Behaviour, IPointerClickHandler, ISubmitHandler
{
    [SerializedField] Graphic? m_Checkmark;
    bool on;

    /// <summary>The index of the option this row shows (-1 on the template's own item).</summary>
    public int index { get; internal set; } = -1;

    /// <summary>The dropdown that made the row.</summary>
    public Dropdown? dropdown { get; internal set; }

    /// <summary>Shown while the row is the chosen one.</summary>
    public Graphic? checkmark
    {
        get => m_Checkmark;
        set { m_Checkmark = value; Refresh(); }
    }

    public bool isOn
    {
        get => on;
        set { on = value; Refresh(); }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) Choose();
    }

    public void OnSubmit(BaseEventData eventData) => Choose();

    void Choose()
    {
        if (dropdown is { } d && Alive(d) && index >= 0) d.OnItemChosen(index);
    }

    void Refresh()
    {
        if (Alive(m_Checkmark)) m_Checkmark!.enabled = on;
    }
}
