namespace Zel.Engine;

/// <summary>
/// Something drawn in the world. Enabled renderers of active objects are drawn each frame by the
/// <see cref="WorldRenderSystem"/>, lower <see cref="SortingOrder"/> first, equal orders in the order they
/// were enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    private int _sortingOrder;
    private Material? _material;
    internal long EnableSequence;
    // Drawn: enabled in the world list. Listed: still holds a slot there, which a disabled renderer keeps
    // until the list is next compacted.
    internal bool Drawn, Listed;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            WorldRenderSystem.For(Engine.Current)?.MarkUnsorted();
        }
    }

    /// <summary>The material shared with every renderer that uses it; its colour tints and its main texture
    /// stands in where the renderer has none of its own.</summary>
    public Material? SharedMaterial { get => _material; set => _material = value; }

    public Material[] SharedMaterials => _material is null ? Array.Empty<Material>() : new[] { _material };

    protected internal override void OnEnable() => WorldRenderSystem.For(Engine.Current, create: true)!.Add(this);
    protected internal override void OnDisable() => WorldRenderSystem.For(Engine.Current)?.Remove(this);

    /// <summary>Draws into the frame through the main camera's <paramref name="view"/>.</summary>
    internal abstract void Draw(IGraphics graphics, in ScreenMapping view, WorldRenderSystem system);

    internal Color MaterialTint => _material?.Color ?? Color.White;

    internal ITextureData? MaterialTexture => _material?.MainTexture is { IsDestroyed: false } t ? t.Data : null;
}
