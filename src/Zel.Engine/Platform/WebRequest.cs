using System.Net.Http.Headers;
using System.Text;

namespace Zel.Engine;

/// <summary>
/// An HTTP or file:// request (or a plain absolute path) run on a worker thread. Build it with <see cref="Get"/>, <see cref="Post(string, WebForm)"/>
/// or <see cref="PostRaw"/>, then <see cref="Send"/> and wait on it in a task. The result (<see cref="Text"/>,
/// <see cref="Bytes"/>, <see cref="BackgroundOperation.Error"/>) appears on the main thread at the start of a
/// frame. A status of 400 or more is an error ("HTTP 404 Not Found"); the body is still readable. Whatever
/// goes wrong is an error, never an empty success: another scheme (ftp:, gopher:), a body that does not
/// decode, running out of memory. A file: URL reads only a regular file inside the game's folder or the
/// persistent folder (links resolved), up to <see cref="MaxBodyBytes"/>, as a download from a server would be.
/// </summary>
public sealed class WebRequest : BackgroundOperation
{
    /// <summary>Redirects followed before a request ends with "too many redirects".</summary>
    public const int MaxRedirects = 10;

    // One client for every request, so connections to a server are pooled and reused; pooled
    // connections are renewed now and then so that a changed address is picked up.
    private static readonly HttpClient Client = MakeClient(System.Net.DecompressionMethods.All);

    // Raw posts send only the headers their caller gives: without automatic decompression the handler adds no
    // Accept-Encoding of its own (and so a server answers them uncompressed).
    private static readonly HttpClient PlainClient = MakeClient(System.Net.DecompressionMethods.None);

    private static HttpClient MakeClient(System.Net.DecompressionMethods decompression) => new(new SocketsHttpHandler
    {
        AutomaticDecompression = decompression,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The timeout a new request starts with, in seconds; 0 waits without limit.</summary>
    public static double DefaultTimeoutSeconds { get; set; } = 60;

    /// <summary>The largest response body kept, in bytes; a larger one ends the request with an error.</summary>
    public static long MaxBodyBytes { get; set; } = 256L << 20;

    private readonly HttpMethod _method;
    private readonly Func<HttpContent?> _content;
    private List<(string Name, string Value)>? _headers;
    private readonly CancellationTokenSource _cancel = new();
    private long _received, _expected = -1;
    private bool _sent;
    private bool _onlyGivenHeaders;
    private Stream? _sink;
    // A recording's copy of a body that goes to a sink, for the answer it notes.
    private MemoryStream? _recordedBody;
    private volatile bool _aborted;
    // Where a file: URL may read, taken on the main thread when the request is sent.
    private string[] _localRoots = [];

    private WebRequest(string url, HttpMethod method, Func<HttpContent?> content)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        _method = method;
        _content = content;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, () => null);

    /// <summary>A POST of a form: URL-encoded when it has only text fields, multipart when it has a file.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, HttpMethod.Post, form.ToContent);

    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var form = new WebForm();
        foreach (var (k, v) in fields) form.AddField(k, v);
        return Post(url, form);
    }

    /// <summary>A POST of raw bytes with only the headers given (e.g. "Content-Type").</summary>
    public static WebRequest PostRaw(string url, byte[] body, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var request = new WebRequest(url, HttpMethod.Post, () => new ByteArrayContent(body)) { _onlyGivenHeaders = true };
        if (headers != null) foreach (var (k, v) in headers) request.SetHeader(k, v);
        return request;
    }

    public string Url { get; }

    // Without the query, which may carry a token.
    protected override string Describe() => $"{_method} {Url.Split('?', 2)[0]}";
    public string Method => _method.Method;

    /// <summary>Seconds before the request gives up; 0 waits without limit.</summary>
    public double TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    public int StatusCode { get; private set; }
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Text => Encoding.UTF8.GetString(Bytes);
    /// <summary>The response's headers, each one's values joined by ", " (made on first use); empty until done.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => IsDone ? _responseHeaderMap ??= JoinHeaders() : NoHeaders;

    /// <summary>A sink that also keeps a copy of what it is handed.</summary>
    private sealed class CopyingStream(Stream sink, MemoryStream copy) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => sink.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            sink.Write(buffer, offset, count);
            copy.Write(buffer, offset, count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await sink.WriteAsync(buffer, cancellationToken);
            copy.Write(buffer.Span);
        }
    }

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private HttpHeaders? _responseHeaders, _contentHeaders;
    private Dictionary<string, string>? _responseHeaderMap;

    private Dictionary<string, string> JoinHeaders()
    {
        var joined = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var headers in new[] { _responseHeaders, _contentHeaders })
            if (headers != null) foreach (var h in headers) joined[h.Key] = string.Join(", ", h.Value);
        return joined;
    }

    /// <summary>Share of the response body received, 0 to 1 (0 until the size is known, 1 when done).</summary>
    public float DownloadProgress => IsDone ? 1f : Interlocked.Read(ref _expected) is > 0 and var e ? (float)Interlocked.Read(ref _received) / e : 0f;

    public override float Progress => DownloadProgress;

    public WebRequest SetHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("Headers must be set before the request is sent");
        (_headers ??= new()).Add((name, value));
        return this;
    }

    /// <summary>Hands the response body to <paramref name="sink"/> as it arrives instead of keeping it in <see cref="Bytes"/>
    /// (which stays empty), so that a download is written out or digested while it is received; set before sending.
    /// A sink that throws ends the request with its error.</summary>
    public WebRequest ReceiveInto(Stream sink)
    {
        if (_sent) throw new InvalidOperationException("The body's destination must be set before the request is sent");
        _sink = sink;
        return this;
    }

    /// <summary>Starts the request; returns it so that a task can wait on it.</summary>
    public WebRequest Send()
    {
        Start();
        // A replay's answer is the record's, handed over on a worker as the network's would be.
        if (AnswersFromRecord) ThreadPool.UnsafeQueueUserWorkItem(static request => request.AnswerFromRecord(), this, preferLocal: false);
        // A worker starts it: on loopback a send runs the receiving side's work in the sender's call, which
        // would put it on the frame thread (measured slower than this hop). No execution context flows.
        else ThreadPool.UnsafeQueueUserWorkItem(static request => _ = request.RunAsync(sync: false), this, preferLocal: false);
        return this;
    }

    /// <summary>Sends the request and runs it to its end on the calling thread, a worker's (never the frame
    /// thread): each read of the response waits on the connection itself instead of coming back through the thread
    /// pool, which is what a worker fetching one thing after another wants. The outcome is as for <see cref="Send"/>,
    /// and the frames see it at the start of the next frame; <see cref="Abort"/> from another thread ends it.</summary>
    public WebRequest SendAndWait()
    {
        Start();
        if (AnswersFromRecord) AnswerFromRecord();
        else RunAsync(sync: true).GetAwaiter().GetResult();
        return this;
    }

    private void Start()
    {
        if (_sent) throw new InvalidOperationException($"The request to {Url} was already sent");
        _sent = true;
        if (FileUrl.IsLocal(Url)) _localRoots = [Paths.DataDirectory, Paths.PersistentDirectory];
        if (TimeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        Begin();
        if (!AnswersFromRecord && IsOutsideInput && JournalKey != null && _sink != null) _sink = new CopyingStream(_sink, _recordedBody = new MemoryStream());
    }

    private bool AnswersFromRecord => IsOutsideInput && Replaying;

    // What comes from outside the machine: an answer of a web server. A file is read again by a replay, and a request
    // refused before it goes out is refused again.
    private bool IsOutsideInput =>
        !FileUrl.IsLocal(Url) && Uri.TryCreate(Url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The answer as a recording notes it: status, error, headers and body.</summary>
    internal override byte[]? AnswerToRecord()
    {
        if (!IsOutsideInput) return null;
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(StatusCode);
            w.Write(Error is not null);
            w.Write(Error ?? "");
            var headers = JoinHeaders();
            w.Write(headers.Count);
            foreach (var (name, value) in headers) { w.Write(name); w.Write(value); }
            var body = _recordedBody?.ToArray() ?? Bytes;
            w.Write(body.Length);
            w.Write(body);
        }
        return buffer.ToArray();
    }

    private void AnswerFromRecord()
    {
        try
        {
            if (RecordedAnswer() is not { } answer)
            {
                Error = $"{Describe()}: the record holds no answer for this request (the replay has taken another way)";
                return;
            }
            using var r = new BinaryReader(new MemoryStream(answer), Encoding.UTF8);
            StatusCode = r.ReadInt32();
            bool failed = r.ReadBoolean();
            var error = r.ReadString();
            Error = failed ? error : null;
            int count = r.ReadInt32();
            if (count < 0 || count > answer.Length) throw new InvalidDataException("a header count out of range");
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < count; i++) headers[r.ReadString()] = r.ReadString();
            _responseHeaderMap = headers;
            int length = r.ReadInt32();
            if (length < 0 || length > answer.Length) throw new InvalidDataException("a body length out of range");
            var body = r.ReadBytes(length);
            if (body.Length != length) throw new EndOfStreamException();
            Interlocked.Exchange(ref _expected, length);
            Interlocked.Exchange(ref _received, length);
            if (_sink != null) _sink.Write(body);
            else Bytes = body;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Error = $"{Describe()}: the record's answer is damaged ({e.Message})";
        }
        finally
        {
            _cancel.CancelAfter(Timeout.Infinite);
            Finish();
        }
    }

    /// <summary>Gives up on a running request; it ends with the error "Request aborted".</summary>
    public void Abort()
    {
        _aborted = true;
        _cancel.Cancel();
    }

    // With sync, every step runs on the calling thread and the task is complete when it returns.
    private async Task RunAsync(bool sync)
    {
        try
        {
            if (FileUrl.IsLocal(Url)) await ReadFileAsync();
            else await SendHttpAsync(sync);
        }
        catch (OperationCanceledException)
        {
            Error = _aborted ? "Request aborted" : $"Request timed out after {TimeoutSeconds:0.#} s";
        }
        catch (HttpRequestException e) { Error = e.InnerException?.Message is { } inner ? $"{e.Message} ({inner})" : e.Message; }
        catch (InvalidDataException e) { Error = $"The response from {Url.Split('?', 2)[0]} does not decode: {e.Message}"; }
        catch (OutOfMemoryException) { Error = $"Out of memory while reading the response from {Url.Split('?', 2)[0]}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException or ArgumentException)
        {
            Error = e.Message;
        }
        // Nothing a request meets may pass as a success with an empty body.
        catch (Exception e) { Error = $"{e.GetType().Name}: {e.Message}"; }
        finally
        {
            // The timeout's timer leaves the timer queue now, not when it would have fired.
            _cancel.CancelAfter(Timeout.Infinite);
            Finish();
        }
    }

    private async Task ReadFileAsync()
    {
        var path = FileUrl.ToPath(Url);
        if (path is null) { Error = $"Cannot read {Url}: the file does not exist"; return; }
        var real = RealPath.Of(path);
        if (!_localRoots.Any(root => RealPath.IsInside(real, RealPath.Of(root))))
        {
            Error = $"Cannot read {Url}: only files inside the game's folder and the persistent folder are read";
            return;
        }
        if (FileKinds.Of(real) != FileKind.Regular) { Error = $"Cannot read {Url}: it is not a regular file"; return; }
        await using var file = new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        if (file.Length > MaxBodyBytes) { Error = $"Cannot read {Url}: the file is larger than {MaxBodyBytes} bytes"; return; }
        var data = new byte[file.Length];
        await file.ReadExactlyAsync(data, _cancel.Token);
        Interlocked.Exchange(ref _expected, data.Length);
        Interlocked.Exchange(ref _received, data.Length);
        if (_sink != null) await _sink.WriteAsync(data, _cancel.Token);
        else Bytes = data;
        StatusCode = 200;
    }

    private async Task SendHttpAsync(bool sync)
    {
        if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Error = $"Cannot request {Url.Split('?', 2)[0]}: only http, https and file addresses are fetched";
            return;
        }
        using var message = new HttpRequestMessage(_method, Url) { Content = _content() };
        foreach (var (name, value) in _headers ?? [])
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        var client = _onlyGivenHeaders ? PlainClient : Client;
        using var response = sync
            ? client.Send(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token)
            : await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
        StatusCode = (int)response.StatusCode;
        (_responseHeaders, _contentHeaders) = (response.Headers, response.Content.Headers);
        if (response.Content.Headers.ContentLength is { } len)
        {
            if (len > MaxBodyBytes) { Error = TooLarge(); return; }
            Interlocked.Exchange(ref _expected, len);
        }
        await using var body = sync ? response.Content.ReadAsStream(_cancel.Token) : await response.Content.ReadAsStreamAsync(_cancel.Token);
        // A read that waits on the connection is ended by closing the body under it.
        using var ending = sync ? _cancel.Token.Register(static b => ((Stream)b!).Dispose(), body) : default;
        try
        {
            if (_sink != null)
            {
                if (!await CopyToSinkAsync(body, _sink, response.Content.Headers.ContentLength, sync)) { Error = TooLarge(); return; }
            }
            else
            {
                var read = response.Content.Headers.ContentLength is { } known ? await ReadKnownLengthAsync(body, known, sync) : await ReadToEndAsync(body, sync);
                if (read is null) { Error = TooLarge(); return; }
                Bytes = read;
            }
        }
        // What the decompressing stream throws for a body that is not in its Content-Encoding (brotli: the latter).
        catch (InvalidOperationException e) when (e is not ObjectDisposedException)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (StatusCode >= 400) Error = $"HTTP {StatusCode} {response.ReasonPhrase}";
        // The handler hands back the last redirect once it stops following them.
        else if (StatusCode is >= 300 and < 400 && response.Headers.Location != null)
            Error = $"HTTP {StatusCode} {response.ReasonPhrase}: too many redirects (more than {MaxRedirects}) or a redirect it may not follow";
    }

    // A declared length is read straight into an array of that size; a body longer than declared is
    // cut off by the handler itself.
    private async Task<byte[]> ReadKnownLengthAsync(Stream body, long length, bool sync)
    {
        var data = new byte[length];
        int filled = 0, n;
        while (filled < data.Length && (n = await Read(body, data.AsMemory(filled), sync)) > 0)
        {
            filled += n;
            Interlocked.Add(ref _received, n);
        }
        if (filled < data.Length) throw new IOException($"The response ended after {filled} of its {length} bytes");
        return data;
    }

    /// <summary>The whole body, or null when it grows past <see cref="MaxBodyBytes"/>. It is read straight
    /// into the array that holds it: a pooled one first (most bodies fit), then arrays doubling in size, and
    /// is copied out once at its length.</summary>
    private async Task<byte[]?> ReadToEndAsync(Stream body, bool sync)
    {
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        byte[]? rented = pool.Rent(16384);
        var data = rented;
        int filled = 0;
        try
        {
            int n;
            while ((n = await Read(body, data.AsMemory(filled), sync)) > 0)
            {
                filled += n;
                if (filled > MaxBodyBytes) return null;
                Interlocked.Add(ref _received, n);
                if (filled < data.Length) continue;
                if (data.Length == Array.MaxLength) return null;
                var grown = new byte[(int)Math.Min(data.Length * 2L, Array.MaxLength)];
                data.AsSpan(0, filled).CopyTo(grown);
                if (rented != null) { pool.Return(rented); rented = null; }
                data = grown;
            }
            return data.AsSpan(0, filled).ToArray();
        }
        finally { if (rented != null) pool.Return(rented); }
    }

    /// <summary>Copies the body to <paramref name="sink"/> through one pooled buffer; false when it grows past
    /// <see cref="MaxBodyBytes"/>.</summary>
    private async Task<bool> CopyToSinkAsync(Stream body, Stream sink, long? length, bool sync)
    {
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(65536);
        try
        {
            long total = 0;
            int n;
            while ((n = await Read(body, chunk, sync)) > 0)
            {
                if ((total += n) > MaxBodyBytes) return false;
                Interlocked.Add(ref _received, n);
                if (sync)
                {
                    _cancel.Token.ThrowIfCancellationRequested();
                    sink.Write(chunk, 0, n);
                }
                else await sink.WriteAsync(chunk.AsMemory(0, n), _cancel.Token);
            }
            if (length is { } declared && total < declared) throw new IOException($"The response ended after {total} of its {declared} bytes");
            return true;
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(chunk); }
    }

    private async ValueTask<int> Read(Stream body, Memory<byte> into, bool sync)
    {
        if (!sync) return await body.ReadAsync(into, _cancel.Token);
        _cancel.Token.ThrowIfCancellationRequested();
        try
        {
            return body.Read(into.Span);
        }
        // The abort or the timeout closed the body under the read.
        catch (Exception e) when (e is IOException or ObjectDisposedException && _cancel.IsCancellationRequested)
        {
            throw new OperationCanceledException(_cancel.Token);
        }
    }

    private string TooLarge() => $"The response from {Url.Split('?', 2)[0]} is larger than {MaxBodyBytes} bytes";
}
