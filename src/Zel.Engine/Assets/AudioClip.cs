using System.Text.Json.Nodes;

namespace Zel.Engine;

/// <summary>A decoded sound in the backend's audio device. Silent (but valid) where the machine has no sound.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, ISoundData data)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public ISoundData Data { get; }

    /// <summary>Seconds; 0 when the device cannot tell.</summary>
    public float Length => Data.Length;

    /// <summary>Decodes WAV, OGG or MP3 bytes through the running engine's audio device.</summary>
    public static AudioClip Decode(string name, byte[] data, string format)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException($"Cannot decode clip '{name}': no engine is running");
        var f = FormatFrom(format);
        return new AudioClip(name, engine.Backend.Audio.LoadSound(data, f));
    }

    /// <summary>The metadata a bundle entry of a sound carries.</summary>
    internal static string FormatMetadata(string format) => new JsonObject { ["format"] = FormatFrom(format) }.ToJsonString();

    /// <summary>Accepts "ogg", ".ogg" or the metadata JSON {"format":"ogg"}.</summary>
    private static string FormatFrom(string formatOrMetadata)
    {
        var f = formatOrMetadata.Trim();
        if (f.StartsWith('{'))
            f = (JsonNode.Parse(f) as JsonObject)?["format"]?.GetValue<string>() ?? "";
        f = f.TrimStart('.').ToLowerInvariant();
        return f is "wav" or "ogg" or "mp3" ? f : throw new InvalidDataException($"'{formatOrMetadata}' is not a sound format (wav, ogg or mp3)");
    }

    protected override void ReleaseResources() => Data.Dispose();
}
