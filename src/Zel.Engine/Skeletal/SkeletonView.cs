using System.Numerics;

namespace Zel.Engine.Skeletal;

/// <summary>
/// A skeleton animated and drawn in the world at its object's place: skeleton pixels become world units by
/// <see cref="UnitsPerPixel"/>. Its <see cref="State"/> plays the clips; the one named by <see cref="Animation"/>
/// starts on track 0.
/// </summary>
public sealed class SkeletonView : Renderer
{
    private SkeletonPlayer? _player;
    private SkeletonData? _built;

    public SkeletonData? Data;
    /// <summary>The clip started on track 0 when the skeleton is made.</summary>
    public string? Animation;
    public bool Loop = true;
    public float TimeScale = 1f;
    public float UnitsPerPixel = 0.01f;
    public Color Color = Color.White;

    /// <summary>The live skeleton, or null without data.</summary>
    public Skeleton? Skeleton => Player?.Skeleton;

    /// <summary>The playback of the clips, or null without data.</summary>
    public SkeletonPlayback? State => Player?.State;

    private SkeletonPlayer? Player => SkeletonPlayer.For(ref _player, ref _built, Data, Animation, Loop, Name);

    protected internal override void Update() => Player?.Advance(FrameTime.DeltaTime * TimeScale);

    internal override void Draw(IGraphics graphics, in ScreenMapping view, WorldRenderSystem system)
    {
        if (Player is not { } p) return;
        SkeletonPainter.Draw(graphics, p.Skeleton, Transform.LocalToWorld, UnitsPerPixel, Color * MaterialTint, new ViewMap(view));
    }

    private readonly struct ViewMap(ScreenMapping view) : IScreenMap
    {
        public Vector2 ToScreen(Vector3 world) => view.ToScreen(world);
    }
}
