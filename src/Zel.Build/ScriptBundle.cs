using System.Text;
using Zel.Engine;
using Zel.Scripts;

namespace Zel.Build;

/// <summary>
/// The script bundle "script.data": one text asset per .lua and .json file under scripts/, named by
/// its short name (the file name without folder and extension), because the script loader finds a
/// module by that name alone. Enciphered, an asset is named by the MD5 digest of its short name and
/// its text is enciphered with the private key followed by the module name, lower-cased without
/// spaces. The loader builds that key from the name given to require, so an enciphered module must be
/// required by its full dotted path (require 'ui.login.loginView' for scripts/ui/login/loginView.lua).
/// </summary>
public static class ScriptBundle
{
    public const string FileName = ScriptCipher.BundleFileName;
    public static readonly string[] Extensions = [".lua", ".json"];

    /// <summary>Finds the script files in name order; two files with one short name are refused.</summary>
    public static IReadOnlyList<ScriptFile> Scan(string scriptsFolder, SourceFolder game)
    {
        if (!Directory.Exists(scriptsFolder)) return [];
        var files = new List<ScriptFile>();
        var byShortName = new Dictionary<string, ScriptFile>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in SourceFiles.Under(scriptsFolder))
        {
            var ext = Path.GetExtension(path);
            if (!Extensions.Contains(ext, StringComparer.OrdinalIgnoreCase)) continue;
            var display = game.Show(path);
            var relative = SourceFiles.Relative(scriptsFolder, path);
            var shortName = Path.GetFileNameWithoutExtension(path);
            if (shortName.Contains('.'))
                throw new BuildException($"{display}: a script's file name may not contain \".\" besides its extension (require would look for \"{ScriptCipher.ShortName(shortName)}\")");
            var module = relative[..^ext.Length].Replace('/', '.');
            var file = new ScriptFile(path, display, module, shortName);
            if (byShortName.TryGetValue(shortName, out var first))
                throw new BuildException($"{first.DisplayPath} and {display} have the same short name \"{shortName}\": require finds scripts by file name alone, so script file names must be unique");
            byShortName.Add(shortName, file);
            files.Add(file);
        }
        return files;
    }

    /// <summary>Fills a bundle with the scripts; <paramref name="key"/> is the private key when enciphering, else null.</summary>
    public static BundleWriter Build(IReadOnlyList<ScriptFile> files, string? key)
    {
        var writer = new BundleWriter();
        foreach (var f in files)
        {
            var text = SourceFiles.ReadText(f.FullPath, f.DisplayPath);
            if (key is null) { writer.AddText(f.ShortName, text); continue; }
            var moduleKey = ScriptCipher.ModuleKey(key, f.ModuleName);
            var enciphered = ScriptCipher.Encrypt(moduleKey, text);
            CheckRoundTrip(f, text, enciphered, moduleKey);
            writer.AddText(ScriptCipher.Md5Hex(f.ShortName), enciphered);
        }
        return writer;
    }

    // The loader reads the stored UTF-8 back and deciphers it; refuse what would not come back the same.
    private static void CheckRoundTrip(ScriptFile f, string text, string enciphered, string moduleKey)
    {
        if (text.Contains('\0'))
            throw new BuildException($"{f.DisplayPath}: holds a zero character, which the script cipher cannot carry");
        var stored = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(enciphered));
        if (stored != enciphered || ScriptCipher.Encrypt(moduleKey, stored) != text)
            throw new BuildException($"{f.DisplayPath}: the enciphered text cannot be stored as UTF-8 with this key; use ASCII folder and file names under scripts/");
    }
}
