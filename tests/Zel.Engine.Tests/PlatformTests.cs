/*
 * Checks what the engine offers a game beyond its frames: preferences on disk, the game's
 * directories, layer names and web requests. Each test works in temporary folders and points Paths
 * at them through the running engine, which also decides which prefs.json Prefs uses. Web requests
 * run in the background against a small HTTP server on the loopback address. They have two
 * separate ends: Finished completes when the work is over, while IsDone turns true only when a
 * later frame publishes the result.
 */
using System.Collections;
using System.Net;
using System.Text;

namespace Zel.Engine.Tests;

public sealed class PlatformTests
{
    [Fact]
    public void Prefs_survive_a_reload_from_disk_and_a_damaged_file_is_set_aside()
    {
        using var dir = new TempFolder();
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.File("p1"));
        Prefs.SetString("INSTALL_CLEAR_CACHE11", "YES");
        Prefs.SetString("name", "zoë");
        // Another folder means another prefs.json. The key missing here shows that values held in
        // memory do not follow along, so finding them again under p1 means that they were read
        // from disk.
        Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.File("p2"));
        Assert.Equal("", Prefs.GetString("INSTALL_CLEAR_CACHE11"));
        Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.File("p1"));
        Assert.Equal("YES", Prefs.GetString("INSTALL_CLEAR_CACHE11"));
        Assert.Equal("zoë", Prefs.GetString("name"));
        // Saving leaves no temporary file behind.
        Assert.Empty(Directory.GetFiles(dir.File("p1"), "*.tmp"));

        Directory.CreateDirectory(dir.File("p3"));
        File.WriteAllText(dir.File("p3/prefs.json"), "{broken");
        Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.File("p3"));
        // The damaged file costs its values but not the call, which returns the caller's default.
        // The file itself is kept under the name ending in .bad.
        Assert.Equal("fallback", Prefs.GetString("x", "fallback"));
        Assert.True(File.Exists(dir.File("p3/prefs.json.bad")));
    }

    [Fact]
    public void Prefs_keep_what_another_instance_wrote_in_between()
    {
        using var dir = new TempFolder();
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.Path);
        Prefs.SetString("mine", "1");
        // The other game on this folder adds its key while this one still holds the file in memory.
        File.WriteAllText(dir.File("prefs.json"), """{"mine": "1", "theirs": "2"}""");
        // The timestamp is set five seconds ahead, so the file looks newer than the one written a
        // moment ago even where file times are too coarse to tell the two writes apart.
        File.SetLastWriteTimeUtc(dir.File("prefs.json"), DateTime.UtcNow.AddSeconds(5));
        Prefs.SetString("later", "3");

        Assert.Equal("2", Prefs.GetString("theirs"));
        // The change is added to what is on disk now, not to the copy in memory, which knew only
        // "mine". Spaces and line breaks are removed so that the check does not depend on the
        // layout.
        Assert.Equal("""{"mine":"1","theirs":"2","later":"3"}""", File.ReadAllText(dir.File("prefs.json")).Replace(" ", "").Replace("\n", ""));
    }

    [Fact]
    public async Task A_change_waits_for_the_lock_another_instance_holds()
    {
        using var dir = new TempFolder();
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.Path);
        // FileShare.None makes this the only handle on the lock file, as if another instance were
        // in the middle of a write.
        var held = new FileStream(dir.File("prefs.json.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // On a worker, because the call is expected to block until the lock is released below.
        var change = Task.Run(() => Prefs.SetString("k", "v"));
        // WhenAny returning the delay means that the change was still waiting after 100 ms.
        Assert.NotSame(change, await Task.WhenAny(change, Task.Delay(100)));
        held.Dispose();
        // The limit turns a change that never gets the lock into a failure instead of a test that
        // hangs.
        await change.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Contains("\"k\"", File.ReadAllText(dir.File("prefs.json")));
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>What a damaged prefs.json holds, and the "good" value that survives it.</summary>
    private static readonly Dictionary<string, (Func<byte[]> Content, string Good)> DamagedPrefs = new()
    {
        ["does not parse (a second damage keeps the first copy)"] = (() => Utf8("{broken"), ""),
        ["not an object"] = (() => Utf8("[1, 2]"), ""),
        ["one bad value costs only itself"] = (() => Utf8("""{"good": "kept", "n": 5, "o": {}}"""), "kept"),
        ["a byte that is not UTF-8"] = (() => [.. Utf8("""{"good": "kept", "name": "zo"""), 0xFF, .. Utf8("\"}")], ""),
        ["half of a surrogate pair"] = (() => Utf8("""{"good": "kept", "name": "\ud800"}"""), ""),
        ["larger than preferences may be"] = (() => Utf8("{\"good\": \"kept\", \"big\": \"" + new string('x', Prefs.MaxFileBytes) + "\"}"), ""),
    };

    public static TheoryData<string> DamagedPrefsNames => new(DamagedPrefs.Keys);

    [Theory]
    [MemberData(nameof(DamagedPrefsNames))]
    public void Damaged_prefs_are_set_aside_with_one_warning_never_throw_and_never_replace_an_earlier_copy(string damage)
    {
        // The content comes from a function, so the text of MaxFileBytes characters is built only
        // when its own case runs.
        var (make, good) = DamagedPrefs[damage];
        var content = make();
        using var dir = new TempFolder();
        // The name ending in .bad is already taken, so the new copy has to go to prefs.json.bad2
        // and this one must stay as it is.
        File.WriteAllText(dir.File("prefs.json.bad"), "the first damaged copy");
        File.WriteAllBytes(dir.File("prefs.json"), content);
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.Path);
        var lines = new List<(LogLevel, string)>();
        void Collect(LogLevel level, string line) => lines.Add((level, line));
        // Subscribed before the first read, because the damage is found and reported while the
        // value is being looked up.
        ConsoleLog.LineLogged += Collect;
        // Only the case with wrongly typed values keeps "good": the text parses, and just "n" and
        // "o" are dropped. In the other cases the file as a whole is given up, even where "good"
        // can be read in it.
        try { Assert.Equal(good, Prefs.GetString("good")); }
        finally { ConsoleLog.LineLogged -= Collect; }

        var (level, warning) = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("prefs.json.bad2", warning);
        Assert.Equal("the first damaged copy", File.ReadAllText(dir.File("prefs.json.bad")));
        // Compared as bytes, since one case is not valid UTF-8 and reading it as text would change
        // it.
        Assert.Equal(content, File.ReadAllBytes(dir.File("prefs.json.bad2")));
        // A key set after the damage must be stored and found as usual.
        Prefs.SetString("after", damage);
        Assert.Equal(damage, Prefs.GetString("after"));
    }

    [Fact]
    public void A_pipe_in_place_of_the_prefs_is_set_aside_unread_and_a_change_too_large_to_keep_is_not_written()
    {
        using var dir = new TempFolder();
        // Opening a pipe for reading blocks until somebody writes to it, so a read here would
        // hang. It has to be recognised and moved away without being opened.
        SpecialFiles.Fifo(dir.Path, "prefs.json");
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.Path);
        Assert.Equal("d", Prefs.GetString("x", "d"));
        // What lies under the new name is still a special file, so it was renamed and not copied.
        Assert.True(SpecialFiles.IsSpecial(dir.File("prefs.json.bad")));

        Prefs.SetString("small", "1");
        // The value alone already has the largest size a file may have, and its key and quotes
        // come on top. The save is left out, and the file keeps its earlier content.
        Prefs.SetString("huge", new string('x', Prefs.MaxFileBytes));
        Assert.Equal("""{"small":"1"}""", File.ReadAllText(dir.File("prefs.json")).Replace(" ", "").Replace("\n", ""));
    }

    [Fact]
    public void Prefs_reads_survive_a_set_aside_name_that_is_a_folder_and_a_prefs_file_that_is_one()
    {
        using var dir = new TempFolder();
        // A folder occupies the first set-aside name, so the damaged file must go on to the next
        // free one.
        Directory.CreateDirectory(dir.File("p1/prefs.json.bad"));
        File.WriteAllText(dir.File("p1/prefs.json"), "{broken");
        // In p2 the preferences file itself is a folder, which can be neither read nor replaced by
        // a file. Reads then give the default, and a change lives in memory only.
        Directory.CreateDirectory(dir.File("p2/prefs.json"));
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.File("p1"));
        Assert.Equal("d", Prefs.GetString("x", "d"));
        Assert.True(File.Exists(dir.File("p1/prefs.json.bad2")));

        Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.File("p2"));
        Assert.Equal("d", Prefs.GetString("x", "d"));
        Prefs.SetString("x", "kept in memory");
        Assert.Equal("kept in memory", Prefs.GetString("x"));
    }

    [Fact]
    public void The_game_directories_end_with_their_engine()
    {
        using var dir = new TempFolder();
        // A using block, not a declaration, because the checks after it need the engine to have
        // ended.
        using (new Engine(new HeadlessBackend(64, 64, manualClock: true)))
        {
            Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.File("p"));
            Assert.Equal(Path.GetFullPath(dir.File("p")), Paths.PersistentDirectory);
            Assert.Equal(Path.Combine(Path.GetFullPath(dir.Path), "StreamingAssets"), Paths.StreamingDirectory);
        }
        // Without an engine the static Paths falls back to the program's own folder. BaseDirectory
        // ends with a separator, which is cut off for the comparison.
        Assert.Equal(AppContext.BaseDirectory.TrimEnd('/'), Paths.DataDirectory);
        Assert.Contains("no engine is running", Assert.Throws<InvalidOperationException>(() => Paths.Configure(dir.Path, "Acme", "Game")).Message);

        using var next = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        // The next engine starts from the same default and not from the directories that the game
        // before it had configured.
        Assert.Equal(AppContext.BaseDirectory.TrimEnd('/'), next.Paths.DataDirectory);
    }

    [Fact]
    public void The_persistent_directory_follows_xdg_and_keeps_names_inside_it()
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block; a null removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/zel/Acme/Skid Lane", Paths.DefaultPersistent("Acme", "Skid Lane"));
            // Company and product become one folder name each. ".." as a whole turns into "_", and
            // the slash in "../etc" turns into "_", giving ".._etc", so neither can lead out of
            // the directory.
            Assert.Equal("/tmp/xdg-test/zel/_/.._etc", Paths.DefaultPersistent("..", "../etc"));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }

    [Fact]
    public void Layer_names_map_both_ways()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Layers.SetName(8, "Cars");
        Assert.Equal(8, Layers.NameToLayer("Cars"));
        Assert.Equal("Cars", Layers.LayerToName(8));
        // Bit 8 is 256 and bit 5 is 32, so the mask is 288. The unknown name adds no bit, although
        // NameToLayer gives -1 for it.
        Assert.Equal((1 << 8) | (1 << 5), Layers.Mask("Cars", "UI", "Nope"));
        // Takes the name off again, so that later tests do not find "Cars" on layer 8.
        Layers.SetName(8, "");
    }

    [Fact]
    public void Web_requests_get_post_upload_and_read_files_and_report_errors_on_the_main_thread()
    {
        // Using declarations are disposed in reverse order, so the engine ends before the folder
        // and the server that its requests use.
        using var server = new LoopbackServer();
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("version.txt"), "{\"v\":\"1\"}");
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.File("saves"));  // a file: URL reads inside these

        // All ten requests are sent before a frame runs, so they are under way side by side while
        // the loop below steps the engine.
        var get = WebRequest.Get(server.Url + "hello").Send();
        var form = WebRequest.Post(server.Url + "form", new[] { KeyValuePair.Create("a", "1 2"), KeyValuePair.Create("b", "é") }).Send();
        var upload = WebRequest.Post(server.Url + "upload", new WebForm().AddField("type", "file").AddFile("log_file", Encoding.UTF8.GetBytes("LOG"), "log.txt")).Send();
        var raw = WebRequest.PostRaw(server.Url + "raw", Encoding.UTF8.GetBytes("{\"x\":1}"),
            new[] { KeyValuePair.Create("Content-Type", "application/json;charset=utf-8") }).Send();
        var missing = WebRequest.Get(server.Url + "missing").Send();
        // The path is absolute and begins with a slash, so this URL has three slashes in a row and
        // the one called fourSlashes has four. Both must name the same file.
        var file = WebRequest.Get("file://" + dir.File("version.txt")).Send();
        var noFile = WebRequest.Get("file://" + dir.File("none.txt")).Send();
        var plainPath = WebRequest.Get(dir.File("version.txt")).Send();        // the streaming directory's form on a desktop
        var fourSlashes = WebRequest.Get("file:///" + dir.File("version.txt")).Send();
        // Nothing is expected to listen on port 1, so the connection fails. The wording of that
        // error depends on the system, and the check only wants some text.
        var refused = WebRequest.Get("http://127.0.0.1:1/").Send();
        var all = new[] { get, form, upload, raw, missing, file, noFile, plainPath, fourSlashes, refused };

        var host = new SceneObject("host").AddComponent<Host>();
        bool resumed = false;
        host.StartTask(WaitAll());
        // Yielding a request holds the task until that request is done, and a finished one does
        // not hold it for good, so the flag is set after the slowest of them.
        IEnumerator WaitAll() { foreach (var r in all) yield return r; resumed = true; }
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Results reach the game only through frames, so the engine has to be stepped while
        // waiting. The short sleep leaves time to the workers, and the deadline ends the loop if a
        // request never finishes.
        while (!resumed && DateTime.UtcNow < deadline) { engine.Step(); Thread.Sleep(2); }
        Assert.True(resumed);

        Assert.Equal(("GET /hello", (string?)null), (get.Text, get.Error));
        Assert.Equal(1f, get.DownloadProgress);
        // In the form encoding the space in "1 2" becomes a plus sign, and "é" becomes its two
        // UTF-8 bytes, %C3%A9.
        Assert.Equal("POST /form application/x-www-form-urlencoded a=1+2&b=%C3%A9", form.Text);
        // Only the beginning is compared, since a multipart content type goes on with a boundary.
        Assert.StartsWith("POST /upload multipart/form-data", upload.Text);
        Assert.Contains("name=\"type\"", upload.Text);
        Assert.Contains("filename=\"log.txt\"", upload.Text);
        Assert.Contains("LOG", upload.Text);
        // The raw body and the given content type arrive unchanged, without form encoding.
        Assert.Equal("POST /raw application/json;charset=utf-8 {\"x\":1}", raw.Text);
        Assert.Equal("HTTP 404 Not Found", missing.Error);
        Assert.Equal("{\"v\":\"1\"}", file.Text);
        Assert.Contains("does not exist", noFile.Error);
        Assert.Equal(("{\"v\":\"1\"}", (string?)null), (plainPath.Text, plainPath.Error));
        Assert.Equal(("{\"v\":\"1\"}", (string?)null), (fourSlashes.Text, fourSlashes.Error));
        Assert.False(string.IsNullOrEmpty(refused.Error));
    }

    [Fact]
    public async Task A_file_url_reads_only_regular_files_inside_the_game_and_persistent_folders()
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        Paths.Configure(dir.File("game"), "Acme", "Game", persistentOverride: dir.File("saves"));
        Directory.CreateDirectory(dir.File("game"));
        Directory.CreateDirectory(dir.File("saves"));
        File.WriteAllText(dir.File("game/inside.txt"), "game");
        File.WriteAllText(dir.File("saves/inside.txt"), "saves");
        File.WriteAllText(outside.File("secret.txt"), "secret");
        // The link's own path lies inside an allowed folder, but its target does not. The request
        // is refused, so the target counts and not the name.
        File.CreateSymbolicLink(dir.File("saves/link.txt"), outside.File("secret.txt"));
        // This one leads from the saves into the game's folder, which is allowed as well, so links
        // as such are not forbidden.
        File.CreateSymbolicLink(dir.File("saves/back.txt"), dir.File("game/inside.txt"));
        SpecialFiles.Fifo(dir.File("saves"), "pipe");

        // A null Error marks a case that must succeed with the given Text. The others must fail
        // with a message containing Error.
        var cases = new (string Url, string? Text, string? Error)[]
        {
            ("file://" + dir.File("game/inside.txt"), "game", null),
            ("file:///" + dir.File("saves/inside.txt"), "saves", null),
            (dir.File("saves/back.txt"), "game", null),                      // a link that stays inside
            ("file://" + outside.File("secret.txt"), null, "only files inside the game's folder and the persistent folder"),
            ("file://" + dir.File("saves/link.txt"), null, "only files inside the game's folder and the persistent folder"),
            ("file:///dev/zero", null, "only files inside the game's folder and the persistent folder"),
            ("file://" + dir.File("saves/pipe"), null, "it is not a regular file"),
        };
        var requests = cases.Select(c => WebRequest.Get(c.Url).Send()).ToList();
        // Finished does not need a frame, so nothing steps the engine here. The time limit matters
        // because /dev/zero has no end and a pipe without a writer blocks its reader.
        await Task.WhenAll(requests.Select(r => r.Finished)).WaitAsync(TimeSpan.FromSeconds(30));
        for (int i = 0; i < cases.Length; i++)
        {
            var (url, text, error) = cases[i];
            // A refused request must also hand over no bytes, so nothing was read before the
            // refusal. The URL is put in the message because all cases share this one test.
            if (error is null) Assert.Equal((text, (string?)null), (requests[i].Text, requests[i].Error));
            else Assert.True(requests[i].Error?.Contains(error) == true && requests[i].Bytes.Length == 0, $"{url}: {requests[i].Error}");
        }
    }

    [Fact]
    public async Task A_request_with_a_sink_streams_its_body_into_it_and_says_it_finished_before_the_frames_see_it()
    {
        using var server = new LoopbackServer();
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("version.txt"), "{\"v\":\"1\"}");
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        Paths.Configure(dir.Path, "Acme", "Game", persistentOverride: dir.File("saves"));  // a file: URL reads inside these

        var received = new MemoryStream();
        var get = WebRequest.Get(server.Url + "hello").ReceiveInto(received).Send();
        var fromFile = new MemoryStream();
        var file = WebRequest.Get(dir.File("version.txt")).ReceiveInto(fromFile).Send();
        var refusing = WebRequest.Get(server.Url + "hello").ReceiveInto(new RefusingSink()).Send();
        // The body may already be on its way into the first sink, so a sink can only be chosen
        // before sending.
        Assert.Throws<InvalidOperationException>(() => get.ReceiveInto(new MemoryStream()));

        await Task.WhenAll(get.Finished, file.Finished, refusing.Finished).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(get.IsDone);       // no frame has run yet
        Assert.Equal(("GET /hello", (string?)null), (Encoding.UTF8.GetString(received.ToArray()), get.Error));
        // With a sink the body goes there and only there; Bytes stays empty even though the
        // request succeeded.
        Assert.Empty(get.Bytes);
        Assert.Equal(("{\"v\":\"1\"}", (string?)null), (Encoding.UTF8.GetString(fromFile.ToArray()), file.Error));
        // The sink's exception becomes the request's error, with its bare message, and does not
        // come out of the awaited Finished task.
        Assert.Equal("the disk is full", refusing.Error);
        // One frame is enough to publish a request that has finished.
        engine.Step();
        Assert.True(get.IsDone);
        Assert.True(get.Finished.IsCompleted);
    }

    [Fact]
    public async Task A_request_sent_and_waited_for_on_a_worker_ends_as_a_sent_one_does_and_the_frames_see_it_next()
    {
        using var server = new LoopbackServer();
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        var received = new MemoryStream();
        var requests = new[]
        {
            WebRequest.Get(server.Url + "hello"),
            WebRequest.Get(server.Url + "hello").ReceiveInto(received),
            WebRequest.Get(server.Url + "hello").ReceiveInto(new RefusingSink()),
            WebRequest.Get(server.Url + "missing"),
            WebRequest.Get("http://127.0.0.1:1/"),
        };
        // SendAndWait holds its thread until the request has finished, so the five run one after
        // the other on the worker. It needs no frames, as none run meanwhile.
        await Task.Run(() => { foreach (var request in requests) request.SendAndWait(); }).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.All(requests, r => Assert.True(r.Finished.IsCompleted && !r.IsDone));   // finished, not yet seen by a frame
        Assert.Equal(("GET /hello", (string?)null), (requests[0].Text, requests[0].Error));
        Assert.Equal(("GET /hello", (string?)null), (Encoding.UTF8.GetString(received.ToArray()), requests[1].Error));
        Assert.Equal("the disk is full", requests[2].Error);
        Assert.Equal("HTTP 404 Not Found", requests[3].Error);
        Assert.NotNull(requests[4].Error);
        engine.Step();
        Assert.All(requests, r => Assert.True(r.IsDone));
    }

    [Fact]
    public void Waiting_for_the_background_work_returns_once_every_sent_request_has_finished_and_a_request_never_sent_is_none()
    {
        using var server = new LoopbackServer();
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        // Created but not sent, so it is not counted as work in flight; waiting for it would never
        // end.
        var unsent = WebRequest.Get(server.Url + "never");
        Assert.Equal(0, engine.BackgroundOperationsInFlight);
        var requests = Enumerable.Range(0, 5).Select(i => WebRequest.Get(server.Url + "r" + i).Send()).ToList();

        // True means that all the work finished within the limit.
        Assert.True(engine.WaitForBackgroundWork(TimeSpan.FromSeconds(30)));

        // The count falls when the work is over, not when a frame publishes it, so it is 0 while
        // every IsDone is still false.
        Assert.Equal(0, engine.BackgroundOperationsInFlight);
        Assert.All(requests, r => Assert.False(r.IsDone));      // finished, not yet published: that is the next frame's
        engine.Step();
        Assert.All(requests, r => Assert.Equal((true, (string?)null), (r.IsDone, r.Error)));
        Assert.False(unsent.IsDone);
    }

    /// <summary>
    /// Fails on an asynchronous write of memory and on a synchronous write of an array, so the
    /// error comes whichever of the two the request uses.
    /// </summary>
    private sealed class RefusingSink : MemoryStream
    {
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            throw new IOException("the disk is full");

        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("the disk is full");
    }

    /// <summary>
    /// Has no code of its own: StartTask is called on a behaviour, so the test needs one to own its
    /// waiting task.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>Echoes each request's method, path, content type and body on 127.0.0.1; "/missing" is a 404.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener;

        public LoopbackServer()
        {
            // A listener whose start failed (the port was taken meanwhile) is closed: each attempt takes a new one, on
            // a port the system has just handed out.
            for (int attempt = 0; ; attempt++)
            {
                // Port 0 lets the system choose a free port. The probe is stopped so that the HTTP
                // listener can take it; between the two another process may get there first, which
                // is why the loop tries again.
                var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                int port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                Url = $"http://127.0.0.1:{port}/";
                var listener = new HttpListener();
                listener.Prefixes.Add(Url);
                // A failure on attempts 0 to 9 closes the listener and goes round again. The
                // eleventh, with attempt at 10, is no longer caught and leaves the constructor.
                try
                {
                    listener.Start();
                    _listener = listener;
                    break;
                }
                catch (HttpListenerException) when (attempt < 10) { listener.Close(); }
            }
            // Nobody awaits the loop; it runs in the background until Dispose stops the listener.
            _ = Task.Run(Serve);
        }

        public string Url { get; private set; } = "";

        /// <summary>
        /// Takes one request at a time: the next is accepted only after the answer to the current
        /// one has been sent. Requests sent side by side simply queue.
        /// </summary>
        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Waiting for a request throws once the listener is stopped, and that is the
                // loop's normal end.
                try { ctx = await _listener.GetContextAsync(); } catch { return; }
                using var reader = new StreamReader(ctx.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                var path = ctx.Request.Url!.AbsolutePath;
                // A GET is answered with method and path only. Any other method is answered as a
                // POST, with its content type and body, so the tests can compare exactly what
                // arrived on the wire.
                var text = ctx.Request.HttpMethod == "GET" ? $"GET {path}" : $"POST {path} {ctx.Request.ContentType} {body}";
                ctx.Response.StatusCode = path == "/missing" ? 404 : 200;
                var bytes = Encoding.UTF8.GetBytes(text);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                // Closing completes the answer; without it the client would go on waiting for the
                // end of the body.
                ctx.Response.Close();
            }
        }

        /// <summary>
        /// Stopping the listener also ends Serve, whose pending wait fails at that moment.
        /// </summary>
        public void Dispose() { _listener.Stop(); _listener.Close(); }
    }
}
