using System.Text;
using zel.proj;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>
/// <c>zel stubs [OUT]</c>: writes the editor's annotations of the host's Lua surface into OUT (by default
/// <c>.zel/stubs</c> of the current folder, where a game's <c>.luarc.json</c> points), each file replaced whole.
/// </summary>
public static class EditorStubs
{
    public const string DefaultFolder = ".zel/stubs";

    /// <summary>The language server's settings of a game folder: Lua 5.4, with the stubs as a library.</summary>
    public const string LuarcJson = """
        {
          "runtime": { "version": "Lua 5.4" },
          "workspace": { "library": [".zel/stubs"], "checkThirdParty": false }
        }

        """;

    /// <summary>The export lists of the host the game's scripts run in: what the stubs describe.</summary>
    public static Zel.Lua.LuaExports HostExports() => LuaSurface.Exports();

    /// <summary>Writes the stubs into <paramref name="folder"/>; answers how many files.</summary>
    public static int Write(string folder)
    {
        var files = new StubWriter(HostExports()).Write();
        try
        {
            foreach (var (relative, text) in files)
            {
                var path = Path.Combine(folder, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.Write(path, Encoding.UTF8.GetBytes(text));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UserError($"{folder}: the stubs cannot be written: {e.Message}");
        }
        return files.Count;
    }
}
