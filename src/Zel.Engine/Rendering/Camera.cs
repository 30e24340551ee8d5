using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// An orthographic 2D view of the world: the object's position is the centre of the screen, and
/// <see cref="OrthographicSize"/> world units span half the screen's height. World y points up, screen
/// y down. The enabled camera with the lowest <see cref="Depth"/> draws the world; no camera, no world.
/// </summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize = 5f;
    public float Depth;

    /// <summary>The camera that draws the world, or null.</summary>
    public static Camera? Main => Engine.Current?.GetSystem<WorldRenderSystem>()?.MainCamera;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenHeight / (2f * OrthographicSize);

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - c.X) * ppu + ScreenWidth * 0.5f, ScreenHeight * 0.5f - (world.Y - c.Y) * ppu);
    }

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - ScreenWidth * 0.5f) / ppu + c.X, (ScreenHeight * 0.5f - screen.Y) / ppu + c.Y, c.Z);
    }

    private static float ScreenWidth => Engine.Current?.Backend.ScreenWidth ?? 1;
    private static float ScreenHeight => Engine.Current?.Backend.ScreenHeight ?? 1;

    protected internal override void OnEnable() => WorldRenderSystem.For(Engine.Current, create: true)!.AddCamera(this);
    protected internal override void OnDisable() => WorldRenderSystem.For(Engine.Current)?.RemoveCamera(this);
}
