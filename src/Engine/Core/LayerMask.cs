/*
 * Maps layer numbers to names through one shared 32-slot table, and combines named layers into a
 * bit mask. Slots without a name hold null.
 */
namespace Engine;

/// <summary>Named layers (0..31) and masks over them.</summary>
[ScriptVisible]
public static class LayerMask
{
    public const int Default = 0;
    public const int UI = 5;

    static readonly string[] s_names = new string[32];

    static LayerMask()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(s_names, name);

    /// <summary>
    /// The uint cast turns negative numbers into huge ones, so one comparison rejects both ends.
    /// </summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? s_names[layer] ?? "" : "";

    /// <summary>Names a free layer (8..31 are the game's own).</summary>
    public static void SetName(int layer, string name)
    {
        if (layer < 8 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers 8 to 31 are free to name.");
        s_names[layer] = name;
    }

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            // Unknown names add no bit. "Default" and "UI" give 1 | 32 = 33; layer 31 sets the
            // sign bit, making the mask negative.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
