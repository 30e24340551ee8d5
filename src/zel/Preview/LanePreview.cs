/*
 * Draws a moving road scene straight in screen coordinates. A LanePreview joins the engine's
 * PreviewDrawing system in Awake and leaves it in OnDestroy. Its Update only advances two clocks;
 * PreviewDrawing.OnDraw then calls Draw, which derives the positions from them.
 */
using System.Numerics;
using Zel.Engine;

namespace Zel.Cli.Preview;

/// <summary>
/// The sample's road until its scripts drive the game: the road scrolls, the car weaves across the
/// lanes and cones come towards it. Scene data gives the sprites.
/// </summary>
public sealed class LanePreview : Behaviour
{
    public Sprite? Road;
    public Sprite? Car;
    public Sprite? Cone;
    public TextAsset? Caption;
    public float Speed = 240f;
    public int Lanes = 3;

    private float _scroll;
    private float _weave;

    protected override void Awake() => PreviewDrawing.Of(Engine.Engine.Current!).Add(this);

    protected override void OnDestroy() => PreviewDrawing.Of(Engine.Engine.Current!).Remove(this);

    protected override void Update()
    {
        _scroll += Speed * FrameTime.DeltaTime;
        _weave += FrameTime.DeltaTime;
    }

    internal void Draw(IGraphics g, int screenWidth, int screenHeight)
    {
        // Lanes are measured from the road, so without one nothing is drawn, not even the caption.
        if (Road is null) return;
        float tile = Road.Size.Y;
        float roadWidth = Road.Size.X;
        float left = (screenWidth - roadWidth) / 2f;
        // Starting one tile above the offset covers the gap at the top: with a tile of 256 and a
        // scroll of 600, the offset is 88 and rows start at -168, 88, 344.
        float offset = _scroll % tile;
        for (float y = offset - tile; y < screenHeight; y += tile) DrawSprite(g, Road, new Vector2(left, y), Road.Size);

        float laneWidth = roadWidth / Lanes;
        if (Cone != null)
        {
            for (int i = 0; i < 4; i++)
            {
                // Wrapping over the screen height plus one cone lets a cone enter from above the
                // top edge and leave fully below the bottom.
                float y = (_scroll * 1.0f + i * screenHeight / 4f) % (screenHeight + Cone.Size.Y) - Cone.Size.Y;
                // With 3 lanes the four cones take lanes 1, 0, 2 and 1, counted from 0 at the
                // left.
                float x = left + laneWidth * ((i * 2 + 1) % Lanes + 0.5f) - Cone.Size.X / 2;
                DrawSprite(g, Cone, new Vector2(x, y), Cone.Size);
            }
        }
        if (Car != null)
        {
            // Maps the sine's -1..1 to 0..Lanes - 1, so with 3 lanes the car glides between lanes
            // 0 and 2.
            float lane = (MathF.Sin(_weave * 1.5f) + 1f) / 2f * (Lanes - 1);
            float x = left + laneWidth * (lane + 0.5f) - Car.Size.X / 2;
            DrawSprite(g, Car, new Vector2(x, screenHeight - Car.Size.Y * 1.5f), Car.Size);
        }
        if (Caption != null) g.DrawText(g.DefaultFont, Caption.Text.AsSpan().Trim(), new Vector2(16, 16), 20, Color.White);
    }

    private static void DrawSprite(IGraphics g, Sprite sprite, Vector2 topLeft, Vector2 size) =>
        g.DrawQuad(sprite.Texture.Data, topLeft, topLeft + new Vector2(size.X, 0), topLeft + size, topLeft + new Vector2(0, size.Y), sprite.UV, Color.White);
}

/// <summary>Draws the previews of the running engine each frame, in the world pass.</summary>
internal sealed class PreviewDrawing : EngineSystem
{
    private readonly List<LanePreview> _previews = new();

    public static PreviewDrawing Of(Engine.Engine engine)
    {
        // Reusing the engine's existing system keeps its previews in one list.
        if (engine.GetSystem<PreviewDrawing>() is { } existing) return existing;
        var system = new PreviewDrawing();
        engine.AddSystem(system);
        return system;
    }

    public void Add(LanePreview preview) => _previews.Add(preview);
    public void Remove(LanePreview preview) => _previews.Remove(preview);

    public override void OnDraw(Engine.Engine engine, IGraphics graphics)
    {
        foreach (var p in _previews)
            if (p.IsActiveAndEnabled) p.Draw(graphics, engine.Backend.ScreenWidth, engine.Backend.ScreenHeight);
    }
}
