using System.Text;

namespace Zel.Engine;

/// <summary>Text or binary data from a bundle: scripts, JSON tables, raw bytes.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) { _text = text; }

    /// <summary>The bytes read as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    /// <summary>The bytes as stored. The array is shared: do not change it.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>A separate text asset with the same content.</summary>
    public TextAsset Copy() => new(Name, _bytes) { _text = _text };

    private static string DecodeUtf8(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? Encoding.UTF8.GetString(b, 3, b.Length - 3) : Encoding.UTF8.GetString(b);
}
