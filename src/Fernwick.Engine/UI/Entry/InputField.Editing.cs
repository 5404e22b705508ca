/*
 * Handles one frame of keyboard input for a focused field and places its caret and selection.
 * Update calls ProcessKeys and then, if the field is still focused, UpdateCaret. Keys become caret
 * moves through MoveTo or text changes through Insert and Replace, which share m_Text, anchor and
 * focus with the rest of the class and end in CaretMoved. Insert and Replace raise no event
 * themselves; ProcessKeys compares the text before and after and raises at most one change event
 * for them. Text indices count UTF-16 units, while geometry uses indices into the shown string, so
 * ShownIndex and TextIndex convert between the two.
 */
namespace Fernwick.Engine;

// The keyboard and the caret of a focused input field.
public partial class InputField
{
    /// <summary>Seconds a held editing key waits before repeating, and between repeats.</summary>
    public const float KeyRepeatDelay = 0.5f, KeyRepeatInterval = 0.05f;

    static readonly KeyCode[] RepeatingKeys =
        [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Home, KeyCode.End, KeyCode.Delete];

    /// <summary>
    /// The last pressed repeating key, or None when nothing repeats; pressing another key takes
    /// over and restarts the timer.
    /// </summary>
    KeyCode repeatKey;
    float repeatTimer;
    readonly List<Rect> selectionScratch = [];

    void ProcessKeys()
    {
        var before = m_Text;
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)
            || Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Set before the text is restored and editing ends, so handlers of either event
            // already see wasCanceled as true. SetText raises its own change event, which is why
            // this path returns without Notify.
            canceled = true;
            SetText(textAtActivation, notify: true);
            DeactivateInputField();
            return;
        }

        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) SelectAll();
            if (Input.GetKeyDown(KeyCode.C)) Copy();
            // A password field copies nothing, so cutting must not delete there either, or the
            // text would be lost.
            if (Input.GetKeyDown(KeyCode.X)) { Copy(); if (Editable && m_InputType != InputFieldInputType.Password) Delete(); }
            if (Input.GetKeyDown(KeyCode.V) && Editable) Insert(Input.clipboardText);
        }

        foreach (var key in RepeatingKeys)
            if (Input.GetKeyDown(key)) { repeatKey = key; repeatTimer = 0f; EditKey(key, ctrl, shift); }
        // The frame of the press is not timed, since EditKey has already run for it.
        if (repeatKey != KeyCode.None)
        {
            if (!Input.GetKey(repeatKey)) repeatKey = KeyCode.None;
            else if (!Input.GetKeyDown(repeatKey))
            {
                repeatTimer += Time.unscaledDeltaTime;
                // Taking off only the interval leaves the timer just below the delay, so the next
                // repeat comes 0.05 s later. The loop catches up after a slow frame: a timer at
                // 0.57 s edits twice (0.57, 0.52) and stops at 0.47.
                while (repeatTimer >= KeyRepeatDelay) { EditKey(repeatKey, ctrl, shift); repeatTimer -= KeyRepeatInterval; }
            }
        }

        var typed = Input.inputString;
        // Focus is checked for each character because a custom validator run by Insert can end
        // editing midway.
        for (var i = 0; i < typed.Length && focused; i++)
        {
            var ch = typed[i];
            if (ch == '\b') { if (Editable) Backspace(ctrl); }
            else if (ch is '\n' or '\r')
            {
                // Only MultiLineNewline takes return as text. Otherwise the pending change is
                // reported first, so onValueChanged comes before onEndEdit and onSubmit, and the
                // rest of the frame's typed text is dropped.
                if (m_LineType == InputFieldLineType.MultiLineNewline) { if (Editable) Insert("\n"); }
                else { Notify(before); Submit(); return; }
            }
            else if (ch < ' ' || ch == '\u007f') { }
            else if (!ctrl && Editable)
            {
                // Both halves of a surrogate pair go to Insert together, because it can only
                // recognise a pair within a single value.
                if (char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
                {
                    Insert(typed.Substring(i, 2));
                    i++;
                }
                else Insert(ch.ToString());
            }
        }
        Notify(before);
    }

    bool Editable => !m_ReadOnly;

    void Notify(string before)
    {
        // Compares contents, so edits that cancel out within a frame, such as typing a letter and
        // erasing it, raise nothing.
        if (!ReferenceEquals(before, m_Text) && before != m_Text) onValueChanged.Invoke(m_Text);
    }

    void Submit()
    {
        // Read before editing ends, because an onEndEdit handler may change the text and onSubmit
        // must still get what was submitted.
        var value = m_Text;
        DeactivateInputField();
        onSubmit.Invoke(value);
    }

    void EditKey(KeyCode key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case KeyCode.LeftArrow:
                // Without shift, an arrow first collapses the selection to its near edge instead
                // of moving one step, even with ctrl held.
                if (HasSelection && !shift) MoveTo(SelectionStart, false);
                else MoveTo(ctrl ? WordStart(focus) : Previous(focus), shift);
                break;
            case KeyCode.RightArrow:
                if (HasSelection && !shift) MoveTo(SelectionEnd, false);
                else MoveTo(ctrl ? WordEnd(focus) : Next(focus), shift);
                break;
            case KeyCode.Home: MoveTo(ctrl || !multiLine ? 0 : LineStart(focus), shift); break;
            case KeyCode.End: MoveTo(ctrl || !multiLine ? m_Text.Length : LineEnd(focus), shift); break;
            case KeyCode.UpArrow: MoveTo(multiLine ? LineUp(focus) : 0, shift); break;
            case KeyCode.DownArrow: MoveTo(multiLine ? LineDown(focus) : m_Text.Length, shift); break;
            case KeyCode.Delete:
                if (!Editable) break;
                if (HasSelection) Delete();
                else if (focus < m_Text.Length) Replace(focus, Next(focus), "");
                break;
        }
    }

    /// <summary>
    /// With shift the anchor stays put, so the selection grows or shrinks; without it both ends
    /// meet at the new index.
    /// </summary>
    void MoveTo(int index, bool shift)
    {
        focus = Clamp(index);
        if (!shift) anchor = focus;
        CaretMoved();
    }

    void Backspace(bool word)
    {
        if (HasSelection) Delete();
        else if (focus > 0) Replace(word ? WordStart(focus) : Previous(focus), focus, "");
    }

    void Delete()
    {
        if (HasSelection) Replace(SelectionStart, SelectionEnd, "");
    }

    void Copy()
    {
        if (m_InputType == InputFieldInputType.Password || !HasSelection) return;
        Input.clipboardText = selectedText;
    }

    /// <summary>Puts <paramref name="value"/> in place of the selection, character by character through the limit and validation.</summary>
    void Insert(string value)
    {
        if (string.IsNullOrEmpty(value)) return;
        var start = SelectionStart;
        // The selection goes first, so its length counts as free room. With a limit of 5 and "ell"
        // selected in "hello", pasting "abcd" starts from "ho" at index 1 and stops at "habco",
        // caret at 4.
        var current = m_Text.Remove(start, SelectionEnd - start);
        var validation = onValidateInput is null ? m_CharacterValidation : CharacterValidation.None;
        var at = start;
        for (var i = 0; i < value.Length; i++)
        {
            var ch = value[i];
            if (!multiLine && ch is '\n' or '\r') continue;
            if (char.IsHighSurrogate(ch) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                // A pair goes in whole or not at all; built-in rules take letters of the basic plane only.
                if ((m_CharacterLimit == 0 || current.Length + 2 <= m_CharacterLimit) && validation == CharacterValidation.None && onValidateInput is null)
                {
                    current = current.Insert(at, value.Substring(i, 2));
                    at += 2;
                }
                // Skips the low half even when the pair was refused; the loop goes on, since a
                // single unit may still fit where two did not.
                i++;
                continue;
            }
            if (m_CharacterLimit > 0 && current.Length >= m_CharacterLimit) break;
            // The validator sees the text built so far and may return a different character to
            // insert; '\0' drops this one only.
            var c = Check(current, at, ch, validation);
            if (c == '\0') continue;
            current = current.Insert(at, c.ToString());
            at++;
        }
        m_Text = current;
        anchor = focus = at;
        CaretMoved();
    }

    /// <summary>
    /// Needs 0 &lt;= start &lt;= end &lt;= text length, and applies neither limit nor validation,
    /// so typed or pasted text belongs in Insert.
    /// </summary>
    void Replace(int start, int end, string value)
    {
        m_Text = m_Text.Remove(start, end - start).Insert(start, value);
        anchor = focus = start + value.Length;
        CaretMoved();
    }

    /// <summary>
    /// Steps over a surrogate pair as one character, so the caret does not land inside it: in a
    /// text of one letter and one pair, index 3 goes back to 1.
    /// </summary>
    int Previous(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(m_Text[i - 1]) && char.IsHighSurrogate(m_Text[i - 2]) ? i - 2 : i - 1;

    int Next(int i) => i >= m_Text.Length ? m_Text.Length
        : i + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[i]) && char.IsLowSurrogate(m_Text[i + 1]) ? i + 2 : i + 1;

    /// <summary>
    /// Skips separators, then the word before them: in "foo, bar", 5 goes to 0. Passwords jump to
    /// the start, so word boundaries are not revealed.
    /// </summary>
    int WordStart(int i)
    {
        if (m_InputType == InputFieldInputType.Password) return 0;
        while (i > 0 && !char.IsLetterOrDigit(m_Text[i - 1])) i--;
        while (i > 0 && char.IsLetterOrDigit(m_Text[i - 1])) i--;
        return i;
    }

    int WordEnd(int i)
    {
        if (m_InputType == InputFieldInputType.Password) return m_Text.Length;
        while (i < m_Text.Length && !char.IsLetterOrDigit(m_Text[i])) i++;
        while (i < m_Text.Length && char.IsLetterOrDigit(m_Text[i])) i++;
        return i;
    }

    /// <summary>
    /// Searching from i - 1 ignores a newline right at the caret, which still belongs to the
    /// current line. No match gives -1, and so 0.
    /// </summary>
    int LineStart(int i) => i <= 0 ? 0 : m_Text.LastIndexOf('\n', i - 1) + 1;

    int LineEnd(int i)
    {
        var n = m_Text.IndexOf('\n', i);
        return n < 0 ? m_Text.Length : n;
    }

    int LineUp(int i)
    {
        var start = LineStart(i);
        if (start == 0) return 0;
        var prevStart = LineStart(start - 1);
        // Keeps the column, counted in UTF-16 units, but stops at the end of a shorter line: in
        // "ab\ncdef", 7 has column 4 and goes to 2.
        return Math.Min(prevStart + (i - start), start - 1);
    }

    int LineDown(int i)
    {
        var end = LineEnd(i);
        if (end >= m_Text.Length) return m_Text.Length;
        var column = i - LineStart(i);
        // In "abcd\nef", index 3 aims for 8 and is held to 7, the end of the next line.
        return Math.Min(end + 1 + column, LineEnd(end + 1));
    }

    // ---- caret and pointer geometry ----------------------------------------------------------

    RectTransform TextRect => Alive(m_TextComponent) ? m_TextComponent!.rectTransform : (RectTransform)transform;

    /// <summary>The caret before shown character <paramref name="index"/> in the text's local space.</summary>
    Rect CaretRectAt(int shownIndex)
    {
        if (CaretLayout is { } layout) return layout.GetCaretRect(shownIndex);
        var (lineHeight, charWidth) = FallbackMetrics();
        var r = TextRect.rect;
        var shown = shownString;
        shownIndex = Math.Clamp(shownIndex, 0, shown.Length);
        var line = 0;
        var lineStart = 0;
        for (var i = 0; i < shownIndex; i++)
            if (shown[i] == '\n') { line++; lineStart = i + 1; }
        // The y axis points up and a rectangle starts at its bottom, hence line + 1: with 20-unit
        // lines, the second line's caret starts 40 below the top.
        return new Rect(r.xMin + (shownIndex - lineStart) * charWidth, r.yMax - (line + 1) * lineHeight, 0f, lineHeight);
    }

    /// <summary>Without a text layout: one line fills the rectangle's height (multi-line: 20 units), characters half as wide.</summary>
    (float lineHeight, float charWidth) FallbackMetrics()
    {
        var h = TextRect.rect.height;
        var lineHeight = multiLine ? Math.Min(h, 20f) : h;
        // The negated test also catches NaN; a positive height keeps the divisions in
        // IndexAtScreenPoint valid.
        if (!(lineHeight > 0f)) lineHeight = 20f;
        return (lineHeight, lineHeight * 0.5f);
    }

    /// <summary>
    /// A password shows one asterisk per code point, so a surrogate pair before the caret counts
    /// once. Composition text is not included; UpdateCaret adds it.
    /// </summary>
    int ShownIndex(int textIndex) =>
        m_InputType == InputFieldInputType.Password ? CodePoints(m_Text.Substring(0, Clamp(textIndex))) : Clamp(textIndex);

    int TextIndex(int shownIndex)
    {
        if (m_InputType != InputFieldInputType.Password) return Clamp(shownIndex);
        var i = 0;
        for (var n = 0; n < shownIndex && i < m_Text.Length; n++) i = Next(i);
        return i;
    }

    int IndexAtScreenPoint(Vector2 screenPoint, Camera? camera)
    {
        // A point that cannot be projected onto the text's plane leaves the caret where it is.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(TextRect, screenPoint, camera ?? EventCamera(), out var local)) return focus;
        int shownIndex;
        if (CaretLayout is { } layout) shownIndex = layout.GetIndexAt(local);
        else
        {
            var (lineHeight, charWidth) = FallbackMetrics();
            var r = TextRect.rect;
            var line = Math.Max(0, (int)MathF.Floor((r.yMax - local.y) / lineHeight));
            var column = Math.Max(0, (int)MathF.Round((local.x - r.xMin) / charWidth));
            var shown = m_InputType == InputFieldInputType.Password ? new string(m_AsteriskChar, CodePoints(m_Text)) : m_Text;
            var lines = shown.Split('\n');
            line = Math.Min(line, lines.Length - 1);
            shownIndex = 0;
            for (var i = 0; i < line; i++) shownIndex += lines[i].Length + 1;
            shownIndex += Math.Min(column, lines[line].Length);
        }
        return TextIndex(shownIndex);
    }

    Camera? EventCamera()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null) return null;
        var root = canvas.rootCanvas;
        // An overlay canvas is drawn straight in screen space, so its conversions take no camera.
        return root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera;
    }

    bool ContainsPointer(Vector3 pointer) =>
        RectTransformUtility.RectangleContainsScreenPoint((RectTransform)transform, new Vector2(pointer.x, pointer.y), EventCamera());

    void UpdateCaret()
    {
        var graphic = EnsureCaretGraphic();
        if (graphic is null) return;
        if (!graphic.enabled) graphic.enabled = true;
        selectionScratch.Clear();
        var composing = Input.compositionString.Length;
        // The composition is shown at the caret, so the caret is drawn after it: focus 2 with
        // three composing characters gives 5.
        var caretIndex = ShownIndex(focus) + composing;
        var caretRect = CaretRectAt(caretIndex);
        // On for the first half of each cycle, which CaretMoved restarts, so the caret shows right
        // after a move.
        var blinkOn = m_CaretBlinkRate <= 0f || ((Time.unscaledTime - blinkStart) * m_CaretBlinkRate) % 1f < 0.5f;
        if (HasSelection)
        {
            var a = ShownIndex(SelectionStart);
            var b = ShownIndex(SelectionEnd);
            var from = CaretRectAt(a);
            for (var i = a + 1; i <= b; i++)
            {
                var to = CaretRectAt(i);
                // A change of y closes the row at the last caret position on it. With "ab\ncd"
                // selected from 1 to 5, index 3 closes the first row at index 2, and index 5
                // closes the second.
                if (to.y != from.y || i == b)
                {
                    var right = to.y == from.y ? to.x : CaretRectAt(i - 1).x;
                    if (right > from.x) selectionScratch.Add(new Rect(from.x, from.y, right - from.x, from.height));
                    from = to;
                }
            }
        }
        var caretQuad = new Rect(caretRect.x, caretRect.y, m_CaretWidth, caretRect.height);
        graphic.Set(caretQuad, blinkOn && !HasSelection, selectionScratch, m_CaretColor, m_SelectionColor);
        Input.compositionCursorPos = RectTransformUtility.WorldToScreenPoint(EventCamera(), TextRect.TransformPoint(new Vector3(caretRect.x, caretRect.y, 0f)));
    }

    /// <summary>The caret graphic: a child of the text object filling it (made when first needed).</summary>
    InputFieldCaret? EnsureCaretGraphic()
    {
        if (caretGraphic is not null && caretGraphic.IsAlive) return caretGraphic;
        var parent = TextRect;
        // Also searches inactive children, so a caret already under the text is reused instead of
        // doubled.
        caretGraphic = parent.GetComponentInChildren<InputFieldCaret>(true);
        if (caretGraphic is not null) return caretGraphic;
        var go = new SceneObject(name + " Caret");
        go.layer = sceneObject.layer;
        caretGraphic = go.AddComponent<InputFieldCaret>();
        var rt = caretGraphic.rectTransform;
        rt.SetParent(parent, false);
        // Stretched anchors, zero size delta and the parent's pivot make the caret's local space
        // match the text's, so caret rectangles can be drawn without conversion.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.pivot = parent.pivot;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        return caretGraphic;
    }
}
