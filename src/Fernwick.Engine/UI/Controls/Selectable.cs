using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>How a selectable shows its state.</summary>
public enum SelectableTransition
{
    None = 0,
    /// <summary>Cross-fades the draw-time tint (<see cref="Graphic.tintColor"/>) of <see cref="Selectable.targetGraphic"/>
    /// to the state's colour of <see cref="Selectable.colors"/>; the graphic's own colour is kept.</summary>
    ColorTint = 1,
    /// <summary>Shows the state's sprite of <see cref="Selectable.spriteState"/> on the target image.</summary>
    SpriteSwap = 2,
    /// <summary>Stored only: no animation system drives it, so it shows nothing.</summary>
    Animation = 3,
}

/// <summary>
/// The base of the controls a pointer presses (buttons, toggles, sliders, scrollbars): whether it
/// is interactable, which state it is in (normal, highlighted, pressed, selected, disabled) and how
/// that state shows on its target graphic. Pointer enter/exit/down/up and select/deselect move the
/// state; the control counts as interactable only while <see cref="interactable"/> is set and every
/// canvas group above lets it (<see cref="CanvasGroup.GetEffective"/>), checked every frame.
/// Subclasses that override a hook call the base.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    /// <summary>The state a selectable shows.</summary>
    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    static readonly ConditionalWeakTable<World, List<Selectable>> registry = new();

    [SerializedField] bool m_Interactable = true;
    [SerializedField] SelectableTransition m_Transition = SelectableTransition.ColorTint;
    [SerializedField] ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializedField] SpriteState m_SpriteState;
    [SerializedField] Graphic? m_TargetGraphic;

    bool lastInteractable = true;
    bool pointerInside;
    bool pointerDown;
    bool hasSelection;

    /// <summary>The enabled selectables of the calling thread's world, in enabling order (a copy).</summary>
    public static Selectable[] allSelectablesArray => [.. ListFor(World.Current)];

    public static int allSelectableCount => ListFor(World.Current).Count;

    static List<Selectable> ListFor(World world) => registry.GetValue(world, static _ => []);

    /// <summary>Whether the control takes input (canvas groups above may still block it; see <see cref="IsInteractable"/>).</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (!value) pointerDown = false;
            OnInteractableChanged();
            EvaluateAndTransition(false);
        }
    }

    public SelectableTransition transition
    {
        get => m_Transition;
        set
        {
            if (m_Transition == value) return;
            ClearTransition();
            m_Transition = value;
            EvaluateAndTransition(true);
        }
    }

    public ColorBlock colors
    {
        get => m_Colors;
        set
        {
            if (m_Colors == value) return;
            m_Colors = value;
            EvaluateAndTransition(true);
        }
    }

    public SpriteState spriteState
    {
        get => m_SpriteState;
        set
        {
            if (m_SpriteState == value) return;
            m_SpriteState = value;
            EvaluateAndTransition(true);
        }
    }

    /// <summary>The graphic the transition acts on; a graphic on the same object when none was set.</summary>
    public Graphic? targetGraphic
    {
        get
        {
            if (Alive(m_TargetGraphic)) return m_TargetGraphic;
            return m_TargetGraphic = IsAlive ? GetComponent<Graphic>() : null;
        }
        set
        {
            if (ReferenceEquals(m_TargetGraphic, value)) return;
            ClearTransition();
            m_TargetGraphic = value;
            EvaluateAndTransition(true);
        }
    }

    /// <summary>The target graphic when it is an image (what a sprite swap changes).</summary>
    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>The state shown now.</summary>
    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Whether the pointer is over the control (between enter and exit).</summary>
    public bool isPointerInside => pointerInside;

    /// <summary>Whether the left button went down on the control and has not come up.</summary>
    public bool isPointerDown => pointerDown;

    /// <summary>Whether the control holds the selection (between select and deselect).</summary>
    public bool isSelected => hasSelection;

    /// <summary>Enabled on an active object.</summary>
    public bool IsActive() => isActiveAndEnabled;

    /// <summary><see cref="interactable"/> and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => m_Interactable && IsAlive && CanvasGroup.GetEffective(this).interactable;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        pointerDown = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        pointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransition(false);
    }

    protected override void OnEnable()
    {
        var list = ListFor(sceneObject.world);
        if (!list.Contains(this)) list.Add(this);
        lastInteractable = IsInteractable();
        EvaluateAndTransition(true);
    }

    protected override void OnDisable()
    {
        ListFor(sceneObject.world).Remove(this);
        pointerInside = pointerDown = hasSelection = false;
        ClearTransition();
    }

    /// <summary>Follows changes of the canvas groups above.</summary>
    protected override void Update()
    {
        var now = IsInteractable();
        if (now != lastInteractable)
        {
            lastInteractable = now;
            if (!now) pointerDown = false;
            OnInteractableChanged();
            EvaluateAndTransition(false);
        }
    }

    /// <summary>Called when the effective interactable state changes (subclasses refresh what depends on it).</summary>
    protected virtual void OnInteractableChanged() { }

    /// <summary>Shows the current state; <paramref name="instant"/> skips the fade.</summary>
    protected void EvaluateAndTransition(bool instant)
    {
        if (!isActiveAndEnabled) return;
        lastInteractable = IsInteractable();
        DoStateTransition(currentSelectionState, instant);
    }

    /// <summary>Shows <paramref name="state"/> by the transition.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        switch (m_Transition)
        {
            case SelectableTransition.ColorTint:
                StartColorTween(ColorOf(state) * m_Colors.colorMultiplier, instant);
                break;
            case SelectableTransition.SpriteSwap:
                if (image is { } img) img.overrideSprite = SpriteOf(state);
                break;
        }
    }

    Color ColorOf(SelectionState state) => state switch
    {
        SelectionState.Highlighted => m_Colors.highlightedColor,
        SelectionState.Pressed => m_Colors.pressedColor,
        SelectionState.Selected => m_Colors.selectedColor,
        SelectionState.Disabled => m_Colors.disabledColor,
        _ => m_Colors.normalColor,
    };

    Sprite? SpriteOf(SelectionState state) => state switch
    {
        SelectionState.Highlighted => m_SpriteState.highlightedSprite,
        SelectionState.Pressed => m_SpriteState.pressedSprite,
        SelectionState.Selected => m_SpriteState.selectedSprite,
        SelectionState.Disabled => m_SpriteState.disabledSprite,
        _ => null,
    };

    void StartColorTween(Color target, bool instant) =>
        targetGraphic?.CrossFadeColor(target, instant ? 0f : m_Colors.fadeDuration, true, true);

    /// <summary>Undoes what the transition put on the target (the normal tint, no override sprite).</summary>
    void ClearTransition()
    {
        var g = Alive(m_TargetGraphic) ? m_TargetGraphic : null;
        if (g is null) return;
        switch (m_Transition)
        {
            case SelectableTransition.ColorTint:
                g.CrossFadeColor(m_Colors.normalColor * m_Colors.colorMultiplier, 0f, true, true);
                break;
            case SelectableTransition.SpriteSwap:
                if (g is Image img) img.overrideSprite = null;
                break;
        }
    }
}
