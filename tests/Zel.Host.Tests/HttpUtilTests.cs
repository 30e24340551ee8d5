/*
 * Runs `HttpUtil` calls, mostly from Lua, against `HttpTestServer` and compares what the server
 * saw, what the callbacks got and what was logged. Requests finish on workers, but callbacks run
 * inside engine frames, so a test must pump frames after sending. `Run` starts the Lua code,
 * `Recorder` gathers its callbacks in the global `results`, and `Results` pumps and reads them
 * back. Progress and callback order are tested on `WebRequest` and `HttpCall` directly.
 */
using System.Diagnostics;
using zel.proj;
using Zel.Engine;

namespace HostTests;

/// <summary>The scripts' HTTP calls against a real server on loopback: what arrives, what comes back,
/// which one callback runs, and the log lines on the way.</summary>
public sealed class HttpUtilTests
{
    /// <summary>
    /// `ok(tag)` and `fail(tag)` return callbacks that append, for example, "get ok hello é" or
    /// "get fail neterror". `results` and the helpers are globals so that later chunks can reach
    /// them; this script must be loaded before `Results` is used.
    /// </summary>
    private const string Recorder = """
        results = {}
        local function add(s) results[#results + 1] = s end
        function ok(tag) return function(v) add(tag .. ' ok ' .. v) end end
        function fail(tag) return function(v) add(tag .. ' fail ' .. v) end end
        H = host.zel.proj.HttpUtil
        function gameUpdate() end
        """;

    /// <summary>Runs frames until the scripts hold <paramref name="count"/> results or ten seconds pass.</summary>
    internal static string[] Results(HostScene scene, int count)
    {
        // Lua's integer arrives boxed as a long, so it has to be unboxed as one before any
        // narrowing.
        RunUntil(scene, () => (long)scene.Eval("#results")! >= count);
        scene.Engine.Frames(3); // a second callback would show here
        // Reads as many entries as there really are, not `count`, so a surplus callback lengthens
        // the array and fails the caller's comparison. Lua indexes start at 1.
        return Enumerable.Range(1, (int)(long)scene.Eval("#results")!).Select(i => (string)scene.Eval($"results[{i}]")!).ToArray();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or ten seconds pass.</summary>
    internal static void RunUntil(HostScene scene, Func<bool> done)
    {
        // The limit is real time, independent of the engine's clock. Running out of time does not
        // throw: the loop just ends, so the caller must assert its condition afterwards.
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            scene.Engine.Frame();
            // Yields to the threads doing the network work instead of spinning through frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The chunk runs in the static current environment, so a scene must be alive; globals it sets
    /// stay for later chunks.
    /// </summary>
    private static void Run(HostScene scene, string lua) => LuaLoader.luaenv!.DoString(lua);

    [Fact]
    public async Task Get_and_download_call_back_once_with_text_or_bytes_and_log_their_steps()
    {
        await using var server = new HttpTestServer();
        // The bytes repeat every 256, so the last one, at index 2999 = 11 * 256 + 183, is the 183
        // that Lua reads as `b:byte(3000)`.
        server.Files["blob"] = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        using var scene = new HostScene(Scripts.Game(Recorder));
        Run(scene, $"H.wwwGet('{server.Url}/text', ok('get'), fail('get'))");
        Assert.Equal(new[] { "get ok hello é" }, Results(scene, 1));
        var lines = scene.Log.Lines.ToList();
        // The first occurrence of each line is compared, and a missing line gives -1. The chain 0
        // <= url < task < done therefore proves both presence and order.
        int url = lines.IndexOf("WWWUrl"), task = lines.IndexOf("IEGet"), done = lines.IndexOf("_WWWResult finishFun");
        Assert.True(url >= 0 && url < task && task < done, string.Join(" / ", lines));

        // 40001 bytes arrive as 40 pieces of 1000 and one of a single byte, which tests the
        // joining of pieces. The loop runs backwards so that `wrong` ends as the lowest bad
        // position. The last call has no success callback and adds no result.
        Run(scene, $"""
            H.wwwDownload('{server.Url}/file/blob', function(b) results[#results + 1] = 'download ' .. #b .. ' ' .. b:byte(3000) end, fail('download'))
            H.wwwDownload('{server.Url}/chunked/40001', function(b)
                local wrong = 'none'
                for i = #b, 1, -1 do if b:byte(i) ~= (i - 1) % 256 then wrong = i end end
                results[#results + 1] = 'chunked ' .. #b .. ' wrong at ' .. wrong
            end, fail('chunked'))
            H.wwwGet('{server.Url}/redirect', ok('redirect'), fail('redirect'))
            H.wwwGet('{server.Url}/text', nil, fail('silent'))
            """);
        // The requests run side by side and may finish in any order, hence the sort. The list
        // still holds the first "get", so one old and three new results make four.
        Assert.Equal(new[] { "chunked 40001 wrong at none", "download 3000 183", "get ok hello é", "redirect ok hello é" }, Results(scene, 4).Order(StringComparer.Ordinal));
        // The first get, the redirect's target and the silent get.
        Assert.Equal(3, server.Hits("/text"));
        Assert.Equal(3, scene.Log.Lines.Count(l => l == "WWWUrl"));                // not for the download
        // The first get, both downloads and the redirect.
        Assert.Equal(4, scene.Log.Lines.Count(l => l == "_WWWResult finishFun"));  // not for the absent callback
    }

    [Fact]
    public async Task Forms_json_and_uploads_arrive_as_sent()
    {
        await using var server = new HttpTestServer();
        using var scene = new HostScene(Scripts.Game(Recorder));
        var answers = new List<string>();
        // The pairs must arrive in insertion order, with the space as "+", "é" as its two UTF-8
        // bytes and "&" escaped so that it cannot split the field; the empty value keeps its "m=".
        // The failure callback adds the bare error, which would spoil the comparison below.
        HttpUtil.wwwPost(server.Url + "/echo", new Dictionary<string, string> { ["z"] = "1 2", ["a"] = "é&", ["m"] = "" },
            t => answers.Add("form " + t), answers.Add);
        HttpUtil.wwwPost(server.Url + "/echo", new Dictionary<string, string>(), t => answers.Add("empty " + t), answers.Add);
        // The doubled dollar sign keeps the single braces of the JSON literal. The oddly spaced
        // JSON must come back character for character, which shows that it is sent as text and not
        // parsed and rewritten.
        Run(scene, $$"""
            H.wwwPostLua('{{server.Url}}/echo', '{"a":1}', ok('json'), fail('json'))
            H.wwwPostLua('{{server.Url}}/echo', '{ "b" :[1, 2.50] }', ok('spaced'), fail('spaced'))
            H.wwwUpload('{{server.Url}}/upload', 'game.log', 'line1\nline2', ok('upload'), fail('upload'))
            """);
        var results = Results(scene, 3).Order().ToArray();
        Assert.Equal(new[]
        {
            "json ok application/json;charset=utf-8|{\"a\":1}",
            "spaced ok application/json;charset=utf-8|{ \"b\" :[1, 2.50] }",
            "upload ok type=file;log_file:game.log:line1\nline2",
        }, results);
        Assert.Equal(new[]
        {
            "empty application/x-www-form-urlencoded|",
            "form application/x-www-form-urlencoded|z=1+2&a=%C3%A9%26&m=",
        }, answers.Order());
        foreach (var step in new[] { "IEPost", "IEPostLua", "IEUpload" }) Assert.True(scene.Log.Has(step), step);
    }

    [Fact]
    public async Task An_upload_is_written_as_browsers_write_one_and_a_json_post_carries_only_its_content_type()
    {
        await using var server = new HttpTestServer();
        using var scene = new HostScene(Scripts.Game(Recorder));
        string? upload = null, json = null;
        HttpUtil.wwwUpload(server.Url + "/raw", "crash \"2\".log", "line1\nline2"u8.ToArray(), t => upload = t, null);
        HttpUtil.wwwPostLua(server.Url + "/raw", "{\"a\":1}", t => json = t, null);
        RunUntil(scene, () => upload != null && json != null);

        // "/raw" answers with headers, an empty line and the body. The limit of 2 splits at the
        // first empty line only, leaving the body whole.
        var (uploadHeaders, uploadBody) = (upload!.Split("\n\n", 2)[0].Split('\n'), upload.Split("\n\n", 2)[1]);
        var contentType = Assert.Single(uploadHeaders, h => h.StartsWith("Content-Type: "));
        // The boundary is not known beforehand, so it is taken from the header. If the pattern
        // does not match, the group is empty and the next assertion fails.
        var boundary = System.Text.RegularExpressions.Regex.Match(contentType, "^Content-Type: multipart/form-data; boundary=([A-Za-z0-9-]{20,70})$").Groups[1].Value;
        Assert.NotEqual("", boundary);
        // The framing uses CRLF while the file's own bare "\n" stays untouched, and the quotes in
        // the file name become %22 so they cannot end the quoted name early.
        Assert.Equal(
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"type\"\r\n\r\nfile\r\n"
            + $"--{boundary}\r\nContent-Disposition: form-data; name=\"log_file\"; filename=\"crash %222%22.log\"\r\nContent-Type: application/octet-stream\r\n\r\nline1\nline2\r\n"
            + $"--{boundary}--\r\n", uploadBody);

        // Only names are compared, since the host value changes with the port. Any header the
        // client added by itself would fail here.
        var jsonHeaders = json!.Split("\n\n", 2)[0].Split('\n').Select(h => h.Split(": ", 2)[0]).Order();
        Assert.Equal(["Content-Length", "Content-Type", "Host"], jsonHeaders);
        Assert.Equal("{\"a\":1}", json.Split("\n\n", 2)[1]);
    }

    /// <summary>
    /// Entries starting with "/" get the server's address in front; the others are used whole.
    /// "/file/big" announces its 5000 bytes, whereas "/chunked/5000" announces no length, so there
    /// the limit must be noticed while reading.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        // path on the test server (or a whole URL), words the logged error holds
        { "http://127.0.0.1:1/nothing", "refused" },
        { "/status/404", "HTTP 404" },
        { "/status/500", "HTTP 500" },
        { "/loop", "too many redirects" },
        { "/reset", "" },
        { "/hang", "timed out" },
        { "file:///no/such/file.txt", "does not exist" },
        { "/file/big", "larger than 1000 bytes" },
        { "/chunked/5000", "larger than 1000 bytes" },
        { "not a url", "invalid request URI" },
        { "ftp://127.0.0.1/file.txt", "only http, https and file addresses" },
        { "gopher://127.0.0.1/x", "only http, https and file addresses" },
        { "/encoded/gzip", "does not decode" },
        { "/encoded/deflate", "does not decode" },
        { "/encoded/br", "does not decode" },
        { "file:///dev/zero", "only files inside the game's folder and the persistent folder" },
        { "file:///etc/passwd", "only files inside the game's folder and the persistent folder" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failure_reaches_only_the_failure_callback_as_neterror_and_the_log_has_the_details(string target, string errorWords)
    {
        await using var server = new HttpTestServer();
        server.Files["big"] = new byte[5000];
        var url = target.StartsWith('/') ? server.Url + target : target;
        // These limits are static and shared with other requests in the process, so they are saved
        // here and restored in the `finally`. Half a second lets "/hang" time out quickly, and
        // 1000 bytes is below both 5000-byte bodies.
        var (defaultTimeout, defaultMaxBody) = (WebRequest.DefaultTimeoutSeconds, WebRequest.MaxBodyBytes);
        (WebRequest.DefaultTimeoutSeconds, WebRequest.MaxBodyBytes) = (0.5, 1000);
        try
        {
            using var scene = new HostScene(Scripts.Game(Recorder));
            // The download has no failure callback, so exactly one result is expected; a wrongly
            // reported success would add another.
            Run(scene, $"H.wwwGet('{url}', ok('get'), fail('get')); H.wwwDownload('{url}', ok('download'), nil)");
            int framesBefore = scene.Engine.Engine.Time.FrameCount;
            Assert.Equal(new[] { "get fail neterror" }, Results(scene, 1));
            RunUntil(scene, () => scene.Log.Lines.Count(l => l == "url is: " + url) == 2); // the download fails silently
            // `Results` runs three frames after its wait, so a higher count shows that waiting for
            // the failures took at least one frame more.
            Assert.True(scene.Engine.Engine.Time.FrameCount > framesBefore + 3);

            var lines = scene.Log.Lines.ToList();
            // `at` is the middle of a five-line block: rule, error title, URL, error text, rule.
            // Requiring at least 2 also catches the -1 of a missing line before `GetRange` is
            // given a negative start.
            int at = lines.IndexOf("url is: " + url);
            Assert.True(at >= 2, string.Join(" / ", lines));
            Assert.Equal(new[] { "--------------------------------", "_WWWResult error", "url is: " + url },
                lines.GetRange(at - 2, 3));
            Assert.StartsWith("www.error is: ", lines[at + 1]);
            Assert.Contains(errorWords, lines[at + 1], StringComparison.OrdinalIgnoreCase);
            Assert.Equal("--------------------------------", lines[at + 2]);
            // One block for the get and one for the download, even though the latter had nobody to
            // tell.
            Assert.Equal(2, lines.Count(l => l == "url is: " + url));
            Assert.DoesNotContain("_WWWResult finishFun", lines);
        }
        finally { (WebRequest.DefaultTimeoutSeconds, WebRequest.MaxBodyBytes) = (defaultTimeout, defaultMaxBody); }
    }

    [Fact]
    public async Task A_slow_body_shows_its_progress_while_the_frames_go_on()
    {
        await using var server = new HttpTestServer();
        using var scene = new HostScene(Scripts.Game(Recorder));
        var request = WebRequest.Get(server.Url + "/slow").Send();
        RunUntil(scene, () => request.DownloadProgress > 0);
        // 1000 of the announced 2000 bytes. The server holds back the rest until `SlowBodyRest` is
        // set, so the value cannot move on during the check.
        Assert.Equal(0.5f, request.DownloadProgress);
        Assert.False(request.IsDone);
        server.SlowBodyRest.SetResult();
        RunUntil(scene, () => request.IsDone);
        Assert.Equal((1f, 2000, (string?)null), (request.DownloadProgress, request.Bytes.Length, request.Error));
        Assert.Equal("2000", request.ResponseHeaders["content-length"]);
    }

    [Fact]
    public async Task Requests_done_between_two_frames_call_back_in_the_next_one_in_the_order_they_finished_and_a_gone_scene_hears_nothing()
    {
        await using var server = new HttpTestServer();
        using var scene = new HostScene(Scripts.Game(Recorder));
        var heard = new List<string>();
        WebRequest Send(string name)
        {
            var request = WebRequest.Get(server.Url + "/gate/" + name);
            // The call belongs to a root of the current scene, which is what lets the later scene
            // change silence it.
            HttpCall.Send(scene.Host.Log, scene.Host.Scene.Root("test"), request.Url, request, _ => heard.Add(name), null, e => heard.Add(name + " " + e));
            return request;
        }
        var first = Send("first");
        var second = Send("second");
        var third = Send("third");
        // Waits until every request has received its first half, so all three are in flight and
        // held at their gates.
        RunUntil(scene, () => new[] { first, second, third }.All(r => r.DownloadProgress > 0));
        // Opened in the reverse of the sending order, each one finished before the next is opened,
        // so the finishing order is fixed as third, first.
        foreach (var request in new[] { third, first })
        {
            // The gate's name is the last part of the URL: ".../gate/third" gives "third".
            server.Open(request.Url[(request.Url.LastIndexOf('/') + 1)..]);
            RunUntilReceived(request);
        }
        // Both requests are finished, yet nothing is heard until a frame runs; one frame then
        // delivers both.
        Assert.Empty(heard);
        scene.Engine.Frame();
        Assert.Equal(new[] { "third", "first" }, heard);

        // The scene is replaced while "second" is still held at its gate, so its answer arrives
        // after its root has gone.
        scene.StartScene("Next");
        server.Open("second");
        RunUntil(scene, () => second.IsDone);
        scene.Engine.Frames(3);
        Assert.Equal(new[] { "third", "first" }, heard);
        // The request itself succeeded, so the silence comes from the departed scene and not from
        // a failure.
        Assert.Null(second.Error);
    }

    /// <summary>Waits, without a frame, until the worker of <paramref name="request"/> has finished it, so that its
    /// result waits for the next frame.</summary>
    private static void RunUntilReceived(WebRequest request) =>
        Assert.True(request.Finished.Wait(TimeSpan.FromSeconds(10)), request.Url + " did not finish within 10 s");

    [Fact]
    public void The_persistent_directory_url_reads_its_files()
    {
        using var scene = new HostScene(Scripts.Game(Recorder));
        File.WriteAllText(Path.Combine(scene.Persistent, "version.txt"), "{\"v\":\"1\"}");
        var url = PathUtil.getWWWFilePersistentDataPath() + "/version.txt";
        Assert.StartsWith("file:////", url);
        Run(scene, $"H.wwwGet('{url}', ok('file'), fail('file'))");
        Assert.Equal(new[] { "file ok {\"v\":\"1\"}" }, Results(scene, 1));
    }
}
