using System.Numerics;
using Zel.Engine;

namespace Zel.Engine.Tests;

/// <summary>Point tests of the 2D colliders, in their object's units wherever the object stands.</summary>
public sealed class ColliderPointTests : IDisposable
{
    private readonly Engine _engine = new(new HeadlessBackend(64, 64, manualClock: true));

    public void Dispose() => _engine.Dispose();

    private static Collider2D Make(string kind)
    {
        var obj = new SceneObject(kind);
        Collider2D c = kind switch
        {
            "box" => Set(obj.AddComponent<ColliderBox2D>(), b => b.Size = new Vector2(4, 2)),
            "circle" => Set(obj.AddComponent<ColliderCircle2D>(), c => c.Radius = 1),
            "capsule" => Set(obj.AddComponent<ColliderCapsule2D>(), c => c.Size = new Vector2(2, 4)),
            // A concave corner list: the shape is its convex hull, a triangle, as in the physics world.
            _ => Set(obj.AddComponent<ColliderPolygon2D>(), p => p.Points = new[] { new Vector2(-2, 0), new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(0, 2) }),
        };
        return c;
    }

    private static T Set<T>(T c, Action<T> change) { change(c); return c; }

    [Theory]
    [InlineData("box", 1.9f, 0.9f, true)]
    [InlineData("box", 2.1f, 0, false)]
    [InlineData("circle", 0.7f, 0.7f, true)]
    [InlineData("circle", 0.75f, 0.75f, false)]
    [InlineData("capsule", 0, 1.9f, true)]                    // in the top cap
    [InlineData("capsule", 0.9f, 1.9f, false)]                // beside the cap's curve
    [InlineData("capsule", 0.99f, 0, true)]
    [InlineData("polygon", 0, 0.3f, true)]                     // below the middle corner: inside the hull
    [InlineData("polygon", 0, -0.1f, false)]
    public void A_point_is_tested_against_the_shape(string kind, float x, float y, bool inside) =>
        Assert.Equal(inside, Make(kind).OverlapPoint(new Vector2(x, y)));

    [Fact]
    public void The_test_follows_the_object_moved_turned_and_scaled_and_a_disabled_collider_holds_nothing()
    {
        var box = (ColliderBox2D)Make("box");
        box.Offset = new Vector2(1, 0);
        var t = box.Transform;
        t.Position = new Vector3(10, 5, 3);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        t.LocalScale = new Vector3(2, 2, 1);
        // Local (1 + 1.5, 0) lies at world (10, 5 + 2 × 2.5).
        Assert.True(box.OverlapPoint(new Vector2(10, 9.9f)));
        Assert.False(box.OverlapPoint(new Vector2(10, 11.1f)));
        Assert.False(box.OverlapPoint(new Vector2(13, 5)));
        box.Enabled = false;
        Assert.False(box.OverlapPoint(new Vector2(10, 7)));
    }
}
