namespace Fernwick.Engine;

/// <summary>A page-flip book's page event (the new page index).</summary>
public class PageFlipEvent : UIEvent<int> { }

/// <summary>
/// A book of page images shown one page at a time in its rectangle. A page turns over about the
/// left edge: by call (<see cref="FlipNext"/>, <see cref="FlipPrevious"/>, <see cref="GoToPage"/>),
/// animated over <see cref="flipDuration"/> seconds of unscaled time, or by dragging. A drag that
/// starts within <see cref="dragEdge"/> of the right edge turns the current page away (towards the
/// next); one from the left edge brings the previous page back. Released past half way the turn
/// completes, else the page springs back. <see cref="onPageChanged"/> is raised once per completed turn.
/// </summary>
/// <remarks>
/// The book draws through two child graphics it makes: "Page" (an <see cref="Image"/> filling the
/// book, showing the page that lies underneath, and taking the pointer) and "Leaf" (a
/// <see cref="PageFlipLeaf"/>, the page that turns, enabled only during a turn).
/// </remarks>
public class PageFlipBook : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializedField] List<Sprite> m_Pages = [];
    [SerializedField] int m_CurrentPage;
    [SerializedField] float m_FlipDuration = 0.45f;
    [SerializedField] float m_DragEdge = 0.3f;

    Image? pageImage;
    PageFlipLeaf? leafGraphic;

    // The turn under way: towards the next page (fold 0 → 1) or the previous one (fold 1 → 0).
    bool turning;
    bool forward;
    int target;
    float goal;
    bool dragging;
    float dragStartX;

    public PageFlipEvent onPageChanged = new();

    public PageFlipBook()
    {
        if (sceneObject.transform is not RectTransform) sceneObject.AddComponent(typeof(RectTransform));
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The page images (the list itself: call <see cref="Refresh"/> after changing it in place).</summary>
    public List<Sprite> pages
    {
        get => m_Pages;
        set { m_Pages = value ?? []; Finish(); m_CurrentPage = ClampPage(m_CurrentPage); Refresh(); }
    }

    public int pageCount => m_Pages.Count;

    /// <summary>The page shown; setting it jumps there without a turn (and raises <see cref="onPageChanged"/> when it changed).</summary>
    public int currentPage
    {
        get => m_CurrentPage;
        set => GoToPage(value, animate: false);
    }

    /// <summary>Seconds of a whole turn.</summary>
    public float flipDuration
    {
        get => m_FlipDuration;
        set => m_FlipDuration = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>The part of the width, from either edge, where a drag turns a page.</summary>
    public float dragEdge
    {
        get => m_DragEdge;
        set => m_DragEdge = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.5f) : 0.3f;
    }

    public bool isFlipping => turning;

    public bool isDragging => dragging;

    /// <summary>How far the turning page is folded (0 flat .. 1 edge-on); 0 when not turning.</summary>
    public float flipProgress => turning && leafGraphic is not null ? leafGraphic.fold : 0f;

    /// <summary>The page under the turning one (the current page when not turning).</summary>
    public Image? pageGraphic => Parts().page;

    /// <summary>The turning page.</summary>
    public PageFlipLeaf? leaf => Parts().leaf;

    /// <summary>Replaces the pages by sprites over whole textures.</summary>
    public void SetPageTextures(List<Texture> textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        var list = new List<Sprite>(textures.Count);
        foreach (var t in textures)
            if (Alive(t) && Sprite.Create(t, new Rect(0f, 0f, t.width, t.height), new Vector2(0.5f, 0.5f)) is { } s) list.Add(s);
        pages = list;
    }

    /// <summary>Turns to the next page; false at the last page.</summary>
    public bool FlipNext()
    {
        Finish();
        return Begin(m_CurrentPage + 1, animate: true);
    }

    /// <summary>Turns back to the previous page; false at the first.</summary>
    public bool FlipPrevious()
    {
        Finish();
        return Begin(m_CurrentPage - 1, animate: true);
    }

    /// <summary>Turns (or with <paramref name="animate"/> false, jumps) to page <paramref name="page"/> in one turn; false when out of range or already there.</summary>
    public bool GoToPage(int page, bool animate = true) => Begin(page, animate);

    /// <summary>Shows the current page again (after the page list changed in place).</summary>
    public void Refresh()
    {
        var (page, leafG) = Parts();
        if (page is null || leafG is null) return;
        if (!turning)
        {
            page.sprite = PageSprite(m_CurrentPage);
            leafG.enabled = false;
            leafG.fold = 0f;
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = true;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.pressPosition, eventData.pressEventCamera, out var local)) return;
        Finish();
        var r = rectTransform.rect;
        if (!(r.width > 0f)) return;
        var u = (local.x - r.xMin) / r.width;
        int page;
        if (u >= 1f - m_DragEdge) page = m_CurrentPage + 1;
        else if (u <= m_DragEdge) page = m_CurrentPage - 1;
        else return;
        if (!Begin(page, animate: true)) return;
        dragging = true;
        dragStartX = local.x;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || leafGraphic is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        var r = rectTransform.rect;
        if (forward)
        {
            var span = Math.Max(1e-3f, dragStartX - r.xMin);
            leafGraphic.fold = (dragStartX - local.x) / span;
        }
        else
        {
            var span = Math.Max(1e-3f, r.xMax - dragStartX);
            leafGraphic.fold = 1f - (local.x - dragStartX) / span;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging || leafGraphic is null) return;
        dragging = false;
        var fold = leafGraphic.fold;
        // Past half way completes the turn; short of it the page springs back.
        goal = forward ? (fold >= 0.5f ? 1f : 0f) : (fold <= 0.5f ? 0f : 1f);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        dragging = false;
        Finish();
    }

    protected override void Update()
    {
        if (!turning || dragging || leafGraphic is null) return;
        var step = m_FlipDuration > 0f ? Time.unscaledDeltaTime / m_FlipDuration : 1f;
        var fold = leafGraphic.fold;
        fold = goal > fold ? Math.Min(goal, fold + step) : Math.Max(goal, fold - step);
        leafGraphic.fold = fold;
        if (fold == goal) Finish();
    }

    bool Begin(int page, bool animate)
    {
        if (page < 0 || page >= m_Pages.Count) return false;
        Finish();
        if (page == m_CurrentPage) return false;
        var (pageG, leafG) = Parts();
        if (!animate || pageG is null || leafG is null || !isActiveAndEnabled)
        {
            m_CurrentPage = page;
            Refresh();
            onPageChanged.Invoke(page);
            return true;
        }
        turning = true;
        target = page;
        forward = page > m_CurrentPage;
        if (forward)
        {
            pageG.sprite = PageSprite(page);
            leafG.sprite = PageSprite(m_CurrentPage);
            leafG.fold = 0f;
            goal = 1f;
        }
        else
        {
            pageG.sprite = PageSprite(m_CurrentPage);
            leafG.sprite = PageSprite(page);
            leafG.fold = 1f;
            goal = 0f;
        }
        leafG.enabled = true;
        return true;
    }

    /// <summary>Ends the turn under way at once: where it was heading (the target page, or back).</summary>
    void Finish()
    {
        if (!turning) return;
        turning = false;
        dragging = false;
        var completed = forward ? goal >= 1f : goal <= 0f;
        if (completed) m_CurrentPage = target;
        Refresh();
        if (completed) onPageChanged.Invoke(m_CurrentPage);
    }

    Sprite? PageSprite(int page) => page >= 0 && page < m_Pages.Count ? m_Pages[page] : null;

    int ClampPage(int page) => m_Pages.Count == 0 ? 0 : Math.Clamp(page, 0, m_Pages.Count - 1);

    /// <summary>The child graphics, found (a copied book brings its own) or made.</summary>
    (Image? page, PageFlipLeaf? leaf) Parts()
    {
        if (!IsAlive) return (null, null);
        if (pageImage is null || !pageImage.IsAlive || leafGraphic is null || !leafGraphic.IsAlive)
        {
            pageImage = FindChild<Image>("Page") ?? MakeChild<Image>("Page");
            leafGraphic = FindChild<PageFlipLeaf>("Leaf") ?? MakeChild<PageFlipLeaf>("Leaf");
            if (!turning) leafGraphic.enabled = false;
        }
        return (pageImage, leafGraphic);
    }

    T? FindChild<T>(string childName) where T : Component
    {
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.sceneObject.name == childName && child.sceneObject.GetComponent<T>() is { } c) return c;
        }
        return null;
    }

    T MakeChild<T>(string childName) where T : Graphic
    {
        var go = new SceneObject(childName);
        go.layer = sceneObject.layer;
        var g = go.AddComponent<T>();
        var rt = g.rectTransform;
        rt.SetParent(transform, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        return g;
    }
}
