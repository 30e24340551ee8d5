using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zel.Services;

/// <summary>
/// The JSON-lines file the desktop analytics, attribution and social clients write: one object per line
/// with "time", "service", "name" and "parameters". Each line reaches the file in one write, so a file cut
/// off by a kill still holds whole lines only. Safe from any thread; events written after disposal (late
/// answers of a run that has ended) are dropped.
/// </summary>
public sealed class EventJournal : IDisposable
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _lock = new();
    private readonly string _path;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _json;
    private FileStream? _file;
    private bool _disposed;

    public EventJournal(string directory)
    {
        _path = Path.Combine(directory, FileName);
        _json = new Utf8JsonWriter(_line, WriterOptions);
    }

    public string FilePath => _path;

    public void Write(string service, string name, IEnumerable<KeyValuePair<string, string>> parameters) =>
        Append(service, name, parameters, static (w, ps) => { foreach (var (k, v) in ps) w.WriteString(k, v); });

    public void Write(string service, string name, string parameter, int value) =>
        Append(service, name, (parameter, value), static (w, p) => w.WriteNumber(p.parameter, p.value));

    private void Append<T>(string service, string name, T parameters, Action<Utf8JsonWriter, T> writeParameters)
    {
        lock (_lock)
        {
            if (_disposed) return;
            _line.ResetWrittenCount();
            _json.Reset(_line);
            _json.WriteStartObject();
            _json.WriteString("time", DateTime.UtcNow);
            _json.WriteString("service", service);
            _json.WriteString("name", name);
            _json.WriteStartObject("parameters");
            writeParameters(_json, parameters);
            _json.WriteEndObject();
            _json.WriteEndObject();
            _json.Flush();
            _line.GetSpan(1)[0] = (byte)'\n';
            _line.Advance(1);
            try
            {
                _file ??= Open();
                _file.Write(_line.WrittenSpan);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Zel.Engine.ConsoleLog.Error($"{_path}: an event could not be written: {e.Message}");
                _file?.Dispose();
                _file = null;
            }
        }
    }

    // Unbuffered: every line goes to the system in one call and survives the process being killed.
    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        return new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _file?.Dispose();
            _file = null;
            _json.Dispose();
        }
    }
}
