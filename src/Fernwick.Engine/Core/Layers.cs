namespace Fernwick.Engine;

/// <summary>
/// Named scene-object layers (numbers 0..31). The built-in names are "Default" (0), "UI" (5) and
/// "2D" (8); unnamed layers have the empty name.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int UI = 5;
    public const int TwoD = 8;

    static readonly string[] names = CreateNames();

    static string[] CreateNames()
    {
        var result = new string[Count];
        Array.Fill(result, "");
        result[Default] = "Default";
        result[UI] = "UI";
        result[TwoD] = "2D";
        return result;
    }

    /// <summary>The number of the layer with this name, or -1.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (var i = 0; i < Count; i++)
            if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer number, or "" for an unnamed or out-of-range number.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] : "";

    /// <summary>A bit mask with the bits of the named layers set; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var layerName in layerNames)
        {
            var layer = NameToLayer(layerName);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
