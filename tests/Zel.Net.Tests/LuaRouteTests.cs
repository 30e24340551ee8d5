/*
 * Checks how DevGameServer loads route handlers from Lua files and runs them. Each test writes a
 * script into a temporary folder, passes it as HandlersFolder and looks at the result: answers,
 * pushes and errors seen by a connected client, or an exception from the constructor when the
 * script does not parse. The folder belongs to one test instance and is deleted after it.
 */
using System.Text.Json.Nodes;
using Zel.DevServer.GameServer;
using Zel.Wire;
using static Zel.Net.Tests.NetTestKit;

namespace Zel.Net.Tests;

public class LuaRouteTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zel-server-lua").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public async Task Lua_handlers_answer_push_and_fail_cleanly()
    {
        // The count is local to the file and not to the function, so it would carry on from one
        // call to the next; the first request sees 1.
        File.WriteAllText(Path.Combine(_folder, "area.lua"), """
            local count = 0
            routes["area.enter"] = function(body, session)
              count = count + 1
              session:PushJson("area.onWelcome", '{"hi":"' .. body.name .. '"}')
              return { code = 200, name = body.name, count = count }
            end
            routes["area.quiet"] = function(body, session) return nil end
            routes["area.broken"] = function(body, session) error("no such area") end
            """);
        await using var server = StartServer(new DevGameServerOptions { HandlersFolder = _folder });
        // The script registers enter, quiet and broken in that order; the list comes back sorted
        // by name.
        Assert.Equal(["area.broken", "area.enter", "area.quiet"], server.LuaRoutes);
        var connection = Connected(server.Port);
        var pushes = new List<string?>();
        connection.OnEvent("area.onWelcome", m => pushes.Add(m.rawString));
        string? entered = null, broken = null;
        connection.request("area.enter", new JsonObject { ["name"] = "Åsa" }, m => entered = m.rawString);
        // A handler that returns nil sends nothing back. The broken request follows it, so by the
        // time that answer is in, a response to this one would normally have failed the test.
        connection.request("area.quiet", new JsonObject(), _ => Assert.Fail("no response"));
        connection.request("area.broken", new JsonObject(), m => broken = m.rawString);
        PumpUntil(connection.Update, () => entered != null && broken != null);
        var response = JsonText.ParseObject(entered!);
        Assert.Equal("Åsa", (string)response["name"]!);
        Assert.Equal(1, (int)response["count"]!);
        // The push was made before the handler returned, so it has been delivered by the time the
        // answer is.
        Assert.Equal(["{\"hi\":\"Åsa\"}"], pushes);
        // A Lua error becomes a 500 answer that carries the script's message.
        Assert.Equal(500, (int)JsonText.ParseObject(broken!)["code"]!);
        Assert.Contains("no such area", broken);
        connection.Disconnect();
    }

    [Fact]
    public void A_handler_file_with_an_error_fails_the_start_with_its_message()
    {
        File.WriteAllText(Path.Combine(_folder, "bad.lua"), "routes['x'] = function( end");
        // The script is parsed in the constructor, before any Start. ThrowsAny accepts derived
        // exception types, whereas Throws would demand exactly Exception.
        var e = Assert.ThrowsAny<Exception>(() => new DevGameServer(new DevGameServerOptions { HandlersFolder = _folder }, new ServerLog()));
        Assert.Contains("bad.lua", e.Message);
    }
}
