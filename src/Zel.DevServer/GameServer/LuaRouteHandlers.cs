using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Zel.Lua;
using Zel.Lua.Modules;
using Zel.Wire;

namespace Zel.DevServer.GameServer;

/// <summary>
/// A game folder's <c>server/*.lua</c> route handlers, run in a Lua environment of the server's
/// own. A Lua environment belongs to one thread, so the environment lives on a thread of its
/// own and requests queue for it. A handler file sets entries of the global table <c>routes</c>:
/// <code>
/// routes["area.enter"] = function(body, session)
///   session:PushJson("area.onWelcome", '{"hi":1}')
///   return { code = 200, name = body.name }   -- nil: no response
/// end
/// </code>
/// The body arrives decoded by "rapidjson"; the table returned is the response body.
/// </summary>
public sealed class LuaRouteHandlers : IDisposable
{
    private const string Prelude = """
        routes = {}
        local json = require 'rapidjson'
        function __zel_dispatch(route, text, session)
          local result = routes[route](json.decode(text), session)
          if result == nil then return nil end
          return json.encode(result)
        end
        function __zel_routes()
          local names = {}
          for name in pairs(routes) do names[#names + 1] = name end
          table.sort(names)
          return table.concat(names, "\n")
        end
        """;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private LuaEnv? _env;
    private Func<string, string, GameSession, string?>? _dispatch;
    private readonly IGameServerLog _log;
    private int _disposed;

    private LuaRouteHandlers(string folder, IGameServerLog log)
    {
        _log = log;
        var loaded = new TaskCompletionSource<IReadOnlyList<string>>();
        _thread = new Thread(() => Run(folder, loaded)) { IsBackground = true, Name = "zel-game-server-lua" };
        _thread.Start();
        try
        {
            Routes = loaded.Task.GetAwaiter().GetResult();
        }
        catch
        {
            _work.CompleteAdding();
            _thread.Join();
            throw;
        }
    }

    /// <summary>Routes the handler files define, in name order.</summary>
    public IReadOnlyList<string> Routes { get; }

    /// <summary>Runs every <c>*.lua</c> file of folder (in name order); a file with an error fails the load with its message.</summary>
    public static LuaRouteHandlers Load(string folder, IGameServerLog log)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException("Game-server handler folder not found: " + folder);
        return new LuaRouteHandlers(folder, log);
    }

    /// <summary>Makes the server answer each Lua route through this environment.</summary>
    public void Install(DevGameServer server)
    {
        foreach (var route in Routes)
            server.Handle(route, request =>
            {
                try
                {
                    _work.Add(() => Answer(request));
                }
                catch (InvalidOperationException)
                {
                    // The server is stopping: the request goes unanswered, as with any closing server.
                }
                return null;
            });
    }

    private void Run(string folder, TaskCompletionSource<IReadOnlyList<string>> loaded)
    {
        try
        {
            _env = new LuaEnv(new LuaExports().AddAssembly(typeof(GameSession).Assembly));
            _env.RegisterModule(LuaEnv.RapidJsonModuleName, BuiltinModules.RapidJson);
            _env.DoString(Prelude, "game-server prelude");
            foreach (var file in Directory.GetFiles(folder, "*.lua").Order(StringComparer.Ordinal))
                _env.DoString(File.ReadAllText(file), Path.GetFileName(file));
            _dispatch = _env.GetGlobal<Func<string, string, GameSession, string?>>("__zel_dispatch");
            var names = _env.GetGlobal<Func<string>>("__zel_routes")!();
            loaded.SetResult(names.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        catch (Exception e)
        {
            _env?.Dispose();
            loaded.SetException(e);
            return;
        }
        foreach (var work in _work.GetConsumingEnumerable()) work();
        _env.Dispose();
    }

    private void Answer(GameRequest request)
    {
        try
        {
            string bodyText = request.RawBody.Length > 0 && request.Session.IsPlainJson(request.Route)
                ? Encoding.UTF8.GetString(request.RawBody.Span)
                : JsonText.Write(request.Body);
            string? response = _dispatch!(request.Route, bodyText, request.Session);
            if (response != null && !request.IsNotify) request.Session.RespondJson(request.Id, request.Route, response);
        }
        catch (Exception e)
        {
            _log.Error($"[game-server] Lua handler of {request.Route} failed: {e.Message}");
            if (!request.IsNotify)
                request.Session.Respond(request.Id, request.Route, new JsonObject { ["code"] = 500, ["error"] = e.Message });
        }
    }

    /// <summary>Lets queued requests finish, then closes the environment on its thread.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _work.CompleteAdding();
        _thread.Join();
    }
}
