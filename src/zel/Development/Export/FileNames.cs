namespace Zel.Cli.Export;

/// <summary>A game's name as a file name every target accepts: the characters Windows refuses become '_', and a
/// name Windows keeps for its devices (CON, NUL, COM1, ...) gets a '_' behind it.</summary>
public static class FileNames
{
    private static readonly string[] Devices = ["CON", "PRN", "AUX", "NUL", .. Enumerable.Range(1, 9).SelectMany(i => new[] { $"COM{i}", $"LPT{i}" })];

    public static string Of(string name)
    {
        var chars = name.Select(c => c < ' ' || "<>:\"/\\|?*".Contains(c) ? '_' : c).ToArray();
        var file = new string(chars).TrimEnd('.', ' ');
        if (file.Length == 0) file = "game";
        return Devices.Contains(file.Split('.')[0], StringComparer.OrdinalIgnoreCase) ? file + "_" : file;
    }
}
