using Zel.Engine;
using Zel.Engine.UI;

namespace zel.proj;

/// <summary>
/// Player avatars shown in UI images. Each URL is downloaded once per install and kept in the
/// persistent directory under the MD5 of the URL; its sprite is decoded once per run and kept in
/// memory, and every image gets its own copy of it. Only bytes that decode as an image are stored, so a
/// failed or garbled download is tried again on the next call instead of sticking.
/// </summary>
public sealed class HeadManager
{
    /// <summary>The running host's avatar cache.</summary>
    public static HeadManager instance => Running<HeadManager>.Instance;

    private readonly GameDirectories _directories;
    private readonly HostLog _log;
    private readonly HttpRequests _http;

    private texurePaker? _headPacker;
    private readonly Dictionary<string, Sprite> _cacheDic = new();

    internal HeadManager(GameDirectories directories, HostLog log, HttpRequests http)
    {
        _directories = directories;
        _log = log;
        _http = http;
    }

    /// <summary>Shows the avatar at <paramref name="url"/> in <paramref name="img"/>: at once from memory or
    /// the stored file, otherwise once the download has arrived.</summary>
    public void setHead(Image img, string url)
    {
        ArgumentNullException.ThrowIfNull(img);
        ArgumentNullException.ThrowIfNull(url);
        _headPacker ??= new texurePaker();
        var fileName = _directories.Persistent + "/" + Zel.Scripts.ScriptCipher.Md5Hex(url);
        if (_cacheDic.TryGetValue(fileName, out var cached))
        {
            img.Sprite = cached.Copy();
            return;
        }
        if (!File.Exists(fileName))
        {
            _http.Download(url, bytes => Show(img, fileName, SaveHead(fileName, bytes)), null);
            return;
        }
        Show(img, fileName, LoadHead(fileName));
    }

    private void Show(Image img, string fileName, Sprite? sprite)
    {
        if (sprite == null) return;
        _cacheDic[fileName] = sprite.Copy();
        if (!img.IsDestroyed) img.Sprite = sprite;
    }

    /// <summary>The sprite of the stored file, or null (logged) when it cannot be read or decoded.</summary>
    private Sprite? LoadHead(string fileName)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Log("HeadManager _loadHead Error: " + e.Message);
            return null;
        }
        return GetSpr(bytes, fileName);
    }

    /// <summary>The sprite of downloaded bytes, which are stored (as a whole, or not at all) only when they decode.</summary>
    private Sprite? SaveHead(string fileName, byte[] bytes)
    {
        var sprite = GetSpr(bytes, fileName);
        if (sprite == null) return null;
        try { AtomicFile.Write(fileName, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Log("HeadManager _saveHead Error: " + e.Message);
        }
        return sprite;
    }

    private Sprite? GetSpr(byte[] imgByte, string fileName)
    {
        var packer = _headPacker!;
        if (packer.checkHave(fileName) is { } made) return made;
        try
        {
            return packer.addPack(Texture.Decode(fileName, imgByte), fileName);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException)
        {
            _log.Log(e.Message);
            return null;
        }
    }
}
