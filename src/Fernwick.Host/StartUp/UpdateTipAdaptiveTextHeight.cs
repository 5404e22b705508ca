using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Grows the update prompt with its notes: whenever the text's preferred height changes, the line
/// count is the height over <see cref="fontHeight"/>, the text's own rectangle gets that many
/// lines and <see cref="changeTarget"/> grows from <see cref="initTargetH"/> in steps of
/// <see cref="keDuH"/>.
/// </summary>
public class UpdateTipAdaptiveTextHeight : Behaviour
{
    public TextMeshProUGUI? textMeshProUGUI;
    public float fontHeight = 40;
    public RectTransform? selfTarget;
    public RectTransform? changeTarget;
    public float initTargetH = 400;
    public float keDuH = 40;
    public int lineCount;
    public float lastH = float.NaN;

    protected override void Awake() => Adapt();

    protected override void Update() => Adapt();

    void Adapt()
    {
        if (textMeshProUGUI is not { IsAlive: true } text || fontHeight <= 0) return;
        var height = text.preferredHeight;
        if (height == lastH) return;
        lineCount = (int)MathF.Round(height / fontHeight);
        lastH = height;
        if (changeTarget is { IsAlive: true } outer && keDuH > 0)
        {
            var size = outer.sizeDelta;
            outer.sizeDelta = new Vector2(size.x, initTargetH + keDuH * MathF.Ceiling(fontHeight * lineCount / keDuH));
        }
        var own = selfTarget ?? sceneObject.GetComponent<RectTransform>();
        if (own is { IsAlive: true })
        {
            var size = own.sizeDelta;
            own.sizeDelta = new Vector2(size.x, fontHeight * lineCount);
        }
    }
}
