using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The sorted UI layers the scripts put panels on: layers 1 to <see cref="maxLayerCount"/> and the
/// hidden "Pool" (layer 0) under "GuiCamera/UINode", and "Load" (layer 20) under "GuiCamera/LoadNode".
/// Each layer has a canvas of its own sorted at number × 500 − 500 and a raycaster. Registered as
/// "LayerManager"; the layers are made when it is first enabled and live for the process.
/// </summary>
public class LayerManager : Manager
{
    public const string UINodePath = "GuiCamera/UINode";
    public const string LoadNodePath = "GuiCamera/LoadNode";
    public const string LoadNodeTag = "LoadNode";
    public const int PoolLayer = 0;
    public const int LoadLayer = 20;

    public int maxLayerCount = 9;
    public Dictionary<int, Transform> layersDic = [];
    public Transform? uiParent;
    public Transform? loadParent;

    bool built;

    protected override void OnEnable()
    {
        if (built) return;
        built = true;
        uiParent ??= SceneObject.Find(UINodePath)?.transform;
        loadParent ??= (SceneObject.Find(LoadNodePath) ?? SceneObject.FindWithTag(LoadNodeTag))?.transform;
        if (uiParent is null) Util.LogError($"LayerManager: the scene has no \"{UINodePath}\"; the UI layers are not made.");
        else
        {
            for (var i = 1; i <= maxLayerCount; i++) CreateLayer(i, uiParent);
            var pool = CreateLayer(PoolLayer, uiParent);
            pool.name = "Pool";
            pool.SetActive(false);
        }
        if (loadParent is null) Util.LogError($"LayerManager: the scene has no \"{LoadNodePath}\"; the layer \"Load\" is not made.");
        else CreateLayer(LoadLayer, loadParent).name = "Load";
    }

    /// <summary>The transform of layer <paramref name="layer"/>, or null when there is no such layer.</summary>
    public Transform? GetTransformByLayer(int layer) =>
        layersDic.TryGetValue(layer, out var t) && EngineObject.Alive(t) ? t : null;

    SceneObject CreateLayer(int number, Transform parent)
    {
        var go = new SceneObject("Layer" + number) { layer = Layers.NameToLayer("UI") };
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        rect.anchoredPosition = Vector2.zero;
        rect.localPosition = Vector3.zero;
        rect.localScale = Vector3.one;
        rect.localRotation = Quaternion.identity;
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = number * 500 - 500;
        go.AddComponent<GraphicRaycaster>();
        layersDic[number] = rect;
        return go;
    }
}
