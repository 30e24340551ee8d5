namespace Zel.Engine;

/// <summary>An engine object that is not part of a scene: textures, sprites, clips, materials.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>Where the asset was read from, "bundle file/entry name"; null for an asset made in code. A sprite's
    /// texture carries it too, so copies of the sprite can be traced to their bundle (live reload does).</summary>
    public string? Origin { get; internal set; }

    private protected override void OnDestroyRequested()
    {
        ReleaseResources();
        MarkDestroyed();
    }

    /// <summary>Frees what the asset holds in the backend (texture memory, sound data).</summary>
    protected virtual void ReleaseResources() { }
}
