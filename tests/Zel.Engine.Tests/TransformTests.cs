using System.Numerics;

namespace Zel.Engine.Tests;

public sealed class TransformTests
{
    /// <summary>Edits in the orders a game makes them; after each, the cached world matrix of the moved object is
    /// the one a transform given the same values afresh computes (moving a root rewrites only its place, so a
    /// rotation, scale or parent change kept from before would show here).</summary>
    [Theory]
    [InlineData("move rotate move")]
    [InlineData("rotate move scale move")]
    [InlineData("parent move unparent move")]
    [InlineData("move parent-rotate move")]
    [InlineData("scale move rotate")]
    public void The_world_matrix_follows_every_edit_after_a_move(string edits)
    {
        var parent = new SceneObject("parent").Transform;
        var moved = new SceneObject("moved").Transform;
        parent.LocalPosition = new Vector3(10, 20, 0);
        int step = 0;
        foreach (var edit in edits.Split(' '))
        {
            step++;
            switch (edit)
            {
                case "move": moved.SetLocalPosition(step, -2 * step, 0.5f); break;
                case "rotate": moved.LocalAngleZ = 30 * step; break;
                case "scale": moved.LocalScale = new Vector3(2, 3, 1); break;
                case "parent": moved.SetParent(parent, keepWorldPosition: false); break;
                case "unparent": moved.SetParent(null, keepWorldPosition: false); break;
                case "parent-rotate": moved.SetParent(parent, false); _ = moved.LocalToWorld; parent.LocalAngleZ = 45; break;
            }
            var fresh = new SceneObject("fresh").Transform;
            if (moved.Parent is { } p) fresh.SetParent(p, keepWorldPosition: false);
            fresh.LocalScale = moved.LocalScale;
            fresh.LocalRotation = moved.LocalRotation;
            fresh.LocalPosition = moved.LocalPosition;
            Assert.True(fresh.LocalToWorld == moved.LocalToWorld, $"after '{edit}' (step {step}): {moved.LocalToWorld} against {fresh.LocalToWorld}");
        }
    }
}
