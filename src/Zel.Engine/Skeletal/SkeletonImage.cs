using System.Numerics;
using Zel.Engine.UI;

namespace Zel.Engine.Skeletal;

/// <summary>
/// A skeleton animated and drawn on a canvas, with its skeleton origin at its rectangle's pivot and one skeleton
/// pixel to one canvas unit (times <see cref="Scale"/>). It draws while its rectangle is in view, so the rectangle
/// should hold the figure. <see cref="Material"/> carries the shader it is drawn with. It takes no pointer events
/// unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class SkeletonImage : Graphic
{
    private SkeletonPlayer? _player;
    private SkeletonData? _built;

    /// <summary>A figure is decoration: it lets pointer events through to what lies under its rectangle unless told otherwise.</summary>
    public SkeletonImage() { RaycastTarget = false; }

    public SkeletonData? Data;
    public string? Animation;
    public bool Loop = true;
    public float TimeScale = 1f;
    public float Scale = 1f;
    public Material? Material;

    public Skeleton? Skeleton => Player?.Skeleton;
    public SkeletonPlayback? State => Player?.State;

    private SkeletonPlayer? Player => SkeletonPlayer.For(ref _player, ref _built, Data, Animation, Loop, Name);

    protected internal override void Update() => Player?.Advance(FrameTime.DeltaTime * TimeScale);

    internal override void Draw(DrawContext ctx)
    {
        if (Player is not { } p) return;
        var tint = DrawColor * (Material?.Color ?? Color.White);
        SkeletonPainter.Draw(ctx.Graphics, p.Skeleton, RectTransform.LocalToWorld, Scale, tint, new CanvasMap(ctx));
    }

    private readonly struct CanvasMap(DrawContext ctx) : IScreenMap
    {
        public Vector2 ToScreen(Vector3 world) => ctx.ToScreen(world);
    }
}
