namespace Fernwick.Engine.Tests.UI.EndToEnd;

/// <summary>
/// A headless world as the window host runs it: a render backend attached (so every frame updates
/// the canvases and draws), an event system with a pointer input module, and one overlay canvas
/// (400×300 pixels) with a graphic raycaster holding a panel:
/// <list type="bullet">
/// <item>"Play", a button centred at (100, 250), 80×40;</item>
/// <item>"Sound", a toggle centred at (250, 250), 40×40, with a check mark;</item>
/// <item>"List", a vertical clamped scroll rect over x 20..180, y 40..160, whose content holds eight
/// 160×50 rows (row 0 at the top, y 110..160, is a button "Row");</item>
/// <item>"Behind", a button centred at (320, 100), 80×80, under "Cover", a 100×100 image in front of
/// it with a canvas group.</item>
/// </list>
/// Input goes in through the world's <see cref="InputState"/> and each helper runs one frame.
/// </summary>
sealed class PanelWorld : IDisposable
{
    public const int Width = 400;
    public const int Height = 300;

    public PanelWorld()
    {
        Driver = new HeadlessDriver();
        World.ScreenState.SetSize(Width, Height);
        RenderBackend.Attach(World, new SoftwareRenderBackend());
        new SceneObject("EventSystem", typeof(Engine.EventSystem), typeof(PointerInputModule));

        Canvas = new SceneObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
        Play = Add<Button>("Play", Canvas.transform, new Vector2(100f, 250f), new Vector2(80f, 40f));
        Play.onClick.AddListener(() => PlayClicks++);

        Sound = Add<Toggle>("Sound", Canvas.transform, new Vector2(250f, 250f), new Vector2(40f, 40f));
        Mark = Place(new SceneObject("Mark").AddComponent<Image>(), Sound.transform, Vector2.zero, new Vector2(30f, 30f));
        Mark.raycastTarget = false;
        Sound.graphic = Mark;
        Sound.onValueChanged.AddListener(on => SoundChanges.Add(on));

        var view = Place(new SceneObject("List").AddComponent<Image>(), Canvas.transform, new Vector2(100f, 100f) - Centre, new Vector2(160f, 120f));
        List = view.sceneObject.AddComponent<ScrollRect>();
        Content = new SceneObject("Content", typeof(RectTransform)).GetComponent<RectTransform>()!;
        Content.SetParent(view.transform, false);
        TopAnchored(Content, Vector2.zero, new Vector2(160f, 400f));
        for (var i = 0; i < 8; i++)
        {
            var row = new SceneObject(i == 0 ? "Row" : $"Row {i}").AddComponent<Image>();
            row.transform.SetParent(Content, false);
            TopAnchored(row.rectTransform, new Vector2(0f, -50f * i), new Vector2(160f, 50f));
            if (i == 0) Row = row.sceneObject.AddComponent<Button>();
        }
        Row!.onClick.AddListener(() => RowClicks++);
        List.content = Content;
        List.horizontal = false;
        List.vertical = true;
        List.movementType = ScrollRect.MovementType.Clamped;
        List.inertia = false;

        Behind = Add<Button>("Behind", Canvas.transform, new Vector2(320f, 100f), new Vector2(80f, 80f));
        Behind.onClick.AddListener(() => BehindClicks++);
        Cover = Place(new SceneObject("Cover").AddComponent<Image>(), Canvas.transform, new Vector2(320f, 100f) - Centre, new Vector2(100f, 100f))
            .sceneObject.AddComponent<CanvasGroup>();
        Step();
    }

    public HeadlessDriver Driver { get; }
    public World World => Driver.World;
    public InputState Input => World.InputState;
    public Canvas Canvas { get; }
    public Button Play { get; }
    public Toggle Sound { get; }
    public Image Mark { get; }
    public ScrollRect List { get; }
    public RectTransform Content { get; }
    public Button Row { get; }
    public Button Behind { get; }
    public CanvasGroup Cover { get; }
    public int PlayClicks { get; private set; }
    public int RowClicks { get; private set; }
    public int BehindClicks { get; private set; }
    public List<bool> SoundChanges { get; } = [];

    static Vector2 Centre => new(Width / 2f, Height / 2f);

    public void Step(int frames = 1) => Driver.RunFrames(frames);

    public void Press(Vector2 at)
    {
        Input.SetPointer(at);
        Input.PressMouseButton(0);
        Step();
    }

    public void MoveTo(Vector2 at)
    {
        Input.SetPointer(at);
        Step();
    }

    public void Release(Vector2 at)
    {
        Input.SetPointer(at);
        Input.ReleaseMouseButton(0);
        Step();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    static T Add<T>(string name, Transform parent, Vector2 centre, Vector2 size) where T : Selectable
    {
        var image = Place(new SceneObject(name).AddComponent<Image>(), parent, centre - Centre, size);
        return image.sceneObject.AddComponent<T>()!;
    }

    static Image Place(Image image, Transform parent, Vector2 position, Vector2 size)
    {
        image.transform.SetParent(parent, false);
        image.rectTransform.anchoredPosition = position;
        image.rectTransform.sizeDelta = size;
        return image;
    }

    static void TopAnchored(RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }

    public void Dispose()
    {
        RenderBackend.Detach(World);
        Driver.Dispose();
    }
}
