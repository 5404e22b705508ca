namespace Fernwick.Engine;

/// <summary>
/// A one- or multi-line text entry. It shows its text through <see cref="textComponent"/> (a graphic
/// that implements <see cref="ITextDisplay"/>), a <see cref="placeholder"/> while empty, and a caret
/// and selection over the text. A click (or being selected) focuses it; while focused its update
/// reads the frame's typed text and editing keys (see docs/ui.md, "Text entry", for the keys).
/// Indices (<see cref="caretPosition"/>, the selection) count UTF-16 units of <see cref="text"/>.
/// </summary>
public partial class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializedField] string m_Text = "";
    [SerializedField] Graphic? m_TextComponent;
    [SerializedField] Graphic? m_Placeholder;
    [SerializedField] int m_CharacterLimit;
    [SerializedField] InputFieldContentType m_ContentType;
    [SerializedField] InputFieldLineType m_LineType;
    [SerializedField] InputFieldInputType m_InputType;
    [SerializedField] CharacterValidation m_CharacterValidation;
    [SerializedField] bool m_ReadOnly;
    [SerializedField] char m_AsteriskChar = '*';
    [SerializedField] float m_CaretBlinkRate = 0.85f;
    [SerializedField] float m_CaretWidth = 1f;
    [SerializedField] Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    [SerializedField] Color m_SelectionColor = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);
    [SerializedField] bool m_OnFocusSelectAll = true;

    int anchor;
    int focus;
    bool focused;
    bool canceled;
    string textAtActivation = "";
    float blinkStart;
    InputFieldCaret? caretGraphic;
    string? shownText;
    bool shownPlaceholder;

    public InputField()
    {
        if (sceneObject.transform is not RectTransform) sceneObject.AddComponent(typeof(RectTransform));
    }

    /// <summary>Raised with the new text whenever the text changes by editing or by <see cref="text"/>.</summary>
    public InputFieldEvent onValueChanged = new();

    /// <summary>Raised with the text when editing ends (focus lost, return, escape).</summary>
    public InputFieldEvent onEndEdit = new();

    /// <summary>Raised with the text when return submits (single line and multi-line submit).</summary>
    public InputFieldEvent onSubmit = new();

    /// <summary>When set, checks each inserted character instead of <see cref="characterValidation"/>.</summary>
    public InputFieldValidator? onValidateInput;

    /// <summary>The text; setting it applies the limit and validation, moves the caret into range and
    /// raises <see cref="onValueChanged"/> when it changed.</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text as <see cref="text"/> does, without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public Graphic? textComponent
    {
        get => m_TextComponent;
        set { m_TextComponent = value; caretGraphic = null; RefreshShown(); }
    }

    /// <summary>Shown (enabled) while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => m_Placeholder;
        set { m_Placeholder = value; RefreshShown(); }
    }

    /// <summary>The most UTF-16 units the text may hold; 0 is no limit. Setting it cuts a longer text.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            if (m_CharacterLimit > 0 && m_Text.Length > m_CharacterLimit) text = m_Text;
        }
    }

    public InputFieldContentType contentType
    {
        get => m_ContentType;
        set { m_ContentType = value; EnforceContentType(); RefreshShown(); }
    }

    /// <summary>Setting it makes the content type Custom unless it is Standard or Autocorrected.</summary>
    public InputFieldLineType lineType
    {
        get => m_LineType;
        set
        {
            m_LineType = value;
            if (m_ContentType is not (InputFieldContentType.Standard or InputFieldContentType.Autocorrected)) m_ContentType = InputFieldContentType.Custom;
        }
    }

    public InputFieldInputType inputType
    {
        get => m_InputType;
        set { m_InputType = value; m_ContentType = InputFieldContentType.Custom; RefreshShown(); }
    }

    public CharacterValidation characterValidation
    {
        get => m_CharacterValidation;
        set { m_CharacterValidation = value; m_ContentType = InputFieldContentType.Custom; }
    }

    public bool multiLine => m_LineType != InputFieldLineType.SingleLine;

    /// <summary>Focusable and selectable, but the text cannot be changed by typing.</summary>
    public bool readOnly
    {
        get => m_ReadOnly;
        set => m_ReadOnly = value;
    }

    public char asteriskChar
    {
        get => m_AsteriskChar;
        set { m_AsteriskChar = value; RefreshShown(); }
    }

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float caretBlinkRate
    {
        get => m_CaretBlinkRate;
        set => m_CaretBlinkRate = Math.Max(0f, float.IsFinite(value) ? value : 0f);
    }

    public float caretWidth
    {
        get => m_CaretWidth;
        set => m_CaretWidth = Math.Max(0f, value);
    }

    public Color caretColor
    {
        get => m_CaretColor;
        set => m_CaretColor = value;
    }

    public Color selectionColor
    {
        get => m_SelectionColor;
        set => m_SelectionColor = value;
    }

    /// <summary>Whether activating the field selects all of its text (else the caret goes to the end).</summary>
    public bool onFocusSelectAll
    {
        get => m_OnFocusSelectAll;
        set => m_OnFocusSelectAll = value;
    }

    public bool isFocused => focused;

    /// <summary>Whether the last edit ended with escape.</summary>
    public bool wasCanceled => canceled;

    /// <summary>The caret (the moving end of the selection); setting it clears the selection.</summary>
    public int caretPosition
    {
        get => focus;
        set { anchor = focus = Clamp(value); CaretMoved(); }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int selectionAnchorPosition
    {
        get => anchor;
        set { anchor = Clamp(value); CaretMoved(); }
    }

    /// <summary>The moving end of the selection (the caret).</summary>
    public int selectionFocusPosition
    {
        get => focus;
        set { focus = Clamp(value); CaretMoved(); }
    }

    /// <summary>The selected text ("" when none).</summary>
    public string selectedText => m_Text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>The caret and selection graphic (made on first focus).</summary>
    public InputFieldCaret? caret => caretGraphic;

    /// <summary>The string the text component shows: the text (as asterisks for passwords) with the
    /// composition in progress at the caret while focused.</summary>
    public string shownString
    {
        get
        {
            var value = m_InputType == InputFieldInputType.Password ? new string(m_AsteriskChar, CodePoints(m_Text)) : m_Text;
            var composing = focused ? Input.compositionString : "";
            if (composing.Length == 0) return value;
            var at = m_InputType == InputFieldInputType.Password ? CodePoints(m_Text.Substring(0, focus)) : focus;
            return value.Insert(Math.Min(at, value.Length), composing);
        }
    }

    /// <summary>Focuses the field: editing starts from the current text (escape returns to it).</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || focused) return;
        focused = true;
        canceled = false;
        textAtActivation = m_Text;
        if (m_OnFocusSelectAll) { anchor = 0; focus = m_Text.Length; }
        else anchor = focus = m_Text.Length;
        Input.imeCompositionMode = IMECompositionMode.On;
        CaretMoved();
    }

    /// <summary>Ends editing: the selection clears and <see cref="onEndEdit"/> is raised.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        anchor = focus;
        if (IsAlive) Input.imeCompositionMode = IMECompositionMode.Auto;
        RefreshShown();
        onEndEdit.Invoke(m_Text);
    }

    /// <summary>Selects all of the text.</summary>
    public void SelectAll()
    {
        anchor = 0;
        focus = m_Text.Length;
        CaretMoved();
    }

    /// <summary>Moves the caret to the end (with <paramref name="shift"/>, extending the selection).</summary>
    public void MoveTextEnd(bool shift) => MoveTo(m_Text.Length, shift);

    public void MoveTextStart(bool shift) => MoveTo(0, shift);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !CanInteract()) return;
        if (!focused) { ActivateInputField(); return; }
        caretPosition = IndexAtScreenPoint(eventData.position, eventData.pressEventCamera);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !CanInteract()) return;
        if (!focused) ActivateInputField();
        anchor = IndexAtScreenPoint(eventData.pressPosition, eventData.pressEventCamera);
        focus = IndexAtScreenPoint(eventData.position, eventData.pressEventCamera);
        CaretMoved();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!focused || eventData.button != PointerEventData.InputButton.Left) return;
        focus = IndexAtScreenPoint(eventData.position, eventData.pressEventCamera);
        CaretMoved();
    }

    public void OnEndDrag(PointerEventData eventData) { }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (CanInteract()) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShown();
    }

    protected override void OnInteractableChanged()
    {
        if (!IsInteractable()) DeactivateInputField();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
        if (caretGraphic is not null && caretGraphic.IsAlive) caretGraphic.enabled = false;
    }

    protected override void Update()
    {
        base.Update();
        if (!focused) return;
        if (!CanInteract()) { DeactivateInputField(); return; }
        if (Input.GetMouseButtonDown(0) && !ContainsPointer(Input.mousePosition)) { DeactivateInputField(); return; }
        ProcessKeys();
        if (focused) UpdateCaret();
    }

    bool CanInteract() => isActiveAndEnabled && IsInteractable();

    /// <summary>
    /// What the field writes its shown string to for a text graphic, and, when the result also
    /// implements <see cref="ITextCaretLayout"/>, where it reads caret positions from: the graphic
    /// itself when it is an <see cref="ITextDisplay"/>. A field for another kind of text returns an
    /// adapter around it.
    /// </summary>
    protected virtual ITextDisplay? TextSurfaceOf(Graphic graphic) => graphic as ITextDisplay;

    /// <summary>The text surface of a living text component, or null.</summary>
    ITextDisplay? TextSurface => Alive(m_TextComponent) ? TextSurfaceOf(m_TextComponent!) : null;

    ITextCaretLayout? CaretLayout => TextSurface as ITextCaretLayout;

    void SetText(string? value, bool notify)
    {
        var clean = Sanitize(value ?? "");
        if (clean == m_Text) return;
        m_Text = clean;
        anchor = Clamp(anchor);
        focus = Clamp(focus);
        CaretMoved();
        if (notify) onValueChanged.Invoke(m_Text);
    }

    /// <summary>The text as the field would hold it: validated character by character, one line for single-line fields, cut to the limit.</summary>
    string Sanitize(string value)
    {
        var validation = onValidateInput is null ? m_CharacterValidation : CharacterValidation.None;
        var needsWork = validation != CharacterValidation.None || onValidateInput is not null
            || (!multiLine && value.AsSpan().IndexOfAny('\n', '\r') >= 0)
            || (m_CharacterLimit > 0 && value.Length > m_CharacterLimit);
        if (!needsWork) return value;
        var sb = new System.Text.StringBuilder(value.Length);
        foreach (var ch in value)
        {
            if (m_CharacterLimit > 0 && sb.Length >= m_CharacterLimit) break;
            if (!multiLine && ch is '\n' or '\r') continue;
            var c = Check(sb.ToString(), sb.Length, ch, validation);
            if (c != '\0') sb.Append(c);
        }
        return sb.ToString();
    }

    char Check(string current, int index, char ch, CharacterValidation validation)
    {
        if (onValidateInput is { } custom)
        {
            try { return custom(current, index, ch); }
            catch (Exception e) { Log.Exception(e, this); return '\0'; }
        }
        return InputFieldValidation.Validate(validation, current, index, ch);
    }

    void EnforceContentType()
    {
        switch (m_ContentType)
        {
            case InputFieldContentType.Standard:
            case InputFieldContentType.Autocorrected:
                Apply(m_LineType, InputFieldInputType.Standard, CharacterValidation.None); break;
            case InputFieldContentType.IntegerNumber: Apply(InputFieldLineType.SingleLine, InputFieldInputType.Standard, CharacterValidation.Integer); break;
            case InputFieldContentType.DecimalNumber: Apply(InputFieldLineType.SingleLine, InputFieldInputType.Standard, CharacterValidation.Decimal); break;
            case InputFieldContentType.Alphanumeric: Apply(InputFieldLineType.SingleLine, InputFieldInputType.Standard, CharacterValidation.Alphanumeric); break;
            case InputFieldContentType.Name: Apply(InputFieldLineType.SingleLine, InputFieldInputType.Standard, CharacterValidation.Name); break;
            case InputFieldContentType.EmailAddress: Apply(InputFieldLineType.SingleLine, InputFieldInputType.Standard, CharacterValidation.EmailAddress); break;
            case InputFieldContentType.Password: Apply(InputFieldLineType.SingleLine, InputFieldInputType.Password, CharacterValidation.None); break;
            case InputFieldContentType.Pin: Apply(InputFieldLineType.SingleLine, InputFieldInputType.Password, CharacterValidation.Integer); break;
        }
    }

    void Apply(InputFieldLineType line, InputFieldInputType input, CharacterValidation validation)
    {
        m_LineType = line;
        m_InputType = input;
        m_CharacterValidation = validation;
    }

    int Clamp(int index) => Math.Clamp(index, 0, m_Text.Length);

    int SelectionStart => Math.Min(anchor, focus);
    int SelectionEnd => Math.Max(anchor, focus);
    bool HasSelection => anchor != focus;

    static int CodePoints(string s)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    void CaretMoved()
    {
        blinkStart = Time.unscaledTime;
        RefreshShown();
        if (focused) UpdateCaret();
    }

    /// <summary>Writes the shown string and the placeholder's visibility when they changed.</summary>
    void RefreshShown()
    {
        if (!IsAlive) return;
        var shown = shownString;
        if (TextSurface is { } display && shown != shownText)
        {
            display.text = shown;
            shownText = shown;
        }
        var empty = shown.Length == 0;
        if (Alive(m_Placeholder) && (m_Placeholder!.enabled != empty || shownPlaceholder != empty))
        {
            m_Placeholder.enabled = empty;
            shownPlaceholder = empty;
        }
        if (!focused && caretGraphic is not null && caretGraphic.IsAlive) caretGraphic.enabled = false;
    }
}
