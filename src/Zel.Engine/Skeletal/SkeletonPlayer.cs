namespace Zel.Engine.Skeletal;

/// <summary>What a skeleton component holds once its data is set: the live skeleton and its playback, started
/// on the clip the component names.</summary>
internal sealed class SkeletonPlayer
{
    private SkeletonPlayer(SkeletonData data, Skeleton skeleton, SkeletonPlayback state)
    {
        Data = data;
        Skeleton = skeleton;
        State = state;
    }

    public SkeletonData Data { get; }
    public Skeleton Skeleton { get; }
    public SkeletonPlayback State { get; }

    /// <summary>Null without data; a start clip the data lacks is logged and nothing plays.</summary>
    public static SkeletonPlayer? Create(SkeletonData? data, string? startClip, bool loop, string owner)
    {
        if (data is null || data.IsDestroyed) return null;
        var player = new SkeletonPlayer(data, new Skeleton(data), new SkeletonPlayback(data));
        if (!string.IsNullOrEmpty(startClip))
        {
            if (data.FindClip(startClip) is null)
                ConsoleLog.Warning($"'{owner}': skeleton '{data.Name}' has no animation named '{startClip}' to start with");
            else player.State.SetAnimation(0, startClip, loop);
        }
        player.State.Apply(player.Skeleton);
        return player;
    }

    /// <summary>The player of a component, made again whenever its data was changed.</summary>
    public static SkeletonPlayer? For(ref SkeletonPlayer? player, ref SkeletonData? builtFrom, SkeletonData? data, string? startClip, bool loop, string owner)
    {
        if (builtFrom != data) { builtFrom = data; player = Create(data, startClip, loop, owner); }
        return player;
    }

    public void Advance(float seconds)
    {
        State.Update(seconds);
        State.Apply(Skeleton);
    }
}
