namespace Zel.Engine;

/// <summary>An engine object that is not part of a scene: textures, sprites, clips, materials.</summary>
public abstract class Asset : EngineObject
{
    private protected override void OnDestroyRequested()
    {
        ReleaseResources();
        MarkDestroyed();
    }

    /// <summary>Frees what the asset holds in the backend (texture memory, sound data).</summary>
    protected virtual void ReleaseResources() { }
}
