using Zel.Build;

namespace Zel.Cli;

/// <summary>
/// The icon a game's window and player build show: the built folder's icon.png when game.json names one, else Zel's
/// own (drawn by make_icon.py beside this file, carried in the program).
/// </summary>
public static class WindowIcon
{
    private const string ResourceName = "zel.png";

    /// <summary>Zel's own icon, as PNG bytes.</summary>
    public static byte[] Default()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The program lacks its resource {ResourceName}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The icon of the built game in <paramref name="builtFolder"/>, checked as the builder checks it.</summary>
    public static byte[] Of(string builtFolder, GameSettings settings)
    {
        if (settings.Icon is null) return Default();
        var path = Path.Combine(builtFolder, GameSettings.BuiltIconName);
        byte[] png;
        try { png = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UserError($"{path}: the game's icon cannot be read: {e.Message}");
        }
        GameIcon.Check(png, path);
        return png;
    }
}
