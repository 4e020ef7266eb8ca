/*
 * Keeps one shared table of layer names, where a layer's index is also its bit in a mask, and
 * turns names into indices and masks and back.
 */
namespace RailStrike.Engine;

/// <summary>The 32 named layers and masks over them.</summary>
public static class LayerMask
{
    static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Names a layer (8..31 are free for the game; 0..7 keep their built-in names unless renamed).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name;
    }

    public static int NameToLayer(string name)
    {
        // With duplicate names the lowest layer wins.
        for (var i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>
    /// Unnamed and out-of-range layers both give an empty string.
    /// </summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            // Unknown names add no bit; "Default" and "Water" give 1 + 16 = 17.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = -1;
    /// <summary>
    /// Every bit but layer 2, "Ignore Raycast".
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
}
