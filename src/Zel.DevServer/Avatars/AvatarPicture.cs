using System.Security.Cryptography;
using System.Text;
using Zel.Engine;

namespace Zel.DevServer.Avatars;

/// <summary>
/// A player's picture made from the player's name, so a development server has an avatar for everyone
/// without storing any: a 5 × 5 grid of cells, mirrored left to right, in a colour from the name's MD5
/// digest. The same name always gives the same picture.
/// </summary>
public static class AvatarPicture
{
    public const int Size = 64;
    private const int Cells = 5, Margin = 7, CellSize = (Size - 2 * Margin) / Cells;

    /// <summary>Names longer than this are refused (they would only come from a mistaken or hostile request).</summary>
    public const int MaxNameLength = 64;

    public static byte[] Png(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Length > MaxNameLength) throw new ArgumentException($"an avatar needs a name of 1 to {MaxNameLength} characters", nameof(name));
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(name));
        var ink = new[] { (byte)(64 + digest[0] % 160), (byte)(64 + digest[1] % 160), (byte)(64 + digest[2] % 160) };
        var rgba = new byte[Size * Size * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = rgba[i + 1] = rgba[i + 2] = 236; rgba[i + 3] = 255; }
        for (int row = 0; row < Cells; row++)
            for (int col = 0; col < (Cells + 1) / 2; col++)
            {
                // One bit of the digest for each cell of the left half and the middle column.
                int bit = row * 3 + col;
                if ((digest[3 + bit / 8] >> (bit % 8) & 1) == 0) continue;
                Fill(rgba, col, row, ink);
                Fill(rgba, Cells - 1 - col, row, ink);
            }
        return PngCodec.Encode(Size, Size, rgba);
    }

    private static void Fill(byte[] rgba, int col, int row, byte[] ink)
    {
        for (int y = Margin + row * CellSize; y < Margin + (row + 1) * CellSize; y++)
            for (int x = Margin + col * CellSize; x < Margin + (col + 1) * CellSize; x++)
            {
                int at = (y * Size + x) * 4;
                rgba[at] = ink[0];
                rgba[at + 1] = ink[1];
                rgba[at + 2] = ink[2];
            }
    }
}
