/*
 * Starts a development server from the sample's own settings file in each test, connects clients
 * to its port and checks what comes back. A request goes out through Ask, which pumps that
 * client's Update until the answer callback has run, so the steps of a test follow one another
 * strictly. Entering comes first in the flow: a connection that has not sent skidlane.enter gets
 * 403 for a score, and one that has gets 400 for a bad value.
 */
using System.Text.Json.Nodes;
using zel.proj;
using Zel.DevServer.GameServer;
using Zel.Wire;
using static Zel.Net.Tests.NetTestKit;

namespace Zel.Net.Tests;

/// <summary>The sample game's routes (samples/skidlane/server) on the development server, with the
/// sample's own handshake settings: route codes and the leaderboard's schema.</summary>
public class SampleRoutesTests
{
    /// <summary>
    /// Walks up from the test binaries until a parent holds samples/skidlane/server, so the depth
    /// of the build output does not matter. The same folder is passed as the handlers folder, and
    /// reaching the drive's root without a match throws.
    /// </summary>
    private static DevGameServer StartSampleServer()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "samples", "skidlane", "server");
            if (Directory.Exists(folder)) return StartServer(ServerSettingsFile.Read(Path.Combine(folder, ServerSettingsFile.FileName), folder));
        }
        throw new InvalidOperationException("samples/skidlane/server not found above the test folder");
    }

    /// <summary>
    /// Pumps only the connection it is given, so callbacks of another client wait until that
    /// client's own Update is pumped. An answer without a JSON object would leave the variable null
    /// and keep the wait going.
    /// </summary>
    private static JsonObject Ask(Connection connection, string route, string body)
    {
        JsonObject? answer = null;
        connection.request(route, JsonText.ParseObject(body), m => answer = m.jsonObj);
        PumpUntil(connection.Update, () => answer != null, what: route);
        return answer!;
    }

    /// <summary>
    /// The flag says whether the player enters first. The 403 row is the one that fails for order;
    /// the others carry a value the route refuses: an empty name, a score of -1 or 1000001, a
    /// string, a fraction.
    /// </summary>
    [Theory]
    [InlineData(false, "skidlane.score", "{\"score\":10}", 403)]
    [InlineData(false, "skidlane.enter", "{\"name\":\"\"}", 400)]
    [InlineData(true, "skidlane.score", "{\"score\":-1}", 400)]
    [InlineData(true, "skidlane.score", "{\"score\":1000001}", 400)]
    [InlineData(true, "skidlane.score", "{\"score\":\"lots\"}", 400)]
    [InlineData(true, "skidlane.score", "{\"score\":2.5}", 400)]
    public async Task A_request_out_of_turn_or_out_of_range_is_refused(bool entered, string route, string body, int code)
    {
        await using var server = StartSampleServer();
        var connection = Connected(server.Port);
        if (entered) Assert.Equal(200, (int)Ask(connection, "skidlane.enter", "{\"name\":\"ana\"}")["code"]!);
        Assert.Equal(code, (int)Ask(connection, route, body)["code"]!);
        connection.Disconnect();
    }

    [Fact]
    public async Task Best_scores_rank_on_the_schema_coded_leaderboard_and_chat_reaches_every_player()
    {
        await using var server = StartSampleServer();
        var ana = Connected(server.Port);
        var bo = Connected(server.Port);
        var heard = new List<(string, string)>();
        // Listening starts before ana enters, because her own join line is expected as the first
        // one heard.
        ana.OnEvent("skidlane.onChat", m => heard.Add(((string)m.jsonObj!["from"]!, (string)m.jsonObj["text"]!)));
        Ask(ana, "skidlane.enter", "{\"name\":\"ana\"}");
        Ask(bo, "skidlane.enter", "{\"name\":\"bo\"}");

        Assert.Equal(1, (int)Ask(ana, "skidlane.score", "{\"score\":30}")["rank"]!);
        Assert.Equal(1, (int)Ask(bo, "skidlane.score", "{\"score\":50}")["rank"]!);
        // A score below the player's best changes nothing: ana keeps 30, which now ranks second
        // behind bo's 50.
        var lower = Ask(ana, "skidlane.score", "{\"score\":20}");
        Assert.Equal((30, 2), ((int)lower["best"]!, (int)lower["rank"]!));
        var board = Ask(bo, "skidlane.leaderboard", "{}");
        var rows = board["rows"]!.AsArray().Select(r => ((string)r!["name"]!, (uint)r["score"]!));
        Assert.Equal([("bo", 50u), ("ana", 30u)], rows); // uInt32 in the schema

        // No answer comes back for this call, so the test watches ana's side, where the join lines
        // arrive ahead of the chat line.
        bo.requestNoCall("skidlane.chat", new JsonObject { ["text"] = "hi ana" });
        PumpUntil(ana.Update, () => heard.Contains(("bo", "hi ana")), what: "the chat line");
        Assert.Equal(("server", "ana joined"), heard[0]);
        ana.Disconnect();
        bo.Disconnect();
    }
}
