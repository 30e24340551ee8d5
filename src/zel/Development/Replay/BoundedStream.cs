namespace Zel.Cli;

/// <summary>A stream read up to a bound (past it, <see cref="InvalidDataException"/>: an inflated record may not grow
/// without end), which can keep a copy of what is read between <see cref="StartCopy"/> and <see cref="EndCopy"/>.</summary>
internal sealed class BoundedStream(Stream inner, long bound) : Stream
{
    private long _read;
    private MemoryStream? _copy;

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = inner.Read(buffer);
        _read += n;
        if (_read > bound) throw new InvalidDataException($"it inflates to more than {bound >> 20} MB");
        _copy?.Write(buffer[..n]);
        return n;
    }

    public void StartCopy() => _copy = new MemoryStream();

    public byte[] EndCopy()
    {
        var bytes = _copy?.ToArray() ?? [];
        _copy = null;
        return bytes;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
