using Zel.Lua;

namespace Zel.Cli;

/// <summary>
/// Reloads a Lua module in the running environment without restarting the game. The new source is compiled
/// first (a syntax error changes nothing), then its chunk runs; where the module returns a table, the table
/// already loaded is updated in place: its functions are replaced, its other values kept, new fields added,
/// nested tables merged the same way. A replacing function shares the old one's upvalues of the same name
/// (locals such as counters and the objects a screen made), except those holding functions, which keep
/// their new code and are paired with the old ones in turn, down to the locals only a helper uses; globals the chunk sets again follow the same rules (a number or a string keeps its value).
/// A chunk that fails at run time puts back the globals it changed.
/// </summary>
public sealed class ModuleReloader
{
    private const string ReloadGlobal = "__zel_live_reload";
    private readonly LuaEnv _env;
    private readonly Func<string, string, string> _reload;

    public ModuleReloader(LuaEnv env)
    {
        _env = env;
        env.DoString(ReloadGlobal + " = " + Script, "=live reload");
        _reload = env.GetGlobal<Func<string, string, string>>(ReloadGlobal)
            ?? throw new InvalidOperationException("the live reload function did not register");
        env.DoString(ReloadGlobal + " = nil", "=live reload");
    }

    /// <summary>The environment this reloader works in (a restart of Lua makes a new one).</summary>
    public LuaEnv Env => _env;

    /// <summary>Reloads every loaded module whose short name is <paramref name="shortName"/> from
    /// <paramref name="source"/>; <paramref name="detail"/> names the modules reloaded, or says why it failed.</summary>
    public ModuleReloadOutcome Reload(string shortName, string source, out string detail)
    {
        string answer;
        try { answer = _reload(shortName, source); }
        catch (LuaException e)
        {
            // The chunk ran past the call time limit, which fails the reload itself, not only the chunk.
            detail = e.Message;
            return ModuleReloadOutcome.Failed;
        }
        var colon = answer.IndexOf(':');
        detail = colon < 0 ? "" : answer[(colon + 1)..];
        return (colon < 0 ? answer : answer[..colon]) switch
        {
            "ok" => ModuleReloadOutcome.Reloaded,
            "idle" => ModuleReloadOutcome.NotLoaded,
            _ => ModuleReloadOutcome.Failed,
        };
    }

    private const string Script = """
        (function()
          local loaded, G = package.loaded, _G
          local getupvalue, upvalueid, upvaluejoin = debug.getupvalue, debug.upvalueid, debug.upvaluejoin

          -- The script loader finds a module by the part of its name after the last '.', then after the last '/'.
          local function shortName(name) return (name:match('[^.]*$')):match('[^/]*$') end

          -- keep[id of a new function's upvalue] = { old function, index }: the old state that upvalue takes over.
          local keep, patch

          local function pairFunctions(new, old, seen)
            if seen[old] then return end
            seen[old] = true
            local olds, i = {}, 1
            while true do
              local name, value = getupvalue(old, i)
              if not name then break end
              olds[name] = { i, value }
              i = i + 1
            end
            i = 1
            while true do
              local name, value = getupvalue(new, i)
              if not name then break end
              local o = olds[name]
              if o and name ~= '_ENV' then
                if type(o[2]) ~= 'function' then
                  if type(o[2]) == 'table' and type(value) == 'table' then patch(o[2], value, seen) end
                  keep[upvalueid(new, i)] = { old, o[1] }
                elseif type(value) == 'function' then
                  -- A local helper keeps its new code, and takes over the old one's locals in turn (a counter
                  -- that only the helper touches).
                  pairFunctions(value, o[2], seen)
                end
              end
              i = i + 1
            end
          end

          patch = function(old, new, seen)
            if old == new or seen[old] then return end
            seen[old] = true
            for k, v in next, new do
              local o = rawget(old, k)
              if type(v) == 'function' then
                if type(o) == 'function' then pairFunctions(v, o, seen) end
                rawset(old, k, v)
              elseif type(v) == 'table' and type(o) == 'table' then
                patch(o, v, seen)
              elseif o == nil then
                rawset(old, k, v)
              end
            end
          end

          -- Joins every upvalue paired above, in each function reachable from v (through tables and upvalues), so
          -- that new functions sharing a local keep sharing it after the join.
          local function join(v, seen)
            if seen[v] then return end
            seen[v] = true
            if type(v) == 'table' then
              for _, x in next, v do if type(x) == 'function' or type(x) == 'table' then join(x, seen) end end
            elseif type(v) == 'function' then
              local i = 1
              while true do
                local name, value = getupvalue(v, i)
                if not name then break end
                local k = keep[upvalueid(v, i)]
                if type(value) == 'function' or type(value) == 'table' then join(value, seen) end
                if k then upvaluejoin(v, i, k[1], k[2]) end
                i = i + 1
              end
            end
          end

          return function(short, source)
            local names = {}
            for name in pairs(loaded) do
              if type(name) == 'string' and shortName(name) == short then names[#names + 1] = name end
            end
            if #names == 0 then return 'idle' end
            table.sort(names)
            local chunk, err = load(source, '@' .. names[1], 't')
            if not chunk then return 'error:' .. err end

            local before = {}
            for k, v in pairs(G) do before[k] = v end
            local ok, result = xpcall(chunk, debug.traceback, names[1], names[1])
            if not ok then
              for k, v in pairs(G) do if before[k] ~= v then rawset(G, k, before[k]) end end
              for k, v in pairs(before) do if rawget(G, k) == nil then rawset(G, k, v) end end
              return 'error:' .. tostring(result)
            end

            keep = {}
            local seen, roots = {}, {}
            for k, v in pairs(G) do
              local o = before[k]
              if o == nil then
                if type(v) == 'function' then roots[#roots + 1] = v end
              elseif o ~= v then
                if type(v) == 'function' and type(o) == 'function' then
                  pairFunctions(v, o, seen)
                  roots[#roots + 1] = v
                elseif type(v) == 'table' and type(o) == 'table' then
                  patch(o, v, seen)
                  rawset(G, k, o)
                  roots[#roots + 1] = o
                elseif type(o) ~= 'function' and type(o) ~= 'table' then
                  rawset(G, k, o)       -- a counter the chunk set up again keeps its value
                end
              end
            end
            if result == nil then result = loaded[names[1]] end
            for _, name in ipairs(names) do
              local old = loaded[name]
              if type(old) == 'table' and type(result) == 'table' then
                patch(old, result, seen)
                roots[#roots + 1] = old
              elseif result ~= nil then
                loaded[name] = result
                roots[#roots + 1] = result
              end
            end
            local joined = {}
            for _, r in ipairs(roots) do join(r, joined) end
            keep = nil
            return 'ok:' .. table.concat(names, ', ')
          end
        end)()
        """;
}
