using System.Text;
using Zel.Lua.Binding;

namespace Zel.Cli.Tests;

/// <summary>
/// The player program is trimmed to the script surface (src/zel/ScriptSurface.xml): a game exported with a
/// script that names every class of the surface model, each of its members, and its constructors, run by the natively
/// compiled player, must reach them all. A member the trimmer dropped answers "has no member" (or no constructor).
/// </summary>
public class PlayerSurfaceTests
{
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_natively_compiled_player_reaches_every_class_member_and_constructor_of_the_surface_model()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Surface");
        var made = ZelProcess.Run("new", game);
        Assert.True(made.ExitCode == 0, made.Stderr);
        var surface = new HostSurface(EditorStubs.HostExports());
        File.WriteAllText(Path.Combine(game, "scripts", "surface_check.lua"), TouchEveryMember(surface));
        File.AppendAllText(Path.Combine(game, "scripts", "game.lua"),
            "\nlocal init = gameInit\nfunction gameInit()\n    init()\n    require('surface_check')\nend\n");

        var output = Path.Combine(dir.Path, "player");
        var export = ExportedGame.Export(game, output);
        Assert.True(export.ExitCode == 0, export.Stdout + export.Stderr);
        var played = ExportedGame.Play(Path.Combine(output, "Surface"), Path.Combine(dir.Path, "data"), "--headless", "--frames", "2");

        int members = surface.Types.Sum(t => t.IsEnum ? t.EnumValues.Count : t.Values.Count + t.Methods.Count + t.NestedTypes.Count + (t.Constructors.Count > 0 ? 1 : 0));
        Assert.True(played.Stdout.Contains($"surface: {surface.Types.Count} classes, {members} members reached, 0 lost"), played.Stdout + played.Stderr);
    }

    // A Lua script that reads each member from its class table (an instance member answers that it is one, which it
    // can only do once found) and calls each constructor with more arguments than any takes.
    private static string TouchEveryMember(HostSurface surface)
    {
        var lua = new StringBuilder("local surface = {\n");
        foreach (var type in surface.Types)
        {
            var names = type.IsEnum ? type.EnumValues.Select(v => v.Name)
                : type.Values.Concat(type.Methods).Concat(type.NestedTypes).Select(m => m.Name);
            lua.Append($"  {{ '{type.Path}', {(type.Constructors.Count > 0 ? "true" : "false")}, {{ ");
            lua.Append(string.Join(", ", names.Select(n => $"'{n}'")));
            lua.Append(" } },\n");
        }
        lua.Append("""
            }
            local reached, lost = 0, {}
            local function missing(err) return tostring(err):find('has no %a* ?member') or tostring(err):find('has no public constructor') end
            for _, entry in ipairs(surface) do
              local path, constructed, names = entry[1], entry[2], entry[3]
              local found, class = pcall(load('return ' .. path))
              if not found or class == nil then
                lost[#lost + 1] = path .. ': ' .. tostring(class)
              else
                for _, name in ipairs(names) do
                  local ok, err = pcall(function() return class[name] end)
                  if ok or not missing(err) then reached = reached + 1 else lost[#lost + 1] = path .. '.' .. name .. ': ' .. tostring(err) end
                end
                if constructed then
                  local ok, err = pcall(class, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17)
                  if ok or not missing(err) then reached = reached + 1 else lost[#lost + 1] = path .. '(): ' .. tostring(err) end
                end
              end
            end
            print('surface: ' .. #surface .. ' classes, ' .. reached .. ' members reached, ' .. #lost .. ' lost')
            for _, line in ipairs(lost) do print('lost: ' .. line) end

            """);
        return lua.ToString();
    }
}
