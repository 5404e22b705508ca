using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Makes panels from bundle templates under the loading node ("GuiCamera/LoadNode") and closes them
/// by name. Registered as "PanelManager".
/// </summary>
public class PanelManager : Manager
{
    Transform? parent;

    /// <summary>The loading node, found on first use.</summary>
    public Transform? Parent
    {
        get
        {
            if (EngineObject.Alive(parent)) return parent;
            parent = (SceneObject.Find(LayerManager.LoadNodePath) ?? SceneObject.FindWithTag(LayerManager.LoadNodeTag))?.transform;
            return parent;
        }
    }

    /// <summary>Loads the template now and makes the panel; null when the template or the loading
    /// node is missing. With <paramref name="isLuaBehaviour"/> the panel gets a script behaviour
    /// unless it has one.</summary>
    public SceneObject? CreateSyncPanel(string abName, string assetName, bool isLuaBehaviour)
    {
        var template = ResManager?.LoadSyncPrefab(abName, assetName);
        return template is null ? null : Place(template, assetName, isLuaBehaviour);
    }

    /// <summary>The same through the asynchronous load; the panel always gets a script behaviour, and
    /// a missing template makes nothing. <paramref name="onCreated"/> receives the panel.</summary>
    public void CreatePanel(string abName, string assetName, Action<SceneObject?>? onCreated = null)
    {
        var resources = ResManager;
        if (resources is null)
        {
            Util.LogError($"PanelManager: there is no resource manager to load {assetName}.");
            return;
        }
        resources.LoadPrefab(abName, assetName, (Action<TemplateAsset?>)(template =>
        {
            if (template is null) return;
            var panel = Place(template, assetName, true);
            onCreated?.Invoke(panel);
        }));
    }

    public void ClosePanel(string panelName)
    {
        Util.Log("PanelManager:" + sceneObject.name);
        var panel = Parent?.Find(panelName);
        if (panel is null) return;
        Destroy(panel.sceneObject);
        Util.LogWarning("ClosePanel::>>" + panelName + " ");
    }

    SceneObject? Place(TemplateAsset template, string assetName, bool isLuaBehaviour)
    {
        var root = Parent;
        if (root is null)
        {
            Util.LogError($"PanelManager: the scene has no \"{LayerManager.LoadNodePath}\" for the panel {assetName}.");
            return null;
        }
        var panel = template.Instantiate(root);
        if (panel is null) return null;
        panel.name = assetName;
        panel.layer = Layers.NameToLayer("UI");
        panel.transform.localScale = Vector3.one;
        panel.transform.localPosition = Vector3.zero;
        if (isLuaBehaviour && panel.GetComponent<LuaBehaviour>() is null) panel.AddComponent<LuaBehaviour>();
        return panel;
    }
}
