using System.Collections;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The one way into the game's asset bundles: a resource path names a bundle and an asset in it; bundles
/// open on demand (now or in the background) after the bundles the manifest says they depend on, stay
/// open under their name until the next scene entry's <see cref="clear"/> (constant bundles survive it),
/// and go earlier when <see cref="desObj"/> destroys the object built from them.
/// </summary>
public sealed class ResourceManager
{
    private const string BundleSuffix = ".data";

    /// <summary>The running host's resource manager.</summary>
    public static ResourceManager instance => Running<ResourceManager>.Instance;

    private readonly BundleFiles _bundles;
    private readonly HostLog _log;
    private readonly CurrentScene _scene;

    private readonly Dictionary<string, Bundle?> _sceneAbDic = new();
    private readonly List<string> _constResNameList = new() { "ui_log" };
    private readonly Dictionary<string, Asset> _cacheObjDic = new();
    private readonly Dictionary<string, List<string>> _depAbNames = new();
    private readonly Dictionary<string, List<string>> _beDepAbNames = new();
    private BundleManifest? _manifest;

    internal ResourceManager(BundleFiles bundles, HostLog log, CurrentScene scene)
    {
        _bundles = bundles;
        _log = log;
        _scene = scene;
    }

    /// <summary>Reads the dependency graph of all bundles from the manifest bundle; a second call replaces it.</summary>
    public void loadManifest()
    {
        _log.Log("加载 AssetBundleManifest");
        var bundle = _bundles.Open(BundleManifest.BundleFileName);
        if (bundle is null)
        {
            _log.Log("ResourceManager loadManifest: the manifest bundle \"" + BundleManifest.BundleFileName + "\" cannot be opened; bundles load without their dependencies");
            return;
        }
        try
        {
            _manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)
                ?? throw new BundleException(bundle.FilePath, "it has no asset \"" + BundleManifest.AssetName + "\"");
        }
        catch (BundleException e)
        {
            _log.Log("ResourceManager loadManifest: " + e.Message);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    /// <summary>Unloads every bundle that is not constant and forgets all dependency records.</summary>
    public void clear()
    {
        var kept = new Dictionary<string, Bundle?>();
        foreach (var (name, bundle) in _sceneAbDic)
        {
            if (_constResNameList.Contains(name)) kept[name] = bundle;
            else bundle?.Unload(true);
        }
        _sceneAbDic.Clear();
        _depAbNames.Clear();
        _beDepAbNames.Clear();
        foreach (var (name, bundle) in kept) _sceneAbDic[name] = bundle;
    }

    /// <summary>Destroys <paramref name="obj"/>; when it is named after an open bundle, that bundle goes and so
    /// does each direct dependency that no other open bundle needs any more.</summary>
    public void desObj(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var abName = obj.Name.ToLowerInvariant();
        if (_sceneAbDic.Remove(abName, out var bundle))
        {
            bundle?.Unload(true);
            if (_depAbNames.TryGetValue(abName, out var deps))
            {
                foreach (var dep in deps) ReleaseDependency(abName, dep);
                deps.Clear();
            }
        }
        EngineObject.Destroy(obj);
    }

    /// <summary>Keeps the bundle named <paramref name="name"/> (lower-cased) open across <see cref="clear"/>.</summary>
    public void addConstResName(string name) => _constResNameList.Add(name.ToLowerInvariant());

    /// <summary>Makes <paramref name="path"/> constant and opens its bundle now, keeping its asset so that every
    /// later request into that bundle is served from it.</summary>
    public void cacheConstObject(string path)
    {
        addConstResName(path);
        Load(path, typeof(Asset), true, true, true, false, null, "");
    }

    /// <summary>A new instance of the template at <paramref name="path"/>.</summary>
    public SceneObject? getGameObject(string path, bool cacheFlag = false) =>
        cacheFlag ? null : (SceneObject?)Load(path, typeof(Template), false, false, true, false, null, "");

    /// <summary>A copy of the material at <paramref name="path"/>.</summary>
    public Material? getMaterial(string path, bool cacheFlag = false) =>
        cacheFlag ? null : (Material?)Load(path, typeof(Material), false, false, true, false, null, "");

    /// <summary>A copy of the sprite at <paramref name="path"/>.</summary>
    public Sprite? getSprite(string path, bool cacheFlag = false) =>
        cacheFlag ? null : (Sprite?)Load(path, typeof(Sprite), false, false, true, false, null, "");

    /// <summary>A copy of the text asset at <paramref name="path"/>.</summary>
    public TextAsset? getTextAsset(string path, bool cacheFlag = false) =>
        cacheFlag ? null : (TextAsset?)Load(path, typeof(TextAsset), false, false, true, false, null, "");

    /// <summary>The clip at <paramref name="path"/> itself; null when there is none.</summary>
    public AudioClip? getAudioClip(string path, bool cacheFlag = false) =>
        cacheFlag ? null : Load(path, typeof(AudioClip), false, false, false, false, null, "") as AudioClip;

    /// <summary>The clip at once when its bundle is open already (<paramref name="call"/> is then not called);
    /// otherwise null now, and <paramref name="call"/> gets the clip once bundle and clip have loaded (null when the
    /// bundle holds no such clip; not called when the bundle does not open).</summary>
    public AudioClip? getAudioClipAsync(string path, bool cacheFlag = false, Action<object?>? call = null) =>
        cacheFlag ? null : Load(path, typeof(AudioClip), false, false, false, true, call, "") as AudioClip;

    /// <summary><see cref="getAudioClipAsync(string, bool, Action{object?})"/> for the audio manager, which decides
    /// itself whether a missing clip is worth a line: <paramref name="missing"/> gets the fault (the bundle does not
    /// open, or holds no such clip) in place of the log line.</summary>
    internal AudioClip? GetAudioClipAsync(string path, Action<object?> call, Action<string> missing) =>
        Load(path, typeof(AudioClip), false, false, false, true, call, "", missing) as AudioClip;

    /// <summary>Splits a resource path: lower-cased, cut at its last "."; the bundle is the part before the last
    /// "/" (all of it when there is none), the asset the part after it.</summary>
    internal static void SplitPath(string path, out string abName, out string fileName)
    {
        var p = path.ToLowerInvariant();
        var dot = p.LastIndexOf('.');
        if (dot >= 0) p = p[..dot];
        abName = fileName = p;
        var slash = p.LastIndexOf('/');
        if (slash < 0) return;
        fileName = p[(slash + 1)..];
        abName = p[..slash];
    }

    private void AddDependencyRecord(string paAbName, string depAbName)
    {
        AddOnce(_depAbNames, paAbName, depAbName);
        AddOnce(_beDepAbNames, depAbName, paAbName);
    }

    private static void AddOnce(Dictionary<string, List<string>> lists, string key, string value)
    {
        if (!lists.TryGetValue(key, out var list)) lists[key] = list = new List<string>();
        if (!list.Contains(value)) list.Add(value);
    }

    /// <summary>The generic load: dependencies first (depth first, through the manifest), then the caching
    /// branch (open and keep the bundle, answer nothing) or the asset itself, now or in the background.</summary>
    private object? Load(string path, Type type, bool cacheFlag, bool dontDestroyFlag, bool insFlag, bool asyncFlag,
        Action<object?>? call, string paAbName, Action<string>? missing = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        SplitPath(path, out var abName, out var fileName);
        LoadDependencies(abName, type, dontDestroyFlag);

        if (cacheFlag)
        {
            if (paAbName != "") AddDependencyRecord(paAbName, abName);
            if (_sceneAbDic.ContainsKey(abName)) return null;
            var opened = _bundles.Open(abName + BundleSuffix);
            _sceneAbDic[abName] = opened;
            if (dontDestroyFlag) _cacheObjDic[abName] = TakeAsset(opened, abName, fileName, type, path, mustExist: true)!;
            return null;
        }

        if (_sceneAbDic.TryGetValue(abName, out var open))
        {
            if (_cacheObjDic.TryGetValue(abName, out var cached))
                return IsOfType(cached, type) ? Give(cached, insFlag) : null;
            var found = TakeAsset(open, abName, fileName, type, path, mustExist: insFlag);
            if (found is null) missing?.Invoke(Missing(open!, abName, fileName, type));
            return Give(found, insFlag);
        }

        if (asyncFlag)
        {
            _bundles.OpenInBackground(abName + BundleSuffix,
                bundle => OnBackgroundOpen(new LoadRecord(abName, fileName, path, type, insFlag, call, missing), bundle));
            return null;
        }

        var bundle = _bundles.Open(abName + BundleSuffix)
            ?? throw new ResourceException(path, "bundle \"" + abName + BundleSuffix + "\" cannot be opened");
        var asset = Give(TakeAsset(bundle, abName, fileName, type, path, mustExist: insFlag), insFlag);
        _sceneAbDic[abName] = bundle;
        return asset;
    }

    // The walk runs on every request, also for an open bundle, where it only records the edges again.
    private void LoadDependencies(string abName, Type type, bool dontDestroyFlag)
    {
        if (_manifest is null) return;
        foreach (var dep in _manifest.GetDirectDependencies(abName + BundleSuffix))
        {
            var dot = dep.LastIndexOf('.');
            var depName = dot >= 0 ? dep[..dot] : dep;
            if (dontDestroyFlag) addConstResName(depName);
            Load(dep, type, true, dontDestroyFlag, true, false, null, abName);
        }
    }

    private void OnBackgroundOpen(LoadRecord record, Bundle? bundle)
    {
        // Two requests in flight for one bundle: the one opened first stays, so no open bundle is lost track of.
        if (_sceneAbDic.TryGetValue(record.abName, out var first) && first is { IsUnloaded: false } && bundle != null && bundle != first)
        {
            bundle.Unload(false);
            bundle = first;
        }
        _sceneAbDic[record.abName] = bundle;
        if (record.call is null) return;
        if (bundle is null)
        {
            ReportMissing(record, "bundle \"" + record.abName + BundleSuffix + "\" cannot be opened");
            return;
        }
        _scene.RunTask(FinishBackgroundLoad(record, bundle), nameof(ResourceManager));
    }

    // An asset the bundle does not hold (or cannot read) reaches the caller as null, so a caller waiting for it hears
    // the outcome either way.
    private IEnumerator FinishBackgroundLoad(LoadRecord record, Bundle bundle)
    {
        var load = bundle.LoadAssetInBackground(record.fileName, record.type);
        yield return load;
        if (load.Asset is null)
        {
            if (load.Error is { } error) _log.Log(ResourceException.Describe(record.path, error));
            else ReportMissing(record, Missing(bundle, record.abName, record.fileName, record.type));
            record.call!(null);
            yield break;
        }
        record.call!(Give(load.Asset, record.insFlag));
    }

    private Asset? TakeAsset(Bundle? bundle, string abName, string fileName, Type type, string path, bool mustExist)
    {
        if (bundle is null) throw new ResourceException(path, "bundle \"" + abName + BundleSuffix + "\" cannot be opened");
        var asset = bundle.LoadAsset(fileName, type);
        if (asset is null && mustExist) throw new ResourceException(path, Missing(bundle, abName, fileName, type));
        return asset;
    }

    private static string Missing(Bundle bundle, string abName, string fileName, Type type) =>
        "bundle \"" + abName + BundleSuffix + "\" has no " + Kind(type) + " \"" + fileName + "\"" +
        (bundle.Contains(fileName) ? " (an asset of another kind has that name)" : "");

    private static string Kind(Type type) => type == typeof(Template) ? "template" : type == typeof(Asset) ? "asset" : type.Name;

    private static bool IsOfType(Asset asset, Type type) => type.IsInstanceOfType(asset);

    /// <summary>The asset itself, or a new instance of it: a live object from a template, a copy otherwise.</summary>
    private static object? Give(Asset? asset, bool insFlag)
    {
        if (asset is null || !insFlag) return asset;
        return asset switch
        {
            Template t => SceneObject.Instantiate(t),
            Sprite s => s.Copy(),
            TextAsset t => t.Copy(),
            Material m => new Material(m),
            _ => asset,
        };
    }

    private void ReleaseDependency(string abName, string dep)
    {
        if (!_beDepAbNames.TryGetValue(dep, out var users)) return;
        users.Remove(abName);
        if (users.Count > 0) return;
        // Already released by an earlier desObj: nothing is left to unload.
        if (!_sceneAbDic.Remove(dep, out var depBundle)) return;
        depBundle?.Unload(true);
        _log.Log("dep ab remove:" + dep);
    }

    /// <summary>The bundle open under <paramref name="abName"/>, or null when there is none (or it failed to open).</summary>
    internal Bundle? OpenBundle(string abName) =>
        _sceneAbDic.TryGetValue(abName, out var bundle) && bundle is { IsUnloaded: false } ? bundle : null;

    /// <summary>Opens the bundle <paramref name="abName"/> again when it is open (its file was built anew while the
    /// game runs) and drops the cached assets read from it; assets already handed out stay alive.</summary>
    internal void ReopenBundle(string abName)
    {
        foreach (var key in _cacheObjDic.Where(c => c.Value.Origin?.StartsWith(abName + BundleSuffix + "/", StringComparison.Ordinal) == true).Select(c => c.Key).ToList())
            _cacheObjDic.Remove(key);
        if (!_sceneAbDic.TryGetValue(abName, out var bundle) || bundle is null) return;
        bundle.Unload(false);
        _sceneAbDic[abName] = _bundles.Open(abName + BundleSuffix);
    }

    /// <summary>Counts for tests and tools: open bundles by name (an entry may hold no bundle).</summary>
    internal IReadOnlyDictionary<string, Bundle?> OpenBundles => _sceneAbDic;
    internal IReadOnlyDictionary<string, List<string>> DependencyRecords => _depAbNames;
    internal IReadOnlyDictionary<string, List<string>> DependentRecords => _beDepAbNames;
    internal IReadOnlyDictionary<string, Asset> CachedAssets => _cacheObjDic;


    // A bundle or asset that is not there: the caller's own report when it gave one, else a log line.
    private void ReportMissing(LoadRecord record, string fault)
    {
        if (record.missing != null) record.missing(fault);
        else _log.Log(ResourceException.Describe(record.path, fault));
    }

    private sealed record LoadRecord(string abName, string fileName, string path, Type type, bool insFlag, Action<object?>? call, Action<string>? missing);
}
