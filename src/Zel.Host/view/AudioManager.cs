using System.Numerics;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// Sound for the scripts: one-shot effects at a position, looping sounds on the scene root (the music) or on
/// any scene object, the music volume and stopping a loop. Clips come from the resource manager and are kept
/// by the path as given until the next scene entry's <see cref="clear"/>.
/// </summary>
public sealed class AudioManager
{
    private const string OneShotObjectName = "One shot audio";

    /// <summary>The running host's audio manager.</summary>
    public static AudioManager instance => Running<AudioManager>.Instance;

    private readonly ResourceManager _resources;
    private readonly CurrentScene _scene;
    private readonly HostLog _log;

    private readonly Dictionary<string, AudioClip> _clipDic = new();
    private readonly Dictionary<string, AudioSource> _audioSrcLoopDic = new();
    // Paths whose missing clip was already reported in this scene (development runs only).
    private readonly HashSet<string> _reportedMissing = new();
    private readonly bool _developmentRun;

    internal AudioManager(ResourceManager resources, CurrentScene scene, HostLog log, bool developmentRun)
    {
        _resources = resources;
        _scene = scene;
        _log = log;
        _developmentRun = developmentRun;
    }

    /// <summary>Plays the clip once at <paramref name="pos"/> through a source that goes when the clip has ended.</summary>
    public void playOnce(string path, Vector3 pos, float voVal)
    {
        if (GetClip(path) is not { } clip) return;
        var obj = new SceneObject(OneShotObjectName);
        obj.Transform.Position = pos;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = voVal;
        source.Play();
        source.Invoke(() => EngineObject.Destroy(obj), clip.Length);
    }

    /// <summary>Plays the clip in a loop on the scene root's source (the music); a clip not cached yet loads in
    /// the background and starts when it arrives.</summary>
    public void playLoop(string path, float voVal)
    {
        if (_clipDic.TryGetValue(path, out var cached))
        {
            PlayOn(path, cached, voVal, null);
            return;
        }
        AudioClip? now;
        try
        {
            now = _resources.GetAudioClipAsync(path, asset =>
            {
                if (asset is not AudioClip arrived) return;
                _clipDic[path] = arrived;
                PlayOn(path, arrived, voVal, null);
            }, why => ReportMissing(path, why));
        }
        catch (ResourceException e)
        {
            ReportMissing(path, e.Fault);
            return;
        }
        catch (BundleException e)
        {
            _log.Log("AudioManager playLoop: " + e.Message);
            return;
        }
        if (now is null) return;
        _clipDic[path] = now;
        PlayOn(path, now, voVal, null);
    }

    /// <summary>Plays the clip in a loop on <paramref name="obj"/>'s source.</summary>
    public void playObjLoop(SceneObject obj, string path, float voVal)
    {
        if (GetClip(path) is { } clip) PlayOn(path, clip, voVal, obj);
    }

    /// <summary>Stops the scene root's source if a loop of <paramref name="path"/> was started on it.</summary>
    public void stopLoop(string path)
    {
        if (_scene.RootTransform is { } root) StopSource(root.SceneObject.Name + path);
    }

    /// <summary>Stops <paramref name="obj"/>'s source if a loop of <paramref name="path"/> was started on it.</summary>
    public void stopObjLoop(SceneObject obj, string path) => StopSource(obj.Name + path);

    /// <summary>Sets the volume of the scene root's source, adding one if it has none.</summary>
    public void setMusicVolume(float val)
    {
        if (_scene.RootObject is { } root) SourceOf(root).Volume = val;
    }

    /// <summary>A desktop has nothing to vibrate: the request is logged.</summary>
    public void shake() => _log.Log("AudioManager shake: no vibration on a desktop");

    /// <summary>Forgets every clip and removes every loop source from its object.</summary>
    public void clear()
    {
        _clipDic.Clear();
        _reportedMissing.Clear();
        foreach (var source in _audioSrcLoopDic.Values.Distinct())
            if (!source.IsDestroyed) EngineObject.Destroy(source);
        _audioSrcLoopDic.Clear();
    }

    private void PlayOn(string path, AudioClip ac, float voVal, SceneObject? obj)
    {
        obj ??= _scene.RootObject;
        if (obj is null || obj.IsDestroyed) return;
        var source = SourceOf(obj);
        if (source.Clip != ac)
        {
            source.Stop();
            source.Clip = ac;
            source.Loop = true;
        }
        source.PlayOnAwake = false;
        source.Play();
        source.Volume = voVal;
        _audioSrcLoopDic[obj.Name + path] = source;
    }

    // A clip that cannot be had plays nothing; the next call tries again. One that is there but does not decode is
    // logged; one that is not there at all is the game's own business (see ReportMissing).
    private AudioClip? GetClip(string path)
    {
        if (_clipDic.TryGetValue(path, out var clip)) return clip;
        try
        {
            clip = _resources.getAudioClip(path);
        }
        catch (ResourceException e)
        {
            ReportMissing(path, e.Fault);
            return null;
        }
        catch (BundleException e)
        {
            _log.Log("AudioManager: " + e.Message);
            return null;
        }
        if (clip is null)
        {
            ReportMissing(path, "its bundle has no clip of that name");
            return null;
        }
        _clipDic[path] = clip;
        return clip;
    }

    // A player can do nothing about a sound the game lacks, so a player build says nothing; a development run warns the
    // game maker once per path and scene.
    private void ReportMissing(string path, string why)
    {
        if (!_developmentRun || !_reportedMissing.Add(path)) return;
        _log.Fault("AudioManager: no sound for \"" + path + "\" (" + why + "); it plays nothing");
    }

    private void StopSource(string key)
    {
        if (_audioSrcLoopDic.TryGetValue(key, out var source) && !source.IsDestroyed) source.Stop();
    }

    private static AudioSource SourceOf(SceneObject obj) => obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
}
