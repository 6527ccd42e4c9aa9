namespace Zibworks.Engine.Rendering;

/// <summary>
/// Names of the 32 render layers (<see cref="Core.SceneObject.Layer"/>). A camera draws the layers
/// in its culling mask.
/// </summary>
public static class LayerMask
{
    private static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast";
        names[4] = "Water"; names[5] = "UI"; names[8] = "Blueprint"; names[9] = "Tutorial";
    }

    public const int Everything = -1;
    public const int Nothing = 0;

    /// <summary>Names a layer; scenes that need more layers define them at start-up.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31");
        names[layer] = name;
    }

    /// <summary>The layer of that name, or −1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < names.Length; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] ?? "" : "";

    /// <summary>A mask with the named layers set; unknown names are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer < 32 && (mask & (1 << layer)) != 0;
}

/// <summary>
/// Named sorting layers. Renderers and canvases sort by their layer's value first, then by their
/// order within it, then by distance from the camera.
/// </summary>
public static class SortingLayer
{
    private static readonly Dictionary<string, int> values = new()
    {
        ["Background"] = -100, ["Default"] = 0, ["Foreground"] = 100, ["UI"] = 200, ["Tutorial"] = 300,
    };

    public static void Define(string name, int value) => values[name] = value;

    /// <summary>The layer's value; an unknown or empty name sorts as "Default".</summary>
    public static int GetLayerValueFromName(string name) =>
        name != null && values.TryGetValue(name, out var v) ? v : 0;

    public static bool Exists(string name) => name != null && values.ContainsKey(name);
}
