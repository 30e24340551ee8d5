namespace Zel.Engine;

/// <summary>
/// Which object layers collide with which, for 2D and 3D physics alike: every pair does until
/// <see cref="Ignore"/> says otherwise. Layer 2 is named "Ignore Raycast" and left out of
/// <see cref="DefaultRaycastLayers"/>.
/// </summary>
public static class LayerCollisions
{
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    private static readonly int[] Masks = NewMasks();

    private static int[] NewMasks()
    {
        var m = new int[32];
        Array.Fill(m, AllLayers);
        return m;
    }

    /// <summary>The layers that objects on <paramref name="layer"/> collide with.</summary>
    public static int MaskOf(int layer) => Masks[Check(layer)];

    public static bool Collide(int a, int b) => (Masks[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>Stops (or restores) contacts between two layers, both ways.</summary>
    public static void Ignore(int a, int b, bool ignore = true)
    {
        Check(a); Check(b);
        if (ignore) { Masks[a] &= ~(1 << b); Masks[b] &= ~(1 << a); }
        else { Masks[a] |= 1 << b; Masks[b] |= 1 << a; }
    }

    /// <summary>Every pair collides again.</summary>
    public static void Reset() => Array.Fill(Masks, AllLayers);

    private static int Check(int layer) =>
        layer is >= 0 and <= 31 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31");
}
