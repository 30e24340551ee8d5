using System.Text.RegularExpressions;
using Zel.Scripts;

namespace Zel.Cli;

/// <summary>
/// Turns the module names Lua puts in error messages and tracebacks ("ui.hud:12:") into the script files of a
/// source folder ("scripts/ui/hud.lua:12:"). The script loader finds a module by its short name, so the file is
/// the one with that short name; the folder is read once, and again when a name is not found (a new file).
/// </summary>
public sealed partial class ScriptFileNames(string sourceFolder)
{
    private Dictionary<string, string>? _byShortName;

    public string Name(string text) => Place().Replace(text, m =>
    {
        var file = Find(ScriptCipher.ShortName(m.Groups["module"].Value));
        return file is null ? m.Value : m.Groups["lead"].Value + file + ":" + m.Groups["line"].Value + ":";
    });

    private string? Find(string shortName)
    {
        if (_byShortName is null || !_byShortName.ContainsKey(shortName)) _byShortName = Read();
        return _byShortName.GetValueOrDefault(shortName);
    }

    private Dictionary<string, string> Read()
    {
        var scripts = Path.Combine(sourceFolder, "scripts");
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(scripts)) return found;
        foreach (var file in Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories))
            found.TryAdd(Path.GetFileNameWithoutExtension(file), Path.GetRelativePath(sourceFolder, file).Replace('\\', '/'));
        return found;
    }

    [GeneratedRegex(@"(?<lead>^|\s)(?<module>[A-Za-z_][\w./]*):(?<line>\d+):", RegexOptions.Multiline)]
    private static partial Regex Place();
}
