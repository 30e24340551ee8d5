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

    public static readonly AudioManager instance = new();

    private readonly Dictionary<string, AudioClip> _clipDic = new();
    private readonly Dictionary<string, AudioSource> _audioSrcLoopDic = new();
    // Paths whose missing clip was already reported in this scene (development runs only).
    private readonly HashSet<string> _reportedMissing = new();

    private AudioManager() { }

    /// <summary>Plays the clip once at <paramref name="pos"/> through a source that goes when the clip has ended.</summary>
    public void playOnce(string path, Vector3 pos, float voVal)
    {
        if (_getClip(path) is not { } clip) return;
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
            _audioSrcPlay(path, cached, voVal, null);
            return;
        }
        AudioClip? now;
        try
        {
            now = ResourceManager.instance.getAudioClipAsync(path, asset =>
            {
                if (asset is not AudioClip arrived) return;
                _clipDic[path] = arrived;
                _audioSrcPlay(path, arrived, voVal, null);
            }, why => _reportMissing(path, why));
        }
        catch (ResourceException e)
        {
            _reportMissing(path, e.Fault);
            return;
        }
        catch (BundleException e)
        {
            GameLog.setLog("AudioManager playLoop: " + e.Message);
            return;
        }
        if (now is null) return;
        _clipDic[path] = now;
        _audioSrcPlay(path, now, voVal, null);
    }

    /// <summary>Plays the clip in a loop on <paramref name="obj"/>'s source.</summary>
    public void playObjLoop(SceneObject obj, string path, float voVal)
    {
        if (_getClip(path) is { } clip) _audioSrcPlay(path, clip, voVal, obj);
    }

    /// <summary>Stops the scene root's source if a loop of <paramref name="path"/> was started on it.</summary>
    public void stopLoop(string path)
    {
        if (Game.rootTrans is { } root) _stop(root.SceneObject.Name + path);
    }

    /// <summary>Stops <paramref name="obj"/>'s source if a loop of <paramref name="path"/> was started on it.</summary>
    public void stopObjLoop(SceneObject obj, string path) => _stop(obj.Name + path);

    /// <summary>Sets the volume of the scene root's source, adding one if it has none.</summary>
    public void setMusicVolume(float val)
    {
        if (_rootObject() is { } root) _sourceOf(root).Volume = val;
    }

    /// <summary>A desktop has nothing to vibrate: the request is logged.</summary>
    public void shake() => GameLog.setLog("AudioManager shake: no vibration on a desktop");

    /// <summary>Forgets every clip and removes every loop source from its object.</summary>
    public void clear()
    {
        _clipDic.Clear();
        _reportedMissing.Clear();
        foreach (var source in _audioSrcLoopDic.Values.Distinct())
            if (!source.IsDestroyed) EngineObject.Destroy(source);
        _audioSrcLoopDic.Clear();
    }

    private void _audioSrcPlay(string path, AudioClip ac, float voVal, SceneObject? obj)
    {
        obj ??= _rootObject();
        if (obj is null || obj.IsDestroyed) return;
        var source = _sourceOf(obj);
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
    // logged; one that is not there at all is the game's own business (see _reportMissing).
    private AudioClip? _getClip(string path)
    {
        if (_clipDic.TryGetValue(path, out var clip)) return clip;
        try
        {
            clip = ResourceManager.instance.getAudioClip(path);
        }
        catch (ResourceException e)
        {
            _reportMissing(path, e.Fault);
            return null;
        }
        catch (BundleException e)
        {
            GameLog.setLog("AudioManager: " + e.Message);
            return null;
        }
        if (clip is null)
        {
            _reportMissing(path, "its bundle has no clip of that name");
            return null;
        }
        _clipDic[path] = clip;
        return clip;
    }

    // A player can do nothing about a sound the game lacks, so a player build says nothing; a development run warns the
    // game maker once per path and scene.
    private void _reportMissing(string path, string why)
    {
        if (!DesktopFlags.developmentRun || !_reportedMissing.Add(path)) return;
        ConsoleLog.Warning("AudioManager: no sound for \"" + path + "\" (" + why + "); it plays nothing");
    }

    private void _stop(string key)
    {
        if (_audioSrcLoopDic.TryGetValue(key, out var source) && !source.IsDestroyed) source.Stop();
    }

    private static SceneObject? _rootObject() => Game.rootTrans is { IsDestroyed: false } root ? root.SceneObject : null;

    private static AudioSource _sourceOf(SceneObject obj) => obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
}
