namespace Fernwick.Engine;

/// <summary>
/// A button that opens a list of options. The closed control shows the chosen option through
/// <see cref="captionText"/> (a graphic that implements <see cref="ITextDisplay"/>) and
/// <see cref="captionImage"/>. <see cref="template"/> is an inactive child object: opening copies it
/// (as "Dropdown List", next to the template), and inside the copy the template's item (the object
/// with a <see cref="DropdownItem"/>) is copied once per option, stacked downwards by its height, with
/// <see cref="itemText"/>/<see cref="itemImage"/> set from the option and the chosen row's checkmark on.
/// Clicking a row chooses it and closes the list; a press outside the list closes it too.
/// </summary>
public class Dropdown : Behaviour, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [SerializedField] RectTransform? m_Template;
    [SerializedField] Graphic? m_CaptionText;
    [SerializedField] Image? m_CaptionImage;
    [SerializedField] Graphic? m_ItemText;
    [SerializedField] Image? m_ItemImage;
    [SerializedField] List<OptionData> m_Options = [];
    [SerializedField] int m_Value;
    [SerializedField] bool m_Interactable = true;

    SceneObject? list;
    readonly List<DropdownItem> items = [];

    public Dropdown()
    {
        if (sceneObject.transform is not RectTransform) sceneObject.AddComponent(typeof(RectTransform));
    }

    /// <summary>Raised with the new index when the chosen option changes.</summary>
    public DropdownEvent onValueChanged = new();

    public RectTransform? template { get => m_Template; set => m_Template = value; }

    public Graphic? captionText { get => m_CaptionText; set { m_CaptionText = value; RefreshShownValue(); } }

    public Image? captionImage { get => m_CaptionImage; set { m_CaptionImage = value; RefreshShownValue(); } }

    /// <summary>The text graphic inside the template's item that shows each option's text.</summary>
    public Graphic? itemText { get => m_ItemText; set => m_ItemText = value; }

    /// <summary>The image inside the template's item that shows each option's image.</summary>
    public Image? itemImage { get => m_ItemImage; set => m_ItemImage = value; }

    /// <summary>The options (the list itself: call <see cref="RefreshShownValue"/> after changing it in place).</summary>
    public List<OptionData> options
    {
        get => m_Options;
        set { m_Options = value ?? []; SetValue(m_Value, notify: false, force: true); }
    }

    public bool interactable
    {
        get => m_Interactable;
        set { m_Interactable = value; if (!value) Hide(); }
    }

    /// <summary>The chosen index, kept within the options; setting it raises <see cref="onValueChanged"/> when it changes.</summary>
    public int value
    {
        get => m_Value;
        set => SetValue(value, notify: true);
    }

    public void SetValueWithoutNotify(int input) => SetValue(input, notify: false);

    /// <summary>Whether the list is open.</summary>
    public bool isShown => list is not null && list.IsAlive;

    /// <summary>The open list's object (null when closed).</summary>
    public SceneObject? shownList => isShown ? list : null;

    /// <summary>The rows of the open list, in option order.</summary>
    public IReadOnlyList<DropdownItem> shownItems => items;

    public void AddOptions(List<OptionData> newOptions)
    {
        ArgumentNullException.ThrowIfNull(newOptions);
        m_Options.AddRange(newOptions);
        RefreshShownValue();
    }

    public void AddOptions(List<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var t in texts) m_Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        foreach (var s in images) m_Options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        m_Options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption (empty text and a hidden image without options).</summary>
    public void RefreshShownValue()
    {
        var option = m_Value >= 0 && m_Value < m_Options.Count ? m_Options[m_Value] : null;
        if (Alive(m_CaptionText) && TextSurfaceOf(m_CaptionText!) is { } display) display.text = option?.text ?? "";
        if (Alive(m_CaptionImage))
        {
            m_CaptionImage!.sprite = option?.image;
            m_CaptionImage.enabled = option?.image is not null && Alive(option.image);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (isShown) Hide(); else Show();
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (nothing happens without a template, or when already open or not interactable).</summary>
    public void Show()
    {
        if (isShown || !isActiveAndEnabled || !m_Interactable || !CanvasGroup.GetEffective(this).interactable) return;
        if (!Alive(m_Template))
        {
            Log.Error($"Dropdown '{name}' has no template to show its options with.");
            return;
        }
        var templateObject = m_Template!.sceneObject;
        var templateItem = templateObject.GetComponentInChildren<DropdownItem>(true);
        if (templateItem is null)
        {
            Log.Error($"Dropdown '{name}': the template '{templateObject.name}' has no item (an object with a DropdownItem).");
            return;
        }
        var itemPath = PathFrom(m_Template, templateItem.transform);
        var textPath = Alive(m_ItemText) && m_ItemText!.transform.IsChildOf(templateItem.transform) ? PathFrom(templateItem.transform, m_ItemText.transform) : null;
        var imagePath = Alive(m_ItemImage) && m_ItemImage!.transform.IsChildOf(templateItem.transform) ? PathFrom(templateItem.transform, m_ItemImage.transform) : null;

        var copy = Instantiate(templateObject, m_Template.parent, false);
        copy.name = "Dropdown List";
        list = copy;
        var itemProto = Follow(copy.transform, itemPath).sceneObject;
        var itemRect = itemProto.transform as RectTransform;
        var height = itemRect is null ? 0f : itemRect.rect.height;
        for (var i = 0; i < m_Options.Count; i++)
        {
            var row = Instantiate(itemProto, itemProto.transform.parent, false);
            row.name = $"Item {i}: {m_Options[i].text}";
            if (row.transform is RectTransform rt && itemRect is not null)
                rt.anchoredPosition = itemRect.anchoredPosition - new Vector2(0f, height * i);
            var item = row.GetComponent<DropdownItem>()!;
            item.index = i;
            item.dropdown = this;
            item.isOn = i == m_Value;
            if (textPath is not null && Follow(row.transform, textPath).sceneObject.GetComponent<Graphic>() is { } rowGraphic
                && TextSurfaceOf(rowGraphic) is { } rowText)
                rowText.text = m_Options[i].text;
            if (imagePath is not null && Follow(row.transform, imagePath).sceneObject.GetComponent<Image>() is { } rowImage)
            {
                rowImage.sprite = m_Options[i].image;
                rowImage.enabled = m_Options[i].image is not null;
            }
            items.Add(item);
        }
        itemProto.SetActive(false);
        copy.SetActive(true);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        items.Clear();
        if (list is not null && list.IsAlive)
        {
            list.SetActive(false);
            Destroy(list);
        }
        list = null;
    }

    internal void OnItemChosen(int index)
    {
        value = index;
        Hide();
    }

    protected override void OnEnable() => RefreshShownValue();

    protected override void OnDisable() => Hide();

    protected override void Update()
    {
        // A press outside the control and its list closes the list.
        if (!isShown || !Input.GetMouseButtonDown(0)) return;
        var p = new Vector2(Input.mousePosition.x, Input.mousePosition.y);
        var camera = EventCamera();
        if (transform is RectTransform own && RectTransformUtility.RectangleContainsScreenPoint(own, p, camera)) return;
        if (list!.transform is RectTransform shown && RectTransformUtility.RectangleContainsScreenPoint(shown, p, camera)) return;
        foreach (var item in items)
            if (item.transform is RectTransform r && RectTransformUtility.RectangleContainsScreenPoint(r, p, camera)) return;
        Hide();
    }

    void SetValue(int input, bool notify, bool force = false)
    {
        var clamped = m_Options.Count == 0 ? 0 : Math.Clamp(input, 0, m_Options.Count - 1);
        if (clamped == m_Value && !force) return;
        var changed = clamped != m_Value;
        m_Value = clamped;
        foreach (var item in items) item.isOn = item.index == m_Value;
        RefreshShownValue();
        if (notify && changed) onValueChanged.Invoke(m_Value);
    }

    /// <summary>
    /// What the dropdown writes a text to for a text graphic (the caption, each row's text): the
    /// graphic itself when it is an <see cref="ITextDisplay"/>. A dropdown for another kind of text
    /// returns an adapter around it.
    /// </summary>
    protected virtual ITextDisplay? TextSurfaceOf(Graphic graphic) => graphic as ITextDisplay;

    Camera? EventCamera()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null) return null;
        var root = canvas.rootCanvas;
        return root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera;
    }

    /// <summary>The child indices from <paramref name="root"/> down to <paramref name="target"/>.</summary>
    static List<int> PathFrom(Transform root, Transform target)
    {
        var path = new List<int>();
        for (var t = target; t is not null && t != root; t = t.parent!) path.Insert(0, t.GetSiblingIndex());
        return path;
    }

    static Transform Follow(Transform root, List<int> path)
    {
        var t = root;
        foreach (var i in path) t = t.GetChild(i);
        return t;
    }
}
