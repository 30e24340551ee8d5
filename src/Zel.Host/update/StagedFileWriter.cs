using System.Security.Cryptography;

namespace zel.proj;

/// <summary>
/// Receives one downloaded file of an update as it arrives (a web request's body sink): writes it to its staged
/// path and takes its SHA-256 digest on the way, so neither waits for the whole body. The file is created at once,
/// before the first bytes, which then only have to be written. A file that cannot be created or written keeps the
/// reason in <see cref="Failure"/> and ends the transfer at its first bytes.
/// </summary>
internal sealed class StagedFileWriter : Stream
{
    private readonly IncrementalHash _digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private FileStream? _file;

    public StagedFileWriter(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Unbuffered: the chunks are large and each goes straight to the file.
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = e;
        }
    }

    /// <summary>Why the file could not be written, or null.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Closes the file; false when it could not be written.</summary>
    public bool complete()
    {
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
    public byte[] digest() => _digest.GetHashAndReset();

    public override void Write(ReadOnlySpan<byte> buffer)
    {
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
            _file?.Dispose();
            _file = null;
            _digest.Dispose();
        }
        base.Dispose(disposing);
    }
}
