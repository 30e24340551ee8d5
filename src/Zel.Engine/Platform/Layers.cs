namespace Zel.Engine;

/// <summary>Names of the 32 object layers. Layer 0 is "Default", layer 2 "Ignore Raycast" and layer 5 "UI" unless renamed.</summary>
public static class Layers
{
    private static readonly string[] Names = NewNames();

    private static string[] NewNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[0] = "Default";
        n[2] = "Ignore Raycast";
        n[5] = "UI";
        return n;
    }

    /// <summary>The layer number of a name; -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Names) return Array.IndexOf(Names, name);
    }

    /// <summary>The name of a layer; "" when it has none or the number is out of range.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31) return "";
        lock (Names) return Names[layer];
    }

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31");
        lock (Names) Names[layer] = name ?? "";
    }

    /// <summary>A bit mask of the named layers (names that are no layer are left out).</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { var l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }
}
