/*
 * Plays sounds through AudioManager.instance and judges them by the samples that a headless mixer
 * collects. SoundScene starts a scene and writes the bundle "sfx.data"; Listen then runs frames
 * and returns what was mixed during them, and Frequency and Peak reduce that to pitch and
 * loudness. Music shares one AudioSource on the scene root, object loops belong to the object
 * passed in, and one-shots get a temporary object of their own. Whether the bundle is already open
 * matters: music from a closed bundle starts only after a background load, so some tests open it
 * first.
 */
using System.Numerics;
using zel.proj;
using Zel.Engine;

namespace HostTests;

public sealed class AudioManagerTests
{
    private static AudioManager Audio => AudioManager.instance;

    /// <summary>A running scene with the bundle "sfx.data": 440 Hz ("a"), 880 Hz ("b"), the OGG tone and a bad clip.</summary>
    private static HostScene SoundScene(bool developmentRun = true, bool logShow = true)
    {
        var scene = new HostScene(Scripts.Game("trace = ''"), new HostOptions { LogShow = logShow, DevelopmentRun = developmentRun });
        new BundleWriter()
            .AddAudio("a", Sounds.Wav(440, 1), "wav")
            .AddAudio("b", Sounds.Wav(880, 1), "wav")
            .AddAudio("short", Sounds.Wav(440, 0.2), "wav")
            .AddAudio("tone", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone440.ogg")), "ogg")
            .AddAudio("broken", new byte[64], "wav")
            .Write(Path.Combine(scene.Streaming, "sfx.data"));
        // Throws away what was mixed during the setup.
        scene.Engine.Backend.Mixer.TakeMixed();
        return scene;
    }

    /// <summary>Mixes <paramref name="seconds"/> more and answers the samples heard.</summary>
    private static float[] Listen(HostScene scene, double seconds)
    {
        // Empties the mixer first, so the returned samples cover only the frames run here.
        scene.Engine.Backend.Mixer.TakeMixed();
        for (double t = 0; t < seconds; t += 1.0 / 60) scene.Engine.Frame();
        return scene.Engine.Backend.Mixer.TakeMixed();
    }

    /// <summary>
    /// Counts the upward crossings of zero, one per period of a tone, and divides by the duration:
    /// 440 crossings in one second of samples give 440 Hz. An empty array gives NaN, so callers
    /// must have mixed something.
    /// </summary>
    private static double Frequency(float[] samples)
    {
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++) if (samples[i - 1] < 0 && samples[i] >= 0) crossings++;
        return crossings / ((double)samples.Length / HeadlessAudioMixer.SampleRate);
    }

    /// <summary>
    /// No samples at all count as silence.
    /// </summary>
    private static float Peak(float[] samples) => samples.Length == 0 ? 0 : samples.Max(Math.Abs);

    [Fact]
    public void Music_loads_in_the_background_plays_at_its_pitch_and_volume_and_a_stopped_loop_falls_silent()
    {
        using var scene = SoundScene();
        Audio.playLoop("sfx/a", 0.5f);
        Assert.Null(scene.Root!.SceneObject.GetComponent<AudioSource>()); // nothing until the bundle arrives
        scene.Engine.FramesUntil(() => scene.Root.SceneObject.GetComponent<AudioSource>() is { IsPlaying: true });

        var heard = Listen(scene, 2.5); // longer than the clip: it loops
        Assert.InRange(Frequency(heard), 435, 445);
        Assert.InRange(Peak(heard), 0.48f, 0.51f);
        // The last 4410 samples lie well past the end of the one-second clip, so they would be
        // silent if it had not looped.
        Assert.InRange(Peak(heard[^4410..]), 0.48f, 0.51f);

        Audio.stopLoop("sfx/a");
        Assert.Equal(0f, Peak(Listen(scene, 0.2)));
    }

    [Fact]
    public void The_root_has_one_music_source_whose_keys_all_lead_to_it()
    {
        using var scene = SoundScene();
        ResourceManager.instance.getAudioClip("sfx/a"); // bundle open: the loops start at once
        Audio.setMusicVolume(0.2f);
        var source = scene.Root!.SceneObject.GetComponent<AudioSource>()!;
        // Setting the volume is enough to create the source, which takes the volume but does not
        // start playing.
        Assert.Equal((0.2f, false), (source.Volume, source.IsPlaying));

        Audio.playLoop("sfx/a", 0.5f);
        Audio.playLoop("sfx/b", 0.25f);
        Assert.Single(scene.Root.SceneObject.GetComponents<AudioSource>());
        var heard = Listen(scene, 0.5);
        // The second loop replaces the first on the shared source, so only 880 Hz at volume 0.25
        // is heard, not a mix of both.
        Assert.InRange(Frequency(heard), 875, 885);
        Assert.InRange(Peak(heard), 0.24f, 0.26f);

        Audio.stopLoop("sfx/a"); // same source: stops b
        Assert.Equal(0f, Peak(Listen(scene, 0.1)));

        Audio.clear();
        // The source is looked for one frame after clear(), which gives its removal time to take
        // effect.
        scene.Engine.Frame();
        Assert.Null(scene.Root.SceneObject.GetComponent<AudioSource>());
    }

    [Fact]
    public void One_shots_and_object_loops_mix_and_an_ogg_clip_decodes()
    {
        using var scene = SoundScene();
        var car = new SceneObject("car");
        Audio.playObjLoop(car, "sfx/tone", 1f);
        var heard = Listen(scene, 0.4);
        Assert.InRange(Frequency(heard), 435, 445);
        Assert.InRange(Peak(heard), 0.7f, 0.85f);
        Audio.stopObjLoop(car, "sfx/tone");

        Audio.playOnce("sfx/short", new Vector3(3, 0, 0), 0.5f);
        var oneShot = SceneObject.Find("One shot audio")!;
        Assert.Equal(3f, oneShot.Transform.Position.X);
        Assert.InRange(Peak(Listen(scene, 0.1)), 0.48f, 0.51f);
        // With the 0.1 seconds already heard this makes 0.4, twice the length of the clip, so the
        // temporary object must have ended itself.
        Listen(scene, 0.3);
        Assert.True(oneShot.IsDestroyed);
        Assert.Equal(0f, Peak(Listen(scene, 0.1)));
    }

    [Fact]
    public void A_clip_that_does_not_decode_plays_nothing_says_which_and_caches_nothing()
    {
        using var scene = SoundScene();
        Audio.playOnce("sfx/broken", Vector3.Zero, 1f);
        Audio.playObjLoop(new SceneObject("car"), "sfx/broken", 1f);
        // The message has to name both the bundle and the asset, since the path given by the game
        // is not enough to find the bad clip.
        Assert.Contains(scene.Log.Lines, l => l.StartsWith("AudioManager: ") && l.Contains("sfx.data") && l.Contains("'broken'"));
        Assert.Equal(0f, Peak(Listen(scene, 0.2)));
        Assert.Null(SceneObject.Find("One shot audio"));

        Audio.shake();
        Assert.Contains("AudioManager shake: no vibration on a desktop", scene.Log.Lines);
    }

    private static readonly string[] MissingSounds = ["sfx/dong", "nobundle/x", "nomusic/theme", "sfx/hum"];

    // Each way a sound can be missing: an asset the open bundle lacks (played once, looped on an object, looped as
    // music), a bundle that is not there, and music whose bundle opens or fails in the background.
    private static void PlayMissingSounds(SceneObject car)
    {
        // The music calls go first, while "sfx.data" may still be closed, so they take the
        // background way. The one-shot then needs the bundle at once.
        Audio.playLoop("nomusic/theme", 1f);
        Audio.playLoop("sfx/hum", 1f);
        Audio.playOnce("sfx/dong", Vector3.Zero, 1f);
        Audio.playObjLoop(car, "nobundle/x", 1f);
    }

    // Heard without --log too: a sound that stays silent is a fault the maker must see.
    [Fact]
    public void A_missing_sound_warns_once_per_path_in_a_development_run()
    {
        using var scene = SoundScene(logShow: false);
        var car = new SceneObject("car");
        PlayMissingSounds(car);
        // Two of the four warnings come from background loads, so the test waits for all of them
        // before playing the sounds again.
        scene.Engine.FramesUntil(() => scene.Log.Lines.Count(l => l.StartsWith("AudioManager: no sound for ")) == 4);
        PlayMissingSounds(car); // every bundle that opens is open now: the music goes the direct way
        scene.Engine.Frames(5);

        var warnings = scene.Log.Lines.Where(l => l.StartsWith("AudioManager: no sound for ")).ToList();
        // Each path was played twice, and the second round also took another way for the music; a
        // single warning each shows that paths are remembered across both ways.
        Assert.All(MissingSounds, path => Assert.Single(warnings, w => w.Contains("\"" + path + "\"")));
        Assert.Contains(warnings, w => w.Contains("\"nobundle/x\" (bundle \"nobundle.data\" cannot be opened)"));
        Assert.Equal(0f, Peak(Listen(scene, 0.1)));
    }

    [Fact]
    public void A_missing_sound_says_nothing_in_a_player_build()
    {
        // Logging stays on here, so the silence comes from the run not being a development run.
        using var scene = SoundScene(developmentRun: false);
        ResourceManager.instance.getAudioClip("sfx/a");
        PlayMissingSounds(new SceneObject("car"));
        scene.Engine.Frames(5);
        Assert.DoesNotContain(scene.Log.Lines, l => MissingSounds.Any(l.Contains));
    }
}
