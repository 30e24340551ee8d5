/*
 * Checks how a JSON settings file turns into server options, and what a client then sees of them.
 * Each test writes its file into a temporary folder; xUnit builds a new instance per case, so the
 * cases share no file, and Dispose deletes the folder. One test follows a valid file through Read,
 * StartServer, the handshake and an echo. The other feeds in one mistake at a time and checks the
 * exception's text.
 */
using System.Text.Json.Nodes;
using zel.proj;
using Zel.DevServer.GameServer;
using Zel.Wire;
using static Zel.Net.Tests.NetTestKit;

namespace Zel.Net.Tests;

public class ServerSettingsFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zel-server-settings").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// The file name is fixed, so a second call within a test would overwrite the first file.
    /// </summary>
    private string Write(string json)
    {
        var path = Path.Combine(_folder, ServerSettingsFile.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public async Task The_file_sets_what_the_handshake_tells_the_client()
    {
        // The route gets code 1 in the dictionary and the same one-field schema under both
        // "client" and "server", so the request and its echo are both schema coded.
        var path = Write("""
            {
              // comments are allowed
              "heartbeat": 7,
              "dict": { "dev.echo": 1 },
              "protos": {
                "client": { "dev.echo": { "lv": { "option": "optional", "type": "uInt32", "tag": 1 }, "__tags": { "1": "lv" }, "__messages": {} } },
                "server": { "dev.echo": { "lv": { "option": "optional", "type": "uInt32", "tag": 1 }, "__tags": { "1": "lv" }, "__messages": {} } }
              },
              "user": { "motd": "hi" }
            }
            """);
        var options = ServerSettingsFile.Read(path, handlersFolder: null);
        Assert.Equal(7, options.HeartbeatSeconds);
        // The file leaves the handshake code out, so 200 is the default.
        Assert.Equal(200, options.HandshakeCode);

        await using var server = StartServer(options);
        var connection = new Connection();
        JsonObject? user = null;
        // The handshake starts only in the socket's callback, once InitSocket has reported back;
        // the second callback receives the file's "user" object.
        connection.InitSocket("127.0.0.1", server.Port, _ => connection.Start(new JsonObject(), u => user = u));
        PumpUntil(connection.Update, () => Volatile.Read(ref user) != null, what: "handshake");
        Assert.Equal("hi", (string)user!["motd"]!);
        // The file counts in seconds and the client's timer in milliseconds: 7 becomes 7000.
        Assert.Equal(7000, connection.CurrentProtocol!.HeartBeatService!.interval);
        JsonObject? echoed = null;
        // The extra field shows that the schema was used: plain JSON would echo both fields, while
        // schema coding keeps "lv" alone.
        connection.request(DevGameServer.EchoRoute, new JsonObject { ["lv"] = 3, ["dropped"] = "not in the schema" }, m => echoed = m.jsonObj);
        PumpUntil(connection.Update, () => echoed != null, what: "echo");
        Assert.Equal("{\"lv\":3}", echoed!.ToJsonString());
        connection.Disconnect();
    }

    /// <summary>
    /// Each row holds one mistake and the part of the message that must point to it. Nested fields
    /// are named by their dotted path, such as "protos.clients", and a code used twice names both
    /// routes.
    /// </summary>
    [Theory]
    [InlineData("{ \"heartbat\": 10 }", "unknown field \"heartbat\"")]
    [InlineData("{ \"heartbeat\": -1 }", "\"heartbeat\" must be a whole number from 0 to 3600")]
    [InlineData("{ \"heartbeat\": \"10\" }", "\"heartbeat\" must be a whole number")]
    [InlineData("{ \"dict\": { \"a.b\": 0 } }", "\"dict.a.b\" must be a whole number from 1 to 65535")]
    [InlineData("{ \"dict\": { \"a.b\": 2, \"c.d\": 2 } }", "gives code 2 to both \"a.b\" and \"c.d\"")]
    [InlineData("{ \"protos\": { \"client\": [] } }", "\"protos.client\" must be an object")]
    [InlineData("{ \"protos\": { \"clients\": {} } }", "unknown field \"protos.clients\"")]
    [InlineData("{ \"handshakeCode\": 200", "is not valid JSON")]
    [InlineData("[]", "is not a JSON object")]
    public void A_mistake_names_the_file_and_the_field(string json, string expected)
    {
        var path = Write(json);
        var e = Assert.Throws<InvalidDataException>(() => ServerSettingsFile.Read(path, null));
        // The message opens with the full path, so whoever reads it knows which file to correct.
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
