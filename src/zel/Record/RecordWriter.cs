using System.IO.Compression;

namespace Zel.Cli;

/// <summary>
/// Writes a record as the run goes (<see cref="RecordFormat"/>): into a temporary file beside the one asked for,
/// renamed into place when the run ends. The stream is flushed every second of frames, so a run that is killed leaves
/// a temporary file a replay can still read up to its last second. Main thread only.
/// </summary>
internal sealed class RecordWriter : IDisposable
{
    private const int FramesPerFlush = 60;

    private readonly string _path, _partial;
    private readonly FileStream _file;
    private readonly DeflateStream _deflate;
    private readonly BinaryWriter _w;
    private readonly InputSnapshot _before = new();
    private int _frames;
    private bool _ended;

    public RecordWriter(string path, RecordHeader header, IReadOnlyList<(string Path, byte[] Bytes)> persistent)
    {
        _path = path;
        _partial = PartialOf(path);
        _file = new FileStream(_partial, FileMode.Create, FileAccess.Write, FileShare.Read);
        _deflate = new DeflateStream(_file, CompressionLevel.Optimal, leaveOpen: true);
        _w = new BinaryWriter(_deflate);
        try
        {
            _file.Write(RecordFormat.Magic);
            _file.WriteByte(RecordFormat.Version);
            var pairs = header.ToPairs();
            _w.Write(RecordFormat.Header);
            _w.Write7BitEncodedInt(pairs.Count);
            foreach (var (key, value) in pairs) { _w.Write(key); _w.Write(value); }
            foreach (var (file, bytes) in persistent)
            {
                _w.Write(RecordFormat.File);
                _w.Write(file);
                RecordFormat.WriteBlob(_w, bytes);
            }
            _before.StartWindow(header.Width, header.Height, header.Fullscreen);
            _w.Flush();
            _deflate.Flush();
        }
        catch (IOException)
        {
            // A record that could not begin (a full disk) holds nothing of the run: it leaves no file behind.
            try { _deflate.Dispose(); } catch (IOException) { }
            try { _file.Dispose(); } catch (IOException) { }
            File.Delete(_partial);
            throw;
        }
    }

    /// <summary>Where a record is written while its run goes on (and stays, readable, when the run is killed).</summary>
    public static string PartialOf(string path) => path + ".partial";

    public int Frames => _frames;

    public void BeginFrame()
    {
        if (_frames > 0 && _frames % FramesPerFlush == 0)
        {
            _w.Flush();
            _deflate.Flush();
        }
        _frames++;
        _w.Write(RecordFormat.Frame);
    }

    public void Input(double now, InputSnapshot input)
    {
        _w.Write(RecordFormat.Input);
        _w.Write(now);
        input.WriteDelta(_w, _before);
    }

    public void Published(string key, byte[]? answer)
    {
        _w.Write(RecordFormat.Published);
        _w.Write(key);
        _w.Write(answer is not null);
        if (answer is not null) RecordFormat.WriteBlob(_w, answer);
    }

    public void Take(string point, int count)
    {
        _w.Write(RecordFormat.Take);
        _w.Write(point);
        _w.Write7BitEncodedInt(count);
    }

    public void Item(string point, byte[] item)
    {
        _w.Write(RecordFormat.Item);
        _w.Write(point);
        RecordFormat.WriteBlob(_w, item);
    }

    public void Log(string line)
    {
        _w.Write(RecordFormat.Log);
        _w.Write(RecordFormat.LogLine(line));
    }

    public void Checksum(uint value)
    {
        _w.Write(RecordFormat.Checksum);
        _w.Write(value);
    }

    /// <summary>Ends the record and puts it in place; answers its size.</summary>
    public long End()
    {
        _w.Write(RecordFormat.End);
        _w.Write(_frames);
        _w.Flush();
        _deflate.Dispose();
        _file.Flush(flushToDisk: true);
        long size = _file.Length;
        _file.Dispose();
        File.Move(_partial, _path, overwrite: true);
        _ended = true;
        return size;
    }

    public void Dispose()
    {
        if (_ended) return;
        // A run that failed, or whose end could not be written or put in place, leaves what it recorded, readable up
        // to its last flush, under the partial name; the file is let go in every case.
        try { _w.Flush(); _deflate.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _file.Dispose();
    }
}
