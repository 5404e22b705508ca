namespace Fernwick.Engine;

/// <summary>A named sorting layer: renderers on layers later in the order draw over earlier ones.</summary>
public readonly record struct SortingLayer(int id, string name, int value);

/// <summary>
/// The sorting layers of the calling thread's world, in draw order. "Default" (id 0) always exists.
/// Renderers name their layer (<see cref="Renderer.sortingLayerName"/>); a name that is not a layer
/// sorts like "Default".
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";

    static SortingLayerTable Table => RenderState.Current.sortingLayers;

    /// <summary>The layers in draw order.</summary>
    public static SortingLayer[] layers => Table.Layers();

    /// <summary>Adds a layer after the last one (drawn over all others); returns its id. An existing name keeps its place.</summary>
    public static int Add(string name) => Table.Add(name);

    /// <summary>Sets the draw order to <paramref name="namesInOrder"/>: existing names keep their ids, new
    /// names get new ones, layers not named are removed; "Default" goes first when not named.</summary>
    public static void Define(params string[] namesInOrder) => Table.Define(namesInOrder);

    /// <summary>The id of the layer with that name, or -1.</summary>
    public static int NameToID(string? name) => Table.NameToID(name);

    /// <summary>The name of the layer with that id, or "".</summary>
    public static string IDToName(int id) => Table.IDToName(id);

    public static bool IsValid(int id) => Table.IDToName(id).Length > 0;

    /// <summary>The layer's place in the draw order (0 = drawn first); unknown names sort like "Default".</summary>
    public static int GetLayerValueFromName(string? name) => Table.ValueOf(name);

    public static int GetLayerValueFromID(int id) => Table.ValueOf(Table.IDToName(id));
}

/// <summary>The sorting layers of one world. <see cref="Version"/> changes with every change, so
/// renderers can cache their layer's value.</summary>
internal sealed class SortingLayerTable
{
    readonly List<SortingLayer> order = [new SortingLayer(0, SortingLayers.DefaultName, 0)];
    int nextId = 1;

    public int Version { get; private set; }

    public SortingLayer[] Layers() => [.. order];

    public int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var id = NameToID(name);
        if (id >= 0) return id;
        id = nextId++;
        order.Add(new SortingLayer(id, name, order.Count));
        Version++;
        return id;
    }

    public void Define(string[] namesInOrder)
    {
        ArgumentNullException.ThrowIfNull(namesInOrder);
        var names = new List<string>();
        foreach (var name in namesInOrder)
        {
            ArgumentException.ThrowIfNullOrEmpty(name, nameof(namesInOrder));
            if (!names.Contains(name)) names.Add(name);
        }
        if (!names.Contains(SortingLayers.DefaultName)) names.Insert(0, SortingLayers.DefaultName);
        var layers = new List<SortingLayer>(names.Count);
        foreach (var name in names)
        {
            var id = NameToID(name);
            layers.Add(new SortingLayer(id >= 0 ? id : nextId++, name, layers.Count));
        }
        order.Clear();
        order.AddRange(layers);
        Version++;
    }

    public int NameToID(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        foreach (var layer in order)
            if (layer.name == name) return layer.id;
        return -1;
    }

    public string IDToName(int id)
    {
        foreach (var layer in order)
            if (layer.id == id) return layer.name;
        return "";
    }

    public int ValueOf(string? name)
    {
        if (!string.IsNullOrEmpty(name))
            foreach (var layer in order)
                if (layer.name == name) return layer.value;
        foreach (var layer in order)
            if (layer.id == 0) return layer.value;
        return 0;
    }
}
