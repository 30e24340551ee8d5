using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Zel.Engine;

/// <summary>
/// An open bundle file. Opening reads only the header and the table; each asset is read and decoded
/// the first time it is loaded and then kept, so loading it again gives the same asset until the bundle
/// is unloaded. Names match without regard to case. Assets are loaded on the main thread; opening can
/// happen in the background (<see cref="OpenInBackground"/>).
/// </summary>
public sealed class Bundle
{
    private readonly List<BundleEntry> _entries;
    private readonly Dictionary<string, List<int>> _byName;
    private readonly Asset?[] _loaded;
    private readonly long _fileLength;
    private readonly DateTime _fileTime;
    private readonly long _dataStart;

    private Bundle(string path, List<string> dependencies, List<BundleEntry> entries, long fileLength, DateTime fileTime, long dataStart)
    {
        FilePath = path;
        Name = System.IO.Path.GetFileName(path);
        Dependencies = dependencies;
        _entries = entries;
        _fileLength = fileLength;
        _fileTime = fileTime;
        _dataStart = dataStart;
        _loaded = new Asset?[entries.Count];
        _byName = new Dictionary<string, List<int>>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < entries.Count; i++)
        {
            if (!_byName.TryGetValue(entries[i].Name, out var list)) _byName[entries[i].Name] = list = new List<int>(1);
            list.Add(i);
        }
    }

    /// <summary>The file name, e.g. "ui_common.data".</summary>
    public string Name { get; }
    public string FilePath { get; }

    /// <summary>File names of the bundles this one references directly.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>The table, in bundle order.</summary>
    public IReadOnlyList<BundleEntry> Entries => _entries;

    public bool IsUnloaded { get; private set; }

    /// <summary>Opens a bundle file now. Throws <see cref="BundleException"/> naming the file and the fault.</summary>
    public static Bundle Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            // A FIFO or a device would block or never end: only a regular file with room for a header is opened.
            var info = new FileInfo(path);
            if (!info.Exists) throw new BundleException(path, Directory.Exists(path) ? "it is a folder, not a bundle file" : "the file does not exist");
            if (info.Length < BundleFormat.HeaderSize)
                throw new BundleException(path, $"the file is too short to be a bundle ({info.Length} bytes), or not a regular file");
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            long length = RandomAccess.GetLength(handle);
            Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
            if (length < BundleFormat.HeaderSize || RandomAccess.Read(handle, header, 0) < BundleFormat.HeaderSize)
                throw new BundleException(path, $"the file is too short to be a bundle ({length} bytes)");
            if (!header[..8].SequenceEqual(BundleFormat.Magic))
                throw new BundleException(path, "the file is not a Zel bundle (wrong header)");
            var version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
            if (version != BundleFormat.Version)
                throw new BundleException(path, $"bundle format version {version} is not supported (this engine reads version {BundleFormat.Version})");
            var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
            var tableHash = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
            if (tableLength > BundleFormat.MaxTableSize || BundleFormat.HeaderSize + (long)tableLength > length)
                throw new BundleException(path, "the file is truncated (its table is cut short)");
            var table = new byte[tableLength];
            ReadExactly(handle, table, BundleFormat.HeaderSize, path);
            if (BundleFormat.Hash(table) != tableHash)
                throw new BundleException(path, "the table is damaged (checksum mismatch)");
            long dataStart = BundleFormat.HeaderSize + tableLength;
            var (deps, entries) = BundleFormat.ReadTable(table, length - dataStart);
            var bundle = new Bundle(path, deps, entries, length, File.GetLastWriteTimeUtc(path), dataStart);
            bundle.RegisterShaders();
            return bundle;
        }
        catch (BundleException) { throw; }
        catch (InvalidDataException e) { throw new BundleException(path, e.Message, e); }
        catch (FileNotFoundException e) { throw new BundleException(path, "the file does not exist", e); }
        catch (DirectoryNotFoundException e) { throw new BundleException(path, "the file does not exist", e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleException(path, $"the file cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Opens a bundle file on a worker thread; wait on the result in a task or poll it.</summary>
    public static BundleOpen OpenInBackground(string path) => new(path);

    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>The asset of type <typeparamref name="T"/> named <paramref name="name"/>; null when the bundle has none.</summary>
    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset named <paramref name="name"/> that can be given as <paramref name="type"/>
    /// (any asset for <see cref="Asset"/>); null when the bundle has none.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ThrowIfUnloaded();
        if (!_byName.TryGetValue(name, out var indices)) return null;
        foreach (var i in indices)
            if (AssetKinds.Yields(_entries[i].Kind, type)) return Give(Load(i), type);
        return null;
    }

    /// <summary>Loads the asset named <paramref name="name"/> as <paramref name="type"/> with its bytes read on a
    /// worker thread; it is decoded on the main thread when the load becomes done. An asset loaded before is
    /// given at once (the load is done in the next frame); a name the bundle lacks gives a null
    /// <see cref="BundleAssetLoad.Asset"/>.</summary>
    public BundleAssetLoad LoadAssetInBackground(string name, Type type)
    {
        ThrowIfUnloaded();
        ArgumentNullException.ThrowIfNull(name);
        int found = -1;
        if (_byName.TryGetValue(name, out var indices))
            foreach (var i in indices)
                if (AssetKinds.Yields(_entries[i].Kind, type)) { found = i; break; }
        return new BundleAssetLoad(this, name, type, found);
    }

    /// <summary>Every asset that can be given as <typeparamref name="T"/>, in bundle order.</summary>
    public T[] LoadAllAssets<T>() where T : Asset
    {
        ThrowIfUnloaded();
        var list = new List<T>();
        for (int i = 0; i < _entries.Count; i++)
            if (AssetKinds.Yields(_entries[i].Kind, typeof(T))) list.Add((T)Give(Load(i), typeof(T)));
        return list.ToArray();
    }

    /// <summary>The raw bytes of an entry, as written.</summary>
    public byte[] ReadBytes(BundleEntry entry)
    {
        ThrowIfUnloaded();
        try
        {
            using var handle = File.OpenHandle(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            if (RandomAccess.GetLength(handle) != _fileLength || File.GetLastWriteTimeUtc(FilePath) != _fileTime)
                throw new BundleException(FilePath, "the file changed on disk after the bundle was opened; open it again");
            var data = new byte[entry.Length];
            ReadExactly(handle, data, checked(_dataStart + entry.Offset), FilePath, $"asset '{entry.Name}': ");
            return data;
        }
        catch (BundleException) { throw; }
        catch (OutOfMemoryException e)
        {
            throw new BundleException(FilePath, $"asset '{entry.Name}' ({entry.Length} bytes) does not fit in memory", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleException(FilePath, $"asset '{entry.Name}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Closes the bundle. With <paramref name="unloadLoadedAssets"/> every asset loaded from it is
    /// destroyed too; without, those assets live on and only the bundle goes.</summary>
    public void Unload(bool unloadLoadedAssets)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (!unloadLoadedAssets) { Array.Clear(_loaded); return; }
        for (int i = 0; i < _loaded.Length; i++)
        {
            if (_loaded[i] is { } asset)
            {
                if (asset is Sprite s) EngineObject.DestroyNow(s.Texture);
                EngineObject.DestroyNow(asset);
            }
            _loaded[i] = null;
        }
    }

    public override string ToString() => Name;

    /// <summary>A bundle's shaders are found by name from the moment it is open, as the built-in ones are.</summary>
    private void RegisterShaders()
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Kind == AssetKind.Shader) Load(i);
    }

    private Asset Load(int index) => Load(index, null);

    /// <summary>The bytes of an entry for a background load; null when the entry is decoded already.</summary>
    internal byte[]? ReadForLoad(int index) =>
        _loaded[index] is { IsDestroyed: false } ? null : ReadBytes(_entries[index]);

    /// <summary>Gives the entry as <paramref name="type"/>, decoding <paramref name="data"/> (read before) when
    /// it is not loaded yet; null when the bundle was unloaded meanwhile.</summary>
    internal Asset? FinishLoad(int index, byte[]? data, Type type) =>
        IsUnloaded ? null : Give(Load(index, data), type);

    private Asset Load(int index, byte[]? readBefore)
    {
        if (_loaded[index] is { IsDestroyed: false } cached) return cached;
        var entry = _entries[index];
        var data = readBefore ?? ReadBytes(entry);
        try
        {
            var asset = AssetKinds.Decode(entry, data, $"{Name}/{entry.Name}");
            asset.Origin = $"{Name}/{entry.Name}";
            if (asset is Sprite sprite) sprite.Texture.Origin = asset.Origin;
            _loaded[index] = asset;
            return asset;
        }
        catch (InvalidDataException e) when (entry.Kind == AssetKind.Font)
        {
            // A downloaded bundle may carry a damaged font: its text is still drawn, in the default font.
            ConsoleLog.Error($"Bundle '{FilePath}': font '{entry.Name}' cannot be used ({e.Message}); its text falls back to the default font");
            var fallback = new FontAsset(entry.Name, FontAsset.Default.Data);
            _loaded[index] = fallback;
            return fallback;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or System.Text.Json.JsonException)
        {
            throw new BundleException(FilePath, $"asset '{entry.Name}' ({entry.Kind}) cannot be read: {e.Message}", e);
        }
    }

    private static Asset Give(Asset asset, Type type) =>
        asset is Sprite s && type == typeof(Texture) ? s.Texture : asset;

    private void ThrowIfUnloaded()
    {
        if (IsUnloaded) throw new InvalidOperationException($"Bundle '{Name}' has been unloaded");
    }

    private static void ReadExactly(SafeFileHandle handle, Span<byte> buffer, long offset, string path, string what = "")
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer[done..], offset + done);
            if (n <= 0) throw new BundleException(path, $"{what}the file is truncated (it ends before byte {offset + buffer.Length})");
            done += n;
        }
    }
}
