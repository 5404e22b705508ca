namespace Fernwick.Engine.Tests.UI.Entry;

/// <summary>A plain text graphic for the entry tests: it shows a string and counts writes.</summary>
sealed class TestText : Graphic, ITextDisplay
{
    string value = "";
    public int writes;

    public string text
    {
        get => value;
        set { this.value = value ?? ""; writes++; SetVerticesDirty(); }
    }
}

/// <summary>A headless world with an overlay canvas 400×300, and helpers that type and press keys frame by frame.</summary>
sealed class EntryScene : IDisposable
{
    public readonly HeadlessDriver Driver = new();
    public readonly Canvas Canvas;

    public EntryScene()
    {
        Driver.World.ScreenState.SetSize(400, 300);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Driver.Step();
    }

    public InputState Input => Driver.World.InputState;

    /// <summary>An input field 200×30 centred on the canvas, with a text child and a placeholder child.</summary>
    public (InputField field, TestText text, TestText placeholder) Field(string name = "Field")
    {
        var background = new SceneObject(name).AddComponent<Image>();
        background.transform.SetParent(Canvas.transform, false);
        background.rectTransform.sizeDelta = new Vector2(200f, 30f);
        var text = Child<TestText>(background, "Text");
        var placeholder = Child<TestText>(background, "Placeholder");
        placeholder.text = "Enter text...";
        var field = background.sceneObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        Canvas.ForceUpdateCanvases();
        return (field, text, placeholder);
    }

    public static T Child<T>(Component parent, string name) where T : Graphic
    {
        var g = new SceneObject(name).AddComponent<T>();
        g.rectTransform.SetParent(parent.transform, false);
        g.rectTransform.anchorMin = Vector2.zero;
        g.rectTransform.anchorMax = Vector2.one;
        g.rectTransform.sizeDelta = Vector2.zero;
        return g;
    }

    public void Step(int frames = 1) => Driver.RunFrames(frames);

    /// <summary>Types text (one frame).</summary>
    public void Type(string text)
    {
        Input.TypeText(text);
        Step();
    }

    /// <summary>Holds <paramref name="modifiers"/>, presses <paramref name="key"/> for one frame, then lets go of all.</summary>
    public void Press(KeyCode key, params KeyCode[] modifiers)
    {
        foreach (var m in modifiers) Input.PressKey(m);
        Input.PressKey(key);
        Step();
        Input.ReleaseKey(key);
        foreach (var m in modifiers) Input.ReleaseKey(m);
    }

    /// <summary>
    /// Plays a key script: plain characters are typed; &lt;Name&gt; presses a key, with "S-" (shift) and
    /// "C-" (control) prefixes: &lt;Left&gt; &lt;S-Right&gt; &lt;C-a&gt; &lt;BS&gt; (backspace) &lt;Del&gt; &lt;Home&gt; &lt;End&gt; &lt;Up&gt; &lt;Down&gt; &lt;Ret&gt; &lt;Esc&gt;.
    /// </summary>
    public void Play(string script)
    {
        var i = 0;
        while (i < script.Length)
        {
            if (script[i] != '<')
            {
                var end = script.IndexOf('<', i);
                if (end < 0) end = script.Length;
                Type(script[i..end]);
                i = end;
                continue;
            }
            var close = script.IndexOf('>', i);
            var token = script[(i + 1)..close];
            i = close + 1;
            var mods = new List<KeyCode>();
            while (token.Length > 2 && token[1] == '-')
            {
                mods.Add(token[0] == 'S' ? KeyCode.LeftShift : KeyCode.LeftControl);
                token = token[2..];
            }
            switch (token)
            {
                case "BS": Input.TypeText("\b"); Step(); break;
                case "Ret": Input.TypeText("\n"); Step(); break;
                default: Press(KeyOf(token), [.. mods]); break;
            }
        }
    }

    static KeyCode KeyOf(string token) => token switch
    {
        "Left" => KeyCode.LeftArrow,
        "Right" => KeyCode.RightArrow,
        "Up" => KeyCode.UpArrow,
        "Down" => KeyCode.DownArrow,
        "Home" => KeyCode.Home,
        "End" => KeyCode.End,
        "Del" => KeyCode.Delete,
        "Esc" => KeyCode.Escape,
        _ when token.Length == 1 => KeyCode.A + (char.ToLowerInvariant(token[0]) - 'a'),
        _ => throw new ArgumentException(token),
    };

    /// <summary>A left click at a screen point, sent to the handler as the event system would.</summary>
    public static PointerEventData Pointer(Vector2 position) =>
        new() { button = PointerEventData.InputButton.Left, pointerId = -1, position = position, pressPosition = position, clickCount = 1 };

    public void Dispose() => Driver.Dispose();
}
