using System.Security.Cryptography;

namespace zel.proj;

/// <summary>
/// Receives one downloaded file of an update as it arrives (a web request's body sink): writes it to its staged
/// path and takes its SHA-256 digest on the way, so neither waits for the whole body. The file is created by
/// <see cref="Open"/>, which the fetching worker has run on another worker while the request travels so that the
/// creation overlaps the request's trip, or else by the first bytes, whichever comes first (a writer disposed first
/// creates nothing). A file that cannot be created or written
/// keeps the reason in <see cref="Failure"/> and ends the transfer at its first bytes.
/// </summary>
internal sealed class StagedFileWriter : Stream
{
    private readonly IncrementalHash _digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly string _path;
    // Held while the file is created, so the worker's open and the first bytes never both create it; set once
    // the file (or its failure) is there.
    private readonly Lock _opening = new();
    private volatile bool _opened;
    private FileStream? _file;

    public StagedFileWriter(string path) => _path = path;

    /// <summary>Where the file is staged.</summary>
    public string FilePath => _path;

    /// <summary>Creates the file unless the first bytes already have; a failure is kept in <see cref="Failure"/>.</summary>
    public void Open()
    {
        lock (_opening)
        {
            if (_opened) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                _file = CreateNew(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failure = e;
            }
            _opened = true;
        }
    }

    // A new file rather than FileMode.Create, which truncates the file it creates: on ext4 a truncated file's close
    // starts writing it out (the guard for files replaced by truncation), a wait on every file of the download that
    // the flush before the commit makes anyway. A leftover of the same name goes first.
    private static FileStream CreateNew(string path)
    {
        try
        {
            return _open(path);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(path);
            return _open(path);
        }
        // Unbuffered: the chunks are large and each goes straight to the file.
        static FileStream _open(string path) => new(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    /// <summary>Why the file could not be written, or null.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Closes the file (creating it first if nothing came, so an empty body is an empty file); false when it
    /// could not be written.</summary>
    public bool Complete()
    {
        Open();
        try
        {
            _file?.Dispose();
            _file = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure ??= e;
        }
        return Failure is null;
    }

    /// <summary>The SHA-256 digest of every byte received; once.</summary>
    public byte[] Digest() => _digest.GetHashAndReset();

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (!_opened) Open();
        if (Failure != null) throw Failure;
        try
        {
            _file!.Write(buffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = e;
            throw;
        }
        _digest.AppendData(buffer);
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    // The body arrives on a worker already: writing at once, on that thread, overlaps the server's next bytes.
    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // An open still on its way (from another worker) then finds the writer done and creates nothing.
            lock (_opening)
            {
                _opened = true;
                _file?.Dispose();
                _file = null;
            }
            _digest.Dispose();
        }
        base.Dispose(disposing);
    }
}
